/*
 * Turns the argument list into one options object, or into null with a one-line reason. The first
 * argument picks the command, and a table of permitted options per command decides what may follow
 * it. A single loop then sorts the rest into options, flags and positional words, checking each
 * number's range as it is read. Rules that span several arguments wait until the loop has ended,
 * so the order in which options are typed does not affect them. Parsing stops at the first fault,
 * so only one reason is reported.
 */
using System.Globalization;

namespace Shardway.Cli;

/// <summary>Parses the command line into <see cref="CommandOptions"/>; a bad argument gives a reason.</summary>
public static class ArgumentParser
{
    /// <summary>The usage text printed for bad arguments and --help.</summary>
    public const string Usage = """
        usage:
          shardway                                  open the window at the first scene
          shardway play [SCENE | --file F] [--seed N] [--prefs F] [--set "Obj/Path/Type.field=JSON"]... [--width W --height H]
                       [--input F --steps N] [--fps N]  scripted input, quit after N steps, frame-rate cap
          shardway play --replay FILE               watch a recorded run in the window
          shardway sim (SCENE | --file F) [--steps N] [--seed N] [--prefs F] [--set "Obj/Path/Type.field=JSON"]...
                       [--input F] [--watch "Obj/Path/Type.field" | "Obj/Path.position"]... [--every N]
                       [--trace] [--objects] [--width W --height H] [--record FILE]
          shardway sim --replay FILE [--prefs F] [--watch ...]... [--every N] [--trace] [--objects]
          shardway replay-info FILE                 print a replay's header
          shardway check [FILES]                    validate every scene and prefab (or the files named)
          shardway shot (SCENE | --file F) --steps N --out FILE.png [--seed N] [--prefs F] [--set "Obj/Path/Type.field=JSON"]...
                        [--input F] [--watch "Obj/Path/Type.field"]... [--width W --height H]
          shardway thumbs (NAME... | --all) [--steps N]  draw each level's menu picture into content/sprites/thumb_NAME.png
          shardway sprites                          paint the game's built-in pictures into content/sprites/painted/
          shardway bench                            how to run the performance scenarios
          shardway level build (NAME... | --all)    compile content/levels/NAME.level.json into its scene
        """;

