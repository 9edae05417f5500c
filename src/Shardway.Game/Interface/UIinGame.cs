using System.Collections;
using Shardway.Engine.Content;
using Shardway.Engine.Animation;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;

namespace Shardway.Game.Interface;

/// <summary>A sign along the track: animated from the start, it fades out and removes itself once the camera reaches it.</summary>
public sealed class UIinGame : Behaviour
{
    /// <summary>The sign: a sprite renderer and an animation player; the sprite's name picks the animation.</summary>
    [Required] public SceneObject? AN;

    protected internal override void OnFirstFrame()
    {
        var name = AN!.GetComponent<SpriteRenderer>()!.sprite?.Name;
        if (name == "Arrow") AN.GetComponent<AnimationPlayer>()!.Play("Arrow");
        else if (name == "Notify") AN.GetComponent<AnimationPlayer>()!.Play("Notify");
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var tag = other.Object.Tag;
        if (tag != "Listener" && tag != "Camera") return;
        // The fade is a reused routine body (two: both may arrive), as it runs for every obstacle passed.
        foreach (var fade in _fades)
        {
            if (fade.Busy) continue;
            RunRoutine(fade.Arm(_fadeStep), nameof(ProcessOfEnd));
            return;
        }
        StartRoutine(ProcessOfEnd(), nameof(ProcessOfEnd));
    }

    [NotCopied] private readonly RepeatingCall[] _fades = [new(), new()];
    [NotCopied] private readonly Func<RepeatingCall, Wait?> _fadeStep;

    public UIinGame() => _fadeStep = FadeStep;

    // One step of the fade below, written as a step function.
    private Wait? FadeStep(RepeatingCall call)
    {
        if (call.Calls == 0) AN!.GetComponent<AnimationPlayer>()!.Stop();
        var sprite = AN!.GetComponent<SpriteRenderer>()!;
        if (sprite.color.A > 0f)
        {
            sprite.color -= new Color(0, 0, 0, 0.07f);
            return Wait.NextPhysicsStep;
        }
        Object.Destroy();
        return null;
    }

    private IEnumerator ProcessOfEnd()
    {
        AN!.GetComponent<AnimationPlayer>()!.Stop();
        var sprite = AN.GetComponent<SpriteRenderer>()!;
        while (true)
        {
            if (sprite.color.A > 0f)
            {
                sprite.color -= new Color(0, 0, 0, 0.07f);
                yield return Wait.NextPhysicsStep;
            }
            else
            {
                Object.Destroy();
                yield break;
            }
        }
    }
}
