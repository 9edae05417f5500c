/*
 * Builds the whole menu in one pass on the first frame, then acts only when one of its public
 * methods is called. That pass runs in a fixed order: visit count and rating prompt, optional
 * erase, level entries, total distance, sound. Progress and settings live in Host.Prefs, so each
 * visit rebuilds the entries from saved keys. MoveCamera reads Levels and RateImage from here to
 * step between entries and to ignore keys while the prompt is up.
 */
using System.Collections;
using Shardway.Engine.Content;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using Image = Shardway.Engine.Interface.Image;
using Text = Shardway.Engine.Interface.Text;

namespace Shardway.Game.Menu;

/// <summary>
/// The level-select menu on "UI": counts visits for the rating prompt, lays out the level entries
/// (open or locked, with stars), shows the total distance, and carries the menu's button actions.
/// </summary>
public sealed class UIofMenu : Behaviour
{
    private static readonly Wait Half = Wait.ForSeconds(0.5);
    private static readonly Wait One = Wait.ForSeconds(1);

    public Sprite? Stars_1;
    public Sprite? Stars_2;
    public Sprite? Stars_3;
    /// <summary>The level entries in playing order.</summary>
    public Rooms[] Levels = Array.Empty<Rooms>();
    /// <summary>The other level set's menu scene.</summary>
    public string NameOfModeN = "";
    public Sprite? SoundOn;
    public Sprite? SoundOff;
    [Required] public Image? P1;
    [Required] public Image? P2;
    [State] public bool SoundAnimController = true;
    /// <summary>
    /// False for the half second after a sound toggle; SoundButton ignores calls meanwhile.
    /// </summary>
    [State] public bool soundAccess = true;
    [State] public AnimationPlayer? SoundParent;
    [Required] public Text? DistanceText;
    /// <summary>Erase every saved key on the first frame.</summary>
    public bool ResetOfSaves;
    /// <summary>Set once a level load has begun; never cleared while the menu lives.</summary>
    [State] public bool buttonOfLevel;
    [Required] public SceneObject? RateImage;
    [Required] public Image? ImageMove;

    protected internal override void OnFirstFrame()
    {
        var prefs = Host.Prefs;

        if (prefs.HasKey("ratedCount"))
        {
            prefs.SetInt("ratedCount", prefs.GetInt("ratedCount") + 1);
            // The first visit stores 1, so the prompt appears on the fourth, and on later ones
            // until "rated" exists or the count is set back.
            if (!prefs.HasKey("rated") && prefs.GetInt("ratedCount") >= 4)
            {
                RateImage!.SetActive(true);
                // Stops the image taking pointer hits under the prompt; RateGame and RateLater
                // both turn it back on.
                ImageMove!.raycastTarget = false;
            }
        }
        else prefs.SetInt("ratedCount", 1);

        // Must come before the entries are read, so that they show the erased state. The visit
        // count just written goes too, and the next visit starts again at 1.
        if (ResetOfSaves)
        {
            ResetOfSaves = false;
            prefs.DeleteAll();
        }

        int sum = 0;
        for (int i = 0; i < Levels.Length; i++)
        {
            var room = Levels[i];
            room.LevelImage!.Object.Parent!.SetActive(true);
            // An entry opens once the level before it has a saved "Rate", whatever its value; the
            // first is always open.
            bool open = i == 0 || prefs.HasKey(Levels[i - 1].SceneName + "Rate");
            if (!open)
            {
                room.LevelImage.color = new Color(1, 1, 1, 0.17f);
                room.GlowImage!.color = new Color(1, 1, 1, 0.37f);
                var box = room.LevelImage.Object.GetComponent<BoxCollider>();
                // The disabled collider is also how MoveCamera.OpenCentred tells a locked entry
                // from an open one.
                if (box != null) box.Enabled = false;
                room.StarsOnLevel!.sprite = null;
                continue;
            }
            sum += prefs.GetInt(room.SceneName + "D");
            if (prefs.HasKey(room.SceneName + "Rate"))
            {
                float r = prefs.GetFloat(room.SceneName + "Rate");
                // The bounds are strict: a rate of exactly 0.8 gives Stars_2, and exactly 0.4
                // gives Stars_1.
                room.StarsOnLevel!.sprite = r > 0.8f ? Stars_3 : r > 0.4f ? Stars_2 : Stars_1;
            }
            else if (i == 0) room.StarsOnLevel!.sprite = null;
        }

        // An empty entry list has no first level to name the set by: the sum then stands alone.
        var first = Levels.Length > 0 ? Levels[0].SceneName : null;
        if (first == "Room1")
        {
            // Each set saves its own sum before adding the other's, so neither is counted twice:
            // 300 here and 200 saved under "s1X" stores 300 and shows "500 meters".
            prefs.SetInt("s1", sum);
            sum += prefs.GetInt("s1X");
        }
        else if (first == "Room1X")
        {
            prefs.SetInt("s1X", sum);
            sum += prefs.GetInt("s1");
        }

        DistanceText!.text = sum.ToString(System.Globalization.CultureInfo.InvariantCulture) + " meters";

        SoundParent = P1!.Object.Parent!.GetComponent<AnimationPlayer>();
        bool on;
        if (!prefs.HasKey("Sound"))
        {
            prefs.SetInt("Sound", 1);
            on = true;
        }
        else on = prefs.GetInt("Sound") == 1;
        // P1 shows the current state and P2 the opposite; a toggle plays an animation and leaves
        // both sprites as set here.
        P1.sprite = on ? SoundOn : SoundOff;
        P2!.sprite = on ? SoundOff : SoundOn;
        Host.Audio.Paused = !on;
    }

