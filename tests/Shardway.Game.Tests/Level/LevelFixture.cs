/*
 * Builds the level scene that the tests in this folder run, and gives them short ways to drive it
 * and read it back. The constructor creates the host, adds the named objects with their components
 * and then fills in the driver's fields; Start hands the scene to the host and Step advances it.
 * What the game did is read from the host's trace, filtered by event, clip and object name, so the
 * names given here must match those the game and the tests use.
 */
using System.Numerics;
using System.Reflection;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Game.Interface;
using Shardway.Game.Level;
using Shardway.Game.Shooting;

namespace Shardway.Game.Tests.Level;

/// <summary>
/// A bare level scene with every object the level driver looks for. By default the camera stands still
/// (Max_speed [0]), the level is 1000 long and the clock starts at 60; tests adjust the driver before
/// <see cref="Start"/>. The first <see cref="Step"/> runs the set-up and one physics step.
/// </summary>
internal sealed class LevelFixture
{
    public const string Level = "Room1";

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when the scene is
    /// created from it. The fixed seed makes random choices repeat from run to run.
    /// </summary>
    public readonly GameHost Host = QuietHost.Create(seed: 1);
    public readonly Scene Scene;
    public readonly SceneObject Camera, CameraParent, Listener, UI, Pause, SecondsObject, TenthsObject;
    public readonly BaseSystem Driver;
    public readonly AudioCentre Sounds;
    public readonly ParticleEmitter Streaks;
    public readonly Image Stars;
    public readonly Sprite Star1 = Picture("Stars_1"), Star2 = Picture("Stars_2"), Star3 = Picture("Stars_3");
    public readonly AudioClip FinishSound = Sound("FinishedClip");
    /// <summary>
    /// Kept as objects so that tests can read their texts; index i here matches index i of the
    /// driver's Text_of_add and Text_of_del.
    /// </summary>
    public readonly SceneObject[] Adds, Dels;

    public LevelFixture()
    {
        // Switched on before anything can play, since the clip and sound helpers see nothing but
        // traced events.
        Host.Trace.Enabled = true;
        Scene = Host.CreateScene(Level);

        CameraParent = Add("Parent of Camera");
        Player(CameraParent, "CameraCollision", "CameraTimeUpColl", "CameraTimeUp", "CameraFinishShake");
        CameraParent.AddComponent<AudioSource>();

        Camera = Add("Main Camera", CameraParent);
        Camera.AddComponent<Camera>();
        Driver = Camera.AddComponent<BaseSystem>();
        Camera.AddComponent<AudioSource>();
        Player(Camera, "Idle");
        // The volume sits on the same object as the driver, and that object is the one Hit names
        // as the entered trigger.
        Camera.AddComponent<BoxCollider>().isTrigger = true;
        Streaks = Add("Speed Streaks", Camera).AddComponent<ParticleEmitter>();

        Listener = Add("Listener");
        Listener.AddComponent<AudioSource>();
        Listener.AddComponent<CrashFull>();

        UI = Add("UI");
        UI.AddComponent<AudioSource>();
        Player(UI, "Finish UI first", "UI Time is up");
        UI.AddComponent<GameUI>().Scene_is = Level;

        Pause = Add("Pause");
        Pause.AddComponent<Image>();
        Pause.AddComponent<AudioSource>();
        Add("Way").AddComponent<Image>().fillMethod = FillMethod.Horizontal;

        SecondsObject = ClockText("Time Info s");
        TenthsObject = ClockText("Time Info ms");
        Flash("Time Element", "UI Energy add", "UI Energy del");
        Flash("Energy Less", "UI Energy less", "UI Energy upless");
        Flash("Lose Pyramide", "UI Lose Pyramide");
        Flash("Screen Collision", "UI Collision");
        Stars = Add("Stars").AddComponent<Image>();

        // ToArray matters: Select is lazy, and each further pass over it would add three more
        // objects to the scene.
        Adds = Enumerable.Range(0, 3).Select(i => PopUp("Add " + i, "UI Add time")).ToArray();
        Dels = Enumerable.Range(0, 3).Select(i => PopUp("Del " + i, "UI Dell time")).ToArray();

        // Carries no component, as this object just has to be found by its name.
        Add("Pyramides");

        Sounds = Add("Audio").AddComponent<AudioCentre>();
        FillSoundSet(Sounds);

        Driver.AudioManager = Sounds;
        Driver.ListenerObj = Listener;
        Driver.Max_speed = new[] { 0f };
        Driver.Distance_of = 1000;
        Driver._Time = 60;
        // The sums in the tests rest on these three: 5 seconds gained per pyramid, 3 lost per shot
        // obstacle, 5 lost per collision.
        Driver.Add_pyramide = 5;
        Driver.Del_Objects = 3;
        Driver.Delete_collision = 5;
        Driver.Text_of_add = Adds.Select(a => a.GetComponent<AnimationPlayer>()!).ToArray();
        Driver.Text_of_del = Dels.Select(a => a.GetComponent<AnimationPlayer>()!).ToArray();
        Driver.SpeedParticle = Streaks;
        Driver.FinishedClip = FinishSound;
        Driver.StarsRender = Stars;
        Driver.Stars_1 = Star1;
        Driver.Stars_2 = Star2;
        Driver.Stars_3 = Star3;
    }

    public LevelFixture Start()
    {
        Host.RunScene(Scene);
        return this;
    }

