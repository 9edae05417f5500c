using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Replay;
using Shardway.Tests.Bot;

namespace Shardway.Tests.Window;

/// <summary>
/// A run played in the window at 30 frames a second (two steps a frame) and at 144 (a step every other
/// frame or so) is recorded step by step; each replays headless to its own outcome, and the two are the same run.
/// </summary>
public class ReplayWindowTests
{
    [WindowFact]
    public void A_scripted_run_at_30_and_at_144_fps_replays_headless_to_the_same_outcome()
    {
        HostFactory.RegisterGameComponents();
        var content = Path.Combine(Path.GetDirectoryName(typeof(ReplayWindowTests).Assembly.Location)!, "content");
        const int Steps = 180;
        // The bot's first taps of Room1 make the script: shots that hit, bonuses and costs on the clock.
        List<(int Step, System.Numerics.Vector2 Screen)> taps;
        using (var bot = new LevelBot(new ContentCatalogue(Directory.Exists(content) ? content : HostFactory.FindContentRoot()!), "Room1"))
        {
            bot.Play(maxSteps: Steps);
            taps = bot.Taps;
        }
        Assert.NotEmpty(taps);
        var dir = WindowProcess.TempDir();
        try
        {
            var script = new StringBuilder("[");
            foreach (var (step, p) in taps)
                script.Append(CultureInfo.InvariantCulture, $"{{\"step\":{step},\"touch\":\"down\",\"id\":0,\"x\":{p.X:R},\"y\":{p.Y:R}}},{{\"step\":{step + 1},\"touch\":\"up\",\"id\":0}},");
            script.Length--;
            script.Append(']');
            File.WriteAllText(Path.Combine(dir, "taps.json"), script.ToString());

            var outcomes = new List<ReplayOutcome>();
            foreach (var fps in new[] { 30, 144 })
            {
                var played = WindowProcess.Run(dir, TimeSpan.FromSeconds(120), "play", "Room1", "--input", "taps.json", "--steps", $"{Steps}", "--fps", $"{fps}",
                    "--prefs", Path.Combine(dir, $"prefs-{fps}.json"));
                Assert.True(played.ExitCode == 0, played.ToString());

                // The window kept the run as the last one, beside the preferences.
                string last = Path.Combine(dir, "replays", "last-run.replay");
                var replay = ReplayFile.Read(last, out var error);
                Assert.True(replay != null, error);
                outcomes.Add(replay!.Header.Outcome);
                Assert.Equal(("Room1", Steps), (replay.Header.Scene, replay.Header.Steps));

                var o = new StringWriter();
                var e = new StringWriter();
                int code = CommandLine.Run(["sim", "--replay", last, "--prefs", Path.Combine(dir, $"sim-prefs-{fps}.json"),
                    "--watch", "Main Camera/BaseSystem._Time", "--watch", "Main Camera/BaseSystem.Distance_current"], o, e);
                Assert.True(code == 0, e.ToString());
                var report = JsonNode.Parse(o.ToString())!;
                Assert.Empty(report["errors"]!.AsArray());
                Assert.Equal(replay.Header.Outcome.Time, (int)report["watch"]!["Main Camera/BaseSystem._Time"]!);
                Assert.Equal(replay.Header.Outcome.Distance, (float)report["watch"]!["Main Camera/BaseSystem.Distance_current"]!);
            }
            // The game runs in steps whatever the frame rate: the same script is the same run at both.
            Assert.True(outcomes[0].SameAs(outcomes[1]), $"{outcomes[0]} at 30 fps, {outcomes[1]} at 144");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
