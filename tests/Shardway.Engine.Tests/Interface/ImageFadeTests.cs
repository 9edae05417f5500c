using Shardway.Engine.Interface;

namespace Shardway.Engine.Tests.Interface;

public sealed class ImageFadeTests
{
    [Fact]
    public void A_title_that_starts_hidden_fades_in_over_real_seconds_even_while_time_stands_still()
    {
        var f = new InterfaceFixture();
        var title = f.ImageOn(f.Element("Title", 0, 0, 100, 100));
        title.startAlpha = 0f;
        f.Start();
        Assert.Equal(0f, title.DisplayedAlphaFactor);

        f.Host.Clock.TimeScale = 0;
        title.CrossFadeAlpha(1f, 0.5, ignoreTimeScale: true);
        f.Host.Step(15); // a quarter of a second
        Assert.InRange(title.DisplayedAlphaFactor, 0.45f, 0.55f);
        f.Host.Step(30);
        Assert.Equal(1f, title.DisplayedAlphaFactor);

        // In scaled time the same fade waits for the clock.
        title.CrossFadeAlpha(0f, 0.5, ignoreTimeScale: false);
        f.Host.Step(30);
        Assert.Equal(1f, title.DisplayedAlphaFactor);
    }
}
