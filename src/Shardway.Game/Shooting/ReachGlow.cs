using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Color = Shardway.Engine.Rendering.Color;

namespace Shardway.Game.Shooting;

/// <summary>
/// Telegraphs a shootable obstacle: its glowing outline pulses while the obstacle is ahead of the camera within
/// the shooter's ray, and rests dim otherwise (also while it cannot be shot, as a pod being pushed back).
/// Only the drawing changes; the pulse runs on scaled time, so it stands still in a pause.
/// </summary>
public sealed class ReachGlow : Behaviour
{
    private static readonly string[] Shootable = ["ShotOther", "ShotPendulumn", "ShotPendulumnZ", "ShotPod"];

    /// <summary>The renderer whose emission pulses (its authored emission is the pulse's middle).</summary>
    public MeshRenderer? Glow;
    /// <summary>Pulses a second.</summary>
    public float Rate = 1.6f;

    private Color _base;
    private ShotCentre? _shooter;

    protected internal override void OnFirstFrame()
    {
        if (Glow != null) _base = Glow.emission;
        _shooter = Scene.Find("Main Camera")?.GetComponent<ShotCentre>();
    }

    protected internal override void OnFrame()
    {
        if (Glow == null || _shooter == null) return;
        float ahead = Transform.Position.Z - _shooter.Transform.Position.Z;
        bool inReach = ahead > 0f && ahead < _shooter.Hit_distance && Array.IndexOf(Shootable, Object.Tag) >= 0;
        float k = 0.35f;
        if (inReach)
        {
            float wave = 0.5f + 0.5f * MathF.Sin((float)(Host.Clock.ScaledTime * Rate * 2 * Math.PI));
            k = 0.7f + 0.7f * wave;
        }
        Glow.emission = new Color(_base.R * k, _base.G * k, _base.B * k, _base.A);
    }
}
