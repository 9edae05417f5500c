/*
 * Tests how ShotCentre turns touches into shots, and what a shot costs or sets off. Each test
 * builds its own ShootingLevel, adds targets and, where needed, an explosion pool, calls Run, and
 * only then asks for screen points. Most then place fingers with Touch and let one Step handle
 * them; the pointer test calls EditorTouch itself. Shots at ordinary targets are counted by the
 * sounds of the pool objects, other effects by the driver's time and the shooter's public state.
 */
using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Scenes;
using Shardway.Game.Mechanisms;
using Shardway.Game.Shooting;

namespace Shardway.Game.Tests.Shooting;

public class ShotCentreTests
{
    /// <summary>
    /// A screen point away from the target: a shot fired here hits nothing and plays no pool sound,
    /// so it does not enter the expected counts.
    /// </summary>
    private static readonly Vector2 Sky = new(60, 40);

    // Steps separated by spaces; in each, one character per finger in list order: T on the target, E on
    // empty sky; "." for a step with no finger down.
    public static TheoryData<string, string, int> TouchCases => new()
    {
        { "a finger held down shoots once", "T T T T", 1 },
        { "lifting it and touching again shoots again", "T T . T", 2 },
        { "two fingers in one step give one shot, at the last entry", "ET", 1 },
        { "two fingers in one step do not shoot at the first entry", "TE", 0 },
        { "one finger lifts and another lands in the same step: no shot", "E T", 0 },
        { "with one finger held a second one shoots", "E ET ET", 1 },
        { "lifting the second and placing it again shoots again", "E ET E ET", 2 },
        { "a clear screen resets the count", "ET . ET", 2 },
    };

    /// <summary>
    /// A shot comes when there are more fingers than in the step before. In "E ET E ET" the counts
    /// run 1, 2, 1, 2: the first rise shoots at the sky unheard, the second and third hit, which
    /// gives 2. In "E T" the count stays at 1, so the new finger goes unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(TouchCases))]
    public void A_new_touch_shoots_once_at_the_last_entry_of_the_list(string because, string steps, int shots)
    {
        using var level = new ShootingLevel();
        // With a single pool object every hit sounds at Pool 0, so its plays are the number of
        // hits.
        level.AddPool(1);
        // A static target: nothing throws it out of the line of fire between taps.
        var target = level.AddTarget("Target", "ShotOther", new Vector3(0, 0, 20), size: 2f, body: false);
        level.Run();
        var onTarget = level.ScreenPoint(target.Transform.Position);

        foreach (var step in steps.Split(' '))
        {
            level.Touch(step == "." ? [] : step.Select(c => c == 'T' ? onTarget : Sky).ToArray());
            level.Step();
        }

        Assert.True(shots == level.SoundPlays("Pool 0").Count(), because);
        Assert.True(level.Shooter.AccessToTouch);
        Assert.Empty(level.Errors);
    }

    /// <summary>
    /// The slot moves on before it is used and wraps at the end, so a pool of three starts at 1 and
    /// reaches 0 on the third shot, while a pool of one wraps to 0 at once.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 0, 1, 2, 0, 1 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    public void The_pool_is_used_in_turn_from_slot_one_and_each_object_is_moved_to_the_hit(int size, int[] order)
    {
        using var level = new ShootingLevel();
        var pool = level.AddPool(size);
        var target = level.AddTarget("Target", "ShotOther", new Vector3(0.5f, 0.5f, 20), size: 2f, body: false);
        level.Run();
        var at = level.ScreenPoint(target.Transform.Position);

        var used = new List<int>();
        foreach (var _ in order)
        {
            level.Touch(at);
            level.Step();
            // The finger must be lifted for a step, or the next touch would count as the same one
            // held down and not shoot.
            level.Touch();
            level.Step();
            // An explosion that is not from the pool would show up as -1 and fail the comparison
            // of the order.
            used.Add(Array.IndexOf(pool.Select(e => e.Object).ToArray(), level.Shooter.FutureExplosion));
            Assert.True(Vector3.Distance(level.Shooter.PointRay, level.Shooter.FutureExplosion!.Transform.Position) < 1e-4f);
            // The target is 2 deep and centred at z = 20, so the ray meets its near face at 19.
            Assert.Equal(19f, level.Shooter.PointRay.Z, 3);
        }
        Assert.Equal(order, used);
    }

    /// <summary>
    /// What counts is the near face, one unit before the centre: at 85 it lies at 84, within the
    /// reach of 90.
    /// </summary>
    [Theory]
    [InlineData(85f, true)]
    [InlineData(92f, false)]   // its face at 91 is beyond 0.9 of the far clip (100)
    public void The_ray_reaches_nine_tenths_of_the_far_clipping_distance(float distance, bool hit)
    {
        using var level = new ShootingLevel();
        level.AddPool(1);
        var target = level.AddTarget("Target", "ShotOther", new Vector3(0, 0, distance), size: 2f, body: false);
        level.Run();
        Assert.Equal(0.9f * ShootingLevel.Far, level.Shooter.Hit_distance);

        level.Touch(level.ScreenPoint(target.Transform.Position));
        level.Step();

        Assert.Equal(hit ? 1 : 0, level.SoundPlays("Pool 0").Count());
        // The finger is counted whether or not its ray reached anything.
        Assert.Equal(1, level.Shooter.SaveTouch);
    }

