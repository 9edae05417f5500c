/*
 * Runs the sim command on small scenes written to a folder of the test's own and checks the JSON
 * report or the refusal. The successful runs script touches, taps and calls against a probe
 * object, then read back watched values, periodic samples, trace, errors, objects and preferences.
 * The failing runs expect exit code 2 with the reason on the error stream. CliFolder offers two
 * routes: Sim returns the parsed report, and Run returns the exit code with both output streams.
 */
using System.Text.Json.Nodes;

namespace Shardway.Tests.Cli;

public class SimCommandTests
{
    /// <summary>
    /// The expected numbers below depend on this text: ticks count up from startValue 100, the
    /// position is watched as [1,2,3], and Tip as a child gets the path Probe/Tip.
    /// </summary>
    private const string Tiny = """
        { "objects": [
            { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
            { "name": "Probe", "position": [1, 2, 3],
              "components": [ { "type": "SimProbe", "startValue": 100 }, { "type": "AnimationPlayer" } ],
              "children": [ { "name": "Tip", "tag": "ShotPod", "layer": "Shootable" } ] } ] }
        """;

    [Fact]
    public void ReportShowsWatchesTraceErrorsObjectsAndPrefs()
    {
        using var f = new CliFolder();
        string scene = f.Write("tiny.scene.json", Tiny);
        string input = f.Write("input.json", """
            [ { "step": 3, "call": "Probe/SimProbe.Remember", "arg": "hello" },
              { "step": 3, "touch": "down", "id": 0, "x": 640, "y": 360 },
              { "step": 5, "touch": "up", "id": 0 },
              { "step": 6, "tap": "Probe" },
              { "step": 8, "call": "Probe/SimProbe.Fail" } ]
            """);
        // Values after --set are parsed as JSON, so the string Pop carries its own quotes.
        var r = f.Sim("--file", scene, "--steps", "10", "--seed", "7", "--trace", "--objects", "--every", "5", "--input", input,
            "--set", "Probe/SimProbe.clipName=\"Pop\"",
            "--watch", "Probe/SimProbe.ticks", "--watch", "Probe/SimProbe._calls", "--watch", "Probe.position",
            "--watch", "Probe/SimProbe.touchesSeen", "--watch", "Probe/SimProbe.lastArg");

        Assert.Equal(("tiny", 7, 10), ((string)r["scene"]!, (int)r["seed"]!, (int)r["steps"]!));
        var w = r["watch"]!.AsObject();
        // The routine's first step runs inside OnFirstFrame, then once per physics step after it.
        Assert.Equal(111, (int)w["Probe/SimProbe.ticks"]!);
        Assert.Equal(1, (int)w["Probe/SimProbe._calls"]!);
        Assert.Equal("[1,2,3]", w["Probe.position"]!.ToJsonString());
        // Two matches the presses in the script: the touch that goes down in step 3 and the tap in
        // step 6.
        Assert.Equal(2, (int)w["Probe/SimProbe.touchesSeen"]!);
        Assert.Equal("hello", (string)w["Probe/SimProbe.lastArg"]!);

        var every = r["every"]!.AsArray();
        Assert.Equal(new[] { 5, 10 }, every.Select(e => (int)e!["step"]!));
        // Start value 100, one tick from the first frame and five from steps 1 to 5 make 106; the
        // final count adds the remaining five steps to reach 111.
        Assert.Equal(106, (int)every[0]!["values"]!["Probe/SimProbe.ticks"]!);

        var trace = r["trace"]!.AsArray().Select(e => e!.AsObject()).ToList();
        var start = trace.Single(e => (string)e["event"]! == "routine.start");
        Assert.Equal((1, "Probe", "SimProbe", "Tick"), ((int)start["step"]!, (string)start["object"]!, (string)start["component"]!, (string)start["routine"]!));
        var clip = trace.Single(e => (string)e["event"]! == "clip.play");
        Assert.Equal(("Probe", "Pop"), ((string)clip["object"]!, (string)clip["clip"]!));
        var pref = trace.Single(e => (string)e["event"]! == "pref.set");
        // Remember runs in step 3 and its single call is saved as a preference in that same step,
        // which is why the value is 1 here and in the prefs section.
        Assert.Equal((3, "probe.calls", "int", 1), ((int)pref["step"]!, (string)pref["key"]!, (string)pref["type"]!, (int)pref["value"]!));
        // Fail is called in step 8 of 10, yet the final tick count includes all ten steps, so an
        // error in a called action is recorded without ending the run.
        var error = trace.Single(e => (string)e["event"]! == "error");
        Assert.Equal(8, (int)error["step"]!);

        var errors = r["errors"]!.AsArray().Select(e => (string)e!).ToList();
        Assert.Contains(errors, e => e.Contains("Probe") && e.Contains("deliberate"));

        var objects = r["objects"]!.AsArray().Select(o => o!.AsObject()).ToList();
        var tip = objects.Single(o => (string)o["path"]! == "Probe/Tip");
        Assert.Equal(("ShotPod", 8, true), ((string)tip["tag"]!, (int)tip["layer"]!, (bool)tip["active"]!));
        Assert.Equal("[\"SimProbe\",\"AnimationPlayer\"]", objects.Single(o => (string)o["path"]! == "Probe")["components"]!.ToJsonString());

        Assert.Equal("{\"type\":\"int\",\"value\":1}", r["prefs"]!["probe.calls"]!.ToJsonString());
    }

