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
    private readonly GameHost _host;
    private readonly List<InputEvent> _events;
    private int _next;
    private int _step;

    private ShotDriver(GameHost host, List<InputEvent> events)
    {
        _host = host;
        _events = events;
    }

    /// <summary>Checks and applies the options to the built scene; null with a message when they are not valid.</summary>
    public static ShotDriver? Create(CommandOptions o, GameHost host, Scene scene, ContentCatalogue catalogue, out string? error)
    {
        error = null;
        foreach (var s in o.Sets)
        {
            int eq = s.IndexOf('=');
            var mp = eq > 0 ? MemberPath.Parse(s[..eq]) : null;
            if (mp?.TypeName == null) { error = $"--set \"{s}\": expected \"Object/Path/Type.field=JSON\""; return null; }
            var obj = scene.Find(mp.ObjectPath);
            if (obj == null) { error = $"--set \"{s}\": no object '{mp.ObjectPath}' in the scene"; return null; }
            var comp = Watch.FindComponent(obj, mp.TypeName);
            if (comp == null) { error = $"--set \"{s}\": the object '{obj.Path}' has no {mp.TypeName}"; return null; }
            if (!SceneValues.TrySetField(comp, mp.Member, s[(eq + 1)..], catalogue, out var fault)) { error = $"--set \"{s}\": {fault}"; return null; }
        }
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
        return new ShotDriver(host, events);
    }

    /// <summary>Before frame N (the first is 1): the events of step N.</summary>
    public void BeforeFrame()
    {
        _step++;
        var s = _host.Input.State;
        s.KeysPressed.Clear();
        s.FocusLost = false;
        while (_next < _events.Count && _events[_next].Step <= _step) _next++;
    }

    /// <summary>After the frame.</summary>
    public void AfterFrame() { }
}
