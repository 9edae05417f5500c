using Shardway.Desktop;
using Shardway.Engine.Hosting;

namespace Shardway.Tests.Window;

/// <summary>The window's frame pacing: the player's cap, and less while nothing moves.</summary>
public class FramePacingTests
{
    [Theory]
    // Cap, monitor rate, paused, hidden or minimised: frames a second asked of the window (0: unlimited).
    [InlineData(FrameCap.Display, 144, false, false, 144)]
    [InlineData(FrameCap.Display, 0, false, false, 60)]
    [InlineData(FrameCap.Unlimited, 60, false, false, 0)]
    [InlineData(FrameCap.Unlimited, 60, true, false, 30)]
    [InlineData(FrameCap.Display, 144, true, false, 30)]
    [InlineData(FrameCap.Fps30, 60, true, false, 30)]
    [InlineData(FrameCap.Fps120, 60, false, true, 10)]
    [InlineData(FrameCap.Display, 60, true, true, 10)]
    public void Paused_and_hidden_windows_idle(FrameCap cap, int hz, bool paused, bool hidden, int fps) =>
        Assert.Equal(fps, GameWindow.PacedFps(cap, hz, paused, hidden));
}