    [Fact]
    public void SameInputsGiveTheSameReport()
    {
        using var f = new CliFolder();
        string scene = f.Write("tiny.scene.json", Tiny);
        string a = f.Sim("--file", scene, "--steps", "20", "--trace", "--watch", "Probe/SimProbe.ticks").ToJsonString();
        // The report contains the preferences, so what the first run saved must go before the
        // second starts; File.Delete does nothing if no store was written.
        File.Delete(f.Prefs);
        string b = f.Sim("--file", scene, "--steps", "20", "--trace", "--watch", "Probe/SimProbe.ticks").ToJsonString();
        Assert.Equal(a, b);
    }

    [Fact]
    public void ScenesLoadedByNameComeFromTheCatalogueAndWatchesFollowThem()
    {
        using var f = new CliFolder();
        f.Write("content/scenes/Tiny.scene.json", Tiny);
        f.Write("content/scenes/Next.scene.json", """{ "objects": [ { "name": "Other", "position": [5, 0, 0] } ] }""");
        string input = f.Write("input.json", """
            [ { "step": 2, "call": "Probe/SimProbe.Remember", "arg": 12 },
              { "step": 3, "call": "Probe/SimProbe.Go", "arg": "Next" } ]
            """);
        var r = f.Sim("Tiny", "--steps", "5", "--input", input, "--watch", "Probe/SimProbe.lastArg", "--every", "1", "--objects", "--trace");
        var values = r["every"]!.AsArray().Select(e => e!["values"]!["Probe/SimProbe.lastArg"]?.ToString()).ToArray();
        // One sample per step: the first precedes the call, step 2 shows the argument 12 as text,
        // and from step 3 Probe is gone with its scene, so the watch gives null instead of
        // failing.
        Assert.Equal(new[] { "", "12", null, null, null }, values);
        // The report keeps the name of the scene the run began with, while its object list comes
        // from the scene loaded at the end.
        Assert.Equal("Tiny", (string)r["scene"]!);
        Assert.Equal("Other", (string)Assert.Single(r["objects"]!.AsArray())!["path"]!);
        var load = r["trace"]!.AsArray().Single(e => (string)e!["event"]! == "scene.load")!;
        Assert.Equal((3, "Next", false), ((int)load["step"]!, (string)load["scene"]!, (bool)load["background"]!));
    }

