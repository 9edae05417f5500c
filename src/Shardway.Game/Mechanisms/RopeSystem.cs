using System.Numerics;
using Shardway.Engine.Content;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Mechanisms;

/// <summary>
/// A physical rope between <see cref="BeginJoint"/> and <see cref="InsidePivot"/>: when the scene starts it
/// copies the template link <see cref="BeginJoint"/> into a chain of hinged links laid evenly between the
/// two ends, and every frame it draws one polyline through the start, the links and the far end.
/// </summary>
public sealed class RopeSystem : Behaviour
{
    /// <summary>The visible rope; its points are world positions.</summary>
    [Required] public LineRenderer? LineOfRope;
    /// <summary>Number of links to make; counted down to 0 by the set-up.</summary>
    public int CountOfJoints;
    /// <summary>The start of the rope and the template of every link (a rigid body and a hinge joint).</summary>
    [Required] public SceneObject? BeginJoint;
    /// <summary>The far end of the rope (a hinge joint).</summary>
    [Required] public Transform? InsidePivot;

    private List<Rigidbody> JointsToRope = new();
    private int SaveCountOfJoints;
    private int UpdateCountOfJoints;
    // Made at the load: the links' names, from the template's name then.
    private string[] _names = [];
    private string _namedFrom = "";

    // The links are copies made at the load, and what they fill has its room, so starting the rope makes nothing.
    protected internal override void OnLoad()
    {
        if (BeginJoint == null || CountOfJoints <= 0 || BeginJoint.Scene == null) return;
        BeginJoint.PrepareCopies(CountOfJoints);
        _namedFrom = BeginJoint.Name;
        _names = new string[CountOfJoints];
        for (int i = 0; i < _names.Length; i++) _names[i] = $"{_namedFrom} {i + 1}";
        JointsToRope.Capacity = Math.Max(JointsToRope.Capacity, CountOfJoints);
        LineOfRope?.ReservePositions(CountOfJoints + 2);
    }

    private string LinkName(int n) =>
        n <= _names.Length && string.Equals(_namedFrom, BeginJoint!.Name, StringComparison.Ordinal) ? _names[n - 1] : $"{BeginJoint!.Name} {n}";

    protected internal override void OnSceneStart()
    {
        LineOfRope!.PositionCount = CountOfJoints + 2;
        var step = (BeginJoint!.Transform.Position - InsidePivot!.Position) / (float)CountOfJoints;
        var previous = BeginJoint.GetComponent<Rigidbody>()!;
        SaveCountOfJoints = CountOfJoints;
        int made = 0;
        while (CountOfJoints > 0)
        {
            var link = BeginJoint.Copy(LinkName(++made));
            link.Transform.Position = previous.Transform.Position - step;
            var body = link.GetComponent<Rigidbody>()!;
            body.SetKinematic(false);
            link.GetComponent<HingeJoint>()!.SetConnectedBody(previous);
            link.Transform.SetParent(previous.Object.Parent?.Transform, keepWorldPose: true);
            previous = body;
            JointsToRope.Add(body);
            CountOfJoints -= 1;
        }
        // With no link made there is no last link: this fails and is logged, before the far end is connected.
        var last = JointsToRope[^1];
        last.GetComponent<HingeJoint>()!.SetUseSpring(false);
        InsidePivot.GetComponent<HingeJoint>()!.SetConnectedBody(last);
    }

    protected internal override void OnFrame()
    {
        var line = LineOfRope!;
        UpdateCountOfJoints = SaveCountOfJoints;
        line.SetPosition(0, BeginJoint!.Transform.Position);
        while (UpdateCountOfJoints > 0)
        {
            line.SetPosition(UpdateCountOfJoints, JointsToRope[UpdateCountOfJoints - 1].Transform.Position);
            UpdateCountOfJoints -= 1;
        }
        line.SetPosition(SaveCountOfJoints + 1, InsidePivot!.Position);
    }
}
