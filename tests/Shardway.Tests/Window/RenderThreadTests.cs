using Shardway.Desktop;

namespace Shardway.Tests.Window;

/// <summary>
/// Frames drawn by the render thread from the lists the game's thread collected give the same picture,
/// byte for byte, as frames drawn on one thread: a level's 3D view (its mirrored floor samples the frame
/// before's reflection, so the pipelined frames before the capture show in it), its interface, and a
/// capture made by the render thread itself. The hand-over itself (no context needed): the game's thread
/// may collect once the lists are read while the frame still shows, a call waits for the frame in flight
/// and runs on the render thread, and a fault there comes back at the next wait instead of a hang.
/// </summary>
public class RenderThreadTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task The_lists_are_free_before_the_frame_is_shown_and_a_call_waits_for_the_frame()
    {
        var shown = new SemaphoreSlim(0);
        var order = new List<string>();
        RenderThread? rt = null;
        Thread? callThread = null;
        rt = RenderThread.StartWithoutContext(() =>
        {
            rt!.ListsRead();
            // Still showing the frame: the game's thread must be able to collect the next one meanwhile.
            Assert.True(shown.Wait(Patience));
            lock (order) order.Add("frame");
        });
        using (rt)
        {
            rt.PostFrame();
            await Task.Run(rt.WaitListsFree).WaitAsync(Patience);
            var call = Task.Run(() => rt.Invoke(() =>
            {
                callThread = Thread.CurrentThread;
                lock (order) order.Add("call");
            }));
            await Task.Delay(200);
            Assert.False(call.IsCompleted, "a call ran while a frame was in flight");
            shown.Release();
            await call.WaitAsync(Patience);
            await Task.Run(rt.WaitIdle).WaitAsync(Patience);
        }
        Assert.Equal(new[] { "frame", "call" }, order);
        Assert.NotNull(callThread);
        Assert.NotEqual(Thread.CurrentThread, callThread);
    }

    [Fact]
    public async Task A_frame_handed_over_while_the_one_before_is_shown_is_waited_for_until_its_own_lists_are_read()
    {
        var firstShown = new SemaphoreSlim(0);
        var secondRead = new SemaphoreSlim(0);
        int frames = 0;
        RenderThread? rt = null;
        rt = RenderThread.StartWithoutContext(() =>
        {
            if (Interlocked.Increment(ref frames) == 1)
            {
                rt!.ListsRead();
                Assert.True(firstShown.Wait(Patience));
            }
            else
            {
                Assert.True(secondRead.Wait(Patience));
                rt!.ListsRead();
            }
        });
        using (rt)
        {
            rt.PostFrame();
            await Task.Run(rt.WaitListsFree).WaitAsync(Patience);
            rt.PostFrame();
            // The first frame ends; the second's lists are still being read.
            firstShown.Release();
            var wait = Task.Run(rt.WaitListsFree);
            await Task.Delay(200);
            Assert.False(wait.IsCompleted, "the end of the frame before freed the lists of the frame after it");
            secondRead.Release();
            await wait.WaitAsync(Patience);
            await Task.Run(rt.WaitIdle).WaitAsync(Patience);
        }
        Assert.Equal(2, frames);
    }

    [Fact]
    public async Task A_fault_on_the_render_thread_comes_back_at_the_next_wait_and_stopping_does_not_hang()
    {
        var rt = RenderThread.StartWithoutContext(() => throw new InvalidDataException("bad draw list"));
        rt.PostFrame();
        var waits = new Action[] { rt.WaitListsFree, rt.WaitIdle, rt.PostFrame, () => rt.Invoke(() => { }) };
        foreach (var wait in waits)
        {
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => Task.Run(wait).WaitAsync(Patience));
            Assert.IsType<InvalidDataException>(e.InnerException);
        }
        await Task.Run(rt.Dispose).WaitAsync(Patience);
    }

    // Levels, not the menu: the menu draws the cursor picture where the display's pointer is, and other
    // window tests move the pointer of the display they share.
    [WindowTheory]
    [InlineData("Room1", "45")]
    [InlineData("Room3", "120")]
    public void Pipelined_frames_draw_the_picture_one_thread_draws(string scene, string steps)
    {
        var dir = WindowProcess.TempDir();
        bool same = false;
        try
        {
            string Shot(string mode)
            {
                var png = Path.Combine(dir, $"{mode}.png");
                var env = new Dictionary<string, string?> { ["SHARDWAY_RENDER_THREAD"] = mode };
                var r = WindowProcess.Run(dir, TimeSpan.FromSeconds(120), true, env, "shot", scene, "--steps", steps, "--out", png, "--width", "640", "--height", "360");
                Assert.True(r.ExitCode == 0, r.ToString());
                if (mode == "1") Assert.DoesNotContain("frames are drawn on the game's thread", r.Stderr);
                return png;
            }
            var pipelined = File.ReadAllBytes(Shot("1"));
            var single = File.ReadAllBytes(Shot("0"));
            same = pipelined.AsSpan().SequenceEqual(single);
            Assert.True(same, $"{scene} at step {steps}: the pipelined picture differs from the one-thread picture (both kept in {dir})");
        }
        finally
        {
            if (same) Directory.Delete(dir, recursive: true);
        }
    }
}
