using System.Collections;
using System.Numerics;
using Shardway.Engine.Content;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Interface;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Replay;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using Shardway.Game.Interface;
using Shardway.Game.Shooting;

namespace Shardway.Game.Level;

/// <summary>
/// The level driver on the runner camera: forward travel in speed stages, the progress bar, the finish
/// with its stars, the end of a run by time, the energy clock with its bonuses and penalties, obstacles
/// reaching the camera and the camera roll. Best distance and rating go to the preference store.
/// </summary>
[RequiresObject("Listener", typeof(CrashFull))]
[RequiresObject("Time Info s", typeof(Text))]
[RequiresObject("Time Info ms", typeof(Text))]
[RequiresObject("Time Element", typeof(Image))]
[RequiresObject("Energy Less", typeof(Image))]
[RequiresObject("UI", typeof(AudioSource), typeof(AnimationPlayer))]
[RequiresObject("Pause", typeof(Image))]
[RequiresObject("Way", typeof(Image))]
[RequiresObject("Lose Pyramide", typeof(Image), typeof(AnimationPlayer))]
[RequiresObject("Screen Collision", typeof(AnimationPlayer))]
[RequiresObject("Parent of Camera", typeof(AudioSource), typeof(AnimationPlayer))]
public sealed class BaseSystem : Behaviour, IRunResult
{
    private static readonly Wait Tenth = Wait.ForSeconds(0.1);
    private static readonly Wait HitImmunity = Wait.ForSeconds(2);
    private static readonly Wait FinishShakeDelay = Wait.ForSeconds(3.667);
    private static readonly string[] Tenths = { ".9", ".8", ".7", ".6", ".5", ".4", ".3", ".2", ".1" };

    /// <summary>The world's gravity, applied when the level starts.</summary>
    public Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>The level uses the echo sound set.</summary>
    public bool Echo;
    /// <summary>The level's sound set.</summary>
    [Required] public AudioCentre? AudioManager;
    /// <summary>The object whose audio source gets the lost-pyramid sound.</summary>
    [Required] public SceneObject? ListenerObj;
    /// <summary>Top speed of each speed stage, per physics step.</summary>
    [MinLength(1, AsLongAs = nameof(Distance_activate))] public float[] Max_speed = Array.Empty<float>();
    /// <summary>For each stage, the camera z beyond which the next stage begins.</summary>
    public float[] Distance_activate = Array.Empty<float>();
    /// <summary>Speed change per physics step towards the stage's top speed.</summary>
    public float Speed_up;
    /// <summary>Forward speed, per physics step.</summary>
    [State] public float Current_speed;
    private int speed_module;
    /// <summary>The level's length.</summary>
    public int Distance_of;
    /// <summary>Distance travelled in this run.</summary>
    public float Distance_current;
    /// <summary>The scene object "Listener".</summary>
    [State] public SceneObject? ListenerOf;
    /// <summary>Seconds added for each shattered pyramid.</summary>
    public int Add_pyramide;
    /// <summary>Seconds taken when an obstacle reaches the camera.</summary>
    public int Delete_collision;
    /// <summary>Seconds left on the energy clock.</summary>
    public int _Time = 60;
    /// <summary>Seconds taken for shooting an obstacle that is not a pyramid.</summary>
    public int Del_Objects;
    private Text? Info_text_s;
    private Text? Info_text_ms;
    private Image? Time_image;
    private Image? Time_less;
    /// <summary>Pop-up texts that show time gains, used in turn.</summary>
    [MinLength(1)] public AnimationPlayer[] Text_of_add = Array.Empty<AnimationPlayer>();
    /// <summary>Pop-up texts that show time losses, used in turn.</summary>
    [MinLength(1)] public AnimationPlayer[] Text_of_del = Array.Empty<AnimationPlayer>();
    private int text_add_num;
    private int text_del_num;
    private AudioClip? Less_time;
    private AudioClip? Up_time;
    private int saved_time;
    private int time_up;
    private bool Must_lose;
    private AudioSource? Music_of;
    private Image? Pause;
    private bool active_less;
    private Image? Way;
    /// <summary>The image of "Lose Pyramide".</summary>
    [State] public Image? LosePyramide;
    private AnimationPlayer? Screen_Collision;
    private bool finished;
    private float? _rating;
    private bool TimeCollision;

