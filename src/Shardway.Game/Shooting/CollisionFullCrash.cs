using Shardway.Engine.Content;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Shooting;

/// <summary>
/// Breaks a pyramid whose body strikes something hard enough: no bonus, and the lost-pyramid notice plays.
/// Sits on the pyramid's whole object, which carries the body.
/// </summary>
[RequiresObject("Main Camera", typeof(ShotCentre))]
public sealed class CollisionFullCrash : Behaviour
{
    /// <summary>Impact threshold on the sum of the velocity's components.</summary>
    public float minForce;
    /// <summary>The pyramid to break.</summary>
    [Required] public CrashFull? TransEvents;
    /// <summary>The shooter on "Main Camera", source of the shard cursor.</summary>
    [State] public ShotCentre? pyramideIndex;
    /// <summary>A break by impact also plays the lost-pyramid notice.</summary>
    public bool CanCrash = true;

    protected internal override void OnFirstFrame()
    {
        pyramideIndex = Scene.Find("Main Camera")!.GetComponent<ShotCentre>();
    }

    protected internal override void OnContact(Contact c)
    {
        var v = c.Velocity;
        if (MathF.Abs(v.X + v.Y + v.Z) <= minForce) return;
        var pyramid = TransEvents!;
        // A pyramid breaks once; later impacts of its body must not report it lost again.
        if (pyramid.IsBroken) return;
        pyramid.Is_pyramide = false;
        pyramid.CrashToShards(pyramideIndex!.pyramide_index, pyramideIndex);
        if (CanCrash) pyramid.BaseComponent!.ListenerOf!.GetComponent<CrashFull>()!.StartRoutine("SoundPlay");
    }
}