    /// <summary>Runs frames; game code that threw (the engine logs it and goes on) fails the test.</summary>
    public void Step(int frames = 1)
    {
        Host.Step(frames);
        // Checked after the frames have run, so an error logged by a call made between two steps
        // fails the later one. A test that ends on such a call does not see it.
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The level music plays from the UI object's source; tests watch its volume drop to 0.77
    /// during the low-time warning.
    /// </summary>
    public AudioSource Music => UI.GetComponent<AudioSource>()!;
    public string Seconds => SecondsObject.GetComponent<Text>()!.text;
    /// <summary>
    /// Includes the leading point, as in ".0", so the seconds and this text join into "59.1".
    /// </summary>
    public string TenthsText => TenthsObject.GetComponent<Text>()!.text;
    public float CameraZ => Camera.Transform.Position.Z;
    /// <summary>
    /// The camera's own turn about Z in degrees. It can pass 360 during a fast roll before the
    /// driver levels it.
    /// </summary>
    public float Roll => Camera.Transform.EulerAngles.Z;

    /// <summary>A private field of the driver, by its name.</summary>
    public T Field<T>(string name) => (T)typeof(BaseSystem).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(Driver)!;

    /// <summary>
    /// An obstacle collider with a tag, ready to be delivered to the camera's volume. It stands far off
    /// the track, so the physics world never reports it by itself.
    /// </summary>
    public Collider Obstacle(string tag)
    {
        var o = Add("Obstacle " + tag);
        o.Tag = tag;
        o.Transform.Position = new Vector3(1000, 0, 0);
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Goes round collision detection: the entry reaches the camera at once, whatever the
    /// positions, and the effects can be read before the next step.
    /// </summary>
    public void Hit(Collider obstacle) => Host.DeliverTriggerEnter(Camera, obstacle);

    /// <summary>Objects on which a clip was played (or queued, or stopped), in order.</summary>
    public List<string> ClipEvents(string clip, string evt = "clip.play") =>
        Host.Trace.Events.Where(e => e.Event == evt && Value(e, "clip") as string == clip).Select(e => (string)Value(e, "object")!).ToList();

    /// <summary>Objects named by the events of a kind, in order.</summary>
    public List<string?> ObjectsOf(string evt) =>
        Host.Trace.Events.Where(e => e.Event == evt).Select(e => Value(e, "object") as string).ToList();

    /// <summary>Sounds played on an object, by clip name, in order.</summary>
    public List<string?> SoundsOn(string obj) =>
        Host.Trace.Events.Where(e => e.Event == "sound.play" && Value(e, "object") as string == obj).Select(e => Value(e, "clip") as string).ToList();

    public List<string> Errors() => Host.Log.Errors.Select(e => e.Message).ToList();

    /// <summary>
    /// Looks the field up by key, so the order in which an event lists its fields does not matter
    /// to the helpers above.
    /// </summary>
    private static object? Value(TraceEvent e, string key) => e.Fields.FirstOrDefault(f => f.Key == key).Value;

    /// <summary>
    /// Tests compare clips by name, so the path is the null device and no audio file is needed.
    /// </summary>
    public static AudioClip Sound(string name) => new(name, "/dev/null", 1);

    public static void FillSoundSet(AudioCentre s)
    {
        // Names each clip after its field, which is why a test can expect "CameraCollision_normal"
        // as a played sound. A clip field added to AudioCentre is filled without a change here,
        // provided it is public; fields of other types are left alone.
        foreach (var f in typeof(AudioCentre).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.FieldType == typeof(AudioClip)) f.SetValue(s, Sound(f.Name));
            else if (f.FieldType == typeof(AudioClip[])) f.SetValue(s, new[] { Sound(f.Name + " 0"), Sound(f.Name + " 1"), Sound(f.Name + " 2") });
        }
    }

    private static Sprite Picture(string name) => new(name, 1, 1, new byte[4]);

    /// <summary>
    /// Without a parent the object goes to the top level of the scene. Also used by Obstacle once
    /// the scene is running.
    /// </summary>
    private SceneObject Add(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        Scene.AddObject(o, parent);
        return o;
    }

    /// <summary>
    /// The clips have no bindings, so they change nothing on the object, but they last half a
    /// second and show up in the trace under their names.
    /// </summary>
    private static void Player(SceneObject o, params string[] clips) =>
        o.AddComponent<AnimationPlayer>().clips = clips.Select(c => new AnimationClip(c, Array.Empty<ClipBinding>(), length: 0.5f)).ToArray();

    private SceneObject ClockText(string name)
    {
        var o = Add(name);
        o.AddComponent<Text>();
        // A known starting place: the test of the tenths' position expects the driver to add its
        // offset to this 100 and keep the 7.
        o.AddComponent<UIRect>().anchoredPosition = new Vector2(100, 7);
        Player(o, "UI Energy add", "UI Energy del");
        o.AddComponent<AudioSource>();
        return o;
    }

    /// <summary>
    /// Returns nothing because tests refer to these objects by name in the trace.
    /// </summary>
    private void Flash(string name, params string[] clips)
    {
        var o = Add(name);
        o.AddComponent<Image>();
        Player(o, clips);
    }

    private SceneObject PopUp(string name, string clip)
    {
        var o = Add(name);
        o.AddComponent<Text>();
        Player(o, clip);
        return o;
    }
}