    /// <summary>The clock's seconds when the level started (what the rating divides by).</summary>
    public int StartingTime => saved_time;
    /// <summary>The run reached the finish.</summary>
    public bool IsFinished => finished;
    /// <summary>The run ended by time (clock out or a fatal hit).</summary>
    public bool TimeIsUp => time_up != 0;
    /// <summary>The level's scene name, the prefix of its saved keys.</summary>
    public string LevelKey => SceneName;
    /// <summary>The key of the level's best distance (made at the load).</summary>
    public string DistanceKey => _distanceKey;
    /// <summary>The level-complete panel's lines, made at the load for the starting time.</summary>
    public FinishLines? FinishLines { get; private set; }
    /// <summary>The time-up panel's blank lines, made at the load.</summary>
    public TimeUpLines? TimeUpLines { get; private set; }
    // The first physics step count at which a hit is handled again (after a fatal hit: never).
    private long _immuneUntilStep;
    private AudioClip? Collision_sound;
    private AudioClip? Collision_sound_less;
    private CrashFull? ListenerComponent;
    /// <summary>The speed streaks around the camera.</summary>
    [Required] public ParticleEmitter? SpeedParticle;
    /// <summary>The finish sound.</summary>
    public AudioClip? FinishedClip;
    /// <summary>Shows the rating at the finish.</summary>
    [Required] public Image? StarsRender;
    /// <summary>One-star picture.</summary>
    public Sprite? Stars_1;
    /// <summary>Two-star picture.</summary>
    public Sprite? Stars_2;
    /// <summary>Three-star picture.</summary>
    public Sprite? Stars_3;

    protected internal override void OnSceneStart()
    {
        AudioManager!.mode = Echo ? 1 : 0;
        NumberTexts.Prepare();
    }

    protected internal override void OnFirstFrame()
    {
        Scene.Physics.Gravity = Gravity;
        Host.Clock.TimeScale = 1f;
        saved_time = _Time;

        ListenerOf = Scene.Find("Listener");
        Info_text_s = Scene.Find("Time Info s")!.GetComponent<Text>();
        Info_text_ms = Scene.Find("Time Info ms")!.GetComponent<Text>();
        Time_image = Scene.Find("Time Element")!.GetComponent<Image>();
        Time_less = Scene.Find("Energy Less")!.GetComponent<Image>();
        Music_of = Scene.Find("UI")!.GetComponent<AudioSource>();
        if (Music_of?.GetComponent<GameUI>() is { } ui)
        {
            _distanceKey = ui.Scene_is + "D";
            _rateKey = ui.Scene_is + "Rate";
            _hadBest = Host.Replays.HasBest(ui.Scene_is);
        }
        FinishLines = new FinishLines(saved_time);
        TimeUpLines = new TimeUpLines();
        Pause = Scene.Find("Pause")!.GetComponent<Image>();
        Way = Scene.Find("Way")!.GetComponent<Image>();
        ListenerComponent = Scene.Find("Listener")!.GetComponent<CrashFull>();
        LosePyramide = Scene.Find("Lose Pyramide")!.GetComponent<Image>();
        Screen_Collision = Scene.Find("Screen Collision")!.GetComponent<AnimationPlayer>();

        Current_speed = Max_speed[speed_module] * 0.7f;
        // Both routines take their first step right here, so the camera has moved and the clock
        // shows one second less before the first physics step.
        StartRoutine(OwnFixedUpdate(), nameof(OwnFixedUpdate));
        StartRoutine(TimeBack(1), nameof(TimeBack));
        AudioEdition();
    }

    // ---- Travel ----

