/*
 * Exercises the preference store against real files: typed values and events, timed and background
 * writes, damaged files, several writers on one path, and failures of the file system. Changes
 * live in memory and mark the store dirty until Flush or a due MaybeFlush writes them by way of a
 * .tmp file. Most tests therefore flush one store and open a second on the same path to see what
 * reached the disk. The shared log and the store's Notice show whether a problem was reported, and
 * how often.
 */
using System.Text.Json;
using Shardway.Engine.Hosting;
using Shardway.Engine.Storage;

namespace Shardway.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder and log,
    /// and Dispose removes the folder with whatever copies and temp files the store left there.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shardway-prefs-").FullName;
    private readonly Log _log = new() { EchoToStandardError = false };

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The value is inserted as raw JSON text and nothing is escaped, so a caller can also produce
    /// a flawed entry, such as an int holding 1.5.
    /// </summary>
    private static string GoodFile(params (string Key, string Type, string Value)[] values) =>
        "{ \"version\": 1, \"values\": { "
        + string.Join(", ", values.Select(v => $"\"{v.Key}\": {{ \"type\": \"{v.Type}\", \"value\": {v.Value} }}"))
        + " } }";

    [Fact]
    public void Values_survive_a_reopen_bit_for_bit()
    {
        // The awkward cases are the smallest denormal, negative zero, the neighbour of 1, and NaN
        // and infinity, for which JSON has no number.
        float[] floats = [0.1f, 0.95f, -10f, float.Epsilon, 1e-7f, -0f, float.MaxValue, MathF.BitIncrement(1f), 1f / 3f, float.NaN, float.PositiveInfinity];
        int[] ints = [0, -10, 420, int.MinValue, int.MaxValue];

        var store = new PreferenceStore(PrefsPath, _log);
        for (int i = 0; i < floats.Length; i++) store.SetFloat($"f{i}", floats[i]);
        for (int i = 0; i < ints.Length; i++) store.SetInt($"i{i}", ints[i]);
        store.SetInt("Ünïcode \"key\"", 7);
        Assert.True(store.Dirty);
        store.Flush();
        Assert.False(store.Dirty);
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        var again = new PreferenceStore(PrefsPath, _log);
        // Bits are compared because an ordinary comparison takes -0 and 0 as equal and would miss
        // a lost sign.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat($"f{i}")));
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], again.GetInt($"i{i}"));
        Assert.Equal(7, again.GetInt("Ünïcode \"key\""));
        Assert.Empty(_log.Errors);

        // The file is the documented shape, readable by anything that reads JSON.
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        var d = doc.RootElement.GetProperty("values").GetProperty("i2");
        Assert.Equal("int", d.GetProperty("type").GetString());
        Assert.Equal(420, d.GetProperty("value").GetInt32());
        // Widening 0.95f to double gives about 0.94999999, so this holds if the file has the short
        // decimal text 0.95 and not the widened value.
        Assert.Equal(0.95, doc.RootElement.GetProperty("values").GetProperty("f1").GetProperty("value").GetDouble());
    }

    [Fact]
    public void Reads_of_missing_keys_and_the_other_type_give_zero()
    {
        // A null path gives a store that lives in memory; it has no file to write, so it stays
        // clean even after the sets below.
        var store = new PreferenceStore(null, _log);
        store.SetInt("Room1D", 420);
        store.SetFloat("Room1Rate", 0.95f);

        Assert.True(store.HasKey("Room1D"));
        Assert.False(store.HasKey("Room2D"));
        Assert.Equal(0, store.GetInt("Room2D"));
        Assert.Equal(0f, store.GetFloat("Room2Rate"));
        // The key exists but holds an int. A read of the other type gives zero and does not
        // convert 420 to 420f.
        Assert.Equal(0f, store.GetFloat("Room1D"));
        Assert.Equal(0, store.GetInt("Room1Rate"));

        // A store of the other type replaces the value.
        store.SetFloat("Room1D", 2.5f);
        Assert.Equal(0, store.GetInt("Room1D"));
        Assert.Equal(2.5f, store.GetFloat("Room1D"));

        // Room1D appears once, as a float, since the later SetFloat took the place of the int. The
        // rate comes out as 0.95 and not as the widened float.
        Assert.Equal(new (string, string, double)[] { ("Room1D", "float", 2.5), ("Room1Rate", "float", 0.95) }, store.Snapshot());
        Assert.False(store.Dirty); // in memory only: nothing to write
    }

    [Fact]
    public void The_snapshot_is_in_ordinal_key_order_whatever_order_the_keys_came_in()
    {
        var store = new PreferenceStore(null, _log);
        foreach (var key in new[] { "b", "Room1Rate", "B", "Room10D", "a", "Room1D" }) store.SetInt(key, 1);
        // Ordinal order compares character codes: capitals come before small letters, and Room10D
        // comes before Room1D because '0' (48) is less than 'D' (68).
        Assert.Equal(["B", "Room10D", "Room1D", "Room1Rate", "a", "b"], store.Snapshot().Select(e => e.Key));
    }

    [Fact]
    public void DeleteAll_erases_every_key_on_disk_too_and_raises_the_events()
    {
        var store = new PreferenceStore(PrefsPath, _log);
        var seen = new List<string>();
        store.ValueSet += (k, t, v) => seen.Add($"{k}:{t}:{v}");
        store.AllDeleted += () => seen.Add("deleteAll");

        store.SetInt("s1", 5);
        store.SetFloat("Room1Rate", 0.5f);
        // The values are written before the erase so that the test can tell an erased file from
        // one that never had them.
        store.Flush();
        store.DeleteAll();
        Assert.False(store.HasKey("s1"));
        Assert.Empty(store.Snapshot());
        store.Flush();

        // Erasing raises one event for the whole store, not one for each key, and Flush raises
        // none of these.
        Assert.Equal(new[] { "s1:int:5", "Room1Rate:float:0.5", "deleteAll" }, seen);
        Assert.Empty(new PreferenceStore(PrefsPath, _log).Snapshot());
    }

    [Fact]
    public void MaybeFlush_writes_at_most_every_quarter_second_of_real_time()
    {
        var store = new PreferenceStore(PrefsPath, _log);
        store.SetInt("a", 1);
        // The caller passes the time in seconds. The write at 10.0 starts the interval, 10.1 is
        // too early, and 10.25 is exactly a quarter second on and counts as due. The refused call
        // at 10.1 does not restart the wait, or 10.25 would be too early as well.
        store.MaybeFlush(10.0);
        Assert.False(store.Dirty); // first write goes at once

        store.SetInt("a", 2);
        store.MaybeFlush(10.1);
        Assert.True(store.Dirty);
        Assert.Equal(1, new PreferenceStore(PrefsPath, _log).GetInt("a"));
        store.MaybeFlush(10.25);
        Assert.False(store.Dirty);
        Assert.Equal(2, new PreferenceStore(PrefsPath, _log).GetInt("a"));
    }

    [Theory]
    [InlineData("{ \"version\": 1, \"values\": { \"a\": { \"type\": \"int\", \"value\"")] // cut short
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"version\": 1 }")]
    public void A_file_with_nothing_readable_is_kept_aside_under_a_new_name_and_the_store_starts_empty(string contents)
    {
        File.WriteAllText(PrefsPath, contents);
        // The first copy name is already taken, so the store has to move on to corrupt-2 and leave
        // the older copy as it was.
        File.WriteAllText(Path.Combine(_dir, "prefs.corrupt-1.json"), "an older one");

        var store = new PreferenceStore(PrefsPath, _log);

        Assert.Empty(store.Snapshot());
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal("an older one", File.ReadAllText(Path.Combine(_dir, "prefs.corrupt-1.json")));
        Assert.Equal(contents, File.ReadAllText(Path.Combine(_dir, "prefs.corrupt-2.json")));
        var error = Assert.Single(_log.Errors);
        Assert.Equal("prefs", error.Channel);
        Assert.Contains("prefs.json", error.Message);
        Assert.Contains("prefs.corrupt-2.json", store.Notice);

        // The store must remain usable after setting the bad file aside: a new value is written to
        // the usual path and read back.
        store.SetInt("a", 3);
        store.Flush();
        Assert.Equal(3, new PreferenceStore(PrefsPath, _log).GetInt("a"));
    }

    /// <summary>
    /// The flag says whether the file counts as flawed. A byte order mark, comments and trailing
    /// commas are accepted quietly. An unknown version, a fraction or an overflowing number under
    /// int, an unknown type, a bare number and lone surrogates in a key or value are flaws, yet the
    /// good Room1D entry is still read. The surrogates are JSON escapes, so the file itself remains
    /// valid UTF-8.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{ \"version\": 1, \"values\": { \"Room1D\": { \"type\": \"int\", \"value\": 420 } } }", false)]
    [InlineData("{ // best distances\n \"version\": 1, \"values\": { \"Room1D\": { \"type\": \"int\", \"value\": 420 }, }, }", false)]
    [InlineData("{ \"version\": 7, \"values\": { \"Room1D\": { \"type\": \"int\", \"value\": 420 } } }", true)]
    [InlineData("{ \"version\": 1, \"values\": { \"Room1D\": { \"type\": \"int\", \"value\": 420 }, \"Room2D\": { \"type\": \"int\", \"value\": 700.5 } } }", true)]
    [InlineData("{ \"version\": 1, \"values\": { \"Room2D\": { \"type\": \"int\", \"value\": 99999999999 }, \"Room1D\": { \"type\": \"int\", \"value\": 420 } } }", true)]
    [InlineData("{ \"version\": 1, \"values\": { \"Room1D\": { \"type\": \"int\", \"value\": 420 }, \"Room2D\": { \"type\": \"string\", \"value\": \"x\" }, \"Room3D\": 5 } }", true)]
    [InlineData("{ \"version\": 1, \"values\": { \"Room1D\": { \"type\": \"int\", \"value\": 420 }, \"\\ud800\": { \"type\": \"int\", \"value\": 1 }, \"Room2D\": { \"type\": \"float\", \"value\": \"\\udc00\" } } }", true)]
    public void A_flawed_file_keeps_every_good_entry_and_sets_the_bad_ones_aside_in_a_copy_of_the_whole(string contents, bool flawed)
    {
        File.WriteAllText(PrefsPath, contents);

        var store = new PreferenceStore(PrefsPath, _log);

        Assert.Equal(new (string, string, double)[] { ("Room1D", "int", 420) }, store.Snapshot());
        string copy = Path.Combine(_dir, "prefs.corrupt-1.json");
        if (flawed)
        {
            // The copy holds the whole original text, not just the rejected entries, so nothing
            // the user had is lost when the next write drops them.
            Assert.Equal(contents, File.ReadAllText(copy));
            Assert.Contains("prefs.corrupt-1.json", store.Notice);
            Assert.Single(_log.Errors);
        }
        else
        {
            Assert.False(File.Exists(copy));
            Assert.Null(store.Notice);
            Assert.Empty(_log.Errors);
        }

        // The next write leaves a clean store; the copy is not made again.
        store.SetInt("Room2D", 5);
        store.Flush();
        var again = new PreferenceStore(PrefsPath, _log);
        // Reopening shows the surviving entry and the new one, with no notice, since the rewritten
        // file has no bad entries left. The number of copies must not grow either.
        Assert.Equal(new (string, string, double)[] { ("Room1D", "int", 420), ("Room2D", "int", 5) }, again.Snapshot());
        Assert.Null(again.Notice);
        Assert.True(Directory.GetFiles(_dir, "*corrupt*").Length == (flawed ? 1 : 0));
    }

    [Fact]
    public void Background_writes_lose_nothing_to_a_flush_at_close_and_still_merge_with_another_store()
    {
        var store = new PreferenceStore(PrefsPath, _log) { WriteInBackground = true };
        // The second store is opened before anything is written, and flushes its own key halfway
        // through the loop, so the background writes have to merge with a file that changes under
        // them.
        var other = new PreferenceStore(PrefsPath, _log);
        for (int i = 0; i < 40; i++)
        {
            store.SetInt("k" + i, i);
            if (i == 20)
            {
                other.SetInt("theirs", 7);
                other.Flush();
            }
            // Every call finds a write due and hands it to the worker, which may still be busy with the last.
            store.MaybeFlush(i * 0.3);
        }
        store.SetFloat("last", 0.5f);
        // The closing Flush has to cover both what is still waiting and what the worker may be
        // writing, so that afterwards the store is clean and the disk has every key.
        store.Flush();

        Assert.False(store.Dirty);
        // Forty MaybeFlush calls and one Flush allow 41 writes at most. There may be fewer,
        // because one write can carry the changes of several calls while the worker is busy.
        Assert.InRange(store.Writes, 1, 41);
        var disk = new PreferenceStore(PrefsPath, _log);
        for (int i = 0; i < 40; i++) Assert.Equal(i, disk.GetInt("k" + i));
        Assert.Equal(0.5f, disk.GetFloat("last"));
        Assert.Equal(7, disk.GetInt("theirs"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Two_stores_on_one_file_merge_their_changes_instead_of_rolling_each_other_back()
    {
        File.WriteAllText(PrefsPath, GoodFile(("Room1D", "int", "100")));
        // Both stores read the file while it held just Room1D = 100, so neither knows what the
        // other changes later.
        var game = new PreferenceStore(PrefsPath, _log);
        var tool = new PreferenceStore(PrefsPath, _log);

        tool.SetInt("Room2D", 200);
        tool.Flush();
        // This store has not seen Room2D. Writing its own view of the file would drop that key, so
        // a write has to lay its changes over what is on disk now.
        game.SetInt("Room1D", 150);
        game.Flush();
        Assert.Equal(200, game.GetInt("Room2D")); // the other's key is seen after a write

        var disk = new PreferenceStore(PrefsPath, _log);
        Assert.Equal(new (string, string, double)[] { ("Room1D", "int", 150), ("Room2D", "int", 200) }, disk.Snapshot());

        // An erase clears what is on disk then, changes after it are laid over.
        tool.DeleteAll();
        tool.SetInt("Sound", 1);
        tool.Flush();
        // The erase is applied to the file first and the later Sound on top of it, so one flush
        // removes both Room keys and still keeps the new value.
        Assert.Equal(new (string, string, double)[] { ("Sound", "int", 1) }, new PreferenceStore(PrefsPath, _log).Snapshot());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public async Task Two_processes_writing_different_keys_at_once_lose_nothing()
    {
        const int rounds = 100;
        // Both processes are started before either is waited for, so that their writes overlap.
        var writers = new[] { StartWriter("game", rounds), StartWriter("tool", rounds) };
        foreach (var (process, errors) in writers)
        {
            Assert.True(process.WaitForExit(60_000), "writer did not finish");
            Assert.True(process.ExitCode == 0, $"writer failed: {await errors}");
            process.Dispose();
        }

        var store = new PreferenceStore(PrefsPath, _log);
        foreach (var name in new[] { "game", "tool" })
        {
            Assert.Equal(rounds, store.GetInt($"{name}.last"));
            for (int i = 1; i <= rounds; i++) Assert.Equal(i, store.GetInt($"{name}.{i}"));
        }
        // Each writer leaves 100 numbered keys and its .last key, which makes 2 * 101 = 202. A
        // larger count would mean stray keys, a smaller one lost writes.
        Assert.Equal(2 * (rounds + 1), store.Snapshot().Count);
        Assert.Empty(Directory.GetFiles(_dir, "*corrupt*"));
    }

    /// <summary>
    /// Starts the helper program on this test's file. The error output is read from the start,
    /// because a child that fills a redirected pipe nobody reads would block and never exit.
    /// </summary>
    private (System.Diagnostics.Process, Task<string>) StartWriter(string name, int rounds)
    {
        // The helper is built next to this project: .../tests/Shardway.PrefsWriter/bin/<config>/<tfm>/.
        var sep = Path.DirectorySeparatorChar;
        // The helper's folder is found by swapping the project name in this test's own output
        // path, so the same configuration and framework are used. The separators on both sides
        // keep the swap to a whole folder name.
        var here = AppContext.BaseDirectory.TrimEnd(sep);
        var dll = Path.Combine(here.Replace($"{sep}Shardway.Engine.Tests{sep}", $"{sep}Shardway.PrefsWriter{sep}"), "Shardway.PrefsWriter.dll");
        Assert.True(File.Exists(dll), $"writer helper not built at {dll}");
        // DOTNET_HOST_PATH names the dotnet that is running the build or test when it is set. If
        // it is unset or empty, dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(dotnet) { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(PrefsPath);
        start.ArgumentList.Add(name);
        start.ArgumentList.Add(rounds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var process = System.Diagnostics.Process.Start(start)!;
        return (process, process.StandardError.ReadToEndAsync());
    }

    [Fact]
    public void Something_other_than_a_file_at_the_store_or_temp_name_is_refused_with_one_notice_and_left_alone()
    {
        // The pipe is made with mkfifo from libc, so the checks run on Linux alone.
        if (!OperatingSystem.IsLinux()) return;
        // A pipe at the store: opening it to read would wait for a writer forever.
        Assert.Equal(0, Mkfifo(PrefsPath, 0x1B6));
        var store = new PreferenceStore(PrefsPath, _log);
        store.SetInt("a", 1);
        // The second flush must not report the same problem again; a single log entry is expected
        // below.
        store.Flush();
        store.Flush();
        Assert.Equal(1, store.GetInt("a"));
        Assert.Contains("not a regular file", store.Notice);
        Assert.Single(_log.Errors);
        // Takes the pipe away so that the next case meets a free store name and trips over the
        // temp name alone.
        File.Delete(PrefsPath);

        // A folder at the temp name: one notice, then no more tries.
        var log = new Log { EchoToStandardError = false };
        Directory.CreateDirectory(PrefsPath + ".tmp");
        File.WriteAllText(Path.Combine(PrefsPath + ".tmp", "inside"), "x");
        store = new PreferenceStore(PrefsPath, log);
        store.SetInt("a", 1);
        store.Flush();
        store.MaybeFlush(5.0);
        Assert.Contains("is a folder", store.Notice);
        Assert.Single(log.Errors);
        // The folder still has its contents, so the store did not clear the way by deleting it.
        Assert.True(File.Exists(Path.Combine(PrefsPath + ".tmp", "inside")));

        // A folder at the store itself.
        var log2 = new Log { EchoToStandardError = false };
        string folder = Path.Combine(_dir, "folder.json");
        Directory.CreateDirectory(folder);
        store = new PreferenceStore(folder, log2);
        store.SetInt("a", 1);
        store.Flush();
        Assert.Contains("is a folder", store.Notice);
        Assert.Single(log2.Errors);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void A_link_at_the_temp_name_is_removed_never_written_through()
    {
        if (!OperatingSystem.IsLinux()) return;
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Writing to the temp name as it stands would follow the link and overwrite the victim's
        // text.
        File.CreateSymbolicLink(PrefsPath + ".tmp", victim);
        File.WriteAllText(PrefsPath, GoodFile(("Room1D", "int", "5")));

        var store = new PreferenceStore(PrefsPath, _log);
        store.SetInt("Room2D", 6);
        store.Flush();

        Assert.Equal("keep me", File.ReadAllText(victim));
        // Renaming the link into place would also be wrong, as the store would then be a link to
        // the victim. The result has to be a regular file.
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(6, new PreferenceStore(PrefsPath, _log).GetInt("Room2D"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void Only_a_missing_file_or_a_store_counts_as_a_store()
    {
        Assert.True(PreferenceStore.IsStoreOrMissing(PrefsPath, out _));
        // The second entry is flawed, an int holding 1.5, but the file has the shape of a store
        // and still counts as one.
        File.WriteAllText(PrefsPath, GoodFile(("a", "int", "1"), ("b", "int", "1.5")));
        Assert.True(PreferenceStore.IsStoreOrMissing(PrefsPath, out _));
        // None of these has a values object: another program's JSON, an empty file, plain text and
        // an array. The reason must give the path so that a user can tell which file was refused.
        foreach (var other in new[] { "{ \"objects\": [] }", "", "not json", "[]" })
        {
            File.WriteAllText(PrefsPath, other);
            Assert.False(PreferenceStore.IsStoreOrMissing(PrefsPath, out string why));
            Assert.Contains(PrefsPath, why);
        }
        Assert.False(PreferenceStore.IsStoreOrMissing(_dir, out _));
    }

    /// <summary>
    /// Returns 0 on success. The mode 0x1B6 is octal 666, read and write for everyone before the
    /// umask is applied; C# has no octal literals.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo(string path, int mode);

    /// <summary>
    /// Walks through the states a crash can leave behind, as pairs of store file and temp file. The
    /// file wins whenever it exists; the temp is used when the file is gone and the temp is
    /// complete.
    /// </summary>
    [Fact]
    public void A_crash_between_the_temp_write_and_the_rename_loses_nothing()
    {
        string tmp = PrefsPath + ".tmp";
        string good = GoodFile(("Room1D", "int", "900"));

        // Good file beside a half-written temp: the file wins, and the next write still works.
        File.WriteAllText(PrefsPath, good);
        File.WriteAllText(tmp, good[..(good.Length / 2)]);
        var store = new PreferenceStore(PrefsPath, _log);
        Assert.Equal(900, store.GetInt("Room1D"));
        // The leftover half-written temp is still there, so this write has to replace it.
        store.SetInt("Room1D", 950);
        store.Flush();
        Assert.Equal(950, new PreferenceStore(PrefsPath, _log).GetInt("Room1D"));

        // Good file beside a complete temp: still the file.
        File.WriteAllText(tmp, GoodFile(("Room1D", "int", "1")));
        Assert.Equal(950, new PreferenceStore(PrefsPath, _log).GetInt("Room1D"));

        // Only a complete temp: it is used and becomes the file.
        File.Delete(PrefsPath);
        File.WriteAllText(tmp, GoodFile(("Room1D", "int", "960"), ("Room1Rate", "float", "0.95")));
        store = new PreferenceStore(PrefsPath, _log);
        Assert.Equal(960, store.GetInt("Room1D"));
        Assert.Equal(0.95f, store.GetFloat("Room1Rate"));
        // No Flush was called, so opening the store is what turned the temp into the file.
        Assert.True(File.Exists(PrefsPath));
        Assert.Equal(960, new PreferenceStore(PrefsPath, _log).GetInt("Room1D"));

        // Only a half-written temp: an empty store, nothing set aside, nothing thrown.
        File.Delete(PrefsPath);
        File.WriteAllText(tmp, good[..10]);
        // Ten characters hold no entry worth keeping, so unlike a damaged store file this leftover
        // is neither copied aside nor logged.
        Assert.Empty(new PreferenceStore(PrefsPath, _log).Snapshot());
        Assert.Empty(_log.Errors);
        Assert.Empty(Directory.GetFiles(_dir, "*corrupt*"));
    }

    [Fact]
    public void A_failed_write_stays_dirty_is_logged_once_and_never_throws()
    {
        // The store's folder is a file: every write must fail.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        // A path that runs through a regular file can be neither created nor opened, which makes
        // the write fail without touching any permissions.
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"), _log);

        store.SetInt("a", 1);
        store.Flush();
        // The times are a second apart, more than the quarter-second limit, so the limit alone
        // does not explain why the log stays at one entry.
        store.MaybeFlush(1.0);
        store.MaybeFlush(2.0);

        Assert.True(store.Dirty);
        var error = Assert.Single(_log.Errors);
        Assert.Equal("prefs", error.Channel);
        // The value remains readable in memory although it never reached the disk.
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void DefaultPath_is_in_the_users_data_folder()
    {
        string path = PreferenceStore.DefaultPath();
        // The user's folder differs between machines, so just the rooted form and the last two
        // parts are checked.
        Assert.True(Path.IsPathRooted(path));
        Assert.EndsWith(Path.Combine("Shardway", "prefs.json"), path);
    }
}
