/*
 * Gives command-line tests a throwaway content folder and a component to watch. CliFolder writes a
 * project and one clip when built; a test adds its scenes with Write, then calls Run or Sim, which
 * pass the folder to CommandLine.Run and capture both streams. Scenes place SimProbe by its type
 * name, and its routine, touches and methods leave their traces in fields and one preference.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Shardway.Cli;
using Shardway.Engine.Animation;
using Shardway.Engine.Content;
using Shardway.Engine.Scenes;

namespace Shardway.Tests.Cli;

/// <summary>A small component that exercises what the sim report shows: a routine by name, a clip, a preference, touches and an action.</summary>
public sealed class SimProbe : Behaviour
{
    public int startValue;
    /// <summary>
    /// Matches the clip that CliFolder writes, so a scene need not set it.
    /// </summary>
    public string clipName = "Pop";
    [State] public int ticks;
    [State] public int touchesSeen;
    [State] public string lastArg = "";
    private int _calls;

    public int Calls => _calls;

    protected override void OnFirstFrame()
    {
        // Set before the routine starts, so that counting goes on from startValue.
        ticks = startValue;
        StartRoutine("Tick");
        GetComponent<AnimationPlayer>()?.Play(clipName);
    }

    protected override void OnPhysicsStep()
    {
        // Counts only the step in which the first touch begins; a finger held down adds nothing
        // more.
        if (Host.Input.TouchCount > 0 && Host.Input.GetTouch(0).Phase == Engine.Input.TouchPhase.Began) touchesSeen++;
    }

    /// <summary>
    /// Started by its name as a string, so renaming it means changing OnFirstFrame too.
    /// </summary>
    private IEnumerator Tick()
    {
        while (true)
        {
            ticks++;
            yield return Engine.Timing.Wait.NextPhysicsStep;
        }
    }

    public void Remember(string arg)
    {
        lastArg = arg;
        _calls++;
        // Stores this instance's own count, so a new instance starts again from 1 whatever the
        // preference held.
        Host.Prefs.SetInt("probe.calls", _calls);
    }

    public void Fail() => throw new InvalidOperationException("deliberate");

    public void Go(string scene) => Host.LoadScene(scene);
}

/// <summary>A temporary content folder and a way to run the command line against it.</summary>
internal sealed class CliFolder : IDisposable
{
    static CliFolder() => ComponentRegistry.Register(typeof(CliFolder).Assembly);

    public CliFolder()
    {
        ComponentRegistry.Register(typeof(CliFolder).Assembly);
        // The GUID keeps tests that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "shardway-cli-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Content);
        // The empty names hold places: UI is layer 5 and Shootable layer 8.
        Write("content/project.json", """{ "firstScene": "Tiny", "stepsPerSecond": 60, "layers": ["Default", "", "", "", "", "UI", "", "", "Shootable"] }""");
        Write("content/clips/Pop.clip.json", """{ "name": "Pop", "curves": [ { "property": "localScale.x", "keys": [[0, 1], [0.25, 2]] } ] }""");
    }

    public string Root { get; }
    public string Content { get; }
    public string Prefs => Path.Combine(Root, "prefs.json");

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs a command line; returns the exit code and what went to each stream.</summary>
    public (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, o, e, Content, Path.Combine(Root, "shardway.log"));
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>Runs sim and parses the report (asserting exit code 0).</summary>
    public JsonObject Sim(params string[] args)
    {
        // Keeps the preferences inside this folder; two calls on one CliFolder share them.
        var (code, output, err) = Run(["sim", .. args, "--prefs", Prefs]);
        Assert.True(code == 0, $"exit {code}: {err}");
        return JsonNode.Parse(output)!.AsObject();
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed; exceptions of other kinds
        // still surface.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
