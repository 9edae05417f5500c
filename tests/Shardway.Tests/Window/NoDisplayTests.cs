/*
 * Runs the window commands in a child process that is given no display, and checks that they fail
 * with a short message and leave no picture behind.
 */
namespace Shardway.Tests.Window;

public class NoDisplayTests
{
    [Theory]
    [InlineData("play", "Demo")]
    [InlineData("shot", "Demo", "--steps", "2", "--out", "x.png")]
    public void Without_a_display_the_window_commands_say_so_and_exit_1(params string[] args)
    {
        var dir = WindowProcess.TempDir();
        try
        {
            var r = WindowProcess.Run(dir, TimeSpan.FromSeconds(60), withDisplay: false, args);
            Assert.True(r.ExitCode == 1, r.ToString());
            Assert.Contains("no display", r.Stderr);
            // Exactly one non-empty line, so a stack trace after the message would fail here.
            Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.False(File.Exists(Path.Combine(dir, "x.png")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
