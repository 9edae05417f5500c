using System.Text.Json;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Content;

/// <summary>
/// The content folder as the game sees it: scenes, prefabs, sounds, sprites, animation clips, the font and
/// the project settings, each by name. The names are listed once, when the catalogue is made; only those
/// names are ever resolved, and a name is never turned into a path. Safe to use from any thread.
/// </summary>
/// <remarks>
/// Layout: scenes/NAME.scene.json, prefabs/NAME.prefab.json, sounds/NAME.wav|.ogg|.qoa, sprites/NAME.png,
/// clips/NAME.clip.json, fonts/*.ttf|*.otf, project.json. Meshes come from <see cref="MeshCatalogue"/>.
/// Sprites painted by code may be baked into sprites/painted/NAME.png (the name in lower case), which
/// is then read in place of painting.
/// </remarks>
public sealed class ContentCatalogue : IAssetSource, ISceneSource
{
    private readonly Dictionary<string, string> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _baked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _clips = new(StringComparer.Ordinal);
    private readonly List<string> _listingFaults = new();
    private readonly object _gate = new();
    private readonly Dictionary<string, PrefabSource> _prefabCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AudioClip? Clip, string? Fault)> _soundCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Sprite? Sprite, string? Fault)> _spriteCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AnimationClip? Clip, IReadOnlyList<string> Faults)> _clipCache = new(StringComparer.Ordinal);
    private readonly List<Func<string, Sprite?>> _spriteProviders = new();
    private readonly string? _displayBase;

    /// <summary>A catalogue with nothing in it and the default project settings (tests, lone scene files).</summary>
    public static ContentCatalogue Empty => new();

    private ContentCatalogue()
    {
        Settings = ProjectSettings.Default;
        SettingsFaults = Array.Empty<string>();
    }

    /// <summary>Lists the content folder at <paramref name="root"/> and reads its project.json (defaults when there is none).</summary>
    public ContentCatalogue(string root)
    {
        Root = Path.GetFullPath(root);
        _displayBase = Path.GetDirectoryName(Root.TrimEnd(Path.DirectorySeparatorChar));
        List("scenes", ".scene.json", _scenes);
        List("prefabs", ".prefab.json", _prefabs);
        List("sounds", ".wav", _sounds);
        List("sounds", ".ogg", _sounds);
        List("sounds", ".qoa", _sounds);
        List("sprites", ".png", _sprites);
        List(BakedFolder, ".png", _baked);
        List("clips", ".clip.json", _clips);
        FontPath = FindFont(Root);
        var faults = new List<string>();
        string project = Path.Combine(Root, "project.json");
        Settings = File.Exists(project) ? ProjectSettings.Load(project, DisplayPath(project), faults) : ProjectSettings.Default;
        faults.AddRange(_listingFaults);
        SettingsFaults = faults;
    }

    /// <summary>The content folder, or null for the empty catalogue.</summary>
    public string? Root { get; }

    /// <summary>The project settings (defaults where project.json has faults).</summary>
    public ProjectSettings Settings { get; }

    /// <summary>Faults of project.json and of the folder listing (for example a sound given as both WAV and OGG).</summary>
    public IReadOnlyList<string> SettingsFaults { get; }

    /// <summary>Scene names, sorted.</summary>
    public IReadOnlyList<string> SceneNames => Sorted(_scenes);
    /// <summary>Prefab names, sorted.</summary>
    public IReadOnlyList<string> PrefabNames => Sorted(_prefabs);
    /// <summary>Sound names, sorted.</summary>
    public IReadOnlyList<string> SoundNames => Sorted(_sounds);
    /// <summary>Sprite file names, sorted (sprites from providers are not listed).</summary>
    public IReadOnlyList<string> SpriteNames => Sorted(_sprites);
    /// <summary>Clip names, sorted.</summary>
    public IReadOnlyList<string> ClipNames => Sorted(_clips);

    /// <inheritdoc />
    public string? FontPath { get; }

    private static IReadOnlyList<string> Sorted(Dictionary<string, string> d) => d.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    /// <summary>True for a name that can be a catalogue name: no path separators, no "..", no control characters.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name == "." || name.Contains("..")) return false;
        foreach (char c in name)
            if (c is '/' or '\\' or ':' or '\0' || char.IsControl(c)) return false;
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    private void List(string folder, string suffix, Dictionary<string, string> into)
    {
        string dir = Path.Combine(Root!, folder);
        if (!Directory.Exists(dir)) return;
        foreach (var path in Directory.EnumerateFiles(dir))
        {
            string file = Path.GetFileName(path);
            if (!file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) continue;
            string name = file[..^suffix.Length];
            if (!IsPlainName(name)) continue;
            if (!into.TryAdd(name, path)) _listingFaults.Add($"{DisplayPath(path)}: the name '{name}' is also used by {DisplayPath(into[name])}");
        }
    }

    private static string? FindFont(string root)
    {
        string fonts = Path.Combine(root, "fonts");
        if (Directory.Exists(fonts))
        {
            var shipped = Directory.EnumerateFiles(fonts)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f, StringComparer.Ordinal)
                .FirstOrDefault();
            if (shipped != null) return shipped;
        }
        return SystemFont();
    }

    /// <summary>A common system sans-serif font file, or null.</summary>
    public static string? SystemFont()
    {
        string[] candidates =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            "/Library/Fonts/Arial.ttf",
            "C:\\Windows\\Fonts\\segoeui.ttf",
            "C:\\Windows\\Fonts\\arial.ttf",
        };
        return candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>How a file is named in messages: relative to the folder holding the content folder when inside it.</summary>
    public string DisplayPath(string path)
    {
        string full = Path.GetFullPath(path);
        if (_displayBase != null && full.StartsWith(_displayBase + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return Path.GetRelativePath(_displayBase, full).Replace('\\', '/');
        string cwd = System.Environment.CurrentDirectory;
        if (full.StartsWith(cwd + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return Path.GetRelativePath(cwd, full).Replace('\\', '/');
        return full;
    }

    /// <summary>
    /// Paint each painted sprite as it is first handed out, on the thread that asks (the loader's). The
    /// window turns this on so sprites are painted while scenes load; headless runs leave it off and
    /// never paint.
    /// </summary>
    public bool PaintSprites { get; set; }

    /// <summary>The folder, under the content root, of painted sprites baked into files.</summary>
    public const string BakedFolder = "sprites/painted";

    /// <summary>The file name a painted sprite is baked into (lower case, so that names differing only in case share one file on any file system).</summary>
    public static string BakedFileName(string name) => name.ToLowerInvariant() + ".png";

    /// <summary>Adds a source of sprites drawn at run time, asked for names that have no PNG before the <see cref="SpriteLibrary"/> is.</summary>
    public void RegisterSpriteProvider(Func<string, Sprite?> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        lock (_gate)
        {
            _spriteProviders.Add(provider);
            // Earlier misses may now be found.
            foreach (var k in _spriteCache.Where(kv => kv.Value.Sprite == null).Select(kv => kv.Key).ToList()) _spriteCache.Remove(k);
        }
    }

    // ---- scenes ---------------------------------------------------------------------------------

    /// <inheritdoc />
    public bool Contains(string name) => IsPlainName(name) && _scenes.ContainsKey(name);

    /// <summary>The file of a catalogue scene, or null.</summary>
    public string? ScenePath(string name) => IsPlainName(name) && _scenes.TryGetValue(name, out var p) ? p : null;

    /// <summary>The file of a catalogue prefab, or null.</summary>
    public string? PrefabPath(string name) => IsPlainName(name) && _prefabs.TryGetValue(name, out var p) ? p : null;

    /// <inheritdoc />
    public IReadOnlyList<string> Build(string name, Scene scene)
    {
        var path = ScenePath(name);
        if (path == null)
            return new[] { IsPlainName(name) ? $"no scene named '{name}' in the content catalogue" : $"'{name}' is not a scene name (names have no path characters)" };
        return SceneLoader.BuildFromFile(path, scene, this);
    }

    /// <summary>Validates a catalogue scene without keeping it.</summary>
    public IReadOnlyList<string> ValidateScene(string name)
    {
        var path = ScenePath(name);
        if (path == null) return new[] { $"no scene named '{name}' in the content catalogue" };
        string? text = JsonText.ReadFile(path, DisplayPath(path), out string? fault);
        if (text == null) return new[] { fault! };
        return SceneLoader.ValidateText(text, DisplayPath(path), this);
    }

    /// <summary>
    /// Validates everything: project.json, every scene, prefab and clip, and every sprite and sound file
    /// (that it reads). Returns all faults.
    /// </summary>
    public IReadOnlyList<string> CheckAll()
    {
        var faults = new List<string>(SettingsFaults);
        if (Root != null && _scenes.Count > 0 && !_scenes.ContainsKey(Settings.FirstScene))
            faults.Add($"{DisplayPath(Path.Combine(Root, "project.json"))}: firstScene: no scene named '{Settings.FirstScene}' in {DisplayPath(Path.Combine(Root, "scenes"))}");
        foreach (var s in SceneNames) faults.AddRange(ValidateScene(s));
        foreach (var p in PrefabNames) faults.AddRange(SceneLoader.ValidatePrefab(p, this));
        foreach (var c in ClipNames) if (FindClip(c, out var f) == null && f != null) faults.Add(f);
        foreach (var s in SpriteNames) if (FindSprite(s, out var f) == null && f != null) faults.Add(f);
        foreach (var s in SoundNames) if (FindSound(s, out var f) == null && f != null) faults.Add(f);
        return faults.Distinct().ToArray();
    }

    // ---- prefabs --------------------------------------------------------------------------------

    internal PrefabSource? GetPrefab(string name)
    {
        if (!IsPlainName(name) || !_prefabs.TryGetValue(name, out var path)) return null;
        lock (_gate)
        {
            if (_prefabCache.TryGetValue(name, out var cached)) return cached;
        }
        var src = ReadPrefab(name, path);
        lock (_gate)
        {
            if (_prefabCache.TryGetValue(name, out var other)) { src.Document?.Dispose(); return other; }
            _prefabCache[name] = src;
            return src;
        }
    }

    /// <summary>A prefab file from anywhere, read fresh (checking a named file).</summary>
    internal PrefabSource PrefabFromFile(string path)
    {
        string file = Path.GetFileName(path);
        string name = file.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase) ? file[..^".prefab.json".Length] : Path.GetFileNameWithoutExtension(file);
        return ReadPrefab(name, path);
    }

    private PrefabSource ReadPrefab(string name, string path)
    {
        string file = DisplayPath(path);
        string? text = JsonText.ReadFile(path, file, out string? fault);
        var doc = text == null ? null : JsonText.Parse(text, file, out fault);
        if (doc == null) return new PrefabSource { Name = name, File = file, Faults = new[] { fault! } };
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objs))
        {
            if (objs.ValueKind != JsonValueKind.Array || objs.GetArrayLength() != 1 || root.EnumerateObject().Count() != 1)
                return new PrefabSource { Name = name, File = file, Document = doc, Faults = new[] { $"{file}: a prefab holds one object: either the object itself or {{ \"objects\": [ one object ] }}" } };
            root = objs[0];
        }
        if (root.ValueKind != JsonValueKind.Object)
            return new PrefabSource { Name = name, File = file, Document = doc, Faults = new[] { $"{file}: expected the prefab's object" } };
        return new PrefabSource { Name = name, File = file, Document = doc, Root = root };
    }

    // ---- assets ---------------------------------------------------------------------------------

    /// <inheritdoc />
    public AudioClip? Sound(string name) => FindSound(name, out _);

    /// <inheritdoc />
    public Sprite? Sprite(string name) => FindSprite(name, out _);

    /// <inheritdoc />
    public MeshData? Mesh(string name) => name != null && MeshCatalogue.TryGet(name, out var m) ? m : null;

    /// <inheritdoc />
    public AnimationClip? Clip(string name) => FindClip(name, out _);

    /// <summary>True when the catalogue has a sound file of that name (reads nothing).</summary>
    internal bool IsSoundName(string name) => _sounds.ContainsKey(name);

    /// <summary>True when the catalogue has a clip file of that name (reads nothing).</summary>
    internal bool IsClipName(string name) => _clips.ContainsKey(name);

    /// <summary>A sound by name; null with the reason when missing or unreadable.</summary>
    public AudioClip? FindSound(string name, out string? fault)
    {
        fault = null;
        if (!IsPlainName(name) || !_sounds.TryGetValue(name, out var path)) return null;
        lock (_gate)
        {
            if (_soundCache.TryGetValue(name, out var c)) { fault = c.Fault; return c.Clip; }
        }
        AudioClip? clip = null;
        try
        {
            double length = path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? SoundInfo.WavLength(path)
                : path.EndsWith(".qoa", StringComparison.OrdinalIgnoreCase) ? SoundInfo.QoaLength(path)
                : SoundInfo.OggLength(path);
            clip = new AudioClip(name, path, length);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            fault = $"{DisplayPath(path)}: not a readable sound: {e.Message}";
        }
        lock (_gate)
        {
            if (_soundCache.TryGetValue(name, out var c)) { fault = c.Fault; return c.Clip; }
            _soundCache[name] = (clip, fault);
        }
        return clip;
    }

    /// <summary>A sprite by name (a PNG of the catalogue, else a provider's); null with the reason when missing or unreadable.</summary>
    public Sprite? FindSprite(string name, out string? fault)
    {
        fault = null;
        if (!IsPlainName(name)) return null;
        Func<string, Sprite?>[] providers;
        lock (_gate)
        {
            if (_spriteCache.TryGetValue(name, out var c)) { fault = c.Fault; return c.Sprite; }
            providers = [.. _spriteProviders, SpriteLibrary.Find];
        }
        Sprite? sprite = null;
        if (_sprites.TryGetValue(name, out var path))
        {
            try
            {
                var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(path));
                sprite = new Sprite(name, w, h, rgba);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                fault = $"{DisplayPath(path)}: not a readable PNG: {e.Message}";
            }
        }
        else
        {
            foreach (var p in providers)
            {
                sprite = p(name);
                if (sprite != null) break;
            }
            if (sprite != null && !sprite.IsPainted && _baked.TryGetValue(BakedFileName(name)[..^4], out var baked)) sprite = Baked(sprite, baked);
        }
        lock (_gate)
        {
            if (_spriteCache.TryGetValue(name, out var c)) { fault = c.Fault; return c.Sprite; }
            // Misses are not kept for names with no file: a provider registered later may know them.
            if (sprite != null || fault != null) _spriteCache[name] = (sprite, fault);
        }
        if (PaintSprites) sprite?.Paint();
        return sprite;
    }

    // A painted sprite read from its baked file when its pixels are first asked for; a file that is
    // missing, unreadable or of another size (baked before the picture changed) is painted instead.
    private static Sprite Baked(Sprite painted, string path) => new(painted.Name, painted.Width, painted.Height, () =>
    {
        try
        {
            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(path));
            if (w == painted.Width && h == painted.Height) return rgba;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
        }
        return painted.Pixels;
    });

    /// <summary>Every sprite found so far (those the scenes and prefabs loaded so far name), for a window to prepare.</summary>
    public IReadOnlyList<Sprite> FoundSprites()
    {
        lock (_gate)
        {
            var list = new List<Sprite>(_spriteCache.Count);
            foreach (var c in _spriteCache.Values) if (c.Sprite != null) list.Add(c.Sprite);
            return list;
        }
    }

    /// <summary>An animation clip by name; null with the reasons (joined) when missing or faulty.</summary>
    public AnimationClip? FindClip(string name, out string? fault)
    {
        fault = null;
        if (!IsPlainName(name) || !_clips.TryGetValue(name, out var path)) return null;
        (AnimationClip? Clip, IReadOnlyList<string> Faults) entry;
        lock (_gate) _clipCache.TryGetValue(name, out entry);
        if (entry.Faults == null)
        {
            string file = DisplayPath(path);
            AnimationClip? clip = null;
            List<string> faults;
            string? text = JsonText.ReadFile(path, file, out string? readFault);
            if (text == null)
            {
                faults = new List<string> { readFault! };
            }
            else
            {
                clip = AnimationClipFile.Parse(text, name, out faults);
                faults = faults.Select(f => $"{file}: {f}").ToList();
            }
            entry = (faults.Count == 0 ? clip : null, faults);
            // Two threads may read one clip at once; both then use the one kept.
            lock (_gate)
                if (!_clipCache.TryAdd(name, entry)) entry = _clipCache[name];
        }
        if (entry.Faults.Count > 0) fault = string.Join("; ", entry.Faults);
        return entry.Clip;
    }
}