    private IEnumerator OwnFixedUpdate()
    {
        while (true)
        {
            var p = Transform.Position;
            p.Z += Current_speed;
            Transform.Position = p;

            if (finished)
            {
                if (Current_speed > 0.1f)
                {
                    Current_speed *= 0.975f;
                    Music_of!.volume *= 0.97f;
                    SpeedParticle!.startSize = Music_of.volume * 0.1f;
                }
                else
                {
                    SpeedParticle!.startSize = 0f;
                    Current_speed = 0f;
                    Music_of!.volume = 0f;
                }
            }
            else if (time_up != 0)
            {
                if (Current_speed > 0.001f)
                {
                    Current_speed *= 0.985f;
                    Music_of!.pitch *= 0.985f;
                    SpeedParticle!.startSize = Music_of.pitch * 0.1f;
                }
                else
                {
                    // The speed keeps its last tiny value: the camera goes on creeping.
                    SpeedParticle!.startSize = 0f;
                    Music_of!.pitch = 0f;
                }
                if (time_up == 1)
                {
                    time_up = 2;
                    string key = DistanceKeyNow;
                    if (Distance_current > Host.Prefs.GetInt(key)) Host.Prefs.SetInt(key, (int)Distance_current);
                    if (!Must_lose)
                    {
                        var parent = Object.Parent!;
                        parent.GetComponent<AudioSource>()!.PlayOneShot(Up_time);
                        parent.GetComponent<AnimationPlayer>()!.Play("CameraTimeUp");
                    }
                }
            }
            else
            {
                Distance_current += Current_speed;
                SpeedStages();
            }

            Way!.fillAmount = Distance_current / Distance_of;
            if (Distance_current > Distance_of && !finished) Finish();

            yield return Wait.NextPhysicsStep;
        }
    }

    private void SpeedStages()
    {
        if (speed_module >= Distance_activate.Length) return;
        if (Transform.Position.Z > Distance_activate[speed_module] && speed_module < Distance_activate.Length - 1) speed_module++;
        float top = Max_speed[speed_module];
        if (Current_speed < top) Current_speed += Speed_up;
        // An increase that overshoots the top is taken back in the same step.
        if (Current_speed > top) Current_speed -= Speed_up;
    }

    private string SceneName => Music_of!.GetComponent<GameUI>()!.Scene_is;

    private void Finish()
    {
        Music_of!.GetComponent<AnimationPlayer>()!.Play("Finish UI first");
        finished = true;
        GetComponent<AudioSource>()!.PlayOneShot(FinishedClip);
        if (_finishShake.Busy) StartRoutine(FinishWaitForSahke(), nameof(FinishWaitForSahke));
        else RunRoutine(_finishShake.Arm(FinishShakeDelay, _shake), nameof(FinishWaitForSahke));

        float r = (float)_Time / saved_time;
        StarsRender!.sprite = r > 0.8f ? Stars_3 : r > 0.4f ? Stars_2 : Stars_1;

        var prefs = Host.Prefs;
        string name = SceneName;
        string distanceKey = DistanceKeyNow;
        if (!prefs.HasKey(distanceKey) || Distance_current > prefs.GetInt(distanceKey)) prefs.SetInt(distanceKey, (int)Distance_current);
        string rateKey = _rateKey.Length > 0 ? _rateKey : name + "Rate";
        _rating = r;
        // A better run is kept for watching, by the same rule as its rating; so is the first one a level gets a replay of.
        bool better = !prefs.HasKey(rateKey) || r > prefs.GetFloat(rateKey);
        if (better) prefs.SetFloat(rateKey, r);
        if (better || !(_hadBest ?? Host.Replays.HasBest(name))) Host.Replays.KeepBest(name);
    }

    // The level's keys and whether it had a best run to watch, found at the load: the finish then reads no file
    // and makes no string (only the finish itself keeps a best run, so the answer holds until then).
    private string _distanceKey = "";
    private string _rateKey = "";
    private bool? _hadBest;

    // Made at the load when the level has its interface; otherwise as the finish always did it.
    private string DistanceKeyNow => _distanceKey.Length > 0 ? _distanceKey : SceneName + "D";

    /// <summary>The run as a replay's header tells it: how it ended, seconds left, distance and rating.</summary>
    public ReplayOutcome CurrentOutcome => new(finished ? "finish" : time_up != 0 ? "timeUp" : "running", _Time, Distance_current, _rating);

    private IEnumerator FinishWaitForSahke()
    {
        yield return FinishShakeDelay;
        Shake();
    }

    private void Shake() => Object.Parent!.GetComponent<AnimationPlayer>()!.Play("CameraFinishShake");

