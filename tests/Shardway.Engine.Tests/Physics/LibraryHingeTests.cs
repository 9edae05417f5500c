/*
 * Plays one small scene twice for each case, once with the library's hinge constructed on the spot
 * and once with a Hinge constructed before the first step and only bound at that moment, then
 * compares the text of both runs. Play builds a Rig, chooses the two bodies, steps until they are
 * awake or asleep as the case needs, attaches the joint through Build and collects State as it
 * goes on. Both runs must make the same calls in the same order, or the strings differ for reasons
 * unrelated to the hinge. The second test checks refused input and what Bound reports afterwards.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Shardway.Engine.Physics.Internal;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Shardway.Engine.Tests.Physics;

/// <summary>
/// A hinge bound on constraint objects made ahead runs bit for bit as the library's own hinge joint made at the
/// same moment: same numbers in the same order, same data from the poses then, same islands woken.
/// </summary>
public class LibraryHingeTests
{
    public enum Case
    {
        OnTheWorld,
        BetweenTwoBodies,
        OntoASleepingBody,
        ASleepingBodyOnTheWorld,
        RemovedAndBuiltAgain,
    }

    /// <summary>
    /// Bodies are created in a fixed order with fixed poses, so two rigs start out equal and a
    /// later difference comes from the joint.
    /// </summary>
    private sealed class Rig
    {
        public readonly World World = new();
        public readonly RigidBody A, B, Other;

        public Rig()
        {
            World.SolverIterations = (8, 4);
            var floor = World.CreateRigidBody();
            // One unit high and centred at -0.5, so the floor's top lies at y = 0.
            floor.AddShape(new BoxShape(20, 1, 20));
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            A = Box(new JVector(0, 3, 0));
            B = Box(new JVector(1.2f, 3.4f, 0.1f));
            Other = Box(new JVector(0.3f, 0.6f, 0)); // comes to rest on the floor
        }

        private RigidBody Box(JVector at)
        {
            var b = World.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f, 1f, 0.5f));
            b.Position = at;
            // The spin makes orientations change from the first step, so the joint is built on
            // turned bodies and not on tidy axis-aligned ones.
            b.AngularVelocity = new JVector(0.3f, -0.2f, 0.5f);
            return b;
        }

        public void Step(int n)
        {
            // Single-threaded stepping keeps thread scheduling from changing the order of the
            // arithmetic, which a bitwise comparison could not stand.
            for (int i = 0; i < n; i++) World.Step(1f / 60f, multiThread: false);
        }

        /// <summary>
        /// Floats are written as their raw bits, so a difference in the last bit shows where
        /// rounded decimals would hide it. IsActive is included to catch a joint that wakes other
        /// bodies than the library's does.
        /// </summary>
        public string State()
        {
            var s = new System.Text.StringBuilder();
            foreach (var b in new[] { A, B, Other })
            {
                JVector p = b.Position;
                JQuaternion q = b.Orientation;
                s.Append($"{BitConverter.SingleToInt32Bits(p.X)} {BitConverter.SingleToInt32Bits(p.Y)} {BitConverter.SingleToInt32Bits(p.Z)} ");
                s.Append($"{BitConverter.SingleToInt32Bits(q.X)} {BitConverter.SingleToInt32Bits(q.W)} {b.IsActive};");
            }
            return s.ToString();
        }
    }

    private static string Play(Case c, bool madeAhead)
    {
        var r = new Rig();
        // Created before the world has stepped, so nothing from the poses at binding time can
        // already be in it; Bind has to take them then.
        var spare = madeAhead ? new Hinge() : null;
        JHinge? library = null;
        var limit = AngularLimit.FromDegree(-40, 60);
        void Build(RigidBody a, RigidBody b, JVector at)
        {
            // Deliberately not of unit length (about 2.01), so both ways of building have to treat
            // such an axis alike.
            var axis = new JVector(0.2f, 0, 2f);
            if (spare != null) spare.Bind(r.World, a, b, at, axis, limit);
            else library = new JHinge(r.World, a, b, at, axis, limit, JointDrive.None);
        }
        void Remove()
        {
            if (spare != null) spare.Remove();
            else library!.Remove();
        }
        // The last arm serves both BetweenTwoBodies and RemovedAndBuiltAgain; those two part only
        // after the first six samples.
        var (first, second) = c switch
        {
            Case.OnTheWorld => (r.A, r.World.NullBody),
            Case.OntoASleepingBody => (r.A, r.Other),
            Case.ASleepingBodyOnTheWorld => (r.Other, r.World.NullBody),
            _ => (r.A, r.B),
        };
        bool asleep = c is Case.OntoASleepingBody or Case.ASleepingBodyOnTheWorld;
        r.Other.DeactivationTime = TimeSpan.FromSeconds(0.1);
        // 150 steps are 2.5 s, time for Other to land, settle and pass its 0.1 s of rest; after 10
        // steps it must still be awake. The assertion that follows keeps a case from running in
        // the wrong state unnoticed.
        r.Step(asleep ? 150 : 10);
        Assert.Equal(!asleep, r.Other.IsActive);
        Build(first, second, first.Position + new JVector(0, 0.6f, 0));
        var states = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            r.Step(20);
            states.Add(r.State());
        }
        if (c == Case.RemovedAndBuiltAgain)
        {
            Remove();
            r.Step(15);
            // The bodies are swapped and the anchor moves to B's centre, so anything left over
            // from the first binding would change the result.
            Build(r.B, r.A, r.B.Position);
            r.Step(60);
            states.Add(r.State());
        }
        return string.Join('\n', states);
    }

    [Theory]
    [InlineData(Case.OnTheWorld)]
    [InlineData(Case.BetweenTwoBodies)]
    [InlineData(Case.OntoASleepingBody)]
    [InlineData(Case.ASleepingBodyOnTheWorld)]
    [InlineData(Case.RemovedAndBuiltAgain)]
    public void AHingeBoundOnObjectsMadeAheadRunsAsTheLibrarysJoint(Case c)
    {
        Assert.True(Hinge.Available(new World()));
        Assert.Equal(Play(c, madeAhead: false), Play(c, madeAhead: true));
    }

    // What the library refuses is refused the same way, and the objects can still be bound afterwards.
    [Fact]
    public void RefusedInputFailsAsTheLibrarysJointAndLeavesTheObjectsFree()
    {
        var r = new Rig();
        var h = new Hinge();
        var libraryError = Assert.Throws<ArgumentException>(() =>
            new JHinge(r.World, r.A, r.B, JVector.Zero, JVector.Zero, AngularLimit.Full, JointDrive.None));
        var error = Assert.Throws<ArgumentException>(() => h.Bind(r.World, r.A, r.B, JVector.Zero, JVector.Zero, AngularLimit.Full));
        Assert.Equal(libraryError.Message, error.Message);
        // The axis is valid here, so the refusal can only come from naming the same body twice.
        Assert.Throws<SameBodyException>(() => h.Bind(r.World, r.A, r.A, JVector.Zero, JVector.UnitX, AngularLimit.Full));
        Assert.False(h.Bound);
        // The same object is bound after two refusals, which shows that neither left it half
        // bound.
        h.Bind(r.World, r.A, r.B, JVector.Zero, JVector.UnitX, AngularLimit.Full);
        Assert.True(h.Bound && h.HingeAngle.IsValid && h.BallSocket.IsValid);
        h.Remove();
        Assert.False(h.HingeAngle.IsValid || h.BallSocket.IsValid);
    }
}
