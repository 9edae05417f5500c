using Shardway.Engine.Audio;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Mechanisms;

/// <summary>
/// The hum of a spinning valve: every frame its volume and pitch follow the body's spin about the world
/// vertical axis, up to 1 at 2 radians per second. The source plays its looping clip by itself.
/// </summary>
public sealed class SoundValve : Behaviour
{
    /// <summary>The latest spin of the body about the world vertical axis, radians per second.</summary>
    [State]
    public float relativeTrque;
    private Rigidbody? ComponentOf;
    private AudioSource? ComponentSource;

    protected internal override void OnFirstFrame()
    {
        ComponentOf = GetComponent<Rigidbody>();
        ComponentSource = GetComponent<AudioSource>();
    }

    protected internal override void OnFrame()
    {
        float y = ComponentOf!.AngularVelocity.Y;
        relativeTrque = y;
        if (y < 2f)
        {
            ComponentSource!.volume = 0.5f * y;
            ComponentSource.pitch = 0.5f * y;
        }
        else
        {
            ComponentSource!.volume = 1f;
            ComponentSource.pitch = 1f;
        }
    }
}
