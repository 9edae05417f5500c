/*
 * Checks how scene objects are copied, reparented, rotated and looked up by name. The copy tests
 * build a subtree whose components point inside and outside it, copy it, and examine which
 * references moved to the copies. The pose tests record world values, change a parent or set
 * angles, and compare the results within a tolerance, while the Euler tests convert angles to
 * quaternions and back. Rotations are compared as rotations wherever different angle triples can
 * describe the same one. The helpers at the end supply these comparisons, with angles taken around
 * the circle and with q and -q treated as equal.
 */
using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Interface;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using static Shardway.Engine.Tests.Core.CoreFixture;

namespace Shardway.Engine.Tests.Core;

public class SceneGraphTests
{
    /// <summary>
    /// Holds one field for each kind of value the copy has to deal with: references to objects,
    /// components and transforms, arrays and lists of them, plain values, and a private field
    /// reachable only through a property.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public SceneObject? inner;
        public Holder? innerHolder;
        public Transform? outer;
        public SceneObject? self;
        public SceneObject[] mixed = Array.Empty<SceneObject>();
        public List<Component> list = new();
        public float[] numbers = Array.Empty<float>();
        public Curve? curve;
        public float value;
        [State] public int counter;
        private int _secret;
        public int Secret { get => _secret; set => _secret = value; }
    }

    [Fact]
    public void Copy_points_references_inside_the_subtree_at_the_copies_and_keeps_the_others()
    {
        var host = NewHost();
        var outside = new SceneObject("Outside");
        var root = Obj("Root", new SceneObject("Inner"));
        var inner = root.FindChild("Inner")!;
        var h = root.AddComponent<Holder>();
        var innerHolder = inner.AddComponent<Holder>();
        h.inner = inner;
        h.innerHolder = innerHolder;
        h.outer = outside.Transform;
        h.self = root;
        // Mixes objects from inside and outside the subtree, so the copy has to decide element by
        // element.
        h.mixed = new[] { inner, outside, root };
        h.list = new List<Component> { innerHolder, outside.Transform };
        h.numbers = new[] { 1f, 2f };
        h.curve = Curve.Linear(0, 0, 1, 1);
        h.value = 4.5f;
        h.counter = 7;
        h.Secret = 9;
        // Points upwards, so it can only be redirected if the copied root is known when the
        // child's fields are handled.
        innerHolder.outer = root.Transform; // a child pointing up at the copied root
        var level = Obj("Level");
        Run(host, outside, level);
        level.Transform.Position = new Vector3(100, 0, 0);
        host.CurrentScene!.AddObject(root, level);
        // Set after root is placed under level, so that these are plain local values whatever
        // adding the object did to its pose. Level's offset of 100 would show up if the copy took
        // world values instead.
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        host.Step();

        var copy = root.Copy("Copy");
        var ch = copy.GetComponent<Holder>()!;
        var copyInner = copy.FindChild("Inner")!;

        Assert.Same(level, copy.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 45, 0), copy.Transform.LocalEulerAngles);
        Assert.Same(copyInner, ch.inner);
        Assert.Same(copyInner.GetComponent<Holder>(), ch.innerHolder);
        Assert.Same(outside.Transform, ch.outer);
        Assert.Same(copy, ch.self);
        Assert.Equal(new[] { copyInner, outside, copy }, ch.mixed);
        // Equal contents are not enough: a shared array would let a change to one object alter the
        // other.
        Assert.NotSame(h.mixed, ch.mixed);
        Assert.Equal(new Component[] { copyInner.GetComponent<Holder>()!, outside.Transform }, ch.list);
        Assert.NotSame(h.list, ch.list);
        Assert.Equal(h.numbers, ch.numbers);
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.Equal(4.5f, ch.value);
        Assert.Equal(7, ch.counter);
        // The private field behind the property is copied too.
        Assert.Equal(9, ch.Secret);
        Assert.Same(copy.Transform, copyInner.GetComponent<Holder>()!.outer);
        // The original is untouched.
        Assert.Same(inner, h.inner);
        Assert.Same(root.Transform, innerHolder.outer);

        // The copy is live: it gets its own scene-start and first-frame calls and is found by name.
        Assert.False(ch.Started);
        host.Step();
        Assert.True(ch.Started);
        Assert.Same(copy, host.CurrentScene.Find("Level/Copy"));
    }

    [Fact]
    public void Copy_of_an_inactive_object_stays_inactive_and_a_running_routine_is_not_copied()
    {
        var host = NewHost();
        var journal = new List<string>();
        var p = Probe.On(new SceneObject("A"), journal);
        // The name check ties the routine to the source object, even if the copied probe carries
        // the same callback.
        p.FirstFrame = x => { if (x.Object.Name == "A") x.StartRoutine(x.Ticker("tick", Wait.NextFrame)); };
        var sleeper = Obj("Sleeper", new SceneObject("Child"));
        sleeper.SetActive(false);
        Run(host, p.Object, sleeper);
        host.Step();
        var copy = p.Object.Copy("B");
        var sleepCopy = sleeper.Copy();
        Assert.False(sleepCopy.ActiveSelf);
        // The child was not switched off itself; it is inactive because the copied parent is.
        Assert.False(sleepCopy.FindChild("Child")!.ActiveInHierarchy);
        // The copy starts with no routines, while the source keeps its running one.
        Assert.Equal(0, copy.GetComponent<Probe>()!.RunningRoutineCount);
        Assert.Equal(1, p.RunningRoutineCount);
    }

    [Fact]
    public void Copy_keeps_enabled_flags_including_disabled_colliders_and_behaviours()
    {
        var host = NewHost();
        var o = new SceneObject("Crate");
        var box = o.AddComponent<Shardway.Engine.Physics.BoxCollider>();
        var p = Probe.On(o, new List<string>());
        Run(host, o);
        box.Enabled = false;
        p.Enabled = false;
        var copy = o.Copy();
        Assert.False(copy.GetComponent<Shardway.Engine.Physics.BoxCollider>()!.Enabled);
        Assert.False(copy.GetComponent<Probe>()!.Enabled);
        // Disabled components do not make the object itself inactive.
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Copy_points_button_bindings_inside_the_subtree_at_the_copies()
    {
        var host = NewHost();
        var menu = new SceneObject("Menu");
        var entry = Obj("Entry", new SceneObject("Label"));
        var button = entry.AddComponent<Button>();
        // The references sit one level deeper here, inside binding objects in an array. One target
        // is within the copied subtree and the other outside it.
        button.onClick = new[]
        {
            new ActionBinding { target = entry.FindChild("Label"), component = "Text", action = "Hide" },
            new ActionBinding { target = menu, component = "Menu", action = "Open", arg = "1" },
        };
        Run(host, menu, entry);
        var copy = entry.Copy("Entry 2");
        var bindings = copy.GetComponent<Button>()!.onClick;
        Assert.Same(copy.FindChild("Label"), bindings[0].target);
        Assert.Same(menu, bindings[1].target);
        Assert.Equal("1", bindings[1].arg);
        // Fails if the two buttons share binding objects, because redirecting the copy's target
        // would then change the source as well.
        Assert.Same(entry.FindChild("Label"), button.onClick[0].target);
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Parents => new()
    {
        // parent position, parent angles, parent scale, child angles
        { new Vector3(10, 0, 5), new Vector3(0, 90, 0), new Vector3(2, 2, 2), new Vector3(10, 20, 0) },
        { new Vector3(-3, 4, 1), new Vector3(30, -60, 15), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(10, 20, 0) },
        // A turned child under an unevenly scaled parent would need a shear; an unturned one does not.
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 3, 2), new Vector3(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void Reparenting_keeps_the_world_pose(Vector3 parentPos, Vector3 parentAngles, Vector3 parentScale, Vector3 childAngles)
    {
        var host = NewHost();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        var grandChild = new SceneObject("GrandChild");
        Run(host, parent, child);
        // The grandchild shows whether a whole branch stays in place when only its top is moved.
        host.CurrentScene!.AddObject(grandChild, child);
        parent.Transform.LocalPosition = parentPos;
        parent.Transform.LocalEulerAngles = parentAngles;
        parent.Transform.LocalScale = parentScale;
        child.Transform.LocalPosition = new Vector3(2, 1, -4);
        child.Transform.LocalEulerAngles = childAngles;
        grandChild.Transform.LocalPosition = new Vector3(0, 0, 1);
        // World values are recorded before the parent changes, since the local values are expected
        // to change.
        var pos = child.Transform.Position;
        var rot = child.Transform.Rotation;
        var gpos = grandChild.Transform.Position;

        child.Transform.SetParent(parent.Transform);
        Assert.Same(parent, child.Parent);
        Assert.DoesNotContain(child, host.CurrentScene.Roots);
        AssertClose(pos, child.Transform.Position);
        AssertSameRotation(rot, child.Transform.Rotation);
        AssertClose(gpos, grandChild.Transform.Position);
        // The child's local scale has to cancel the parent's: under a scale of 2 it becomes 0.5,
        // and under (1, 3, 2) it becomes (1, 1/3, 1/2).
        AssertClose(Vector3.One, child.Transform.LossyScale);

        child.Transform.SetParent(null);
        Assert.Contains(child, host.CurrentScene.Roots);
        AssertClose(pos, child.Transform.Position);
        for (int i = 0; i < 3; i++)
            Assert.True(AngleGap(childAngles[i], child.Transform.LocalEulerAngles[i]) < 1e-3f, $"angles {child.Transform.LocalEulerAngles}");
        AssertClose(Vector3.One, child.Transform.LocalScale);
    }

    [Fact]
    public void Reparenting_without_keeping_the_pose_keeps_the_local_values()
    {
        var host = NewHost();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        Run(host, parent, child);
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Assert.Equal(new Vector3(0, 0, 1), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 10, 0), child.Transform.LocalEulerAngles);
        // The parent's quarter turn swings the child's offset of 1 along Z onto X, giving 5 + 1 =
        // 6. The Y angles add up to 90 + 10 = 100.
        AssertClose(new Vector3(6, 0, 0), child.Transform.Position);
        AssertClose(new Vector3(0, 100, 0), child.Transform.EulerAngles, 1e-3f);
        // The child already hangs under this parent, so accepting the call would close a loop in
        // the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Translate_moves_along_the_objects_own_axes_under_a_rotated_parent()
    {
        var host = NewHost();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        Run(host, parent);
        host.CurrentScene!.AddObject(child, parent);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        child.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        child.Transform.Translate(new Vector3(0, 0, 1)); // forward is world -Z after two quarter turns
        // The distance is 1 and not 3, so the move is measured in world units and the parent's
        // scale does not stretch it.
        AssertClose(new Vector3(0, 0, -1), child.Transform.Position);
        AssertClose(new Vector3(0, 0, -1), child.Transform.Forward);
    }

    [Fact]
    public void Local_angles_read_back_exactly_as_set_and_world_angles_under_an_unrotated_parent_too()
    {
        var host = NewHost();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        Run(host, parent);
        host.CurrentScene!.AddObject(child, parent);
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Negative and beyond a full turn on purpose. Exact equality below fails if the values are
        // wrapped or rebuilt from a quaternion.
        var odd = new Vector3(-30, 400, 725.5f);
        child.Transform.LocalEulerAngles = odd;
        Assert.Equal(odd, child.Transform.LocalEulerAngles);
        Assert.Equal(odd, child.Transform.EulerAngles);
        // Under a parent without rotation, world and local angles coincide, so the exact values
        // can survive the world setter as well.
        child.Transform.EulerAngles = new Vector3(-5, 181, 0);
        Assert.Equal(new Vector3(-5, 181, 0), child.Transform.EulerAngles);
        parent.Transform.EulerAngles = new Vector3(12, -7, 0);
        Assert.Equal(new Vector3(12, -7, 0), parent.Transform.EulerAngles);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(30, 45)]
    [InlineData(-20, 170)]
    [InlineData(75, -100)]
    [InlineData(-89, 359)]
    [InlineData(5, 720.25)]
    public void Setting_world_angles_x_y_0_under_a_rotated_parent_keeps_x_and_y(float x, float y)
    {
        var host = NewHost();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        Run(host, parent);
        host.CurrentScene!.AddObject(child, parent);
        // All three axes are turned, so the child's local angles differ from the world angles
        // asked for and have to be worked out from the rotation.
        parent.Transform.LocalEulerAngles = new Vector3(20, 130, -35);
        child.Transform.EulerAngles = new Vector3(x, y, 0);
        // Read back through that rotation, so a full turn may be lost: 720.25 may return as 0.25.
        // AngleGap accepts this.
        var e = child.Transform.EulerAngles;
        Assert.True(AngleGap(e.X, x) < 0.01f, $"x = {e.X}");
        Assert.True(AngleGap(e.Y, y) < 0.01f, $"y = {e.Y}");
        Assert.True(AngleGap(e.Z, 0) < 0.01f, $"z = {e.Z}");
    }

    /// <summary>
    /// Includes ordinary triples, values very close to 90 degrees of X, where the conversion is
    /// most sensitive, and one X beyond 90.
    /// </summary>
    public static TheoryData<float, float, float> EulerTable => new()
    {
        { 0, 0, 0 }, { 10, 20, 30 }, { -45, 170, -100 }, { 60, 300, 200 }, { 0, 90, 0 }, { 0, 0, 90 },
        { 89.5f, 10, 20 }, { 89.9f, 20, 0 }, { 89.95f, 40, 30 }, { -89.9f, -30, 10 }, { 1e-3f, 0, 0 },
        { 179, 0, 0 }, { 45, 180, 180 }, { -0.01f, 359.99f, 0.02f },
    };

    [Theory]
    [MemberData(nameof(EulerTable))]
    public void ToEuler_inverts_FromEuler(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        var e = MathUtil.ToEuler(q);
        AssertSameRotation(q, MathUtil.FromEuler(e));
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 360f - 1e-6f);
        // Beyond 90 a second triple describes the same rotation, for example (179, 0, 0) and (1,
        // 180, 180), so only the rotation check above applies there.
        if (MathF.Abs(x) < 90)
        {
            // With |x| under 90 the angles are the only ones for that rotation.
            Assert.True(AngleGap(e.X, x) < 0.02f, $"x {e.X} for {x}");
            Assert.True(AngleGap(e.Y, y) < 0.02f, $"y {e.Y} for {y}");
            Assert.True(AngleGap(e.Z, z) < 0.02f, $"z {e.Z} for {z}");
        }
    }

    [Fact]
    public void ToEuler_stays_accurate_on_the_way_into_gimbal_lock()
    {
        for (int i = 0; i <= 2000; i++)
        {
            // Runs from 88 to 90 degrees in steps of 0.001. Y and Z change with i so that the
            // sweep does not depend on one lucky pair.
            float x = 88 + i * 0.001f;
            foreach (var sign in new[] { 1f, -1f })
            {
                var q = MathUtil.FromEuler(new Vector3(sign * x, 37 + i % 90, (i * 7) % 360));
                // Only the rotation is compared. Close to 90 degrees a tiny rounding error can
                // shift much of the turn between Y and Z without moving the result.
                AssertSameRotation(q, MathUtil.FromEuler(MathUtil.ToEuler(q)));
            }
        }
    }

    /// <summary>
    /// At 90 degrees of X the Y and Z turns share one axis, so only their sum or difference is
    /// determined. The conversion must put all of it into Y and return Z as exactly zero.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 30, 20)]
    public void ToEuler_at_gimbal_lock_gives_the_same_rotation_with_no_roll(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        var e = MathUtil.ToEuler(q);
        AssertSameRotation(q, MathUtil.FromEuler(e));
        Assert.Equal(0f, e.Z);
    }

    [Fact]
    public void Euler_angles_turn_z_then_x_then_y_and_a_positive_y_turn_swings_forward_to_the_right()
    {
        var q = MathUtil.FromEuler(new Vector3(0, 90, 0));
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        var e = new Vector3(25, 40, 70);
        // In a quaternion product the rightmost factor acts first, so this reads Z, then X, then
        // Y.
        var composed = MathUtil.FromEuler(new Vector3(0, e.Y, 0)) * MathUtil.FromEuler(new Vector3(e.X, 0, 0)) * MathUtil.FromEuler(new Vector3(0, 0, e.Z));
        AssertSameRotation(composed, MathUtil.FromEuler(e));
        // Applied to a vector: Z first, then X, then Y.
        var v = new Vector3(0.3f, -0.2f, 0.9f);
        // The innermost call is applied first. Checking a vector as well guards against the
        // product above and FromEuler sharing the same wrong order.
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, MathUtil.FromEuler(new Vector3(0, 0, e.Z))), MathUtil.FromEuler(new Vector3(e.X, 0, 0))), MathUtil.FromEuler(new Vector3(0, e.Y, 0)));
        AssertClose(stepwise, Vector3.Transform(v, MathUtil.FromEuler(e)));
    }

    [Fact]
    public void Find_prefers_the_first_active_object_and_paths_go_from_a_root()
    {
        var host = NewHost();
        // Three objects are called Twin: one directly under Group, one under Other and one at the
        // root. Only the one under Other is left active.
        var a = Obj("Group", Obj("Twin"), Obj("Other", Obj("Twin")));
        a.FindChild("Twin")!.SetActive(false);
        var b = Obj("Twin");
        b.SetActive(false);
        var scene = Run(host, a, b);
        Assert.Same(a.FindChild("Other")!.FindChild("Twin"), scene.Find("Twin"));
        // A path names one exact place, so it finds the object even though it is inactive.
        Assert.Same(a.FindChild("Twin"), scene.Find("Group/Twin"));
        Assert.Null(scene.Find("Group/Missing"));
        // The last Twin is still switched on itself but is now inactive through its parent, and
        // that is what the search goes by.
        a.FindChild("Other")!.SetActive(false);
        Assert.Same(a.FindChild("Twin"), scene.Find("Twin")); // none active: the first in scene order
        Assert.Equal("Group/Other/Twin", a.FindChild("Other")!.FindChild("Twin")!.Path);
    }

    /// <summary>
    /// Shortest distance between two angles in degrees, from 0 to 180. For 359.99 and 0.01 the
    /// plain difference is 359.98, and 360 minus that gives 0.02.
    /// </summary>
    internal static float AngleGap(float a, float b)
    {
        float d = MathF.Abs(MathUtil.Wrap360(a) - MathUtil.Wrap360(b));
        return MathF.Min(d, 360 - d);
    }

    /// <summary>
    /// The tolerance grows with the length of the expected vector, as float error does: at length
    /// 10 the default allows 0.001. Below length 1 it stays fixed, so an expected zero vector still
    /// has some room.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1, expected.Length()), $"expected {expected}, got {actual}");
    }

    /// <summary>Asserts two rotations differ by at most <paramref name="degrees"/>.</summary>
    internal static void AssertSameRotation(Quaternion expected, Quaternion actual, double degrees = 0.005)
    {
        var a = Quaternion.Normalize(expected);
        var b = Quaternion.Normalize(actual);
        // The gap between unit quaternions (either sign) is well conditioned even for tiny angles.
        double gap = Math.Min((a - b).Length(), (a + b).Length());
        // Rotations t degrees apart have unit quaternions t/2 apart on the sphere, with a straight
        // distance of 2 sin(t/4); this solves that for t. A distance of 0.765 gives 4 *
        // asin(0.383), about 90 degrees. The Min keeps the argument within the range Asin accepts.
        double angle = 4 * Math.Asin(Math.Min(1, gap / 2)) * 180 / Math.PI;
        Assert.True(angle <= degrees, $"expected {expected}, got {actual} ({angle:G4} degrees apart)");
    }
}