    /// <summary>
    /// The keys double as the list of known commands. An option that takes a value needs both an
    /// entry here and a case in the switch of Parse: with the entry alone its value would be read
    /// and silently dropped. The lists of bench and level are not consulted, as their arguments are
    /// copied before the option check.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["play"] = ["--file", "--seed", "--prefs", "--set", "--width", "--height", "--replay", "--input", "--steps", "--fps"],
        ["sim"] = ["--file", "--steps", "--seed", "--prefs", "--set", "--input", "--watch", "--every", "--trace", "--objects", "--width", "--height", "--record", "--replay"],
        ["shot"] = ["--file", "--steps", "--seed", "--prefs", "--set", "--input", "--watch", "--out", "--width", "--height"],
        ["check"] = [],
        ["thumbs"] = ["--all", "--steps"],
        ["bench"] = [],
        ["sprites"] = [],
        ["level"] = [],
        ["replay-info"] = [],
    };

    /// <summary>Parses <paramref name="args"/>; null with <paramref name="error"/> set when they are not valid.</summary>
    public static CommandOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new CommandOptions();
        int i = 0;
        // No arguments is valid input: the options come back with their defaults and no command is
        // set here.
        if (args.Count == 0) return o;
        string first = args[0];
        // Help is recognised only as the first argument, and whatever follows it is ignored. After
        // a command, --help goes through the table like other options and is refused as unknown.
        if (first is "-h" or "--help" or "help")
        {
            o.Command = "help";
            return o;
        }
        if (!Allowed.ContainsKey(first))
        {
            error = first.StartsWith('-') ? $"unknown option '{first}' (options follow a command)" : $"unknown command '{first}'";
            return null;
        }
        o.Command = first;
        i = 1;
        // These record that an option was typed, which its value cannot show: a typed number may
        // equal the default.
        bool stepsGiven = false, seedGiven = false, sizeGiven = false;
        var positional = new List<string>();
        while (i < args.Count)
        {
            string a = args[i++];
            // These two commands get their arguments raw and in order, dashes included: "level
            // build --all" leaves "build" and "--all" in Files.
            if (o.Command is "bench" or "level")
            {
                o.Files.Add(a);
                continue;
            }
            // A word with a single dash, or a bare "--", counts as positional. The bare "--" does
            // not end the options; later ones are still parsed.
            if (!a.StartsWith("--", StringComparison.Ordinal) || a == "--")
            {
                positional.Add(a);
                continue;
            }
            string name = a;
            string? inline = null;
            // Only the first '=' splits, so a value may hold more of them: "--set=A/T.f=3" gives
            // the name "--set" and the value "A/T.f=3".
            int eq = a.IndexOf('=');
            if (eq > 0)
            {
                name = a[..eq];
                inline = a[(eq + 1)..];
            }
            // Searching the other commands' lists as well lets the message tell a misplaced option
            // from a misspelt one.
            if (!Allowed[o.Command].Contains(name))
            {
                error = Allowed.Values.Any(v => v.Contains(name)) ? $"'{name}' is not an option of {o.Command}" : $"unknown option '{name}'";
                return null;
            }
            bool flag = name is "--trace" or "--objects" or "--all";
            if (flag)
            {
                if (inline != null) { error = $"{name} takes no value"; return null; }
                if (name == "--trace") o.Trace = true;
                else if (name == "--all") o.All = true;
                else o.Objects = true;
                continue;
            }
            string? value = inline;
            // An inline value wins even when empty, as in "--seed=", so the following argument is
            // not consumed. Otherwise the next argument is taken whatever it starts with, which
            // lets "--seed -5" work.
            if (value == null)
            {
                if (i >= args.Count) { error = $"{name} needs a value"; return null; }
                value = args[i++];
            }
            switch (name)
            {
                case "--file": o.File = value; break;
                case "--prefs": o.PrefsPath = value; break;
                case "--input": o.InputFile = value; break;
                case "--out": o.Out = value; break;
                case "--record": o.RecordFile = value; break;
                case "--replay": o.ReplayFile = value; break;
                case "--fps":
                    if (!TryInt(value, 1, 1000, out int fps)) { error = $"--fps: expected frames a second from 1 to 1000, not '{value}'"; return null; }
                    o.Fps = fps;
                    break;
                // Repeats of --set and --watch add up in the order typed; for the other options
                // with a value the last one wins.
                case "--set": o.Sets.Add(value); break;
                case "--watch": o.Watches.Add(value); break;
                case "--steps":
                    if (!TryInt(value, 0, int.MaxValue, out int steps)) { error = $"--steps: expected a whole number, 0 or more, not '{value}'"; return null; }
                    o.Steps = steps;
                    stepsGiven = true;
                    o.StepsGiven = true;
                    break;
                case "--seed":
                    if (!TryInt(value, int.MinValue, int.MaxValue, out int seed)) { error = $"--seed: expected a whole number, not '{value}'"; return null; }
                    o.Seed = seed;
                    seedGiven = true;
                    break;
                case "--every":
                    if (!TryInt(value, 0, int.MaxValue, out int every)) { error = $"--every: expected a whole number, 0 or more, not '{value}'"; return null; }
                    o.Every = every;
                    break;
                case "--width":
                    if (!TryInt(value, 1, 16384, out int w)) { error = $"--width: expected a number of pixels from 1 to 16384, not '{value}'"; return null; }
                    o.Width = w;
                    sizeGiven = true;
                    o.SizeGiven = true;
                    break;
                case "--height":
                    if (!TryInt(value, 1, 16384, out int h)) { error = $"--height: expected a number of pixels from 1 to 16384, not '{value}'"; return null; }
                    o.Height = h;
                    sizeGiven = true;
                    o.SizeGiven = true;
                    break;
            }
        }

        switch (o.Command)
        {
            case "check":
                o.Files.AddRange(positional);
                break;
            case "replay-info":
                if (positional.Count != 1) { error = "replay-info needs one FILE"; return null; }
                o.ReplayFile = positional[0];
                break;
            case "thumbs":
                o.Files.AddRange(positional);
                // Equal truth values mean both were given or neither was, so this one test refuses
                // both cases.
                if (o.All == (positional.Count > 0)) { error = "thumbs needs level names or --all, not both"; return null; }
                // StepsGiven stays false here, so the default can still be told from a typed 240.
                if (!stepsGiven) o.Steps = 240;
                break;
            case "sprites":
                if (positional.Count > 0) { error = $"unexpected argument '{positional[0]}'"; return null; }
                break;
            case "bench":
            case "level":
                break;
            // Shared by play, sim and shot, which take at most one positional word, the scene.
            default:
                if (positional.Count > 1) { error = $"unexpected argument '{positional[1]}'"; return null; }
                if (positional.Count == 1) o.Scene = positional[0];
                if (o.Scene != null && o.File != null) { error = "give a SCENE or --file, not both"; return null; }
                if (o.ReplayFile != null)
                {
                    // A replay names its own scene, seed, length and input.
                    if (o.Scene != null || o.File != null) { error = "--replay names its own scene: give no SCENE or --file with it"; return null; }
                    // The first conflict in this order is reported. Options left out of the list,
                    // such as --prefs, --watch and --fps, may accompany a replay where the command
                    // permits them.
                    foreach (var (given, what) in new[] { (o.InputFile != null, "--input"), (o.Sets.Count > 0, "--set"), (seedGiven, "--seed"), (stepsGiven, "--steps"), (o.RecordFile != null, "--record"), (sizeGiven, "--width/--height") })
                        if (given) { error = $"--replay takes its {what[2..]} from the replay; give no {what} with it"; return null; }
                }
                else if (o.Command is "sim" or "shot" && o.Scene == null && o.File == null) { error = $"{o.Command} needs a SCENE or --file"; return null; }
                // A recording combined with --replay has already been refused above, so a scene or
                // file is known to be set here.
                if (o.RecordFile != null)
                {
                    if (o.File != null) { error = "--record needs a SCENE from the catalogue, not --file (a replay names its scene)"; return null; }
                    if (o.Sets.Count > 0) { error = "--record cannot be used with --set (a replay holds the input, not field overrides)"; return null; }
                }
                if (o.Command == "shot")
                {
                    if (o.Out == null) { error = "shot needs --out FILE.png"; return null; }
                    // Tests that the option was typed, not its value, so "--steps 0" passes.
                    if (!stepsGiven) { error = "shot needs --steps N"; return null; }
                }
                break;
        }
        return o;
    }

    /// <summary>
    /// Accepts digits with an optional leading sign; spaces, separators, decimals and empty text
    /// fail. Parsing as long lets the bounds be compared before narrowing, and the cast loses
    /// nothing as long as callers keep min and max within int. On failure value is 0.
    /// </summary>
    private static bool TryInt(string s, long min, long max, out int value)
    {
        value = 0;
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) || l < min || l > max) return false;
        value = (int)l;
        return true;
    }
}
