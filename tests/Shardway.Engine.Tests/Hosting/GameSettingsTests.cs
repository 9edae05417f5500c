using Shardway.Engine.Hosting;
using Shardway.Engine.Storage;

namespace Shardway.Engine.Tests.Hosting;

/// <summary>The player's settings: defaults, bounds, what a damaged file reads as, and the frame cap's figures.</summary>
public class GameSettingsTests
{
    [Fact]
    public void Volumes_step_in_tenths_within_bounds_and_nonsense_in_the_file_reads_as_a_sound_value()
    {
        var store = new PreferenceStore(null, new Log());
        var s = new GameSettings(store);
        Assert.Equal((1f, 1f, 1f, true, false, false, FrameCap.Display), (s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.CameraShake, s.Overlay, s.Fullscreen, s.FrameCap));
        Assert.Null(s.WindowPlace);

        s.MusicVolume -= 0.1f;
        s.MusicVolume -= 0.1f;
        Assert.Equal(0.8f, store.GetFloat(GameSettings.KeyPrefix + "musicVolume"));
        s.EffectsVolume = -3f;
        s.MasterVolume = float.NaN;
        Assert.Equal((0f, 1f), (s.EffectsVolume, s.MasterVolume));

        // A file edited by hand (or damaged): out-of-range values read clamped, unknown caps as the display's.
        store.SetFloat(GameSettings.KeyPrefix + "musicVolume", 7.5f);
        store.SetInt(GameSettings.KeyPrefix + "frameCap", 99);
        store.SetInt(GameSettings.KeyPrefix + "windowWidth", 12);
        Assert.Equal((1f, FrameCap.Display), (s.MusicVolume, s.FrameCap));
        Assert.Null(s.WindowPlace);
        s.WindowPlace = (40, 30, 1024, 600);
        Assert.Equal((40, 30, 1024, 600), s.WindowPlace);
    }

    [Fact]
    public void A_change_is_written_at_once_and_raised_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "shardway-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = GameSettings.PathBeside(Path.Combine(dir, "prefs.json"));
            Assert.Equal(Path.Combine(dir, "prefs.settings.json"), path);
            var s = new GameSettings(new PreferenceStore(path, new Log()));
            var changed = new List<string>();
            s.Changed += changed.Add;
            s.CameraShake = false;
            s.CameraShake = false;
            Assert.Equal(["cameraShake"], changed);
            // No flush asked for: a crash now keeps it.
            Assert.False(new GameSettings(new PreferenceStore(path, new Log())).CameraShake);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(FrameCap.Display, 144, 144)]
    [InlineData(FrameCap.Display, 0, 60)]
    [InlineData(FrameCap.Fps30, 144, 30)]
    [InlineData(FrameCap.Fps120, 60, 120)]
    [InlineData(FrameCap.Unlimited, 60, 0)]
    public void The_cap_asks_for_these_frames_a_second(FrameCap cap, int monitorHz, int fps) =>
        Assert.Equal(fps, GameSettings.TargetFps(cap, monitorHz));
}
