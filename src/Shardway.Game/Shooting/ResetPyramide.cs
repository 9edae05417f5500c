using System.Collections;
using System.Numerics;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;

namespace Shardway.Game.Shooting;

/// <summary>
/// A shard set of the ring that all pyramids share: reassembled and released at a break, frozen five
/// seconds of scaled time later until the set is used again.
/// </summary>
public sealed class ResetPyramide : Behaviour
{
    private static readonly Wait FlightTime = Wait.ForSeconds(5);

    /// <summary>The shards, each with a body, modelled around the set's origin.</summary>
    public Transform[] Shards = Array.Empty<Transform>();

    /// <summary>Puts every shard back in place, releases it, and freezes the set five seconds later.</summary>
    public void ResetPositions()
    {
        foreach (var shard in Shards)
        {
            var body = shard.Object.GetComponent<Rigidbody>()!;
            body.SetKinematic(false);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            shard.LocalPosition = Vector3.Zero;
            shard.LocalEulerAngles = Vector3.Zero;
        }
        // Every break releases a set, and a set may come round again before its last landing: the waits
        // are reused routine bodies, a few a set.
        foreach (var landing in _landings)
        {
            if (landing.Busy) continue;
            RunRoutine(landing.Arm(FlightTime, _land), nameof(Physics_false));
            return;
        }
        StartRoutine(Physics_false(), nameof(Physics_false));
    }

    [NotCopied] private readonly DelayedCall[] _landings = [new(), new(), new(), new()];
    [NotCopied] private readonly Action _land;

    public ResetPyramide() => _land = HoldShards;

    private IEnumerator Physics_false()
    {
        yield return FlightTime;
        HoldShards();
    }

    private void HoldShards()
    {
        foreach (var shard in Shards) shard.Object.GetComponent<Rigidbody>()!.SetKinematic(true);
    }
}
