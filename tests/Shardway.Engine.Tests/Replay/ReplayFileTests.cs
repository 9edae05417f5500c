/*
 * Records a scripted run of input, encodes it to a replay file, decodes it and plays it back,
 * expecting the same input at each step. Record is the common source: it feeds Script through a
 * recorder and keeps a text description of each state for comparison. The other tests damage that
 * file, build bad event streams or overflow the recorder, and expect a refusal with a reason
 * instead of an exception. Playback goes RunCalls, then Apply, then a look at Check, until the
 * player is done.
 */
using System.Numerics;
using System.Text;
using Shardway.Engine.Input;
using Shardway.Engine.Replay;

namespace Shardway.Engine.Tests.Replay;

public sealed class ReplayFileTests
{
    // A few steps of busy input: two fingers, a drag, the pointer, keys, focus loss and a resize.
    private static List<Action<InputState>> Script() =>
    [
        s => { s.Touches.Add(new Touch(0, new Vector2(640.25f, 360f), TouchPhase.Began)); s.PointerPosition = new Vector2(640.25f, 360f); s.PointerDown = true; },
        s => { s.Touches.Add(new Touch(0, new Vector2(641f, 362.5f), TouchPhase.Moved)); s.Touches.Add(new Touch(3, new Vector2(10, 20), TouchPhase.Began)); s.KeysPressed.Add("Escape"); },
        s => { s.Touches.Add(new Touch(0, new Vector2(641f, 362.5f), TouchPhase.Stationary)); s.Touches.Add(new Touch(3, new Vector2(10, 20), TouchPhase.Began)); },
        s => { s.Touches.Add(new Touch(3, new Vector2(10, 20), TouchPhase.Stationary)); s.KeysPressed.Add("R"); s.KeysPressed.Add("Enter"); s.FocusLost = true; },
        s => { s.ScreenWidth = 800; s.ScreenHeight = 600; s.PointerDown = false; s.PointerPosition = new Vector2(1f / 3f, 2f); },
        s => { },
        s => { s.Touches.Add(new Touch(0, new Vector2(5, 5), TouchPhase.Stationary)); },
    ];

    /// <summary>
    /// One InputState is reused for the whole script, as a game loop would do. Touches, pressed
    /// keys and focus loss belong to a single step and are cleared before the next; screen size and
    /// pointer state carry over, so a script step that sets nothing still has them.
    /// </summary>
    private static (ReplayData Replay, List<string> Seen) Record()
    {
        var recorder = new ReplayRecorder(4096);
        var state = new InputState();
        var seen = new List<string>();
        foreach (var step in Script())
        {
            state.Touches.Clear();
            state.KeysPressed.Clear();
            state.FocusLost = false;
            step(state);
            recorder.Capture(state);
            // A checkpoint of a level with time below zero (a penalty larger than the time left).
            if (recorder.Steps == 3) recorder.Checkpoint(-2, 12.5f);
            seen.Add(Describe(state));
        }
        // The calls are recorded after the seven scripted steps and before an eighth capture, so
        // they belong to that last step. The eighth captures the state unchanged, which gives the
        // calls a step to be replayed in.
        recorder.RecordCall("UI/GameUI.Pause", null);
        recorder.RecordCall("UI/Probe.Remember", "\"hé\"");
        recorder.Capture(state);
        seen.Add(Describe(state));
        var header = new ReplayHeader
        {
            Scene = "Room1",
            Seed = -5,
            Steps = recorder.Steps,
            Content = "c",
            Build = "b",
            Outcome = new ReplayOutcome("finish", 12, 1001.0625f, 0.35f),
        };
        return (new ReplayData(header, recorder.ToArray()), seen);
    }

    /// <summary>
    /// Floats are written with R so that two different values cannot print alike, and keys are
    /// sorted so that their order in the collection does not matter.
    /// </summary>
    private static string Describe(InputState s) =>
        $"{s.ScreenWidth}x{s.ScreenHeight} [{string.Join(" ", s.Touches.Select(t => $"{t.Id}@{t.Position.X:R},{t.Position.Y:R}:{t.Phase}"))}] "
        + $"p{s.PointerPosition.X:R},{s.PointerPosition.Y:R}{(s.PointerDown ? "v" : "^")} k[{string.Join(",", s.KeysPressed.Order())}]{(s.FocusLost ? " lost" : "")}";

