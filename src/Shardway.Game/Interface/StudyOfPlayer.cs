using System.Collections;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using Image = Shardway.Engine.Interface.Image;

namespace Shardway.Game.Interface;

/// <summary>
/// The tutorial: on a hint image it shows three hints in turn on a fixed timetable, then removes the
/// image; on the tutorial pyramid it names the pointer arrow that fades when the pyramid breaks.
/// </summary>
public sealed class StudyOfPlayer : Behaviour
{
    private static readonly Wait Two = Wait.ForSeconds(2), Four = Wait.ForSeconds(4), Five = Wait.ForSeconds(5),
        Seven = Wait.ForSeconds(7), TwentyFive = Wait.ForSeconds(25);

    /// <summary>On the tutorial pyramid: the pointer arrow (sprite renderer and animation player).</summary>
    public SceneObject? Arrow;
    /// <summary>The second hint.</summary>
    public Sprite? Slabs;
    /// <summary>The third hint.</summary>
    public Sprite? Collision_spr;

    protected internal override void OnFirstFrame()
    {
        if (GetComponent<Image>() != null) StartRoutine(iStart(), nameof(iStart));
    }

    private IEnumerator iStart()
    {
        var image = GetComponent<Image>()!;
        yield return Two;
        foreach (var w in Fade(image, 0.05f, up: true)) yield return w;
        yield return Five;
        foreach (var w in Fade(image, 0.05f, up: false)) yield return w;
        yield return Seven;
        image.sprite = Slabs;
        foreach (var w in Fade(image, 0.1f, up: true)) yield return w;
        yield return Seven;
        foreach (var w in Fade(image, 0.05f, up: false)) yield return w;
        yield return TwentyFive;
        image.sprite = Collision_spr;
        foreach (var w in Fade(image, 0.05f, up: true)) yield return w;
        yield return Four;
        foreach (var w in Fade(image, 0.1f, up: false)) yield return w;
        Object.Destroy();
    }

    // A fade changes only the alpha, one step per physics step, unclamped.
    private static IEnumerable<Wait> Fade(Image image, float step, bool up)
    {
        if (up)
        {
            while (image.color.A < 1f)
            {
                image.color += new Color(0, 0, 0, step);
                yield return Wait.NextPhysicsStep;
            }
        }
        else
        {
            while (image.color.A > 0f)
            {
                image.color -= new Color(0, 0, 0, step);
                yield return Wait.NextPhysicsStep;
            }
        }
    }

}
