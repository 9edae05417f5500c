/*
 * Assembles a shooting scene in code so that tests can play it frame by frame and read back what
 * happened. The constructor wires a host, a scene and the objects they share; the Add methods then
 * put pyramids, balls, targets and explosions into that same scene, handing each explosion and pod
 * the one sound set. A shard ring has to be built before the pyramids that break into it, because
 * AddPyramid takes the ring as an argument. After Run, a test sets touches with ScreenPoint and
 * Touch, advances time with Step, and checks results through the host's trace and log.
 */
using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Hosting;
using Shardway.Engine.Input;
using Shardway.Engine.Interface;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Game.Interface;
using Shardway.Game.Level;
using Shardway.Game.Mechanisms;
using Shardway.Game.Shooting;

namespace Shardway.Game.Tests.Shooting;

/// <summary>
/// A small level built in code: the runner camera with its level driver and shooter (standing still),
/// the interface objects the driver looks up, the "Listener", "Pyramides" and a sound set. Pyramids,
/// shard rings, pool explosions and targets are added before <see cref="Run"/>.
/// </summary>
internal sealed class ShootingLevel : IDisposable
{
    /// <summary>
    /// A layer index, not a mask: objects carry 8 itself, while the shooter's input mask is built
    /// from it as 1 &lt;&lt; 8 = 256. Tappable objects made here must use this index to be inside
    /// that mask.
    /// </summary>
    public const int ShootLayer = 8;
    public const float Far = 100f;

    public GameHost Host { get; }
    public Scene Scene { get; }
    public SceneObject Camera { get; }
    public ShotCentre Shooter { get; }
    public BaseSystem Driver { get; }
    public SceneObject Listener { get; }
    public CrashFull ListenerCrash { get; }
    public SceneObject Pyramides { get; }
    public AudioCentre Sounds { get; }

    public ShootingLevel(int seed = 1, bool headless = true)
    {
        Host = QuietHost.Create(seed: seed, headless: headless);
        // ClipPlays and SoundPlays read only this trace, so it is switched on before any object
        // exists and covers the first frame too.
        Host.Trace.Enabled = true;
        Scene = Host.CreateScene("ShootingTest");

        var audio = new SceneObject("Audio");
        Sounds = audio.AddComponent<AudioCentre>();
        Sounds.CrashPyramides_normal = Clips("crash_pyramid_1", "crash_pyramid_2", "crash_pyramid_3");
        Sounds.CrashPyramides_echo = Clips("crash_pyramid_1_echo", "crash_pyramid_2_echo", "crash_pyramid_3_echo");
        Sounds.Explosion_normal = Clips("explosion_1", "explosion_2", "explosion_3");
        Sounds.Explosion_echo = Clips("explosion_1_echo", "explosion_2_echo", "explosion_3_echo");
        Sounds.LosePyramide_normal = Clip("lose_pyramid");
        Sounds.Pod_normal = Clip("pod");
        Scene.AddObject(audio);

        var parentOfCamera = new SceneObject("Parent of Camera");
        parentOfCamera.AddComponent<AudioSource>();
        parentOfCamera.AddComponent<AnimationPlayer>();
        Scene.AddObject(parentOfCamera);

        Camera = new SceneObject("Main Camera");
        Camera.AddComponent<Camera>().far = Far;
        Camera.AddComponent<AudioSource>();
        Camera.AddComponent<AnimationPlayer>();
        Driver = Camera.AddComponent<BaseSystem>();
        Shooter = Camera.AddComponent<ShotCentre>();
        // The mask has the single bit 1 << 8 = 256 set, which matches the Layer given to pyramid
        // bodies, balls and targets below.
        Shooter.ShotInputLayer = new LayerMask(1 << ShootLayer);
        // The parent went into the scene a few lines earlier, so the camera joins a hierarchy that
        // is already there.
        Scene.AddObject(Camera, parentOfCamera);

        Listener = new SceneObject("Listener") { Tag = "Listener" };
        ListenerCrash = Listener.AddComponent<CrashFull>();
        Listener.AddComponent<AudioSource>();
        Scene.AddObject(Listener);

        Pyramides = new SceneObject("Pyramides");
        Scene.AddObject(Pyramides);

        var ui = new SceneObject("UI");
        ui.AddComponent<AudioSource>();
        ui.AddComponent<AnimationPlayer>().clips = ClipSet("UI Time is up");
        Scene.AddObject(ui);
        // The trailing strings become the names of the clips on the object's animation player; an
        // element with none, such as "Time Info ms", gets a player with an empty clip array.
        AddUi("Time Info s", typeof(Text), "UI Energy add", "UI Energy del");
        AddUi("Time Info ms", typeof(Text));
        AddUi("Time Element", typeof(Image), "UI Energy add", "UI Energy del");
        AddUi("Energy Less", typeof(Image), "UI Energy less", "UI Energy upless");
        AddUi("Pause", typeof(Image)).AddComponent<AudioSource>();
        AddUi("Way", typeof(Image));
        AddUi("Lose Pyramide", typeof(Image), "UI Lose Pyramide");
        AddUi("Screen Collision", typeof(Image), "UI Collision");

        // The driver receives its references only now, because the sound set and the listener had
        // to be created first.
        Driver.AudioManager = Sounds;
        Driver.ListenerObj = Listener;
        // A camera that stands still and no gravity keep the geometry of the tests simple.
        Driver.Gravity = Vector3.Zero;
        Driver.Max_speed = [0f];
        // One million units is far beyond the camera's far distance of 100, so the distances a
        // test works with stay well below this limit and the next one.
        Driver.Distance_activate = [1e6f];
        Driver.Distance_of = 1_000_000;
        Driver.Add_pyramide = 5;
        Driver.Del_Objects = 3;
        // PopUp also adds each object to the scene, so these arrays hold players of live objects,
        // two for gains and two for losses.
        Driver.Text_of_add = [PopUp("Add 0"), PopUp("Add 1")];
        Driver.Text_of_del = [PopUp("Del 0"), PopUp("Del 1")];
    }

