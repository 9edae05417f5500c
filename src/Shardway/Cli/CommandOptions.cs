namespace Shardway.Cli;

/// <summary>The command line, parsed: the command and its options (sim, play, shot, check, bench).</summary>
public sealed class CommandOptions
{
    /// <summary>The command: "play" (also the default), "sim", "check", "shot", "bench" or "replay-info".</summary>
    public string Command { get; set; } = "play";
    /// <summary>Scene name from the catalogue (null: the first scene).</summary>
    public string? Scene { get; set; }
    /// <summary>A scene file from outside the catalogue (--file).</summary>
    public string? File { get; set; }
    /// <summary>Frames to run (--steps).</summary>
    public int Steps { get; set; } = 600;
    /// <summary>Seed of the random source (--seed).</summary>
    public int Seed { get; set; }
    /// <summary>Preference store file (--prefs); null: the user's own store.</summary>
    public string? PrefsPath { get; set; }
    /// <summary>Field overrides "Object/Path/Type.field=JSON" (--set).</summary>
    public List<string> Sets { get; } = new();
    /// <summary>Timed input events file (--input).</summary>
    public string? InputFile { get; set; }
    /// <summary>Watched fields and properties (--watch).</summary>
    public List<string> Watches { get; } = new();
    /// <summary>Report watched values every N steps (--every); 0: only at the end.</summary>
    public int Every { get; set; }
    /// <summary>Report engine events (--trace).</summary>
    public bool Trace { get; set; }
    /// <summary>Report the object tree at the end (--objects).</summary>
    public bool Objects { get; set; }
    /// <summary>Screen width the run pretends to have (--width).</summary>
    public int Width { get; set; } = 1280;
    /// <summary>Screen height the run pretends to have (--height).</summary>
    public int Height { get; set; } = 720;
    /// <summary>Write the replay of the run here (sim --record).</summary>
    public string? RecordFile { get; set; }
    /// <summary>Run a recorded run from this replay file (sim, play --replay).</summary>
    public string? ReplayFile { get; set; }
    /// <summary>Frame-rate cap of the window (play --fps); 0: the display's rate.</summary>
    public int Fps { get; set; }
    /// <summary>--steps was given on the command line.</summary>
    public bool StepsGiven { get; set; }
    /// <summary>Every level the menus list (thumbs --all).</summary>
    public bool All { get; set; }
    /// <summary>--width or --height was given.</summary>
    public bool SizeGiven { get; set; }
    /// <summary>Output file (shot --out).</summary>
    public string? Out { get; set; }
    /// <summary>Files named on the check command line (bench: its own arguments).</summary>
    public List<string> Files { get; } = new();
    /// <summary>The log file (null: the user's own); set by tests and tools, not on the command line.</summary>
    public string? LogPath { get; set; }
}
