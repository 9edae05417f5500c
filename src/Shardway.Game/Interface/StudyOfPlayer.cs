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

    // A fade changes only the alpha, one step per physics step, unclamped; each is written out in place,
    // so that no fade makes an iterator of its own during play.
    private IEnumerator iStart()
    {
        var image = GetComponent<Image>()!;
        yield return Two;
        while (image.color.A < 1f)
        {
            image.color += new Color(0, 0, 0, 0.05f);
            yield return Wait.NextPhysicsStep;
        }
        yield return Five;
        while (image.color.A > 0f)
        {
            image.color -= new Color(0, 0, 0, 0.05f);
            yield return Wait.NextPhysicsStep;
        }
        yield return Seven;
        image.sprite = Slabs;
        while (image.color.A < 1f)
        {
            image.color += new Color(0, 0, 0, 0.1f);
            yield return Wait.NextPhysicsStep;
        }
        yield return Seven;
        while (image.color.A > 0f)
        {
            image.color -= new Color(0, 0, 0, 0.05f);
            yield return Wait.NextPhysicsStep;
        }
        yield return TwentyFive;
        image.sprite = Collision_spr;
        while (image.color.A < 1f)
        {
            image.color += new Color(0, 0, 0, 0.05f);
            yield return Wait.NextPhysicsStep;
        }
        yield return Four;
        while (image.color.A > 0f)
        {
            image.color -= new Color(0, 0, 0, 0.1f);
            yield return Wait.NextPhysicsStep;
        }
        Object.Destroy();
    }
}
