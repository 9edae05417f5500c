namespace Shardway.Bench.Tests;

public class WindowBenchArgumentTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("Nowhere")]
    [InlineData("Room1", "Room2")]
    public void Words_that_are_no_level_or_option_are_refused_before_any_window(params string[] args)
    {
        // Exit 2 with no display needed: the refusal comes before the window opens.
        Assert.Equal(2, WindowBench.Command(args, TextWriter.Null));
    }
}
