using Shardway.Engine.Scenes;
using Image = Shardway.Engine.Interface.Image;

namespace Shardway.Game.Menu;

/// <summary>The title: fades its image in when the scene starts, in real time.</summary>
public sealed class GameName : Behaviour
{
    /// <summary>Seconds of real time the fade-in takes.</summary>
    public float fadeInTime2 = 1.5f;

    protected internal override void OnFirstFrame() => GetComponent<Image>()!.CrossFadeAlpha(1f, fadeInTime2, true);
}