    public void SoundButton()
    {
        if (!soundAccess) return;
        soundAccess = false;
        StartRoutine(_SoundButton(), nameof(_SoundButton));
    }

    private IEnumerator _SoundButton()
    {
        // Saved before the flip, so a paused state stores 1, the state about to begin.
        Host.Prefs.SetInt("Sound", Host.Audio.Paused ? 1 : 0);
        Host.Audio.Paused = !Host.Audio.Paused;
        SoundParent!.CrossFadeQueued(SoundAnimController ? "SoundAnimIn" : "SoundAnimOut");
        // Alternates the two animations from "SoundAnimIn" on each menu visit, whether sound began
        // on or off.
        SoundAnimController = !SoundAnimController;
        yield return Half;
        soundAccess = true;
    }

    public void RateGame(string LinkToSite)
    {
        Host.OpenLink(LinkToSite);
        // The key's presence alone keeps the prompt away from now on.
        Host.Prefs.SetInt("rated", 1);
        RateImage!.SetActive(false);
        ImageMove!.raycastTarget = true;
    }

    public void RateLater()
    {
        // Counting up from -10, the prompt returns on the 14th visit after this one.
        Host.Prefs.SetInt("ratedCount", -10);
        RateImage!.SetActive(false);
        ImageMove!.raycastTarget = true;
    }

    public void ChangeModeButton() => StartRoutine(ChangeMode(), nameof(ChangeMode));

    private IEnumerator ChangeMode()
    {
        GetComponent<AnimationPlayer>()!.Play("LoadScreen");
        GetComponent<AudioSource>()!.Play();
        // Gives the load screen animation and sound a second before the scene load begins.
        yield return One;
        Host.LoadSceneInBackground(NameOfModeN);
    }

    public void ExitButton() => Host.Quit();

    public void Social() => GetComponent<AnimationPlayer>()!.Play("UI Social");

    public void SocialQuillfern(string LinkToSite) => Host.OpenLink(LinkToSite);
    public void SocialYoutube(string LinkToSite) => Host.OpenLink(LinkToSite);
    public void SocialInstagram(string LinkToSite) => Host.OpenLink(LinkToSite);
}
