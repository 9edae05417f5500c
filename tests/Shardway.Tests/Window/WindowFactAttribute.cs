using Shardway.Desktop;

namespace Shardway.Tests.Window;

/// <summary>A test that opens the real window: skipped, with the reason, where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameWindow.DisplayAvailable(out var why)) Skip = why;
    }
}
