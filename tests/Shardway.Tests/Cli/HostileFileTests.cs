/*
 * Passes malformed scenes and input events to sim and check through CliFolder, and expects a
 * message that names the file and the place in it. The exit code depends on the command: sim gives
 * 2 where check gives 1.
 */
namespace Shardway.Tests.Cli;

/// <summary>Files a tool is given that no author meant: each gives the exit code of a fault and a message naming it, never a stack trace.</summary>
public class HostileFileTests
{
    /// <summary>
    /// In a raw string the backslash is kept, so the JSON reader meets the escape itself: a high
    /// surrogate with no low one after it.
    /// </summary>
    private const string Scene = """{ "objects": [ { "name": "Probe", "components": [ { "type": "SimProbe", "clipName": "\ud800" } ] } ] }""";

    [Theory]
    [InlineData("sim")]
    [InlineData("check")]
    public void A_lone_surrogate_in_a_scene_is_a_fault_of_that_file(string command)
    {
        using var f = new CliFolder();
        string scene = f.Write("s.scene.json", Scene);
        var (code, output, errors) = command == "sim" ? f.Run("sim", "--file", scene, "--prefs", f.Prefs) : f.Run("check", scene);
        // Joined because the two commands need not report on the same stream.
        string err = output + errors;
        Assert.Equal(command == "sim" ? 2 : 1, code); // check: 1 for files with faults
        Assert.Contains("s.scene.json: Probe: components[0].clipName: a lone UTF-16 surrogate", err);
        Assert.DoesNotContain("   at ", err);
    }

    [Theory]
    [InlineData("\"step\": \"1\"", "\"step\": expected a whole number")]
    [InlineData("\"step\": true", "\"step\": expected a whole number")]
    [InlineData("\"step\": null", "\"step\": expected a whole number")]
    [InlineData("\"step\": {}", "\"step\": expected a whole number")]
    [InlineData("\"step\": [1]", "\"step\": expected a whole number")]
    [InlineData("\"step\": 1, \"id\": \"0\"", "\"id\": expected a whole number")]
    [InlineData("\"step\": 1, \"id\": [0]", "\"id\": expected a whole number")]
    public void Input_events_whose_step_or_id_is_not_a_number_name_the_event(string fields, string reason)
    {
        using var f = new CliFolder();
        string scene = f.Write("s.scene.json", """{ "objects": [ { "name": "Probe" } ] }""");
        // With $$ only the doubled braces are filled in; single ones are JSON. Events count from
        // 0, so the valid Escape event is 0 and the faulty one is 1.
        string input = f.Write("input.json", $$"""[ { "step": 1, "key": "Escape" }, { {{fields}}, "touch": "down", "x": 1, "y": 1 } ]""");
        var (code, _, err) = f.Run("sim", "--file", scene, "--prefs", f.Prefs, "--input", input);
        Assert.Equal(2, code);
        Assert.Contains("input.json: event 1: " + reason, err);
    }
}
