using System.Numerics;
using Shardway.Engine.Audio;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Menu;

/// <summary>
/// On a menu entry's lock, behind the picture: a click that reaches it (the picture of a locked entry takes
/// no touches) shakes the entry sideways for a moment and plays a refusal sound, so the click is not lost.
/// </summary>
public sealed class LockedEntry : Behaviour
{
    /// <summary>The object shaken (the entry's root).</summary>
    public SceneObject? Entry;
    /// <summary>Sound of the refusal.</summary>
    public AudioClip? Refused;
    /// <summary>Largest sideways offset, in world units.</summary>
    public float Amplitude = 0.22f;
    /// <summary>Physics steps the shake lasts.</summary>
    public int Steps = 18;

    private int _left;
    private float _baseX;

    /// <summary>Physics steps of shake left (0 when still).</summary>
    public int ShakeLeft => _left;

    /// <inheritdoc />
    protected internal override void OnPointerDown() => Refuse();

    /// <summary>Shakes the entry and plays the refusal (a click, or Enter on a locked entry).</summary>
    public void Refuse()
    {
        var e = Entry ?? Object.Parent;
        if (e == null) return;
        if (_left == 0) _baseX = e.Transform.LocalPosition.X;
        _left = Steps;
        var source = GetComponent<AudioSource>();
        if (source != null && Refused != null) source.PlayOneShot(Refused);
    }

    /// <inheritdoc />
    protected internal override void OnPhysicsStep()
    {
        if (_left == 0) return;
        var e = Entry ?? Object.Parent;
        if (e == null) { _left = 0; return; }
        _left--;
        // A decaying side-to-side swing, three and a half swings over the shake, ending where it began.
        float k = (float)_left / Math.Max(1, Steps);
        float dx = _left == 0 ? 0f : Amplitude * k * MathF.Sin((1f - k) * MathF.PI * 7f);
        var p = e.Transform.LocalPosition;
        e.Transform.LocalPosition = new Vector3(_baseX + dx, p.Y, p.Z);
    }
}
