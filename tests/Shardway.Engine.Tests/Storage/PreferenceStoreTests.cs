using System.Text.Json;
using Shardway.Engine.Hosting;
using Shardway.Engine.Storage;

namespace Shardway.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shardway-prefs-").FullName;
    private readonly Log _log = new() { EchoToStandardError = false };

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string GoodFile(params (string Key, string Type, string Value)[] values) =>
        "{ \"version\": 1, \"values\": { "
        + string.Join(", ", values.Select(v => $"\"{v.Key}\": {{ \"type\": \"{v.Type}\", \"value\": {v.Value} }}"))
        + " } }";

    [Fact]
    public void Values_survive_a_reopen_bit_for_bit()
    {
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
        Assert.Equal(0.95, doc.RootElement.GetProperty("values").GetProperty("f1").GetProperty("value").GetDouble());
    }

    [Fact]
    public void Reads_of_missing_keys_and_the_other_type_give_zero()
    {
        var store = new PreferenceStore(null, _log);
        store.SetInt("Room1D", 420);
        store.SetFloat("Room1Rate", 0.95f);

        Assert.True(store.HasKey("Room1D"));
        Assert.False(store.HasKey("Room2D"));
        Assert.Equal(0, store.GetInt("Room2D"));
        Assert.Equal(0f, store.GetFloat("Room2Rate"));
        Assert.Equal(0f, store.GetFloat("Room1D"));
        Assert.Equal(0, store.GetInt("Room1Rate"));

        // A store of the other type replaces the value.
        store.SetFloat("Room1D", 2.5f);
        Assert.Equal(0, store.GetInt("Room1D"));
        Assert.Equal(2.5f, store.GetFloat("Room1D"));

        Assert.Equal(new (string, string, double)[] { ("Room1D", "float", 2.5), ("Room1Rate", "float", 0.95) }, store.Snapshot());
        Assert.False(store.Dirty); // in memory only: nothing to write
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
        store.Flush();
        store.DeleteAll();
        Assert.False(store.HasKey("s1"));
        Assert.Empty(store.Snapshot());
        store.Flush();

        Assert.Equal(new[] { "s1:int:5", "Room1Rate:float:0.5", "deleteAll" }, seen);
        Assert.Empty(new PreferenceStore(PrefsPath, _log).Snapshot());
    }

    [Fact]
    public void MaybeFlush_writes_at_most_every_quarter_second_of_real_time()
    {
        var store = new PreferenceStore(PrefsPath, _log);
        store.SetInt("a", 1);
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
    [InlineData("{ \"version\": 2, \"values\": {} }")]
    [InlineData("{ \"version\": 1, \"values\": { \"a\": { \"type\": \"string\", \"value\": \"x\" } } }")]
    [InlineData("{ \"version\": 1, \"values\": { \"a\": { \"type\": \"int\", \"value\": 1.5 } } }")]
    public void A_bad_file_is_kept_aside_under_a_new_name_and_the_store_starts_empty(string contents)
    {
        File.WriteAllText(PrefsPath, contents);
        File.WriteAllText(Path.Combine(_dir, "prefs.corrupt-1.json"), "an older one");

        var store = new PreferenceStore(PrefsPath, _log);

        Assert.Empty(store.Snapshot());
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal("an older one", File.ReadAllText(Path.Combine(_dir, "prefs.corrupt-1.json")));
        Assert.Equal(contents, File.ReadAllText(Path.Combine(_dir, "prefs.corrupt-2.json")));
        var error = Assert.Single(_log.Errors);
        Assert.Equal("prefs", error.Channel);
        Assert.Contains("prefs.json", error.Message);

        store.SetInt("a", 3);
        store.Flush();
        Assert.Equal(3, new PreferenceStore(PrefsPath, _log).GetInt("a"));
    }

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
        Assert.True(File.Exists(PrefsPath));
        Assert.Equal(960, new PreferenceStore(PrefsPath, _log).GetInt("Room1D"));

        // Only a half-written temp: an empty store, nothing set aside, nothing thrown.
        File.Delete(PrefsPath);
        File.WriteAllText(tmp, good[..10]);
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
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"), _log);

        store.SetInt("a", 1);
        store.Flush();
        store.MaybeFlush(1.0);
        store.MaybeFlush(2.0);

        Assert.True(store.Dirty);
        var error = Assert.Single(_log.Errors);
        Assert.Equal("prefs", error.Channel);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void DefaultPath_is_in_the_users_data_folder()
    {
        string path = PreferenceStore.DefaultPath();
        Assert.True(Path.IsPathRooted(path));
        Assert.EndsWith(Path.Combine("Shardway", "prefs.json"), path);
    }
}