    [Fact]
    public void Played_back_each_step_is_the_input_the_recording_saw()
    {
        var (replay, seen) = Record();
        var back = ReplayFile.Decode(ReplayFile.Encode(replay), out var error);
        Assert.True(back != null, error);
        Assert.Equal(replay.Events, back!.Events);
        Assert.True(back.Header.Outcome.SameAs(replay.Header.Outcome));
        Assert.Equal(-5, back.Header.Seed);

        var player = new ReplayPlayer(back);
        var state = new InputState();
        // Whatever the devices put there is replaced.
        state.Touches.Add(new Touch(9, Vector2.One, TouchPhase.Began));
        var calls = new List<string>();
        var played = new List<string>();
        var checks = new List<(int, (int, float)?)>();
        while (!player.Done)
        {
            // Calls are run before the step's input is applied, matching the order in which Record
            // made them.
            player.RunCalls((t, a) => calls.Add(t + " " + a));
            player.Apply(state);
            played.Add(Describe(state));
            if (player.Check != null) checks.Add((player.Step, player.Check));
        }
        // The checkpoint was made when the recorder had counted three steps, so it must show up
        // once, right after the third Apply. The negative first number has to survive the
        // encoding.
        Assert.Equal([(3, (-2, 12.5f))], checks);
        Assert.Equal(seen, played);
        // The first call has no argument, so joining target and argument leaves just the trailing
        // space.
        Assert.Equal(["UI/GameUI.Pause ", "UI/Probe.Remember \"hé\""], calls);
    }