    [Theory]
    [InlineData("ShotOther", -3)]        // Del_Objects
    [InlineData("ShotPendulumn", -1)]
    [InlineData("ShotPendulumnZ", -1)]
    [InlineData("ShotPod", -1)]
    [InlineData("ShotPyramide", 0)]      // the bonus belongs to the pyramid's own Is_pyramide
    [InlineData("OnlyShot", 0)]
    [InlineData("Untagged", 0)]
    public void A_hit_costs_by_the_tag_of_the_object(string tag, int change)
    {
        using var level = new ShootingLevel();
        level.AddPool(2);
        SceneObject target;
        if (tag == "ShotPyramide")
        {
            // Is_pyramide is turned off to leave the tag's own cost, which is 0.
            var p = level.AddPyramid("Pyramid", new Vector3(0, -0.7f, 10), level.AddShardRing(1), isPyramide: false);
            target = p.Body;
        }
        else
        {
            target = level.AddTarget("Target", tag, new Vector3(0, 0, 10), body: false);
            if (tag == "ShotPod") level.MakePod(target, speedOfPods: 0.25f, pushPerStep: 0.02f);
        }
        level.Run();
        // Just one step lies between the two readings of the time, so the difference is put down
        // to this shot.
        int before = level.Driver._Time;

        level.Touch(level.ScreenPoint(target.Transform.Position + new Vector3(0, 0.3f, 0)));
        level.Step();

        Assert.Equal(before + change, level.Driver._Time);
        // An unchanged time alone would not show that the pyramid was hit, so its break is checked
        // as well.
        if (tag == "ShotPyramide") Assert.True(target.GetComponent<CrashFull>()!.IsBroken);
        Assert.Empty(level.Errors);
    }


    [Fact]
    public void A_faulty_hit_object_is_logged_and_shooting_goes_on()
    {
        using var level = new ShootingLevel();
        level.AddPool(1);
        // Tagged as a pyramid but without its CrashFull: a fault in the level data.
        var broken = level.AddTarget("Bad Pyramid", "ShotPyramide", new Vector3(-2, 0, 15), body: false);
        var slab = level.AddTarget("Slab", "ShotOther", new Vector3(2, 0, 15), body: false);
        level.Run();

        level.Touch(level.ScreenPoint(broken.Transform.Position));
        level.Step();
        // The fault is logged against the camera, which holds the ShotCentre, and not against the
        // object that was hit.
        Assert.Single(level.Errors, e => e.Channel == "script" && e.ObjectPath == "Parent of Camera/Main Camera");
        Assert.True(level.Shooter.AccessToTouch);

        int before = level.Driver._Time;
        // The first finger stays down and a second is added, so the count rises from 1 to 2 and
        // the shot goes to the last entry, the slab, for its usual cost of 3.
        level.Touch(level.ScreenPoint(broken.Transform.Position), level.ScreenPoint(slab.Transform.Position));
        level.Step();
        Assert.Equal(before - 3, level.Driver._Time);
    }

    [Fact]
    public void The_pointer_path_shoots_at_the_pointer_without_touching_the_count()
    {
        using var level = new ShootingLevel();
        level.AddPool(1);
        var slab = level.AddTarget("Slab", "ShotOther", new Vector3(0, 0, 15), body: false);
        level.Run();

        level.Host.Input.State.PointerPosition = level.ScreenPoint(slab.Transform.Position);
        // Both calls shoot although nothing is released or stepped between them, because this path
        // does not compare finger counts; SaveTouch therefore stays 0.
        level.Shooter.EditorTouch();
        level.Shooter.EditorTouch();

        Assert.Equal(2, level.SoundPlays("Pool 0").Count());
        Assert.Equal(0, level.Shooter.SaveTouch);
    }

    [Fact]
    public void A_tap_on_a_pyramid_shatters_it_and_adds_the_bonus()
    {
        using var level = new ShootingLevel();
        var ring = level.AddShardRing(3);
        // No pool is added, as breaking a pyramid does without one. Unlike in the cost test,
        // isPyramide keeps its default here, and the hit earns 5.
        var p = level.AddPyramid("Pyramid", new Vector3(0, -0.7f, 8), ring);
        level.Run();
        int before = level.Driver._Time;

        level.Touch(level.ScreenPoint(p.Root.Transform.Position + new Vector3(0, 0.5f, 0)));
        level.Step();

        Assert.True(p.Crash.IsBroken);
        Assert.Equal(before + 5, level.Driver._Time);
        // The index has moved on to 1 with this first shot, and the set at that same index is the
        // one switched on.
        Assert.Equal(1, level.Shooter.pyramide_index);
        Assert.True(ring[1].ActiveInHierarchy);
        Assert.Equal(1, level.ClipPlays("Add 1", "UI Add time"));
        Assert.Empty(level.Errors);
    }
}
