using Shardway.Engine.Content;
using Shardway.Engine.Audio;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Level;

/// <summary>
/// The level's sound set: every effect in a plain and an echo version, handed out by sound number.
/// The level driver picks the set when the scene starts.
/// </summary>
public sealed class AudioCentre : Behaviour
{
    [MinLength(1)] public AudioClip[] CrashPyramides_normal = Array.Empty<AudioClip>();
    [MinLength(1)] public AudioClip[] CrashPyramides_echo = Array.Empty<AudioClip>();
    [MinLength(1)] public AudioClip[] Explosion_normal = Array.Empty<AudioClip>();
    [MinLength(1)] public AudioClip[] Explosion_echo = Array.Empty<AudioClip>();
    public AudioClip? LosePyramide_normal;
    public AudioClip? LosePyramide_echo;
    public AudioClip? CameraCollision_normal;
    public AudioClip? CameraCollision_echo;
    public AudioClip? TimeIsUp_normal;
    public AudioClip? TimeIsUp_echo;
    public AudioClip? Slab_normal;
    public AudioClip? Slab_echo;
    public AudioClip? CameraCollisionEnd_normal;
    public AudioClip? CameraCollisionEnd_echo;
    public AudioClip? LessTime_normal;
    public AudioClip? LessTime_echo;
    public AudioClip? SlabCube_normal;
    public AudioClip? SlabCube_echo;
    public AudioClip? Pod_normal;
    public AudioClip? Pod_echo;

    /// <summary>0: plain set; 1: echo set; anything else: silence.</summary>
    public int mode;

    /// <summary>
    /// The sound of a number (1 to 10) in the current set, or null for an unknown number or mode.
    /// Explosions (1 and 2) draw a fresh variant on every call.
    /// </summary>
    public AudioClip? ReturnAudioClip(int index)
    {
        bool echo;
        if (mode == 0) echo = false;
        else if (mode == 1) echo = true;
        else return null;

        return index switch
        {
            1 => Pick(echo ? CrashPyramides_echo : CrashPyramides_normal),
            2 => Pick(echo ? Explosion_echo : Explosion_normal),
            3 => echo ? LosePyramide_echo : LosePyramide_normal,
            4 => echo ? CameraCollision_echo : CameraCollision_normal,
            5 => echo ? TimeIsUp_echo : TimeIsUp_normal,
            6 => echo ? Slab_echo : Slab_normal,
            7 => echo ? CameraCollisionEnd_echo : CameraCollisionEnd_normal,
            8 => echo ? LessTime_echo : LessTime_normal,
            9 => echo ? SlabCube_echo : SlabCube_normal,
            10 => echo ? Pod_echo : Pod_normal,
            _ => null,
        };
    }

    // An empty variant list is a fault in the level data; indexing it fails loudly in the caller's set-up.
    private AudioClip Pick(AudioClip[] variants) => variants[Host.Random.Range(0, variants.Length)];
}