    /// <summary>
    /// The path lies below /dev/null, which is not a directory, so no such file can exist: "pod"
    /// gives "/dev/null/pod.wav". Tests identify a clip by its name and must not depend on audio
    /// data.
    /// </summary>
    public static AudioClip Clip(string name) => new(name, "/dev/null/" + name + ".wav", 1.0);

    private static AudioClip[] Clips(params string[] names) => names.Select(Clip).ToArray();

    /// <summary>
    /// Clips without bindings move nothing; they exist so that a player has a clip of the requested
    /// name to play and the trace has a name to report.
    /// </summary>
    private static AnimationClip[] ClipSet(params string[] names) =>
        names.Select(n => new AnimationClip(n, Array.Empty<ClipBinding>())).ToArray();

    /// <summary>
    /// Only typeof(Text) is recognised; whatever other type is passed produces an Image.
    /// </summary>
    private SceneObject AddUi(string name, Type element, params string[] clips)
    {
        var o = new SceneObject(name);
        o.AddComponent<UIRect>();
        if (element == typeof(Text)) o.AddComponent<Text>();
        else o.AddComponent<Image>();
        o.AddComponent<AnimationPlayer>().clips = ClipSet(clips);
        Scene.AddObject(o);
        return o;
    }

    private AnimationPlayer PopUp(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<UIRect>();
        o.AddComponent<Text>();
        var player = o.AddComponent<AnimationPlayer>();
        player.clips = ClipSet("UI Add time", "UI Dell time");
        Scene.AddObject(o);
        return player;
    }

