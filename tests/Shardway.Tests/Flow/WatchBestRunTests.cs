/*
 * Plays, watches and tampers with replays of Room1 to pin down how the host's Replays object keeps
 * and plays them. Each test makes its own folder, points a ReplayStore at it in the bot's
 * beforeStart callback, then advances the host by hand, since scene changes and playback show only
 * after steps. The first test keeps a real run and watches it twice; the other two place a file
 * under the name the store looks for, one damaged and one well formed but untrue. Notices are
 * collected in a list, so that silence can be checked as well as complaints.
 */
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Replay;
using Shardway.Game.Interface;
using Shardway.Game.Level;
using Shardway.Tests.Bot;

namespace Shardway.Tests.Flow;

/// <summary>A finished level keeps its best run; "Watch best run" plays it through the level again to the same finish.</summary>
public class WatchBestRunTests
{
    [Fact]
    public void The_best_run_is_kept_at_the_finish_and_watched_to_the_same_outcome_without_touching_the_kept_files()
    {
        HostFactory.RegisterGameComponents();
        var catalogue = new ContentCatalogue(Repository.Content());
        var dir = FlowHost.NewFolder();
        var notices = new List<string>();
        try
        {
            // The store and the recording switch are set before the level starts, because the run
            // has to be captured from its first step to be playable again.
            using var bot = new LevelBot(catalogue, "Room1", beforeStart: h =>
            {
                h.Replays.RecordLevels = true;
                h.Replays.Store = new ReplayStore(dir, h.Log);
                h.Replays.BuildId = HostFactory.BuildFingerprint;
                h.Replays.ContentId = s => ContentFingerprint.Of(catalogue, s);
                h.Replays.Notice += notices.Add;
            });
            var host = bot.Host;
            // The step limit makes a bot that gets stuck fail on the next line instead of running
            // on.
            var run = bot.Play(maxSteps: 9000);
            Assert.True(run.Finished, run.ToString());
            Assert.True(host.Replays.Recording);
            Assert.True(host.Replays.HasBest("Room1"));
            var driver = host.CurrentScene!.Find("Main Camera")!.GetComponent<BaseSystem>()!;

            // The level-complete panel's control, as a click calls it.
            var watch = host.CurrentScene.FindPath("UI/Finish Panel/Box/Watch")!.GetComponent<WatchBestRun>()!;
            watch.Watch();
            host.Step();
            string best = Path.Combine(dir, "Room1.replay"), last = Path.Combine(dir, "last-run.replay");
            // Read gives null and an error text for a file it can't accept, so the error serves as
            // the assertion's message.
            var kept = ReplayFile.Read(best, out var error);
            Assert.True(kept != null, error);
            Assert.True(File.Exists(last));
            // Taken while the first playback is under way and compared at the end, after both
            // watches, so a write by either one would show.
            byte[] bestBytes = File.ReadAllBytes(best), lastBytes = File.ReadAllBytes(last);
            // Cut at its finish, with the outcome the player saw.
            Assert.Equal(("finish", run.TimeLeft, run.Rating), (kept!.Header.Outcome.End, kept.Header.Outcome.Time, kept.Header.Outcome.Rating));
            // The bot's run goes on past the finish, while the kept replay stops there, so its
            // step count must be the smaller.
            Assert.True(kept.Header.Steps < run.Steps);

            Assert.True(host.Replays.Playing);
            Assert.Equal("Room1", host.CurrentScene!.Name);
            // Null means that playback has not ended yet; the handler below sets it, and the loop
            // stops on the first value.
            bool? reached = null;
            host.Replays.PlaybackEnded += (_, same) => reached = same;
            // The player's own finger is ignored while it plays.
            for (int i = 0; i < kept.Header.Steps + 1 && reached == null; i++)
            {
                // Cleared and added afresh before each step, so there is exactly one touch, always
                // in its Began phase. If playback let it in, the outcome compared below could
                // differ from the recorded one.
                host.Input.State.Touches.Clear();
                host.Input.State.Touches.Add(new Engine.Input.Touch(5, new System.Numerics.Vector2(640, 360), Engine.Input.TouchPhase.Began));
                host.Step();
            }
            // A null fails here as well as a false, so a playback that never ends within the
            // recorded steps plus one is caught too.
            Assert.True(reached, string.Join("; ", notices));
            // Looked up again in the current scene, because watching runs the level anew and the
            // component from the bot's run does not hold this outcome.
            var now = host.CurrentScene!.Find("Main Camera")!.GetComponent<BaseSystem>()!;
            Assert.True(now.CurrentOutcome.SameAs(kept.Header.Outcome), $"{now.CurrentOutcome} vs {kept.Header.Outcome}");
            Assert.False(host.Replays.Playing);
            Assert.Empty(notices);
            _ = driver;

            // Watching again and leaving with Escape goes to the level's menu; nothing kept has changed.
            host.CurrentScene.FindPath("UI/Finish Panel/Box/Watch")!.GetComponent<WatchBestRun>()!.Watch();
            // Thirty steps leave the playback unfinished, which the next line confirms, so
            // stopping it below is a real interruption.
            host.Step(30);
            Assert.True(host.Replays.Playing);
            host.Replays.StopWatching();
            host.Step(2);
            Assert.Equal("Menu", host.CurrentScene!.Name);
            Assert.Equal(bestBytes, File.ReadAllBytes(best));
            Assert.Equal(lastBytes, File.ReadAllBytes(last));

            // The menu offers the finished level's best run, and no control on a level with none.
            host.Step(5);
            // Entry 0 is Room1, whose run was kept above; entry 1 is a level with no replay in
            // this folder.
            Assert.True(host.CurrentScene.FindPath("Levels/0/Watch")!.ActiveSelf);
            Assert.False(host.CurrentScene.FindPath("Levels/1/Watch")!.ActiveSelf);
        }
        finally
        {
            // The bot is declared inside the try, so it is disposed before its folder is deleted,
            // even when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_best_run_is_refused_with_a_notice_and_left_as_it_is()
    {
        HostFactory.RegisterGameComponents();
        var catalogue = new ContentCatalogue(Repository.Content());
        var dir = FlowHost.NewFolder();
        try
        {
            string best = Path.Combine(dir, "Room1.replay");
            // Valid JSON with a format and a version but no steps, outcome or input, so it parses
            // as text and still is no replay.
            File.WriteAllText(best, "{\"format\":\"shardway-replay\",\"version\":1}\n");
            var notices = new List<string>();
            using var bot = new LevelBot(catalogue, "Room1", beforeStart: h =>
            {
                h.Replays.Store = new ReplayStore(dir, h.Log);
                h.Replays.Notice += notices.Add;
            });
            bot.Host.Step();
            // Not offered (the menu hides its control), and refused when asked for all the same.
            Assert.False(bot.Host.Replays.HasBest("Room1"));
            Assert.False(bot.Host.Replays.WatchBest("Room1", "Menu"));
            // A scene change would show only after a step, so the host is stepped before checking
            // that it stayed in Room1.
            bot.Host.Step(2);
            Assert.Equal("Room1", bot.Host.CurrentScene!.Name);
            Assert.False(bot.Host.Replays.Playing);
            // One notice covers both calls above: asking HasBest about the damaged file adds none
            // of its own.
            var notice = Assert.Single(notices);
            Assert.StartsWith("replay refused: ", notice);
            Assert.Equal("{\"format\":\"shardway-replay\",\"version\":1}\n", File.ReadAllText(best));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_replay_that_goes_another_way_is_stopped_at_its_checkpoint_in_the_window_and_reported_by_sim()
    {
        HostFactory.RegisterGameComponents();
        var catalogue = new ContentCatalogue(Repository.Content());
        var dir = FlowHost.NewFolder();
        try
        {
            // A well-formed replay of Room1 left alone, whose checkpoint at step 60 says what the level never shows.
            var recorder = new ReplayRecorder();
            // Never changed, so all 130 captures record the same untouched input.
            var state = new Engine.Input.InputState();
            for (int step = 1; step <= 130; step++)
            {
                recorder.Capture(state);
                // Comes after the capture of the same step, so the checkpoint belongs to step 60
                // and not to step 59.
                if (step == 60) recorder.Checkpoint(999, 1f);
            }
            // Steps equals the number of captures, and Content and Build equal what the host is
            // given below, which leaves the checkpoint as the one thing that disagrees.
            var replay = new ReplayData(new ReplayHeader
            {
                Scene = "Room1",
                Steps = 130,
                Content = ContentFingerprint.Of(catalogue, "Room1"),
                Build = HostFactory.BuildFingerprint,
            }, recorder.ToArray());
            string best = Path.Combine(dir, "Room1.replay");
            File.WriteAllBytes(best, ReplayFile.Encode(replay));

            var notices = new List<string>();
            using var bot = new LevelBot(catalogue, "Room1", beforeStart: h =>
            {
                h.Replays.Store = new ReplayStore(dir, h.Log);
                h.Replays.BuildId = HostFactory.BuildFingerprint;
                h.Replays.ContentId = s => ContentFingerprint.Of(catalogue, s);
                h.Replays.Notice += notices.Add;
            });
            var host = bot.Host;
            Assert.True(host.Replays.WatchBest("Room1", "Menu"));
            // After 59 steps the checkpoint at 60 is still ahead; two more steps take playback
            // past it.
            host.Step(59);
            Assert.True(host.Replays.Playing);
            host.Step(2);
            Assert.False(host.Replays.Playing);
            Assert.Equal("Room1", host.CurrentScene!.Name);
            Assert.Contains("went another way at step 60", Assert.Single(notices));

            var o = new StringWriter();
            var e = new StringWriter();
            // The exit code is 0 although the replay diverges: the divergence is reported in the
            // errors array of the JSON output. The preferences file goes in the test's folder, so
            // the run does not depend on the user's own.
            Assert.Equal(0, CommandLine.Run(["sim", "--replay", best, "--prefs", Path.Combine(dir, "prefs.json")], o, e));
            var errors = System.Text.Json.Nodes.JsonNode.Parse(o.ToString())!["errors"]!.AsArray().Select(x => (string)x!).ToList();
            Assert.Contains(errors, x => x.Contains("went another way at step 60"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