    // The routines of a hit, a roll and the finish come with play: reused bodies that run exactly as the
    // iterators beside them (which stand in should every body be busy).
    [NotCopied] private readonly DelayedCall _finishShake = new();
    [NotCopied] private readonly Action _shake;
    [NotCopied] private readonly RepeatingCall[] _hits = [new(), new()];
    [NotCopied] private readonly Func<RepeatingCall, Wait?>[] _hitSteps;
    [NotCopied] private readonly long[] _hitUntil = new long[2];
    [NotCopied] private readonly RepeatingCall[] _rolls = [new(), new()];
    [NotCopied] private readonly Func<RepeatingCall, Wait?>[] _rollSteps;
    [NotCopied] private readonly Roll[] _rollStates = new Roll[2];

    private struct Roll
    {
        public float Step, Left, Asked;
        public bool EndShort;
    }

    public BaseSystem()
    {
        _shake = Shake;
        _hitSteps = [c => HitStep(c, 0), c => HitStep(c, 1)];
        _rollSteps = [c => RollStep(c, 0), c => RollStep(c, 1)];
    }

    // ---- Energy clock ----

    /// <summary>One second of the energy clock; at its end it starts the next one.</summary>
    public IEnumerator TimeBack(int del_energy)
    {
        // One routine for the whole run: each second's end goes straight on to the next second, in the
        // same frame and at the same point a newly started routine would take its first step.
        while (true)
        {
            if (finished) yield break;
            if (_Time < 1)
            {
                ListenerComponent!.Enabled = false;
                _Time = 0;
                ShowSeconds();
                Music_of!.GetComponent<AnimationPlayer>()!.Play("UI Time is up");
                time_up = 1;
                yield break;
            }

            _Time -= del_energy;
            ShowSeconds();
            var warning = Time_less!.GetComponent<AnimationPlayer>()!;
            if (_Time <= 10)
            {
                Music_of!.volume = 0.77f;
                if (!active_less)
                {
                    active_less = true;
                    warning.Play("UI Energy less");
                }
                Info_text_s!.GetComponent<AudioSource>()!.PlayOneShot(Less_time);
            }
            else
            {
                if (active_less)
                {
                    active_less = false;
                    warning.Play("UI Energy upless");
                }
                Music_of!.volume = 1f;
            }
            yield return Tenth;

            foreach (var tenth in Tenths)
            {
                Info_text_ms!.text = tenth;
                yield return Tenth;
            }

            Info_text_ms!.text = ".0";
            del_energy = 1;
        }
    }

    // The tenths sit just right of the seconds, however many digits those have.
    private void ShowSeconds()
    {
        string s = NumberTexts.Of(_Time);
        Info_text_s!.text = s;
        var seconds = Info_text_s.GetComponent<UIRect>()!;
        var tenths = Info_text_ms!.GetComponent<UIRect>()!;
        tenths.anchoredPosition = new Vector2(seconds.anchoredPosition.X + 22 + 10 * s.Length, tenths.anchoredPosition.Y);
    }

    /// <summary>Adds the pyramid bonus with its pop-up.</summary>
    public IEnumerator EnergyAdd_p()
    {
        GainPyramidBonus();
        yield break;
    }

    private void GainPyramidBonus()
    {
        _Time += Add_pyramide;
        text_add_num++;
        if (text_add_num >= Text_of_add.Length) text_add_num = 0;
        var entry = Text_of_add[text_add_num];
        entry.GetComponent<Text>()!.text = NumberTexts.Gain(Add_pyramide);
        entry.Play("UI Add time");
        QueueOnClock("UI Energy add");
    }

    /// <summary>Starts the pyramid bonus.</summary>
    public void AddPyramide()
    {
        if (RunsNow) RunAsRoutine(nameof(EnergyAdd_p), 0);
        else StartRoutine(EnergyAdd_p(), nameof(EnergyAdd_p));
    }

    /// <summary>Charges a shot at an obstacle (0: <see cref="Del_Objects"/>, −1: one second); nothing after the finish.</summary>
    public void EnergyDel_other(int getTime)
    {
        if (!finished) TakeTimeNow(getTime);
    }

    // The bonus and the time charges never wait, so they run at once, as the first step of their routine
    // would, without making one (they come with every tap): an error is reported as the routine's.
    private bool RunsNow => Object.Scene != null && Object.ActiveInHierarchy && !Object.IsDestroyed;

