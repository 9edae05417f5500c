/*
 * Checks how RopeSystem turns one template joint into a hinged chain of links and draws a line
 * through it. Build() lays out the holder, the kinematic template and the far pivot, then starts
 * the scene; the chain is made during that start, so the inputs have to be set before it. The
 * tests read the links by field name and compare them with the template, the pivot and the points
 * of the line.
 */
using System.Numerics;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Game.Mechanisms;

namespace Shardway.Game.Tests.Mechanisms;

public sealed class RopeSystemTests
{
    private sealed record Rope(MechanismScene S, RopeSystem System, SceneObject Begin, SceneObject Pivot, LineRenderer Line, SceneObject Holder);

    /// <summary>
    /// The template hangs at height 10 and the pivot at 2, so links are 8 / count apart: four stand
    /// at 8, 6, 4 and 2, a single one at 2. The last link thus shares the pivot's place.
    /// </summary>
    private static Rope Build(int count)
    {
        var s = new MechanismScene();
        var holder = s.Add("Rope Holder", position: new Vector3(3, 0, 40));
        var begin = s.Add("Joint", holder, new Vector3(0, 10, 0));
        var body = begin.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = 0.2f;
        var hinge = begin.AddComponent<HingeJoint>();
        hinge.useSpring = true;
        hinge.axis = Vector3.UnitZ;
        begin.AddComponent<SphereCollider>().radius = 0.1f;
        var pivot = s.Add("Pivot", holder, new Vector3(0, 2, 0));
        pivot.AddComponent<Rigidbody>();
        pivot.AddComponent<HingeJoint>();
        var line = holder.AddComponent<LineRenderer>();
        var rope = holder.AddComponent<RopeSystem>();
        rope.LineOfRope = line;
        rope.CountOfJoints = count;
        rope.BeginJoint = begin;
        rope.InsidePivot = pivot.Transform;
        // No physics steps: the links stay where the set-up put them.
        s.Host.Clock.TimeScale = 0f;
        s.Start();
        return new Rope(s, rope, begin, pivot, line, holder);
    }

    [Theory]
    [InlineData(4, new float[] { 8, 6, 4, 2 })]
    [InlineData(1, new float[] { 2 })]
    public void Links_are_copies_of_the_start_laid_evenly_and_hinged_in_a_chain(int count, float[] heights)
    {
        var r = Build(count);
        using var _ = r.S;
        var links = MechanismScene.Get<List<Rigidbody>>(r.System, "JointsToRope");
        Assert.Equal(count, links.Count);
        // CountOfJoints is used up while the links are made; SaveCountOfJoints keeps the requested
        // number.
        Assert.Equal(0, r.System.CountOfJoints);
        Assert.Equal(count, MechanismScene.Get<int>(r.System, "SaveCountOfJoints"));

        var start = r.Begin.GetComponent<Rigidbody>()!;
        // Walks the chain from the template: a link must be hinged to the one before it, and the
        // first link to the template itself.
        var previous = start;
        for (int k = 0; k < count; k++)
        {
            var link = links[k];
            Assert.Same(r.Holder, link.Object.Parent);
            Assert.Equal(new Vector3(3, heights[k], 40), link.Transform.Position);
            Assert.False(link.isKinematic);
            Assert.Equal(0.2f, link.mass); // everything else comes from the template
            Assert.NotNull(link.Object.GetComponent<SphereCollider>());
            var hinge = link.Object.GetComponent<HingeJoint>()!;
            Assert.Same(previous, hinge.connectedBody);
            Assert.Equal(Vector3.UnitZ, hinge.axis);
            Assert.Equal(k < count - 1, hinge.useSpring); // only the last link loses its spring
            previous = link;
        }
        Assert.Same(links[^1], r.Pivot.GetComponent<HingeJoint>()!.connectedBody);

        // The template itself is untouched.
        Assert.True(start.isKinematic);
        Assert.True(r.Begin.GetComponent<HingeJoint>()!.useSpring);
        Assert.Null(r.Begin.GetComponent<HingeJoint>()!.connectedBody);

        // Start, the links, the far end.
        var expected = new[] { 10f }.Concat(heights).Append(2f).Select(h => new Vector3(3, h, 40)).ToArray();
        // The line has count + 2 points. For one link the heights are 10, 2, 2, since the last
        // link and the far end coincide.
        Assert.Equal(expected, r.Line.points);
        Assert.Empty(r.S.Errors);
    }

    [Fact]
    public void The_line_follows_the_links_every_frame()
    {
        var r = Build(4);
        using var _ = r.S;
        var links = MechanismScene.Get<List<Rigidbody>>(r.System, "JointsToRope");
        links[1].Transform.Position = new Vector3(-1, 5, 41);
        r.Pivot.Transform.Position = new Vector3(0, 0, 0);
        // The time scale of 0 holds physics but not the frame update, so the line is refreshed
        // while the moved link stays where it was put.
        r.S.Step();
        Assert.Equal(6, r.Line.PositionCount);
        // Point 0 is the template, so links[1] is point 2, and after four links the pivot is point
        // 5.
        Assert.Equal(new Vector3(-1, 5, 41), r.Line.points[2]);
        Assert.Equal(Vector3.Zero, r.Line.points[5]);
    }

    [Fact]
    public void A_count_below_one_makes_no_link_and_ends_with_an_error_before_the_far_end_is_connected()
    {
        var r = Build(0);
        using var _ = r.S;
        Assert.Single(r.S.Errors);
        Assert.Contains("RopeSystem.OnSceneStart", r.S.Errors[0]);
        Assert.Empty(MechanismScene.Get<List<Rigidbody>>(r.System, "JointsToRope"));
        // With no last link to hook onto, the pivot's hinge stays unconnected.
        Assert.Null(r.Pivot.GetComponent<HingeJoint>()!.connectedBody);
        Assert.Single(r.Holder.Transform.Children, c => c.Object.Name == "Joint");
        Assert.Equal(2, r.Line.PositionCount);
    }
}