    /// <summary>Starts the scene and runs its first frame.</summary>
    public void Run()
    {
        Host.RunScene(Scene);
        Host.Step();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();

    // ---- Building blocks ----

    public Explosion AddExplosion(string name, bool ofPyramid, SceneObject? parent = null, float force = 10f, float multiRadius = 1f)
    {
        var o = new SceneObject(name);
        o.AddComponent<AudioSource>();
        var e = o.AddComponent<Explosion>();
        e.ExplosionForce = force;
        e.Multi_radius = multiRadius;
        e.ExplosionOfPyramide = ofPyramid;
        e.AudioManager = Sounds;
        // Each emitter is a child of the explosion object and is never added to the scene by
        // itself, so it must be attached before the AddObject call below brings in its parent.
        e.Sparks_full = Emitter(o, "Sparks_full");
        e.Sparks_small = Emitter(o, "Sparks_small");
        e.Smoke_in = Emitter(o, "Smoke_in");
        e.Smoke_out = Emitter(o, "Smoke_out");
        e.Trails_black = Emitter(o, "Trails_black");
        Scene.AddObject(o, parent);
        return e;
    }

    private static ParticleEmitter Emitter(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        var e = o.AddComponent<ParticleEmitter>();
        // With keepWorldPose false the untouched local pose is kept, so the emitter sits at its
        // parent's origin wherever that parent is placed.
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return e;
    }

    /// <summary>A pool of explosions (own roots, away from the moving camera) handed to the shooter.</summary>
    public Explosion[] AddPool(int count, float force = 10f, float otherForce = 1f)
    {
        var pool = Enumerable.Range(0, count).Select(i => AddExplosion($"Pool {i}", ofPyramid: false, force: force)).ToArray();
        // The shooter takes scene objects rather than Explosion components. The array is replaced,
        // not extended, so a second call leaves the shooter with the later pool only.
        Shooter.Explosions = pool.Select(e => e.Object).ToArray();
        Shooter.Other_force = otherForce;
        return pool;
    }

    /// <summary>A ring of shard sets under "Pyramides", inactive until used, each with a body per shard.</summary>
    public SceneObject[] AddShardRing(int sets, int shardsPerSet = 0)
    {
        var ring = new SceneObject[sets];
        for (int s = 0; s < sets; s++)
        {
            // The index wraps round, so a ring longer than the list of sets reuses meshes from the
            // start: entry Sets.Count has the same shapes as entry 0.
            string set = PyramidStack.Sets[s % PyramidStack.Sets.Count];
            // Zero or less means the full set. A positive number takes the leading shards only, so
            // 3 builds shards 0, 1 and 2, and it should not exceed the set's own count.
            int count = shardsPerSet > 0 ? shardsPerSet : PyramidStack.ShardCount(set);
            var root = new SceneObject($"Shards {s}");
            var reset = root.AddComponent<ResetPyramide>();
            var shards = new Transform[count];
            for (int i = 0; i < count; i++)
            {
                var shard = new SceneObject($"Shard {i}");
                string mesh = PyramidStack.ShardName(set, i);
                shard.AddComponent<MeshRenderer>().mesh = mesh;
                var collider = shard.AddComponent<MeshCollider>();
                collider.mesh = mesh;
                collider.convex = true;
                // A flat mass for every shard, unlike the prefabs, where mass comes from
                // PyramidStack.ShardMass; totals measured on this ring therefore follow the shard
                // count.
                shard.AddComponent<Rigidbody>().mass = 0.2f;
                shard.Transform.SetParent(root.Transform, keepWorldPose: false);
                shards[i] = shard.Transform;
            }
            reset.Shards = shards;
            // Deactivated before it is added, so the set enters the scene already inactive.
            root.SetActive(false);
            Scene.AddObject(root, Pyramides);
            ring[s] = root;
        }
        return ring;
    }

    /// <summary>
    /// Handles to the pieces of one pyramid, so that a test can act on or inspect them without
    /// searching the scene.
    /// </summary>
    public sealed record PyramidParts(SceneObject Root, SceneObject Body, CrashFull Crash, CollisionFullCrash Impact, Explosion Burst, MeshRenderer Reflection);

    /// <summary>
    /// A pyramid as the prefab lays it out: a root on the track; under it the whole object (tap target,
    /// body, collider, renderer, <see cref="CrashFull"/>, <see cref="CollisionFullCrash"/>) turned so its own
    /// +Z is up, the reflection copy, and the pyramid's own explosion beside the whole object.
    /// </summary>
    public PyramidParts AddPyramid(string name, Vector3 position, SceneObject[] ring, bool isPyramide = true, float minForce = 5f)
    {
        var root = new SceneObject(name);
        root.Transform.LocalPosition = position;

        var body = new SceneObject("Pyramid") { Tag = "ShotPyramide", Layer = ShootLayer };
        // The mesh is modelled with +Z as its vertical axis; turning it -90 degrees about X
        // carries (0, 0, 1) to (0, 1, 0), so the stack stands upright on the root's origin.
        body.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.mesh = PyramidStack.WholeMesh;
        renderer.material = MaterialKind.Glass;
        var collider = body.AddComponent<MeshCollider>();
        collider.mesh = PyramidStack.WholeMesh;
        body.AddComponent<Rigidbody>();
        var crash = body.AddComponent<CrashFull>();
        var impact = body.AddComponent<CollisionFullCrash>();
        body.Transform.SetParent(root.Transform, keepWorldPose: false);

        var reflection = new SceneObject("Reflection");
        // The opposite turn carries +Z to (0, -1, 0). As the mesh starts at z = 0, the copy hangs
        // from the root's origin, directly below the real stack.
        reflection.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var mirror = reflection.AddComponent<MeshRenderer>();
        mirror.mesh = PyramidStack.WholeMesh;
        mirror.material = MaterialKind.Glass;
        reflection.Transform.SetParent(root.Transform, keepWorldPose: false);

        Scene.AddObject(root);
        // The root is already in the scene here, and the explosion becomes a sibling of the body
        // rather than its child.
        var burst = AddExplosion("Explosion", ofPyramid: true, parent: root);

        crash.Is_pyramide = isPyramide;
        crash.FullObject = body;
        crash.ReflectionObject = mirror;
        crash.Explosion = burst.Object;
        // The array is passed on as it is, so pyramids given the same ring draw on the same shard
        // sets.
        crash.ShardsPrefabs = ring;
        // The impact component reports to the crash component on the same body, so both must exist
        // before this link is made.
        impact.TransEvents = crash;
        impact.minForce = minForce;
        return new PyramidParts(root, body, crash, impact, burst, mirror);
    }

    /// <summary>A free ball (no gravity) with one or more sphere colliders at its centre.</summary>
    public Rigidbody AddBall(string name, Vector3 position, float radius = 0.2f, float mass = 1f, int colliders = 1, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag, Layer = ShootLayer };
        o.Transform.LocalPosition = position;
        o.AddComponent<SphereCollider>().radius = radius;
        // Counting starts at 1 because the ball already has a collider of its own: colliders = 3
        // adds two children, and 1 or less adds none. The children coincide with the ball's
        // centre, and tag and layer are set on the ball only.
        for (int i = 1; i < colliders; i++)
        {
            var extra = new SceneObject($"{name} part {i}");
            extra.AddComponent<SphereCollider>().radius = radius;
            extra.Transform.SetParent(o.Transform, keepWorldPose: false);
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = false;
        // Without angular damping, a spin given by a test is not worn down from step to step.
        rb.angularDamping = 0;
        Scene.AddObject(o);
        return rb;
    }

    /// <summary>A box target on the shooting layer with a body (no gravity), its tag given.</summary>
    public SceneObject AddTarget(string name, string tag, Vector3 position, float size = 1f, bool body = true)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = ShootLayer };
        o.Transform.LocalPosition = position;
        o.AddComponent<BoxCollider>().size = new Vector3(size);
        // Without a body the target is only a collider on the shooting layer.
        if (body)
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.useGravity = false;
        }
        Scene.AddObject(o);
        return o;
    }

    /// <summary>
    /// Makes a target a pod: its own audio source, a platform that pushes it back along a constant
    /// curve, and the sound component that names that platform.
    /// </summary>
    public PlatformControl MakePod(SceneObject pod, float speedOfPods, float pushPerStep, AudioClip? clip = null)
    {
        pod.AddComponent<AudioSource>().clip = clip;
        var platform = new SceneObject(pod.Name + " Platform").AddComponent<PlatformControl>();
        platform.MainObject = pod.Transform;
        platform.speedOfPods = speedOfPods;
        // The curve has the same value throughout, so the push does not depend on where along it
        // the platform samples.
        platform.clip_PodsBack = Curve.Constant(pushPerStep, 1f);
        Scene.AddObject(platform.Object);
        var sound = pod.AddComponent<SoundCollision>();
        sound.pod = true;
        sound.AudioManager = Sounds;
        sound.ForPods = platform;
        return platform;
    }

    // ---- Input and observation ----

    /// <summary>Screen pixel of a world point (the camera's own projection).</summary>
    public Vector2 ScreenPoint(Vector3 world)
    {
        // The result depends on the camera's pose at the moment of the call. Nothing here checks
        // that the point falls within the screen.
        var p = Camera.GetComponent<Camera>()!.WorldToScreen(world, Host.Input.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Sets the touches on the screen for the next frames.</summary>
    public void Touch(params Vector2[] points)
    {
        var touches = Host.Input.State.Touches;
        // The host's own list is edited in place, so each call replaces the earlier touches, and a
        // call without points lifts every finger. The position in the argument list serves as the
        // touch id, so keep the order the same to continue the same touches.
        touches.Clear();
        for (int i = 0; i < points.Length; i++) touches.Add(new Touch(i, points[i], TouchPhase.Stationary));
    }

    /// <summary>
    /// The count runs over the whole trace, not the last frame; compare values taken before and
    /// after a step to see what that step played.
    /// </summary>
    public int ClipPlays(string obj, string clip) =>
        Host.Trace.Events.Count(e => e.Event == "clip.play" && Field(e, "object") as string == obj && Field(e, "clip") as string == clip);

    /// <summary>
    /// The query is lazy and runs again at each enumeration, so events traced later show up in it.
    /// Copy it to a list when a snapshot is needed.
    /// </summary>
    public IEnumerable<TraceEvent> SoundPlays(string obj) =>
        Host.Trace.Events.Where(e => e.Event == "sound.play" && Field(e, "object") as string == obj);

    /// <summary>
    /// A key that is absent gives the default entry, whose value is null, so the comparisons above
    /// simply fail to match instead of throwing.
    /// </summary>
    public static object? Field(TraceEvent e, string key) => e.Fields.FirstOrDefault(f => f.Key == key).Value;

    public IReadOnlyList<LogEntry> Errors => Host.Log.Errors;
}
