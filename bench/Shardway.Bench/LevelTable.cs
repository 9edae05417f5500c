/*
 * Plays each level with a strong bot, an idle one and a series of seeded weak ones, and reports
 * the results as a Markdown document. Run reads its arguments by position, then spreads the bot
 * runs of all the chosen levels over one parallel loop, where every job stores its result in the
 * Row of its level. Only when the loop is done does Markdown join the rows with figures read from
 * the level description files. The text goes to the console, and also to a file when one is named.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Tests.Bot;

namespace Shardway.Bench;

/// <summary>
/// The difficulty table of the two level sets: for every level its length, clock and pieces, what the strong bot
/// and the idle run come to, and how often a weaker bot (slower reaction, a share of missed taps, a slower
/// hand) wins over a number of seeds. <c>dotnet run -c Release --project bench/Shardway.Bench -- levels [FILE.md] [SEEDS] [LEVEL,...]</c>
/// </summary>
internal static class LevelTable
{
    /// <summary>The weaker hand: a quarter of a second late, three taps in ten off target, five taps a second at most,
    /// and it notices glass 40 units ahead and obstacles 30 ahead (the strong bot: 75 and 48).</summary>
    public const int WeakReactionSteps = 15;
    /// <summary>
    /// A fraction of 1, not a percentage; the heading's 0% format prints it as 30%.
    /// </summary>
    public const double WeakMissShare = 0.3;
    /// <summary>
    /// Counted in steps like the reaction time: 60 steps a second / 12 gives the five taps.
    /// </summary>
    public const int WeakTapGap = 12;
    public const float WeakPyramidRange = 40;
    public const float WeakObstacleRange = 30;

    public static int Run(string[] args)
    {
        // The arguments are read from index 1 on; index 0 is not looked at here.
        string? output = args.Length > 1 ? args[1] : null;
        int seeds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
        HostFactory.RegisterGameComponents();
        string content = LevelCommand.EditedContent() ?? HostFactory.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder");
        var catalogue = new ContentCatalogue(content);
        // This order is the order of the table: Room1 to Room10, then Room1X to Room10X, leaving
        // out names the catalogue does not hold.
        var levels = Enumerable.Range(1, 10).Select(i => $"Room{i}").Concat(Enumerable.Range(1, 10).Select(i => $"Room{i}X"))
            .Where(catalogue.Contains).ToList();
        // The filter keeps the order above, whatever order the names are given in. Names must
        // match exactly, and one that matches no level is dropped without a message.
        if (args.Length > 3) levels = levels.Where(args[3].Split(',').Contains).ToList();
        var rows = new Row[levels.Count];
        // One flat range of jobs, seeds + 2 for each level, so that a long level does not hold up
        // the others. With 20 seeds a level has 22 jobs, and job 45 is level index 2 (45 / 22), k
        // = 1 (45 % 22): the idle run of the third level.
        Parallel.For(0, levels.Count * (seeds + 2), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
        {
            int l = job / (seeds + 2), k = job % (seeds + 2);
            // Whichever job of a level comes first makes the row. The lock keeps two jobs from
            // each making one, which would lose the results stored in the replaced row; once set,
            // the entry stays the same.
            lock (rows) rows[l] ??= new Row(levels[l], seeds);
            var row = rows[l];
            if (k == 0)
            {
                using var bot = new LevelBot(catalogue, levels[l]);
                // The limit of 12000 steps is 200 seconds at 60 steps a second. Just one job per
                // level sets Strong, and one sets Idle, so neither needs a lock.
                row.Strong = bot.Play(maxSteps: 12000);
            }
            else if (k == 1)
            {
                using var bot = new LevelBot(catalogue, levels[l]) { Plays = false };
                row.Idle = bot.Play(maxSteps: 12000);
            }
            else
            {
                // Here k starts at 2, so 20 seeds are 1002 to 1021. They depend on k alone: every
                // level meets the same seeds, and so does a repeated run.
                using var bot = new LevelBot(catalogue, levels[l], seed: 1000 + k)
                {
                    ReactionSteps = WeakReactionSteps,
                    MissShare = WeakMissShare,
                    TapGap = WeakTapGap,
                    PyramidRange = WeakPyramidRange,
                    ObstacleRange = WeakObstacleRange,
                };
                var run = bot.Play(maxSteps: 12000);
                // Weak jobs of one level share this list, so adding takes the lock, while the play
                // itself stays outside it and runs in parallel. Runs are added as they finish; the
                // table takes just counts and means from them, so their order does not matter.
                lock (row) row.Weak.Add(run);
            }
        });
        // Parallel.For returns after its last job, so the rows are complete and can be read
        // without locks. A job that throws ends the command here, before anything is written.
        var md = Markdown(rows, content, seeds);
        if (output != null) File.WriteAllText(output, md);
        Console.Write(md);
        return 0;
    }

    private sealed class Row(string level, int seeds)
    {
        public string Level { get; } = level;
        public int Seeds { get; } = seeds;
        public BotRun? Strong { get; set; }
        public BotRun? Idle { get; set; }
        public List<BotRun> Weak { get; } = new();
    }

    private static string Markdown(Row[] rows, string content, int seeds)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# The levels");
        sb.AppendLine();
        sb.AppendLine("Measured with the level bot (`tests/Shardway.Tests/Bot/LevelBot.cs`) on the headless host, by");
        sb.AppendLine();
        sb.AppendLine($"    dotnet run -c Release --project bench/Shardway.Bench -- levels docs/levels.md {seeds}");
        sb.AppendLine();
        sb.AppendLine("Strong: the bot as the tests run it (it sees everything ahead and taps every other step). Idle: nobody");
        sb.AppendLine($"touches the screen. Weak: the same bot with a hand {WeakReactionSteps} steps ({WeakReactionSteps / 60.0:0.##} s) late, {WeakMissShare:0%} of its");
        sb.AppendLine($"taps landing beside the target, at most one tap every {WeakTapGap} steps, noticing glass {WeakPyramidRange} units ahead and");
        sb.AppendLine($"obstacles {WeakObstacleRange} ahead (the strong bot: 75 and 48), over {seeds} seeds. Run: the");
        sb.AppendLine("strong run's seconds from start to finish. Left: seconds on the clock at the finish; stars by the game's");
        sb.AppendLine("scale (above 0.8 of the starting clock three, above 0.4 two). Obstacles: slabs, cubes, pods, pendulums,");
        sb.AppendLine("ropes and launched crates. Glass: pyramids shattered; shots: taps at obstacles; hits: obstacles that reached the");
        sb.AppendLine("camera (weak: means over the seeds). The bot tests (`LevelBotTests`) keep the strong and idle columns true.");
        sb.AppendLine();
        sb.AppendLine("| Level | Length | Clock (s) | Run (s) | Top speeds | Pyramids | Obstacles | Strong: left, stars | Strong: glass, shots, hits | Idle | Weak: glass, hits | Weak wins |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            var desc = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "levels", r.Level + ".level.json")),
                null, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
            // Stages are stored in units a step; a stage of 0.5 is shown as 30.
            var speeds = string.Join(" / ", desc["run"]!["Max_speed"]!.AsArray().Select(v => (v!.GetValue<double>() * 60).ToString("0", CultureInfo.InvariantCulture)));
            // An item counts by its "put" kind. A new kind of obstacle has to be added here, and
            // to the legend above, to be counted.
            int obstacles = desc["items"]!.AsArray().Count(i => i!["put"]!.GetValue<string>() is "slab" or "slab_sound" or "cube" or "pod" or "pendulum" or "rope" or "launch");
            var s = r.Strong!;
            var idle = r.Idle!;
            int wins = r.Weak.Count(w => w.Finished);
            // Cells must keep the order of the twelve headings above. Steps become seconds by /
            // 60.0, so an EndStep of 5400 shows as 90.
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {r.Level} | {s.DistanceOfLevel} | {s.StartingTime} | {s.EndStep / 60.0:0} | {speeds} | {s.PyramidsTotal} | {obstacles} | " +
                $"{(s.Finished ? $"{s.TimeLeft} s, {s.Stars}" : "lost")} | {s.PyramidsShot}, {s.ObstaclesShot}, {s.Hits} | " +
                $"{(idle.TimeUp ? $"out of time at {idle.Distance:0}" : "finished")} | " +
                $"{r.Weak.Average(w => w.PyramidsShot):0.#}, {r.Weak.Average(w => w.Hits):0.#} | {wins}/{r.Weak.Count} |");
        }
        sb.AppendLine();
        sb.AppendLine("Top speeds are in units a second (the run's `Max_speed` stages times 60 steps a second).");
        sb.AppendLine();
        sb.AppendLine("## The roster");
        sb.AppendLine();
        sb.AppendLine("Each level's own words (the `about` of its description) and a picture at its most characteristic stretch");
        sb.AppendLine("(`shardway shot NAME --steps N --out docs/levels/NAME.png --width 480 --height 270`).");
        sb.AppendLine();
        // A second pass, since a Markdown table ends at the first line that is not a row.
        foreach (var r in rows)
        {
            var desc = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "levels", r.Level + ".level.json")),
                null, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
            // The text may be a list of strings, joined with spaces, or one string; when it is
            // absent the level's name stands in.
            string about = desc["about"] switch
            {
                JsonArray a => string.Join(" ", a.Select(n => n!.GetValue<string>())),
                JsonValue v => v.GetValue<string>(),
                _ => r.Level,
            };
            sb.AppendLine(CultureInfo.InvariantCulture, $"![{r.Level}](levels/{r.Level}.png)");
            sb.AppendLine();
            sb.AppendLine(about);
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
