using System.Collections;
using System.Globalization;
using System.Numerics;
using Shardway.Engine.Content;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;

namespace Shardway.Game.Menu;

/// <summary>On a menu entry: tells a tap (start the level) from the start of a drag (do nothing).</summary>
[RequiresObject("UI", typeof(UIofMenu))]
public sealed class LevelTouch : Behaviour
{
    private static readonly Wait Three = Wait.ForSeconds(3);
    private static readonly Wait One = Wait.ForSeconds(1);

    [State] public UIofMenu? savedComponent;
    /// <summary>Seconds after a press during which a release still counts as a tap.</summary>
    public float LimitedTime = 0.5f;
    /// <summary>Authored as a fraction of the screen width; on the first frame, that many pixels.</summary>
    public float LimitedScreenPercent = 0.05f;
    [State] public bool CanGo;
    [State] public bool StartCan;
    [State] public Vector2 TouchedPos;
    [State] public float MaxMagnitude;

    protected internal override void OnFirstFrame()
    {
        LimitedScreenPercent *= Host.Input.ScreenWidth;
        savedComponent = Scene.Find("UI")!.GetComponent<UIofMenu>();
        StartRoutine(i_Start(), nameof(i_Start));
    }

    private IEnumerator i_Start()
    {
        yield return Three;
        StartCan = true;
    }

    protected internal override void OnPointerDown()
    {
        MaxMagnitude = 0f;
        if (StartCan) CanGo = true;
        TouchedPos = Host.Input.PointerPosition;
        StartRoutine(awaitof(), nameof(awaitof));
    }

    private IEnumerator awaitof()
    {
        yield return Wait.ForSeconds(LimitedTime);
        CanGo = false;
    }

    protected internal override void OnFrame()
    {
        if (!CanGo) return;
        float d = Vector2.Distance(Host.Input.PointerPosition, TouchedPos);
        if (d > MaxMagnitude) MaxMagnitude = d;
    }

    protected internal override void OnPointerUp()
    {
        if (MaxMagnitude < LimitedScreenPercent && CanGo) StartRoutine(LoadAction(), nameof(LoadAction));
    }

    /// <summary>
    /// Enter on the entry in the middle: starts the level as a tap would. The load latch still holds; the
    /// start delay does not, since a key press is never the tail of a drag.
    /// </summary>
    public void OpenByKey() => StartRoutine(LoadAction(), nameof(LoadAction));

    private IEnumerator LoadAction()
    {
        CanGo = false;
        // An entry whose root is not named by an index of the list would latch the menu and load
        // nothing, leaving every other entry dead for the visit: refuse it before latching.
        var menu = savedComponent!;
        if (!TryEntryIndex(menu, out int n))
        {
            Host.Log.Error("menu", $"entry root '{Object.Parent?.Name}' is not an index of the level list", Object.Path);
            yield break;
        }
        if (menu.buttonOfLevel) yield break;
        menu.buttonOfLevel = true;
        menu.GetComponent<AnimationPlayer>()!.Play("LoadScreen");
        GetComponent<AudioSource>()!.Play();
        yield return One;
        Host.LoadSceneInBackground(menu.Levels[n].SceneName);
        // A level that cannot be loaded (its faults are logged) leaves the menu here, under the cover:
        // lift it and free the entries, so the player is not left at a dark screen.
        while (Host.LoadPending) yield return Wait.NextFrame;
        menu.GetComponent<AnimationPlayer>()!.Stop();
        if (menu.Object.FindChild("Fade")?.GetComponent<Engine.Interface.Image>() is { } cover) cover.color = cover.color with { A = 0 };
        menu.buttonOfLevel = false;
        CanGo = true;
    }

    private bool TryEntryIndex(UIofMenu menu, out int n) =>
        int.TryParse(Object.Parent?.Name, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 0 && n < menu.Levels.Length;
}
