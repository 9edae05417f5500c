using System.Diagnostics;
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Game.Art;

namespace Shardway.Bench;

/// <summary>
/// <c>sprite-load</c>: the game's built-in pictures painted by code against read from their baked files,
/// each first in a fresh process (run it once per row), one after another on one thread.
/// </summary>
public static class SpriteLoadBench
{
    /// <summary>Runs <c>sprite-load paint|read</c>; prints the total and the splash logo's share.</summary>
    public static int Command(string[] args, TextWriter stdout)
    {
        if (args is not ["paint"] and not ["read"])
        {
            Console.Error.WriteLine("bench sprite-load: paint | read (each in a fresh process)");
            return 2;
        }
        var root = HostFactory.FindContentRoot();
        if (root == null)
        {
            Console.Error.WriteLine("bench sprite-load: no content folder");
            return 2;
        }
        var set = new GameSprites();
        string folder = Path.Combine(root, ContentCatalogue.BakedFolder);
        double total = 0, logo = 0;
        foreach (var name in set.Names)
        {
            var sprite = set.Find(name)!;
            long t0 = Stopwatch.GetTimestamp();
            if (args[0] == "paint") sprite.Paint();
            else PngDecoder.Decode(File.ReadAllBytes(Path.Combine(folder, ContentCatalogue.BakedFileName(name))));
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            total += ms;
            if (name == "splash_logo") logo = ms;
        }
        stdout.WriteLine($"{args[0]}: {set.Names.Count} pictures in {total:0.0} ms, the splash logo {logo:0.0} ms");
        return 0;
    }
}
