/*
 * Checks which clip an AudioCentre hands out for a number and a mode, and which clips the level
 * driver takes from it. Alone runs a scene holding just that component and returns it after the
 * first frame, so the first two tests can ask it directly. The last test goes through LevelFixture
 * instead, where the driver itself sets the mode as the scene starts and stores the clips it was
 * given.
 */
using Shardway.Engine.Audio;
using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;
using Shardway.Game.Level;

namespace Shardway.Game.Tests.Level;

public class SoundSetTests
{
    private static AudioCentre Alone(int mode)
    {
        var host = new GameHost(new HostOptions { Seed = 7, Headless = true });
        var scene = host.CreateScene("sounds");
        var o = new SceneObject("Audio");
        scene.AddObject(o);
        var set = o.AddComponent<AudioCentre>();
        // Clips and mode are set before RunScene, so any start-up code already sees the final
        // values.
        LevelFixture.FillSoundSet(set);
        set.mode = mode;
        host.RunScene(scene);
        host.Step();
        return set;
    }

    [Theory]
    [InlineData(0, 3, "LosePyramide_normal")]
    [InlineData(1, 3, "LosePyramide_echo")]
    [InlineData(0, 4, "CameraCollision_normal")]
    [InlineData(1, 4, "CameraCollision_echo")]
    [InlineData(0, 6, "Slab_normal")]
    [InlineData(1, 9, "SlabCube_echo")]
    [InlineData(0, 10, "Pod_normal")]
    [InlineData(1, 10, "Pod_echo")]
    [InlineData(0, 0, null)]
    [InlineData(1, 0, null)]
    [InlineData(0, 11, null)]
    [InlineData(1, 11, null)]
    [InlineData(2, 1, null)] // a mode other than 0 or 1 is silence
    [InlineData(2, 4, null)]
    [InlineData(-1, 8, null)]
    public void Sounds_come_by_number_from_the_chosen_set(int mode, int index, string? clip)
    {
        Assert.Equal(clip, Alone(mode).ReturnAudioClip(index)?.Name);
    }

    [Theory]
    [InlineData(0, 1, "CrashPyramides_normal")]
    [InlineData(1, 1, "CrashPyramides_echo")]
    [InlineData(0, 2, "Explosion_normal")]
    [InlineData(1, 2, "Explosion_echo")]
    public void Explosion_variants_are_drawn_evenly_on_every_call(int mode, int index, string list)
    {
        var set = Alone(mode);
        var counts = Enumerable.Range(0, 3000).Select(_ => set.ReturnAudioClip(index)!.Name).GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new[] { list + " 0", list + " 1", list + " 2" }, counts.Keys.Order());
        // With three equal variants, 1000 of the 3000 draws are expected for each. The standard
        // deviation is about 26, so a band of 100 either way leaves nearly four deviations.
        Assert.All(counts.Values, c => Assert.InRange(c, 900, 1100));
    }

    [Theory]
    [InlineData(false, "_normal")]
    [InlineData(true, "_echo")]
    public void The_driver_picks_the_set_at_scene_start_and_takes_its_five_sounds(bool echo, string suffix)
    {
        var f = new LevelFixture();
        f.Driver.Echo = echo;
        // Mode 5 selects neither set, so the 0 or 1 read after the start must have been written by
        // the driver.
        f.Sounds.mode = 5;
        f.Start();
        f.Step();

        Assert.Equal(echo ? 1 : 0, f.Sounds.mode);
        Assert.Equal("LosePyramide" + suffix, f.Listener.GetComponent<AudioSource>()!.clip!.Name);
        Assert.Equal("CameraCollision" + suffix, f.Field<AudioClip>("Collision_sound").Name);
        Assert.Equal("TimeIsUp" + suffix, f.Field<AudioClip>("Up_time").Name);
        Assert.Equal("CameraCollisionEnd" + suffix, f.Field<AudioClip>("Collision_sound_less").Name);
        Assert.Equal("LessTime" + suffix, f.Field<AudioClip>("Less_time").Name);
    }
}
