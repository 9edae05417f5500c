/*
 * Checks how often, and to whom, an entry into a trigger volume is reported. The tests build
 * objects, attach recording components before Run hands the objects to the host, step the host a
 * fixed number of times, and then read the recorded lists. Between them they cover the ways two
 * colliders can come to overlap: moved by code, falling, switched on in place, or carried by a
 * parent body. They also cover pairs that must stay silent and a pair that must not be reported
 * twice. StepOnEntry serves the routine test, noting the step count at entry and at each resume.
 */
using System.Numerics;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using Shardway.Engine.Tests.Core;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Both roles are tried because either side may own the trigger volume, yet each side must hear
    /// of the other once.
    /// </summary>
    [Theory]
    [InlineData(true)]  // the mover carries the trigger volume (the runner camera)
    [InlineData(false)] // the obstacle is the trigger volume
    public void KinematicMoverMovedByCodeEntersEachVolumeOnce(bool moverIsTrigger)
    {
        var host = Host();
        var camera = Box("Camera", Vector3.Zero, trigger: moverIsTrigger);
        camera.Body(kinematic: true);
        camera.Probe<Mover>().PerStep = new Vector3(0, 0, 0.3f);
        var cameraHits = camera.Probe<Hits>();
        var a = Box("A", new Vector3(0, 0, 5), trigger: !moverIsTrigger);
        var b = Box("B", new Vector3(0, 0, 10), trigger: !moverIsTrigger);
        var aHits = a.Probe<Hits>();
        var bHits = b.Probe<Hits>();
        Run(host, camera, a, b);

        host.Step(60); // 18 units: through both obstacles and out again

        // The recorded order is the order of entry: A at z = 5 is met before B at z = 10.
        Assert.Equal(new Collider[] { a.GetComponent<BoxCollider>()!, b.GetComponent<BoxCollider>()! }, cameraHits.Triggers);
        Assert.Equal(new Collider[] { camera.GetComponent<BoxCollider>()! }, aHits.Triggers);
        Assert.Equal(new Collider[] { camera.GetComponent<BoxCollider>()! }, bHits.Triggers);
        var traced = host.Events("trigger.enter").Select(e => ((string)e.Field("object")!, (string)e.Field("other")!)).ToArray();
        // Both objects of a pair get the callback, but the trace holds one event per pair, with
        // the volume's owner as "object" and the collider that came in as "other". Two pairs
        // therefore give two rows, and swapping the roles swaps the columns.
        var expected = moverIsTrigger ? new[] { ("Camera", "A"), ("Camera", "B") } : new[] { ("A", "Camera"), ("B", "Camera") };
        Assert.Equal(expected, traced);
    }

    [Fact]
    public void DynamicBodyFallingThroughAVolumeEntersOnceAndTheDisabledComponentHearsIt()
    {
        var host = Host();
        var ball = Ball("Ball", new Vector3(0, 10, 0));
        ball.Body();
        var ballHits = ball.Probe<Hits>();
        var volume = Box("Volume", new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true);
        var volumeHits = volume.Probe<Hits>();
        // Switching the component off must not silence it: the entry is still expected in its list
        // below.
        volumeHits.Enabled = false;
        Run(host, ball, volume);

        host.Step(120);

        Assert.Single(volumeHits.Triggers);
        Assert.Same(ball.GetComponent<SphereCollider>(), volumeHits.Triggers[0]);
        Assert.Single(ballHits.Triggers);
        // The volume pushes nothing: the ball fell straight through at free-fall speed.
        Assert.True(ball.Transform.Position.Y < -9, $"ball at {ball.Transform.Position}");
        // Passing through a volume is reported as a trigger only, so the list of contacts stays
        // empty.
        Assert.Empty(ballHits.Contacts);
    }

    [Fact]
    public void VolumeWithoutBodyMovedByCodeMeetsBodiesButNotScenery()
    {
        var host = Host();
        var volume = Box("Volume", new Vector3(0, 0, -15), trigger: true);
        // The volume's centre goes from -15 to about 3.75 in the first 75 steps, just short of the
        // box at 5, and to about 15 after all 120, beyond the wall at 10.
        volume.Probe<Mover>().PerStep = new Vector3(0, 0, 0.25f);
        var volumeHits = volume.Probe<Hits>();
        var box = Box("Box", new Vector3(0, 0, 5));
        var rb = box.Body();
        // Without gravity the box stays at rest, so it can fall asleep before the volume arrives,
        // and its position can be compared exactly at the end.
        rb.useGravity = false;
        var boxHits = box.Probe<Hits>();
        var wall = Box("Wall", new Vector3(0, 0, 10));
        // Neither the wall nor the volume has a body, and such a pair reports no entry although
        // the two overlap on the way.
        var wallHits = wall.Probe<Hits>();
        Run(host, volume, box, wall);
        host.Step(75);
        Assert.True(rb.IsSleeping); // the volume still has to reach it
        host.Step(45);

        Assert.Equal(new Collider[] { box.GetComponent<BoxCollider>()! }, volumeHits.Triggers);
        Assert.Single(boxHits.Triggers);
        Assert.Empty(wallHits.Triggers);
        Assert.Equal(new Vector3(0, 0, 5), box.Transform.Position); // a volume pushes nothing
    }

    [Fact]
    public void SwitchedOffColliderEntersNothingUntilSwitchedOnAgain()
    {
        var host = Host();
        var mover = Box("Mover", Vector3.Zero);
        mover.Body(kinematic: true);
        var move = mover.Probe<Mover>();
        // Twenty steps of 0.2 bring the mover to z = 4, the centre of the volume.
        move.PerStep = new Vector3(0, 0, 0.2f);
        var collider = mover.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        var volume = Box("Volume", new Vector3(0, 0, 4), new Vector3(2, 2, 2), trigger: true);
        var volumeHits = volume.Probe<Hits>();
        Run(host, mover, volume);

        host.Step(20); // inside the volume, switched off
        Assert.Empty(volumeHits.Triggers);

        // The mover is stopped so that from here on only the collider's switch can cause an entry.
        move.PerStep = Vector3.Zero;
        collider.Enabled = true; // switched on while inside: that is an entry
        host.Step(2);
        Assert.Single(volumeHits.Triggers);

        // The steps between off and on let the world run with the collider gone; coming back then
        // counts as a second entry, though nothing has moved.
        collider.Enabled = false;
        host.Step(2);
        collider.Enabled = true;
        host.Step(2);
        Assert.Equal(2, volumeHits.Triggers.Count);

        collider.Enabled = false;
        // The copy must take over the switched-off state. Were its collider on, it would appear
        // inside the volume and raise the count to three.
        var copy = mover.Copy("Mover copy"); // switched off as well, inside the volume
        host.Step(2);
        Assert.False(copy.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(2, volumeHits.Triggers.Count);
    }

    [Fact]
    public void ChildColliderEntryReachesTheCollidersObjectAndTheBodysObject()
    {
        var host = Host();
        var pyramid = new SceneObject("Pyramid").At(new Vector3(0, 10, 0));
        pyramid.Body();
        // The position is local to the pyramid, so the target starts at height 10 and falls with
        // the parent's body; the pyramid has no collider of its own.
        var target = Box("Target", Vector3.Zero);
        target.Tag = "ShotPyramide";
        pyramid.WithChild(target);
        var bodyHits = pyramid.Probe<Hits>();
        var targetHits = target.Probe<Hits>();
        var listener = Box("Listener", new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true);
        var listenerHits = listener.Probe<Hits>();
        Run(host, pyramid, listener);

        host.Step(90);

        var targetCollider = target.GetComponent<BoxCollider>()!;
        // The listener is handed the child's collider, not the parent's, so the tag read from it
        // is the child's, while AttachedBody leads up to the body on the pyramid.
        Assert.Equal(new Collider[] { targetCollider }, listenerHits.Triggers);
        Assert.Equal("ShotPyramide", listenerHits.Triggers[0].Object.Tag);
        Assert.Same(pyramid.GetComponent<Rigidbody>(), listenerHits.Triggers[0].AttachedBody);
        Assert.Single(targetHits.Triggers);
        Assert.Single(bodyHits.Triggers);
    }

    [Fact]
    public void LayerMatrixKeepsLayersApartForContactsAndTriggers()
    {
        // Layer 1 collides with nothing but layer 1.
        var layers = Enumerable.Repeat(~0b10, 32).ToArray();
        // Each entry is a bit mask of the layers that one meets. Layer 0 lacks bit 1 and layer 1
        // lacks bit 0, so the matrix is symmetric and both sides agree that 0 and 1 stay apart.
        layers[1] = 0b10;
        var host = Host(layers);
        var ball = Ball("Ball", new Vector3(0, 3, 0));
        ball.Layer = 1;
        ball.Body();
        var volume = Box("Volume", new Vector3(0, 1.5f, 0), new Vector3(2, 0.5f, 2), trigger: true);
        var volumeHits = volume.Probe<Hits>();
        var floor = Floor();
        Run(host, ball, volume, floor);

        host.Step(120);

        Assert.Empty(volumeHits.Triggers);
        Assert.True(ball.Transform.Position.Y < -5, "the ball passes through the floor of another layer");
        Assert.False(host.CurrentScene!.Physics.LayersCollide(0, 1));
        Assert.True(host.CurrentScene.Physics.LayersCollide(1, 1));
    }

    [Fact]
    public void ARoutineStartedInATriggerCallbackFirstResumesAfterTheNextStep()
    {
        var host = Host();
        var camera = Box("Camera", Vector3.Zero, trigger: true);
        camera.Body(kinematic: true);
        camera.Probe<Mover>().PerStep = new Vector3(0, 0, 0.3f);
        var volume = Box("Volume", new Vector3(0, 0, 3));
        var stepper = volume.Probe<StepOnEntry>();
        Run(host, camera, volume);

        // At 0.3 a step the centres meet after ten steps, which leaves enough of the thirty for
        // the three resumes compared below.
        host.Step(30);

        // If nothing had entered, the field would still be -1 and the comparison below would fail
        // with a misleading list.
        Assert.NotEqual(-1, stepper.EnteredAt);
        // Entered inside step k (the count reads k-1 until the step ends): the first resume comes in step k+1, not k.
        Assert.Equal(new long[] { stepper.EnteredAt + 1, stepper.EnteredAt + 2, stepper.EnteredAt + 3 }, stepper.ResumedAfter.Take(3));
    }

    [Theory]
    [InlineData(false)] // a resting body, woken by a nudge now and then
    [InlineData(true)]  // a kinematic body moved by code in bursts, still between them
    public void A_body_that_sleeps_and_wakes_inside_a_volume_never_enters_it_again(bool kinematic)
    {
        var host = Host();
        var floor = Floor();
        var volume = Box("Volume", new Vector3(0, 1, 0), new Vector3(6, 3, 6), trigger: true);
        var volumeHits = volume.Probe<Hits>();
        var body = Box("Body", new Vector3(0, kinematic ? 1 : 0.5f, 0));
        var rb = body.Body(kinematic: kinematic);
        Run(host, floor, volume, body);

        // Long rests let the body sleep and the library drop the pair from its list; each wake-up must not
        // look like a new entry.
        for (int burst = 0; burst < 12; burst++)
        {
            host.Step(150);
            // Twelve nudges of 0.01 add up to 0.12 units, far less than the 3 units from the
            // volume's centre to its side, so the body never leaves and a second entry could only
            // be a false one.
            if (kinematic) body.Transform.Position += new Vector3(0.01f, 0, 0);
            else rb.Velocity = new Vector3(0.05f, 0, 0);
            host.Step(5);
        }

        Assert.Single(volumeHits.Triggers);
    }
}

/// <summary>Starts a routine that waits for physics steps when something enters its volume.</summary>
internal sealed class StepOnEntry : Behaviour
{
    /// <summary>
    /// Holds -1 until the first entry; a step count is never negative, so zero or more means
    /// entered.
    /// </summary>
    public long EnteredAt = -1;
    public readonly List<long> ResumedAfter = new();

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Only the first entry counts: a later one would overwrite the step and start a second
        // routine writing into the same list.
        if (EnteredAt >= 0) return;
        EnteredAt = Host.Clock.StepCount;
        StartRoutine(Steps());
    }

    private System.Collections.IEnumerator Steps()
    {
        // Entered while the count reads 10, the routine should note 11, 12, 13 and so on, one for
        // each wait.
        for (int i = 0; i < 5; i++)
        {
            yield return Shardway.Engine.Timing.Wait.NextPhysicsStep;
            ResumedAfter.Add(Host.Clock.StepCount);
        }
    }
}
