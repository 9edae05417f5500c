using Shardway.Engine.Hosting;

namespace Shardway.Engine.Tests.Hosting;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shardway-log-").FullName;
    private static readonly DateTime Noon = new(2030, 5, 6, 12, 0, 1, 250, DateTimeKind.Utc);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Entries_are_appended_one_line_each_with_the_utc_time()
    {
        string path = Path.Combine(_dir, "sub", "shardway.log");
        var first = new Log(() => Noon) { EchoToStandardError = false };
        Assert.True(first.OpenFile(path));
        first.Error("prefs", "could not write\nprefs.json");
        first.CloseFile();

        var second = new Log(() => Noon.ToLocalTime()) { EchoToStandardError = false };
        second.OpenFile(path);
        second.Info("scene", "loaded é", "UI/Panel");
        second.CloseFile();
        second.Info("scene", "after close");

        Assert.Equal(
            new[]
            {
                "2030-05-06T12:00:01.250Z [error] prefs: could not write\\nprefs.json",
                "2030-05-06T12:00:01.250Z [info] scene: UI/Panel: loaded é",
            },
            File.ReadAllLines(path));
        Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]); // no byte-order mark
    }

    [Fact]
    public void The_file_rotates_past_its_limit_keeping_one_old_file()
    {
        string path = Path.Combine(_dir, "shardway.log");
        var log = new Log(() => Noon) { EchoToStandardError = false, MaxFileBytes = 1000 };
        log.OpenFile(path);
        for (int i = 0; i < 100; i++) log.Info("t", $"entry {i:D3} " + new string('x', 40));
        log.CloseFile();

        Assert.True(new FileInfo(path).Length <= 1000);
        Assert.True(new FileInfo(path + ".1").Length <= 1000);
        Assert.False(File.Exists(path + ".2"));
        var lines = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).ToArray();
        Assert.EndsWith("entry 099 " + new string('x', 40), lines[^1]);
        // Nothing lost at the seam between the two files.
        int firstKept = int.Parse(lines[0].Split(' ')[4]);
        Assert.Equal(Enumerable.Range(firstKept, 100 - firstKept).Select(i => $"entry {i:D3}"),
            lines.Select(l => string.Join(' ', l.Split(' ')[3..5])));
    }

    [Fact]
    public void Many_threads_write_whole_lines_and_a_bad_path_does_not_throw()
    {
        string path = Path.Combine(_dir, "shardway.log");
        var log = new Log(() => Noon) { EchoToStandardError = false };
        log.OpenFile(path);
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++) log.Info("t", $"thread {t} entry {i}");
        });
        log.CloseFile();
        var lines = File.ReadAllLines(path);
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+Z \[info\] t: thread \d entry \d+$", l));

        // A folder where the file should be: refused, logged as a warning, and logging goes on.
        var bad = new Log { EchoToStandardError = false };
        Assert.False(bad.OpenFile(_dir));
        bad.Error("x", "still works");
        Assert.Single(bad.Errors);
        Assert.Null(bad.FilePath);
    }

    [Fact]
    public void DefaultLogPath_sits_beside_the_preference_store()
    {
        Assert.Equal(
            Path.Combine(Path.GetDirectoryName(Shardway.Engine.Storage.PreferenceStore.DefaultPath())!, "shardway.log"),
            Log.DefaultLogPath());
    }
}
