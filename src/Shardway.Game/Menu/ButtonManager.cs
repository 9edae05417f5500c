using Shardway.Engine.Scenes;

namespace Shardway.Game.Menu;

/// <summary>Two plain buttons: quit, and load a named scene. Makes sure time runs.</summary>
public sealed class ButtonManager : Behaviour
{
    /// <summary>The scene loaded by NewGamePtn.</summary>
    public string scene = "";

    protected internal override void OnFirstFrame() => Host.Clock.TimeScale = 1f;

    public void ExitGamePtn() => Host.Quit();

    public void NewGamePtn() => Host.LoadScene(scene);
}