    private void TakeTimeNow(int del_time)
    {
        if (RunsNow) RunAsRoutine(nameof(EnergyDel_obj), del_time);
        else StartRoutine(EnergyDel_obj(del_time), nameof(EnergyDel_obj));
    }

    private void RunAsRoutine(string name, int del_time)
    {
        try
        {
            if (name == nameof(EnergyAdd_p)) GainPyramidBonus();
            else TakeTime(del_time);
        }
        catch (Exception e)
        {
            Host.ReportError(this, name, e);
        }
    }

    /// <summary>
    /// Takes time with its pop-up. 0 takes <see cref="Del_Objects"/>; −n takes n (and shows the lost-pyramid
    /// notice unless n is 1); n takes n.
    /// </summary>
    public IEnumerator EnergyDel_obj(int del_time)
    {
        TakeTime(del_time);
        yield break;
    }

    private void TakeTime(int del_time)
    {
        text_del_num++;
        if (text_del_num >= Text_of_del.Length) text_del_num = 0;
        var entry = Text_of_del[text_del_num];
        var text = entry.GetComponent<Text>()!;
        int amount;
        if (del_time == 0)
        {
            text.fontSize = 27;
            amount = Del_Objects;
        }
        else if (del_time < 0)
        {
            text.fontSize = 26;
            amount = -del_time;
            if (amount != 1) LosePyramide!.GetComponent<AnimationPlayer>()!.Play("UI Lose Pyramide");
        }
        else
        {
            text.fontSize = 35;
            amount = del_time;
        }
        _Time -= amount;
        text.text = NumberTexts.Loss(amount);
        entry.Play("UI Dell time");
        QueueOnClock("UI Energy del");
    }

    private void QueueOnClock(string clip)
    {
        Info_text_s!.GetComponent<AnimationPlayer>()!.CrossFadeQueued(clip);
        Time_image!.GetComponent<AnimationPlayer>()!.CrossFadeQueued(clip);
    }

