using Shardway.Cli;

namespace Shardway;

/// <summary>The game and its tools.</summary>
public static class Program
{
    /// <summary>Runs the command line of <paramref name="args"/>.</summary>
    public static int Main(string[] args)
    {
        Desktop.StartupTrace.Mark("main");
        return CommandLine.Run(args, Console.Out, Console.Error);
    }
}