    /// <summary>
    /// Each row adds one bad option to a command that is otherwise valid. The option comes last, so
    /// the row with --steps many follows an accepted --steps 2 and must still be refused.
    /// </summary>
    [Theory]
    [InlineData("--set", "Probe/SimProbe.startValue", "expected \"Object/Path/Type.field=JSON\"")]
    [InlineData("--set", "Nobody/SimProbe.startValue=1", "no object 'Nobody'")]
    [InlineData("--set", "Probe/Camera.far=1", "has no Camera")]
    [InlineData("--set", "Probe/SimProbe.nothing=1", "SimProbe has no field 'nothing'")]
    [InlineData("--set", "Probe/SimProbe.ticks=1", "is state")]
    [InlineData("--set", "Probe/SimProbe.startValue=\"many\"", "expected a whole number")]
    [InlineData("--set", "Probe/SimProbe.startValue={", "not JSON")]
    [InlineData("--watch", "Probe", "expected \"Object/Path/Type.field\"")]
    [InlineData("--watch", "Probe/SimProbe.nothing", "SimProbe has no field 'nothing'")]
    [InlineData("--watch", "Nobody.position", "no object 'Nobody'")]
    [InlineData("--steps", "many", "--steps: expected a whole number")]
    [InlineData("--colour", "red", "unknown option '--colour'")]
    [InlineData("--out", "x.png", "'--out' is not an option of sim")]
    public void BadArgumentsExitWithTwoAndTheReason(string option, string value, string reason)
    {
        using var f = new CliFolder();
        string scene = f.Write("tiny.scene.json", Tiny);
        var (code, output, err) = f.Run("sim", "--file", scene, "--steps", "2", "--prefs", f.Prefs, option, value);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(reason, err);
    }

    /// <summary>
    /// Rows cover both faults of form, such as a step below 1 or a touch without an id, and targets
    /// that do not exist in the scene. Standard output is discarded here, so only the exit code and
    /// the reason are checked.
    /// </summary>
    [Theory]
    [InlineData("""[ { "step": 0, "tap": "Probe" } ]""", "\"step\": expected a whole number, 1 or more")]
    [InlineData("""[ { "step": 1, "touch": "sideways", "id": 0, "x": 1, "y": 1 } ]""", "expected \"down\", \"up\" or \"move\"")]
    [InlineData("""[ { "step": 1, "touch": "down", "x": 1, "y": 1 } ]""", "\"id\": expected a whole number")]
    [InlineData("""[ { "step": 1, "call": "Probe" } ]""", "expected \"Object/Path/Type.Action\"")]
    [InlineData("""[ { "step": 1, "call": "Probe/SimProbe.Remember" } ]""", "no public action 'Remember' with no parameters")]
    [InlineData("""[ { "step": 1, "call": "Probe/Camera.Render" } ]""", "has no Camera")]
    [InlineData("""[ { "step": 2, "tap": "Nobody" } ]""", "step 2: tap \"Nobody\": no object")]
    [InlineData("""{ "step": 1 }""", "expected a list of events")]
    public void BadInputScriptsExitWithTwo(string script, string reason)
    {
        using var f = new CliFolder();
        string scene = f.Write("tiny.scene.json", Tiny);
        string input = f.Write("input.json", script);
        var (code, _, err) = f.Run("sim", "--file", scene, "--steps", "3", "--prefs", f.Prefs, "--input", input);
        Assert.Equal(2, code);
        Assert.Contains(reason, err);
    }

    [Fact]
    public void AFaultyScenePrintsEveryFaultAndExitsWithTwo()
    {
        using var f = new CliFolder();
        // Two components on one object are wrong in different ways, an unknown type and text where
        // far needs a number; finding both messages shows that checking does not stop at the first
        // fault.
        string scene = f.Write("bad.scene.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" }, { "type": "Camera", "far": "x" } ] } ] }""");
        var (code, output, err) = f.Run("sim", "--file", scene, "--prefs", f.Prefs);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("bad.scene.json: A: Nope: unknown component type 'Nope'", err);
        Assert.Contains("bad.scene.json: A: Camera.far: expected a number", err);
    }
}
