/*
 * Checks that a recorded run plays back to the same report and that unusable replays are turned
 * away. The first test lets a bot finish a level, turns its taps into an input script, records
 * that script in one headless process and replays it in a second. The next one records a good
 * replay of a tiny scene, then damages the file or alters the scene and expects a refusal. The
 * last covers option combinations that the argument parser rejects.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Replay;
using Shardway.Tests.Bot;
using Shardway.Tests.Window;

namespace Shardway.Tests.Cli;

public class ReplayCommandTests
{
    /// <summary>
    /// Shared by the recording and the replaying command, since their reports are compared as whole
    /// text and would differ if either watched or sampled something else.
    /// </summary>
    private static readonly string[] Watches =
    [
        "--watch", "Main Camera/BaseSystem._Time", "--watch", "Main Camera/BaseSystem.Distance_current",
        "--watch", "Main Camera/BaseSystem.finished", "--watch", "Main Camera.position", "--every", "60",
    ];

    [Fact]
    public void A_bot_run_recorded_headless_replays_in_another_process_to_the_same_report()
    {
        HostFactory.RegisterGameComponents();
        var catalogue = new ContentCatalogue(Repository.Content());
        List<(int Step, System.Numerics.Vector2 Screen)> taps;
        int steps;
        using (var bot = new LevelBot(catalogue, "Room1"))
        {
            var run = bot.Play(maxSteps: 9000);
            Assert.True(run.Finished, run.ToString());
            taps = bot.Taps;
            steps = run.Steps;
        }
        var dir = WindowProcess.TempDir();
        try
        {
            // The bot's taps as a script: a touch down in its step, lifted in the next.
            var script = new StringBuilder("[");
            // Coordinates are written with R in the invariant culture, so they read back as the
            // same floats with a point for the decimal sign. A tap at step 40 gives a down event
            // at 40 and an up event at 41.
            foreach (var (step, p) in taps)
                script.Append(CultureInfo.InvariantCulture, $"{{\"step\":{step},\"touch\":\"down\",\"id\":0,\"x\":{p.X:R},\"y\":{p.Y:R}}},{{\"step\":{step + 1},\"touch\":\"up\",\"id\":0}},");
            // Each tap leaves a trailing comma, which JSON does not allow, so the last one is
            // dropped. This needs at least one tap, or the opening bracket would go instead.
            script.Length--;
            script.Append(']');
            File.WriteAllText(Path.Combine(dir, "taps.json"), script.ToString());
            string replay = Path.Combine(dir, "room1.replay");

            // Recording and replaying use different preference files, a.json and b.json, so
            // nothing saved by the first process can reach the second and hide or cause a
            // difference.
            var recorded = WindowProcess.Run(dir, TimeSpan.FromSeconds(120), withDisplay: false,
                ["sim", "Room1", "--seed", "1", "--steps", steps.ToString(CultureInfo.InvariantCulture), "--input", "taps.json",
                 "--prefs", "a.json", "--record", replay, .. Watches]);
            Assert.True(recorded.ExitCode == 0, recorded.ToString());
            // Neither scene, seed, step count nor input is given, so they must come from the
            // replay.
            var replayed = WindowProcess.Run(dir, TimeSpan.FromSeconds(120), withDisplay: false, ["sim", "--replay", replay, "--prefs", "b.json", .. Watches]);
            Assert.True(replayed.ExitCode == 0, replayed.ToString());

            Assert.Equal(recorded.Stdout, replayed.Stdout);
            var report = JsonNode.Parse(replayed.Stdout)!;
            Assert.True((bool)report["watch"]!["Main Camera/BaseSystem.finished"]!, "the scripted run did not finish as the bot's did");
            Assert.Empty(report["errors"]!.AsArray());

            // The header's outcome is the run's own.
            var header = ReplayFile.Read(replay, out var error)!.Header;
            Assert.Null(error);
            Assert.Equal(("Room1", 1, steps, "finish"), (header.Scene, header.Seed, header.Steps, header.Outcome.End));
            Assert.Equal((int)report["watch"]!["Main Camera/BaseSystem._Time"]!, header.Outcome.Time);
            Assert.Equal((float)report["watch"]!["Main Camera/BaseSystem.Distance_current"]!, header.Outcome.Distance);
            // The division binds before the comparison, and the comparison before the conditional:
            // with time 420 and a stored rate of 3, 140 is above 0 and the expected rating is 3. A
            // quotient that is not positive gives 0.
            Assert.Equal(header.Outcome.Time / (float)report["prefs"]!["Room1Rate"]!["value"]! > 0 ? (float)report["prefs"]!["Room1Rate"]!["value"]! : 0f, header.Outcome.Rating);
            // A level's worth of taps packs small.
            Assert.True(new FileInfo(replay).Length < 64 * 1024);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The refusal test edits this text by searching for "startValue": 1, so that spelling and
    /// spacing must stay, or the edited scene would equal the recorded one.
    /// </summary>
    private const string Level = """
        { "objects": [
            { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
            { "name": "Probe", "components": [ { "type": "SimProbe", "startValue": 1 } ] } ] }
        """;

    [Fact]
    public void A_replay_is_refused_for_other_content_a_missing_scene_or_damage_and_left_as_it_was()
    {
        using var f = new CliFolder();
        string scene = f.Write("content/scenes/Tiny.scene.json", Level);
        string input = f.Write("input.json", """
            [ { "step": 2, "touch": "down", "id": 0, "x": 10, "y": 20 }, { "step": 4, "touch": "up", "id": 0 },
              { "step": 5, "call": "Probe/SimProbe.Remember", "arg": "x" } ]
            """);
        string replay = Path.Combine(f.Root, "tiny.replay");
        string[] watch = ["--watch", "Probe/SimProbe.touchesSeen", "--watch", "Probe/SimProbe.lastArg"];
        var recorded = f.Sim(["Tiny", "--steps", "8", "--input", input, "--record", replay, .. watch]);
        var replayed = f.Sim(["--replay", replay, .. watch]);
        Assert.Equal(recorded.ToJsonString(), replayed.ToJsonString());
        Assert.Equal("x", (string)replayed["watch"]!["Probe/SimProbe.lastArg"]!);

        var info = f.Run("replay-info", replay);
        Assert.Equal(0, info.Code);
        var header = JsonNode.Parse(info.Out)!;
        Assert.Equal(("Tiny", 8), ((string)header["scene"]!, (int)header["steps"]!));

        byte[] good = File.ReadAllBytes(replay);
        // Runs the given command, or a replay of the file when none is given, and expects exit
        // code 2, nothing on standard output and a single line of error. Comparing the bytes
        // before and after shows that a refused file is not rewritten.
        void Refused(string file, string expected, params string[] command)
        {
            byte[] before = File.ReadAllBytes(file);
            var (code, output, err) = f.Run(command.Length > 0 ? command : ["sim", "--replay", file, "--prefs", f.Prefs]);
            Assert.True(code == 2, $"exit {code}: {err}");
            Assert.Equal("", output);
            Assert.Contains(expected, err);
            Assert.Single(err.Trim().Split('\n'));
            Assert.Equal(before, File.ReadAllBytes(file));
        }

        string cut = Path.Combine(f.Root, "cut.replay");
        // Only the last two bytes are lost, so the start of the file is intact and the damage has
        // to be noticed at its end.
        File.WriteAllBytes(cut, good[..^2]);
        Refused(cut, "cut short");
        Refused(cut, "cut short", "replay-info", cut);
        string garbage = Path.Combine(f.Root, "garbage.replay");
        File.WriteAllBytes(garbage, Encoding.UTF8.GetBytes("{\"not\": \"a replay\"}\n\u0001\u0002"));
        Refused(garbage, "not a replay file");
        // The window refuses it before it opens (here in a process of its own, with no display at all).
        var play = WindowProcess.Run(f.Root, TimeSpan.FromSeconds(60), withDisplay: false, "play", "--replay", garbage);
        Assert.True(play.ExitCode == 2, play.ToString());
        Assert.Contains("not a replay file", play.Stderr);

        // Another build: the header says so, and the file is otherwise sound.
        string other = Path.Combine(f.Root, "other-build.replay");
        // Latin-1 maps each byte to one character and back, so swapping the fingerprint as text
        // leaves the other bytes as they were.
        File.WriteAllBytes(other, Encoding.Latin1.GetBytes(Encoding.Latin1.GetString(good).Replace(HostFactory.BuildFingerprint, "0123456789abcdef")));
        Refused(other, "another build");

        // The level changed after the run was recorded: its content fingerprint no longer matches.
        File.WriteAllText(scene, Level.Replace("\"startValue\": 1", "\"startValue\": 2"));
        Refused(replay, "other content for 'Tiny'");

        File.Delete(scene);
        Refused(replay, "scene 'Tiny' does not exist");
    }

    [Fact]
    public void Record_and_replay_arguments_that_cannot_go_together_are_refused()
    {
        // The first row is written with new[] to fix the element type as string[]; the bracketed
        // rows after it have no type of their own.
        foreach (var args in new[]
        {
            new[] { "sim", "--replay", "r", "Room1" },
            ["sim", "--replay", "r", "--input", "i.json"],
            ["sim", "--replay", "r", "--seed", "3"],
            ["sim", "--file", "x.scene.json", "--record", "r"],
            ["sim", "Room1", "--record", "r", "--set", "A/B.c=1"],
            ["replay-info"],
        })
        {
            Assert.Null(ArgumentParser.Parse(args, out var error));
            Assert.NotNull(error);
        }
    }
}