    /// <summary>
    /// Each row holds a label, a function that damages a good file, and a piece of the expected
    /// error. The steps row puts a huge count in front and lets the real one become the value of a
    /// made-up "was" property, so the JSON stays well formed. In the UTF-8 row each É becomes the
    /// single byte C9, which cannot be followed by another C9 or an m in UTF-8. The flipped byte
    /// lies near the end, in the input and not in the header.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage() => new()
    {
        { "empty", _ => [], "empty" },
        { "garbage", _ => Encoding.UTF8.GetBytes("PK\u0003\u0004 this is no replay at all\n\u0001\u0002"), "not JSON" },
        { "no newline", _ => Encoding.UTF8.GetBytes(new string('x', 20000)), "no header line" },
        { "other format", b => Replace(b, "shardway-replay", "shardway-replax"), "not a replay file" },
        { "other version", b => Replace(b, "\"version\":1", "\"version\":7"), "version 7 is not supported" },
        { "two billion steps", b => Replace(b, "\"steps\":", "\"steps\":2147483647,\"was\":"), "more than a replay holds" },
        { "cut in the header", b => b[..20], "cut short in its header" },
        { "cut in the input", b => b[..^3], "cut short" },
        { "bytes appended", b => [.. b, 1, 2, 3], "garbage after its input" },
        { "a flipped input byte", b => { var c = (byte[])b.Clone(); c[^2] ^= 0x40; return c; }, "damaged" },
        { "over-large", _ => new byte[ReplayFile.MaxFileBytes + 1], "too large" },
        { "a header that is not UTF-8", b => Replace(b, "\"scene\":\"Room1\"", "\"scene\":\"R\u00c9\u00c9m1\""), "not UTF-8" },
        { "a lone surrogate in the header", b => Replace(b, "\"scene\":\"Room1\"", "\"scene\":\"\\uD800\""), "not text" },
        { "a number too large for a float", b => Replace(b, "\"stepsPerSecond\":60", "\"stepsPerSecond\":1e400"), "no step rate" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_one_line(string what, Func<byte[], byte[]> damage, string expected)
    {
        var bytes = damage(ReplayFile.Encode(Record().Replay));
        var data = ReplayFile.Decode(bytes, out var error);
        Assert.Null(data);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        // The reason must fit on one line, even when the damaged file has line breaks in it.
        Assert.DoesNotContain('\n', error!);
        _ = what;
    }

    [Fact]
    public void A_stream_whose_hash_matches_but_whose_events_are_bad_is_refused()
    {
        // Well-formed file around a bad stream: an unknown kind, a touch id out of range, an event past the end.
        foreach (var (events, expected) in new (byte[], string)[]
        {
            ([1, 99], "unknown event kind 99"),
            ([1, (byte)ReplayEventKind.TouchUp, 200, 1], "bad touch"),
            ([5, (byte)ReplayEventKind.PointerDown], "outside the run's 3 steps"),
            ([1, (byte)ReplayEventKind.PointerMove, 0, 0], "bad pointer position"),
        })
        {
            // Encoding goes through ReplayFile, so the hash is computed over the bad events and
            // matches them. The refusal must therefore come from checking the events themselves; a
            // leading 5, for example, places the event beyond a run of 3 steps.
            var replay = new ReplayData(new ReplayHeader { Scene = "S", Steps = 3 }, events);
            Assert.Null(ReplayFile.Decode(ReplayFile.Encode(replay), out var error));
            Assert.Contains(expected, error);
        }
    }

    [Fact]
    public void A_mutated_file_is_refused_with_a_reason_or_plays_to_its_end_never_a_crash()
    {
        // Bytes changed, cut, inserted, and header values swapped for awkward ones, from a fixed seed.
        var good = ReplayFile.Encode(Record().Replay);
        // The seed is fixed so that a failing mutation comes up again at the same n.
        var rnd = new Random(5);
        string[] awkward = ["1e400", "-1", "null", "\"x\"", "[]", "{}", "99999999999", "true", "\"\\uDC00\""];
        for (int n = 0; n < 4000; n++)
        {
            var b = (byte[])good.Clone();
            switch (n % 4)
            {
                // The limit is drawn anew on each pass, so between one and four bytes are changed:
                // the first pass always runs, and a fifth cannot, since 4 < 1 + 3 is false.
                case 0: for (int k = 0; k < 1 + rnd.Next(4); k++) b[rnd.Next(b.Length)] = (byte)rnd.Next(256); break;
                case 1: b = b[..rnd.Next(b.Length)]; break;
                case 2:
                    // Latin-1 maps each byte to one character and back, so the text can be cut and
                    // joined without altering the other bytes. The search stops at the first
                    // newline, where the header ends, and the pattern picks a simple value
                    // standing right after a colon.
                    var text = Encoding.Latin1.GetString(b);
                    int nl = text.IndexOf('\n');
                    var values = System.Text.RegularExpressions.Regex.Matches(text[..nl], @"(?<=:)(-?[0-9.]+|""[^""]*""|null|true|false)");
                    var m = values[rnd.Next(values.Count)];
                    b = Encoding.Latin1.GetBytes(text[..m.Index] + awkward[rnd.Next(awkward.Length)] + text[(m.Index + m.Length)..]);
                    break;
                default: b = [.. b[..(n % b.Length)], (byte)rnd.Next(256), .. b[(n % b.Length)..]]; break;
            }
            var data = ReplayFile.Decode(b, out var error);
            if (data == null)
            {
                Assert.False(string.IsNullOrEmpty(error));
                continue;
            }
            // A mutation may leave the file acceptable. What Decode lets through must then play to
            // its end without throwing.
            var player = new ReplayPlayer(data);
            var state = new InputState();
            while (!player.Done)
            {
                player.RunCalls((_, _) => { });
                player.Apply(state);
            }
        }
    }

    [Fact]
    public void A_recording_that_overflows_its_buffer_is_spoiled_not_cut()
    {
        var recorder = new ReplayRecorder(64);
        var state = new InputState();
        for (int i = 0; i < 20; i++)
        {
            // The pointer moves from step to step, so the stream keeps growing until 64 bytes
            // cannot hold it.
            state.PointerPosition = new Vector2(i, i);
            recorder.Capture(state);
        }
        Assert.True(recorder.Spoiled);
        Assert.Contains("buffer", recorder.SpoiledBecause);
        // An overflow sets the flag and a reason, and the stored length stays within the buffer.
        Assert.True(recorder.Length <= 64);
    }

    /// <summary>
    /// Going through Latin-1 keeps bytes that are not valid UTF-8, such as those of the event
    /// stream. A replacement character above U+00FF would not survive.
    /// </summary>
    private static byte[] Replace(byte[] bytes, string from, string to) =>
        Encoding.Latin1.GetBytes(Encoding.Latin1.GetString(bytes).Replace(from, to));
}
