using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Game.Mechanisms;
using Shardway.Game.Shooting;

namespace Shardway.Game.Tests.Shooting;

public class ExplosionTests
{
    private static string[] Played(Explosion e) =>
        new[] { e.Sparks_full, e.Sparks_small, e.Smoke_in, e.Smoke_out, e.Trails_black }
            .Where(x => x!.PlayCount > 0).Select(x => x!.Object.Name).ToArray();

    [Theory]
    [InlineData("ShotPyramide", "Sparks_small Smoke_in Trails_black", 1)]
    [InlineData("ShotOther", "Sparks_full Smoke_out", 2)]
    [InlineData("ShotPendulumn", "Sparks_full Smoke_out", 2)]
    [InlineData("ShotPendulumnZ", "Sparks_full Smoke_out", 2)]
    [InlineData("Untagged", "", 0)]
    [InlineData("OnlyShot", "", 0)]
    public void Effects_sound_and_push_kind_follow_the_hit_objects_tag(string tag, string emitters, int mode)
    {
        using var level = new ShootingLevel();
        var e = level.AddExplosion("Boom", ofPyramid: false);
        var hit = level.AddTarget("Hit", tag, new Vector3(0, 0, 10));
        level.Run();

        e.Touched = hit;
        e.inStart(1f);

        Assert.Equal(emitters.Split(' ', StringSplitOptions.RemoveEmptyEntries), Played(e));
        Assert.Equal(mode, e.mode);
        Assert.Equal(mode != 0 ? 1 : 0, level.SoundPlays("Boom").Count());
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Each_explosion_draws_its_clip_once_and_a_fresh_pitch_for_every_firing()
    {
        using var level = new ShootingLevel();
        var pooled = level.AddExplosion("Pooled", ofPyramid: false);
        var own = level.AddExplosion("Own", ofPyramid: true);
        var slab = level.AddTarget("Slab", "ShotOther", new Vector3(0, 0, 10));
        var pyramid = level.AddTarget("Glass", "ShotPyramide", new Vector3(0, 0, 20));
        level.Run();

        for (int i = 0; i < 6; i++)
        {
            pooled.Touched = slab;
            pooled.inStart(1f);
            own.Touched = pyramid;
            own.inStart(1f);
            level.Step();
        }

        foreach (var (name, prefix) in new[] { ("Pooled", "explosion_"), ("Own", "crash_pyramid_") })
        {
            var plays = level.SoundPlays(name).ToArray();
            Assert.Equal(6, plays.Length);
            var clips = plays.Select(p => (string)ShootingLevel.Field(p, "clip")!).Distinct().ToArray();
            Assert.Single(clips);
            Assert.StartsWith(prefix, clips[0]);
            var pitches = plays.Select(p => (float)ShootingLevel.Field(p, "pitch")!).ToArray();
            Assert.All(pitches, p => Assert.InRange(p, 0.7f, 1.1f));
            Assert.True(pitches.Distinct().Count() > 1);
        }
    }

    [Fact]
    public void An_explosion_switched_on_only_at_its_firing_still_has_its_sound()
    {
        using var level = new ShootingLevel();
        var e = level.AddExplosion("Late", ofPyramid: true);
        e.Object.SetActive(false);
        var pyramid = level.AddTarget("Glass", "ShotPyramide", new Vector3(0, 0, 20));
        level.Run();

        e.Object.SetActive(true);
        e.Touched = pyramid;
        e.inStart(1f);
        var clip = e.GetComponent<AudioSource>()!.clip;
        Assert.NotNull(clip);
        Assert.Equal(clip.Name, ShootingLevel.Field(level.SoundPlays("Late").Single(), "clip"));

        // Its first frame comes afterwards and keeps the clip already drawn.
        level.Step(2);
        Assert.Same(clip, e.GetComponent<AudioSource>()!.clip);
    }

    [Fact]
    public void A_pod_hit_plays_the_pods_sound_and_sends_it_back_without_changing_the_push_kind()
    {
        using var level = new ShootingLevel();
        var e = level.AddExplosion("Boom", ofPyramid: false);
        var pod = level.AddTarget("Pod", "ShotPod", new Vector3(0, 0, 10));
        pod.AddComponent<AudioSource>().clip = ShootingLevel.Clip("pod");
        var platform = new SceneObject("Pod Platform").AddComponent<PlatformControl>();
        platform.MainObject = pod.Transform;
        platform.speedOfPods = 0.1f;
        platform.clip_PodsBack = Curve.Constant(0.05f, 1f);
        level.Scene.AddObject(platform.Object);
        var sound = pod.AddComponent<SoundCollision>();
        sound.pod = true;
        sound.AudioManager = level.Sounds;
        sound.ForPods = platform;
        level.Run();
        platform.using_transform = platform.using_rotation = true;

        e.Touched = pod;
        e.inStart(1f);

        Assert.Equal(["Smoke_out"], Played(e));
        Assert.Equal(0, e.mode);
        Assert.Empty(level.SoundPlays("Boom"));
        Assert.Single(level.SoundPlays("Pod"));
        Assert.False(platform.using_transform);
        Assert.False(platform.using_rotation);
        Assert.Equal("OnlyShot", pod.Tag);
        Assert.Contains(level.Host.Trace.Events, ev => ev.Event == "routine.start" && ShootingLevel.Field(ev, "routine") as string == "MovePods");
        Assert.Empty(level.Errors);
    }
}
