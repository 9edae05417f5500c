/*
 * Hands argument lists to ArgumentParser.Parse and checks both things it gives back: the options
 * object and the out message that says why a line was refused. A null message means the line was
 * accepted, and only then is the options object expected to be there.
 */
using Shardway.Cli;

namespace Shardway.Tests.Cli;

/// <summary>What the commands this side of the window accept, as their usage text says.</summary>
public class ArgumentsTests
{
    [Theory]
    [InlineData("play|Room1|--width|700|--height|900|--set|Main Camera/BaseSystem._Time=90", null)]
    [InlineData("play|--file|x.scene.json", null)]
    [InlineData("play|Room1|--file|x.scene.json", "give a SCENE or --file, not both")]
    [InlineData("thumbs|--all", null)]
    [InlineData("thumbs|Room1|Room2|--steps|60", null)]
    [InlineData("thumbs", "thumbs needs level names or --all, not both")]
    [InlineData("thumbs|Room1|--all", "thumbs needs level names or --all, not both")]
    [InlineData("shot|Room1|--steps|5|--out|a.png|--watch|UI/GameUI.Scene_is", null)]
    public void Commands_take_what_the_usage_says(string line, string? error)
    {
        // Arguments apart by '|', so a value may hold blanks.
        var args = line.Split('|');
        var o = ArgumentParser.Parse(args, out var why);
        Assert.Equal(error, why);
        if (error == null)
        {
            Assert.NotNull(o);
            // Ties the parser to its help text: an accepted option that ArgumentParser.Usage does
            // not mention fails the row.
            foreach (var name in args.Where(a => a.StartsWith("--", StringComparison.Ordinal)))
                Assert.Contains(name, ArgumentParser.Usage);
        }
    }

    [Fact]
    public void Play_keeps_the_size_and_the_overrides_it_was_given()
    {
        var o = ArgumentParser.Parse(["play", "Room2", "--width", "700", "--height", "900", "--set", "Main Camera/BaseSystem._Time=90"], out _)!;
        Assert.Equal((700, 900, true), (o.Width, o.Height, o.SizeGiven));
        Assert.Equal(["Main Camera/BaseSystem._Time=90"], o.Sets);
        // SizeGiven is what tells a size the user asked for from one that was filled in.
        Assert.False(ArgumentParser.Parse(["play", "Room2"], out _)!.SizeGiven);
        // Without --steps, thumbs falls back to 240.
        Assert.Equal(240, ArgumentParser.Parse(["thumbs", "--all"], out _)!.Steps);
    }
}
