using System.Collections;
using System.Numerics;
using Shardway.Engine.Content;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using Shardway.Game.Level;

namespace Shardway.Game.Mechanisms;

/// <summary>
/// One-shot actions on <see cref="MainObject"/> when the Listener or the camera enters this trigger
/// volume: flip its body's kinematic flag, shift the run back, launch it, play a clip or its sound, roll
/// the runner camera. Each action clears its own flag, so a trigger acts once per level. It can also
/// move its object to a new place a fixed time after the level starts.
/// </summary>
[RequiresObject("Parent of Camera", When = nameof(TriggerActions.Use_rf))]
[RequiresObject("Pyramides", When = nameof(TriggerActions.Use_rf))]
[RequiresObject("Modules", When = nameof(TriggerActions.Use_rf))]
[RequiresObject("Main Camera", typeof(BaseSystem), When = nameof(TriggerActions.Use_sCR))]
public sealed class TriggerActions : Behaviour
{
    /// <summary>The object the actions work on.</summary>
    [Required] public SceneObject? MainObject;
    /// <summary>Flip the kinematic flag of the object's body.</summary>
    public bool changeIsKinematic;

    /// <summary>Set the object's velocities.</summary>
    [Caption("Add Force")]
    public bool add_force;
    /// <summary>Use the factor 1 instead of a random factor in [0.9, 1.1].</summary>
    public bool NoRandom;
    /// <summary>Linear velocity to set, before the factor.</summary>
    public Vector3 add_Force;
    /// <summary>Angular velocity to set, before the factor.</summary>
    public Vector3 add_Torque;
    /// <summary>Impulsive torque in the body's own axes, never scaled.</summary>
    public Vector3 add_RelativeTorque;

    /// <summary>Move the object after a delay from the level start.</summary>
    [Caption("New Position")]
    public bool new_pos;
    /// <summary>The delay, in seconds of scaled game time.</summary>
    public float timeAStart;
    /// <summary>The new local position of the object.</summary>
    public Vector3 newPosition;

    /// <summary>Play a clip on the object's animation player.</summary>
    [Caption("Animation Player")]
    public bool Use_anim;
    /// <summary>The clip to play; only its name is used.</summary>
    [Required(When = nameof(Use_anim))] public AnimationClip? AnimationOnObject;

    /// <summary>Play the object's audio source from the start.</summary>
    [Caption("Audio Player")]
    public bool Use_audio;

    /// <summary>Shift the runner camera, the modules and the pyramids back along Z.</summary>
    [Caption("Reset Float")]
    public bool Use_rf;
    /// <summary>Length of the shift along Z, in world units.</summary>
    public int Distance;
    private Transform? ParentOfCamera;
    private Transform? Pyramides;
    private Transform? Modules;

    /// <summary>Roll the runner camera through a full turn.</summary>
    [Caption("Camera Rotation 360")]
    public bool Use_sCR;
    /// <summary>The roll speed passed to the level driver (degrees per physics step).</summary>
    public float speedCamRot;

    protected internal override void OnFirstFrame()
    {
        if (Use_rf)
        {
            ParentOfCamera = Scene.Find("Parent of Camera")!.Transform;
            Pyramides = Scene.Find("Pyramides")!.Transform;
            Modules = Scene.Find("Modules")!.Transform;
        }
        if (new_pos) StartRoutine(nameof(WaitNp));
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var tag = other.Object.Tag;
        if (tag != "Listener" && tag != "Camera") return;

        if (changeIsKinematic)
        {
            changeIsKinematic = false;
            var body = MainObject!.GetComponent<Rigidbody>()!;
            body.SetKinematic(!body.isKinematic);
        }
        if (Use_rf)
        {
            Use_rf = false;
            var shift = new Vector3(0f, 0f, -(float)Distance);
            ParentOfCamera!.TranslateWorld(shift);
            Modules!.TranslateWorld(shift);
            Pyramides!.TranslateWorld(shift);
        }
        if (add_force)
        {
            add_force = false;
            var body = MainObject!.GetComponent<Rigidbody>()!;
            float f = NoRandom ? 1f : Host.Random.Range(0.9f, 1.1f);
            body.Velocity = add_Force * f;
            if (!NoRandom) f = Host.Random.Range(0.9f, 1.1f);
            body.AngularVelocity = add_Torque * f;
            body.AddRelativeTorqueImpulse(add_RelativeTorque);
        }
        if (Use_anim)
        {
            Use_anim = false;
            MainObject!.GetComponent<AnimationPlayer>()!.Play(AnimationOnObject!.Name);
        }
        if (Use_audio)
        {
            Use_audio = false;
            MainObject!.GetComponent<AudioSource>()!.Play();
        }
        if (Use_sCR)
        {
            Use_sCR = false;
            Scene.Find("Main Camera")!.GetComponent<BaseSystem>()!.CamRotation(speedCamRot);
        }
    }

    /// <summary>The delayed move: after <see cref="timeAStart"/> scaled seconds, puts the object at <see cref="newPosition"/>.</summary>
    private IEnumerator WaitNp()
    {
        yield return Wait.ForSeconds(timeAStart);
        MainObject!.Transform.LocalPosition = newPosition;
    }
}
