using Shardway.Engine.Hosting;

namespace Shardway.Engine.Tests.Hosting;

public sealed class AppServicesTests
{
    [Theory]
    [InlineData("https://example.com", true)]
    [InlineData("http://example.com/games?id=12&x=%20y#top", true)]
    [InlineData("HTTPS://Example.com/", true)]
    [InlineData("https://user@example.com/", true)]
    [InlineData("https://user:pass@example.com/", false)]
    [InlineData("https://x y", false)]
    [InlineData("https://example.com/a\tb", false)]
    [InlineData("https://example.com/\n", false)]
    [InlineData("https://example.com/\u202Egpj.exe", false)]
    [InlineData(" https://example.com", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("example.com/page", false)]
    [InlineData("//example.com/page", false)]
    [InlineData("http:///nohost", false)]
    [InlineData("", false)]
    public void Only_plain_absolute_web_links_are_openable(string url, bool openable)
    {
        Assert.Equal(openable, AppServices.IsOpenableLink(url));

        var log = new Log { EchoToStandardError = false };
        var recorder = new RecordingAppServices(log);
        Assert.Equal(openable, recorder.OpenLink(url));
        Assert.Equal(openable ? new[] { url } : [], recorder.OpenedLinks);
        Assert.Equal(openable ? 0 : 1, log.Errors.Count);
    }

    [Fact]
    public void A_refused_link_is_logged_without_its_password()
    {
        var log = new Log { EchoToStandardError = false };
        var app = new AppServices(log, () => { });

        Assert.False(app.OpenLink("https://user:hunter2@example.com/x"));

        var error = Assert.Single(log.Errors);
        Assert.Equal("app", error.Channel);
        Assert.DoesNotContain("hunter2", error.Message);
        Assert.Contains("example.com", error.Message);
    }

    [Fact]
    public void The_recorder_counts_quits_and_collections_and_the_real_one_calls_back()
    {
        var recorder = new RecordingAppServices();
        recorder.Quit();
        recorder.CollectGarbage();
        recorder.CollectGarbage();
        Assert.Equal(1, recorder.QuitRequests);
        Assert.Equal(2, recorder.GarbageCollections);

        int quits = 0;
        var app = new AppServices(new Log { EchoToStandardError = false }, () => quits++);
        app.Quit();
        app.CollectGarbage();
        Assert.Equal(1, quits);
    }
}