    // ---- Camera hits ----

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!IsObstacle(other)) return;
        // The guard's own routine clears it only at a frame, after the steps of that frame: a hit in the
        // very step that ends the 2 s would be missed, so the steps decide when the immunity is over.
        if (TimeCollision && Host.Clock.StepCount < _immuneUntilStep) return;
        TimeCollision = true;
        if (_Time > Delete_collision)
        {
            _immuneUntilStep = Host.Clock.StepCount + (long)Math.Round(HitImmunity.Seconds / Host.Clock.FixedStep);
            StartHit();
            return;
        }
        _immuneUntilStep = long.MaxValue;

        // Fatal: the run ends by time, and the guard stays up for the rest of it.
        Must_lose = true;
        _Time = 0;
        Pause!.raycastTarget = false;
        TakeTimeNow(Delete_collision);
        var parent = Object.Parent!;
        parent.GetComponent<AudioSource>()!.PlayOneShot(Collision_sound_less);
        parent.GetComponent<AnimationPlayer>()!.Play("CameraTimeUpColl");
        Screen_Collision!.Play("UI Collision");
        Music_of!.GetComponent<AnimationPlayer>()!.Play("UI Time is up");
        time_up = 1;
    }

    // Only the tag of the collider's own object counts: a part of an obstacle that must hurt is tagged itself.
    private static bool IsObstacle(Collider other)
    {
        string tag = other.Object.Tag;
        return tag is "ShotOther" or "ShotPod" or "OnlyShot" or "ShotPendulumn" or "ShotPendulumnZ";
    }

    private void StartHit()
    {
        for (int i = 0; i < _hits.Length; i++)
        {
            if (_hits[i].Busy) continue;
            RunRoutine(_hits[i].Arm(_hitSteps[i]), nameof(CollisionIn));
            return;
        }
        StartRoutine(CollisionIn(), nameof(CollisionIn));
    }

    private IEnumerator CollisionIn()
    {
        HitTaken();
        long until = _immuneUntilStep;
        yield return HitImmunity;
        HitOver(until);
    }

    // CollisionIn as a step function.
    private Wait? HitStep(RepeatingCall call, int slot)
    {
        if (call.Calls == 0)
        {
            HitTaken();
            _hitUntil[slot] = _immuneUntilStep;
            return HitImmunity;
        }
        HitOver(_hitUntil[slot]);
        return null;
    }

    private void HitTaken()
    {
        TakeTimeNow(Delete_collision);
        var parent = Object.Parent!;
        parent.GetComponent<AudioSource>()!.PlayOneShot(Collision_sound);
        parent.GetComponent<AnimationPlayer>()!.Play("CameraCollision");
        Screen_Collision!.Play("UI Collision");
    }

    // A later hit (taken in the step that ended this one's immunity) keeps its own guard.
    private void HitOver(long until)
    {
        if (_immuneUntilStep == until) TimeCollision = false;
    }

    /// <summary>Rolls the camera once about its viewing axis; <paramref name="speed"/> is degrees per physics step, its sign the direction.</summary>
    public void CamRotation(float speed)
    {
        for (int i = 0; i < _rolls.Length; i++)
        {
            if (_rolls[i].Busy) continue;
            _rollStates[i] = new Roll { Step = speed, Left = 360f, Asked = speed };
            RunRoutine(_rolls[i].Arm(_rollSteps[i]), nameof(camRotationProcess));
            return;
        }
        StartRoutine(camRotationProcess(speed), nameof(camRotationProcess));
    }

    // One step of camRotationProcess below, written as a step function.
    private Wait? RollStep(RepeatingCall call, int slot)
    {
        ref var roll = ref _rollStates[slot];
        if (call.Calls == 0) GetComponent<AnimationPlayer>()!.Stop();
        if (roll.EndShort) return null;
        if (roll.Left <= 0f)
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y, 0f);
            return null;
        }
        if (!finished || _Time > 0 || Current_speed > 0)
        {
            if (roll.Left >= 355f)
            {
                int k = 360 - (int)roll.Left;
                if (k == 0) k = 1;
                roll.Step = k * roll.Asked / 5f;
            }
            if (roll.Left <= 5f) roll.Step = (int)roll.Left * roll.Asked / 5f;
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y, e.Z + roll.Step);
            if (roll.Step == 0f)
            {
                roll.Left = -1f;
                roll.EndShort = true;
            }
            else
            {
                roll.Left -= MathF.Abs(roll.Step);
            }
        }
        else
        {
            roll.Left = -1f;
            roll.EndShort = true;
        }
        return Wait.NextPhysicsStep;
    }

    private IEnumerator camRotationProcess(float speed)
    {
        float step = speed;
        float left = 360f;
        float asked = speed;
        // Ending short (the eased step reached 0, or the run is over) is kept apart from the degrees
        // left, so a turn that happens to overshoot by exactly one degree still ends level.
        bool endShort = false;
        GetComponent<AnimationPlayer>()!.Stop();
        while (true)
        {
            if (endShort) yield break;
            if (left <= 0f)
            {
                var e = Transform.EulerAngles;
                Transform.EulerAngles = new Vector3(e.X, e.Y, 0f);
                yield break;
            }
            if (!finished || _Time > 0 || Current_speed > 0)
            {
                if (left >= 355f)
                {
                    int k = 360 - (int)left;
                    if (k == 0) k = 1;
                    step = k * asked / 5f;
                }
                if (left <= 5f) step = (int)left * asked / 5f;
                var e = Transform.EulerAngles;
                Transform.EulerAngles = new Vector3(e.X, e.Y, e.Z + step);
                if (step == 0f)
                {
                    left = -1f;
                    endShort = true;
                }
                else
                {
                    left -= MathF.Abs(step);
                }
            }
            else
            {
                left = -1f;
                endShort = true;
            }
            yield return Wait.NextPhysicsStep;
        }
    }

    // ---- Sound set ----

    private void AudioEdition()
    {
        var sounds = AudioManager!;
        ListenerObj!.GetComponent<AudioSource>()!.clip = sounds.ReturnAudioClip(3);
        Collision_sound = sounds.ReturnAudioClip(4);
        Up_time = sounds.ReturnAudioClip(5);
        Collision_sound_less = sounds.ReturnAudioClip(7);
        Less_time = sounds.ReturnAudioClip(8);
    }
}
