/*
 * Runs one endless routine: wait, signal, flash both images, fade, then start itself again.
 * OnFirstFrame starts the first pass, and use_a1 and use_a2 hold the order drawn for the current
 * one.
 */
using System.Collections;
using Shardway.Engine.Content;
using Shardway.Engine.Audio;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using Image = Shardway.Engine.Interface.Image;

namespace Shardway.Game.Menu;

/// <summary>Menu decoration: two images flash one after the other with a signal and fade out together, over and over.</summary>
public sealed class MenuA : Behaviour
{
    private static readonly Wait Four = Wait.ForSeconds(4);
    private static readonly Wait Tenth = Wait.ForSeconds(0.1);

    [Required] public Image? a1;
    public Image? a2;
    /// <summary>The signal sound, played from a1's object.</summary>
    public AudioClip? Signal;
    [State] public Image? use_a1;
    [State] public Image? use_a2;

    protected internal override void OnFirstFrame() => StartRoutine(iStart(), nameof(iStart));

    private IEnumerator iStart()
    {
        // The order is drawn anew on each pass, so either image may flash first.
        if (Host.Random.Range(0, 2) == 0) { use_a1 = a1; use_a2 = a2; }
        else { use_a1 = a2; use_a2 = a1; }
        yield return Four;
        a1!.Object.GetComponent<AudioSource>()!.PlayOneShot(Signal);
        use_a1!.color = Color.White;
        yield return Tenth;
        use_a2!.color = Color.White;
        while (use_a1.color.A > 0f)
        {
            var c = use_a1.color;
            // Alpha drops 0.02 per physics step, so a fade from 1 takes about 50 steps.
            c.A -= 0.02f;
            use_a1.color = c;
            // The second image copies the first one's colour, so testing one alpha ends the fade
            // for both.
            use_a2.color = use_a1.color;
            yield return Wait.NextPhysicsStep;
        }
        StartRoutine(iStart(), nameof(iStart));
    }
}
