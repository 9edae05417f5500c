using System.Collections;
using Shardway.Engine.Content;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using Image = Shardway.Engine.Interface.Image;

namespace Shardway.Game.Menu;

/// <summary>The splash: shows a picture for 3 s, fades it out, then loads the next scene.</summary>
public sealed class View : Behaviour
{
    private static readonly Wait Three = Wait.ForSeconds(3);

    /// <summary>The splash picture.</summary>
    [Required] public Image? view;
    /// <summary>The scene loaded after the splash.</summary>
    public string NameOfNextScene = "";

    protected internal override void OnFirstFrame() => StartRoutine(iStart(), nameof(iStart));

    private IEnumerator iStart()
    {
        yield return Three;
        while (view!.color.A > 0f)
        {
            view.color -= new Color(0, 0, 0, 0.05f);
            yield return Wait.NextPhysicsStep;
        }
        Host.LoadScene(NameOfNextScene);
    }
}
