using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;

namespace Shardway.Desktop;

/// <summary>
/// What <c>shot</c> adds to the window: the <c>--set</c> overrides applied before the scene starts and
/// the <c>--input</c> events fed in at their steps in place of the real devices.
/// </summary>
internal sealed class ShotDriver
{
    private readonly List<InputEvent> _events;
    private readonly ContentCatalogue _catalogue;
    private readonly SimCommand.SimInput _input;
    private int _next;
    private int _step;

    private ShotDriver(GameHost host, List<InputEvent> events, ContentCatalogue catalogue, int width, int height)
    {
        _events = events;
        _catalogue = catalogue;
        // The same scripted devices as sim, so a script plays out alike in both.
        _input = new SimCommand.SimInput(host, width, height);
    }

    /// <summary>Checks and applies the options to the built scene; null with a message when they are not valid.</summary>
    public static ShotDriver? Create(CommandOptions o, GameHost host, Scene scene, ContentCatalogue catalogue, out string? error)
    {
        error = ApplySets(o, scene, catalogue);
        if (error != null) return null;
        var events = new List<InputEvent>();
        if (o.InputFile != null)
        {
            string text;
            try { text = File.ReadAllText(o.InputFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = $"--input {o.InputFile}: {e.Message}"; return null; }
            var parsed = InputScript.Parse(text, o.InputFile, out var err);
            if (parsed == null) { error = err; return null; }
            events = parsed;
        }
        return new ShotDriver(host, events, catalogue, o.Width, o.Height);
    }

    /// <summary>Applies the --set overrides to the built scene (play and shot); the first fault, or null.</summary>
    public static string? ApplySets(CommandOptions o, Scene scene, ContentCatalogue catalogue)
    {
        foreach (var s in o.Sets)
        {
            int eq = s.IndexOf('=');
            var mp = eq > 0 ? MemberPath.Parse(s[..eq]) : null;
            if (mp?.TypeName == null) return $"--set \"{s}\": expected \"Object/Path/Type.field=JSON\"";
            var obj = scene.Find(mp.ObjectPath);
            if (obj == null) return $"--set \"{s}\": no object '{mp.ObjectPath}' in the scene";
            var comp = Watch.FindComponent(obj, mp.TypeName);
            if (comp == null) return $"--set \"{s}\": the object '{obj.Path}' has no {mp.TypeName}";
            if (!SceneValues.TrySetField(comp, mp.Member, s[(eq + 1)..], catalogue, out var fault)) return $"--set \"{s}\": {fault}";
        }
        return null;
    }

    /// <summary>Before frame N (the first is 1): the events of step N take effect.</summary>
    public void BeforeFrame()
    {
        _step++;
        _input.BeginStep();
        while (_next < _events.Count && _events[_next].Step == _step)
        {
            var e = _events[_next++];
            try
            {
                _input.Apply(e, _catalogue);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new ShotInputException(ex.Message);
            }
        }
    }

    /// <summary>After the frame: what the devices showed becomes what they showed before.</summary>
    public void AfterFrame() => _input.EndStep();
}

/// <summary>An input event that names nothing in the running scene (exit code 2, as in sim).</summary>
internal sealed class ShotInputException(string message) : Exception(message)
{
}
