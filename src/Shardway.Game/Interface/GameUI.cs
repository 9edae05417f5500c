using System.Collections;
using Shardway.Engine.Content;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using Shardway.Game.Level;

namespace Shardway.Game.Interface;

/// <summary>
/// The in-level interface on "UI": pause and continue with a music ramp, and the ways out of a level
/// (restart, next level, menu) with an exit animation before the scene load. Every action is bound to a
/// button in the scene data.
/// </summary>
[RequiresObject("Main Camera", typeof(BaseSystem))]
[RequiresObject("Pause", typeof(AudioSource))]
public sealed class GameUI : Behaviour
{
    private static readonly Wait Leave = Wait.ForSeconds(0.4);
    private static readonly Wait LeaveQuick = Wait.ForSeconds(0.2);

    [State] public AudioSource? WithSound;
    /// <summary>This level's own scene name; also the prefix of its saved keys.</summary>
    public string Scene_is = "";
    /// <summary>The scene loaded by Next.</summary>
    public string Next_is = "";
    /// <summary>The scene loaded by Menu and fMenu.</summary>
    public string Menu_is = "";
    /// <summary>Sound of the pause button.</summary>
    public AudioClip? To_pause;
    /// <summary>Sound of every other button.</summary>
    public AudioClip? To_from_pause;
    [State] public AudioSource? PlayComponent;
    [State] public BaseSystem? GetEnergy;
    [State] public float pitchSaver;
    // The two ramps undo each other: whichever was asked for last stops the other, so a quick second
    // press (Escape twice) never leaves a frozen level with the panel half gone.
    private Routine? _pausing;
    private Routine? _resuming;
    // Once a way out was pressed, nothing may freeze the level before its scene loads.
    private bool _leaving;

    protected internal override void OnFirstFrame()
    {
        GetEnergy = Scene.Find("Main Camera")!.GetComponent<BaseSystem>();
        PlayComponent = Scene.Find("Pause")!.GetComponent<AudioSource>();
        Host.Audio.ListenerVolume = 1f;
        WithSound = GetComponent<AudioSource>();
        pitchSaver = WithSound!.pitch;
    }

    private AnimationPlayer Animator => GetComponent<AnimationPlayer>()!;

    public void Pause()
    {
        // Pausing needs three seconds or more on the clock.
        if (GetEnergy!._Time <= 2) return;
        if (_leaving || _pausing is { Finished: false }) return;
        PlayComponent!.PlayOneShot(To_pause);
        _resuming?.Stop();
        _pausing = StartRoutine(cPause(), nameof(cPause));
    }

    public void Continue()
    {
        if (_leaving) return;
        PlayComponent!.PlayOneShot(To_from_pause);
        _pausing?.Stop();
        _resuming?.Stop();
        _resuming = StartRoutine(cContinue(), nameof(cContinue));
    }

    public void Reset() { ButtonSound(); LeaveBy(cReset(), nameof(cReset)); }
    public void fReset() { ButtonSound(); LeaveBy(fcReset(), nameof(fcReset)); }
    public void Next() { ButtonSound(); LeaveBy(cNext(), nameof(cNext)); }
    public void Menu() { ButtonSound(); LeaveBy(cMenu(), nameof(cMenu)); }
    public void fMenu() { ButtonSound(); LeaveBy(fcMenu(), nameof(fcMenu)); }
    public void NeedReset() => LeaveBy(cNeedReset(), nameof(cNeedReset));

    private void LeaveBy(IEnumerator routine, string name)
    {
        // A pause still ramping would freeze time under the exit's wait, and the scene would never load.
        _leaving = true;
        _pausing?.Stop();
        StartRoutine(routine, name);
    }

    private void ButtonSound()
    {
        PlayComponent!.pitch = 1.1f;
        PlayComponent.PlayOneShot(To_from_pause);
    }

    private IEnumerator cPause()
    {
        Animator.Play("Pause On");
        while (WithSound!.pitch > 0.14f)
        {
            WithSound.pitch -= 0.14f;
            Host.Audio.ListenerVolume -= 0.05f;
            yield return Wait.NextPhysicsStep;
        }
        // Within the last ten units the run goes on with the music slowed.
        if (!(GetEnergy!.Distance_current < GetEnergy.Distance_of - 10)) yield break;
        WithSound.pitch = 0f;
        Host.CollectGarbage();
        yield return Wait.NextPhysicsStep;
        Host.Clock.TimeScale = 0f;
        Host.Audio.ListenerVolume = 0f;
    }

    private IEnumerator cContinue()
    {
        Host.Clock.TimeScale = 1f;
        Host.Audio.ListenerVolume = 1f;
        Animator.Play("Pause Continue");
        while (WithSound!.pitch < 1.0f)
        {
            WithSound.pitch += 0.05f;
            yield return Wait.NextPhysicsStep;
        }
        WithSound.pitch = pitchSaver;
    }

    private IEnumerator cReset() => LeaveTo("Pause Other", Leave, Scene_is);
    private IEnumerator fcReset() => LeaveTo("Finish Other", Leave, Scene_is);
    private IEnumerator cNext() => LeaveTo("Finish Other", Leave, Next_is);
    private IEnumerator cMenu() => LeaveTo("Pause Other", Leave, Menu_is);
    private IEnumerator fcMenu() => LeaveTo("Finish Other", Leave, Menu_is);
    private IEnumerator cNeedReset() => LeaveTo("Pause need reset", LeaveQuick, Scene_is);

    private IEnumerator LeaveTo(string clip, Wait delay, string scene)
    {
        // Time and sound come back first, so the delay runs even from a frozen level.
        Host.Clock.TimeScale = 1f;
        Host.Audio.ListenerVolume = 1f;
        Animator.Play(clip);
        yield return delay;
        Host.LoadScene(scene);
    }
}
