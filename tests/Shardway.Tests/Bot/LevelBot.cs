using System.Numerics;
using System.Reflection;
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Input;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Storage;
using Shardway.Game.Interface;
using Shardway.Game.Level;
using Shardway.Game.Shooting;

namespace Shardway.Tests.Bot;

/// <summary>What one run of a level came to.</summary>
internal sealed record BotRun(
    string Level,
    bool Finished,
    bool TimeUp,
    int Steps,
    float Distance,
    int DistanceOfLevel,
    int TimeLeft,
    int StartingTime,
    float? Rating,
    int? StoredDistance,
    int PyramidsShot,
    int PyramidsTotal,
    int ObstaclesShot,
    int Hits,
    IReadOnlyList<string> Errors,
    int EndStep)
{
    /// <summary>Stars by the game's scale: above 0.8 three, above 0.4 two, else one; none without a finish.</summary>
    public int Stars => Rating is not { } r ? 0 : r > 0.8f ? 3 : r > 0.4f ? 2 : 1;

    public override string ToString() =>
        $"{Level}: {(Finished ? "finished" : TimeUp ? "time up" : "still running")} after {Steps} steps at {Distance:0.#}/{DistanceOfLevel}, " +
        $"{TimeLeft}/{StartingTime} s left, rating {(Rating is { } r ? r.ToString("0.###") : "-")} ({Stars} stars); " +
        $"pyramids {PyramidsShot}/{PyramidsTotal}, obstacles shot {ObstaclesShot}, hits taken {Hits}";
}

/// <summary>
/// Plays a level headless as a good player would: every physics step it looks ahead of the runner camera for
/// unbroken pyramids and for obstacles that would reach the camera, and taps the best one with a touch that
/// lasts one step, at the target's screen point. A tap is made only when the shooting ray would hit that very
/// target first, so glass behind a slab is left until the slab has gone. Obstacles come first: standing ones
/// are shot early; swinging weights and pods are dodged when they will be out of the way anyway, and shot
/// when a shot clears them.
/// </summary>
internal sealed class LevelBot : IDisposable
{
    private static readonly string[] ObstacleTags = { "ShotOther", "ShotPendulumn", "ShotPendulumnZ", "ShotPod" };
    private static readonly FieldInfo FinishedField = Private("finished");
    private static readonly FieldInfo TimeUpField = Private("time_up");
    private static readonly FieldInfo HitField = Private("TimeCollision");

    private readonly GameHost _host;
    private readonly Log _log;
    private readonly Scene _scene;
    private readonly BaseSystem _driver;
    private readonly ShotCentre _shooter;
    private readonly Camera _camera;
    private readonly GameUI _ui;
    private readonly List<CrashFull> _pyramids = new();
    private readonly List<SceneObject> _obstacles = new();
    private readonly Dictionary<SceneObject, int> _shotsAt = new();
    private readonly Dictionary<SceneObject, int> _lastShotStep = new();
    private readonly List<(SceneObject, int)> _followUps = new();
    private readonly List<string> _warnings = new();
    private readonly Dictionary<SceneObject, Vector3> _lastPosition = new();
    private bool _touching;
    private bool _wasHit;
    private readonly Random _hand;
    private (SceneObject Target, int Due, bool Miss)? _pending;
    private int _lastTap = -1000;
    private int _endStep = -1;

    /// <summary>Warnings the engine logged during the run.</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>How far ahead pyramids are worth a shot (the fog hides them beyond).</summary>
    public float PyramidRange { get; init; } = 75f;
    /// <summary>How far ahead an obstacle in the way is shot.</summary>
    public float ObstacleRange { get; init; } = 48f;
    /// <summary>False: the bot never touches the screen (the idle run).</summary>
    public bool Plays { get; init; } = true;

    /// <summary>
    /// A weaker hand: physics steps between choosing a target and the finger landing (the target has moved on
    /// meanwhile, a swinging weight has swung on), and the fewest steps between two taps.
    /// </summary>
    public int ReactionSteps { get; init; }
    /// <summary>The fewest steps between two taps (a strong hand taps every other step).</summary>
    public int TapGap { get; init; } = 2;
    /// <summary>The share of taps that land beside the target and do nothing.</summary>
    public double MissShare { get; init; }

    /// <summary>Told of every tap and every hit taken, for a test's output.</summary>
    public Action<string>? Note { get; init; }

    public PreferenceStore Prefs { get; }
    /// <summary>Every tap so far: the step it was made in (the first is 1) and its screen point, as a sim script would give it.</summary>
    public List<(int Step, Vector2 Screen)> Taps { get; } = new();
    public int Step { get; private set; }
    public int PyramidsShot { get; private set; }
    public int ObstaclesShot { get; private set; }
    public int Hits { get; private set; }

    /// <summary>Plays <paramref name="level"/>; <paramref name="beforeStart"/> may set up the host before the level starts.</summary>
    public LevelBot(ContentCatalogue catalogue, string level, int seed = 1, Action<GameHost>? beforeStart = null)
    {
        _hand = new Random(seed);
        HostFactory.RegisterGameComponents();
        _log = new Log { EchoToStandardError = false };
        _log.Written += e => { if (e.Level == LogLevel.Warning) _warnings.Add(Log.Format(e)); };
        Prefs = new PreferenceStore(null, _log);
        var settings = catalogue.Settings;
        _host = new GameHost(new HostOptions
        {
            StepsPerSecond = settings.StepsPerSecond,
            Seed = seed,
            Headless = true,
            Log = _log,
            Prefs = Prefs,
            App = new RecordingAppServices(_log),
            Scenes = catalogue,
            Assets = catalogue,
            LayerCollisions = settings.LayerCollisions,
            LayerNames = settings.LayerNames,
        });
        _host.Clock.MaxStepsPerFrame = settings.MaxStepsPerFrame;
        _scene = _host.CreateScene(level);
        var faults = catalogue.Build(level, _scene);
        if (faults.Count > 0) throw new InvalidOperationException(level + ":\n" + string.Join("\n", faults));
        var cam = _scene.Find("Main Camera") ?? throw new InvalidOperationException(level + " has no Main Camera");
        _driver = cam.GetComponent<BaseSystem>() ?? throw new InvalidOperationException(level + ": Main Camera has no BaseSystem");
        _shooter = cam.GetComponent<ShotCentre>()!;
        _camera = cam.GetComponent<Camera>()!;
        _ui = _scene.Find("UI")!.GetComponent<GameUI>()!;
        StartingTime = _driver._Time;

        foreach (var o in _scene.AllObjects())
        {
            if (o.Tag == "ShotPyramide" && o.GetComponent<CrashFull>() is { } c) _pyramids.Add(c);
            else if (Array.IndexOf(ObstacleTags, o.Tag) >= 0 && o.GetComponent<Rigidbody>() != null) _obstacles.Add(o);
        }
        beforeStart?.Invoke(_host);
        _host.RunScene(_scene);
    }

    /// <summary>The host the bot plays on.</summary>
    public GameHost Host => _host;

    public string Level => _scene.Name;
    public int StartingTime { get; }
    public bool Finished => (bool)FinishedField.GetValue(_driver)!;
    public bool TimeUp => (int)TimeUpField.GetValue(_driver)! != 0;
    public string SceneIs => _ui.Scene_is;

    /// <summary>Runs until the run has ended and the camera has come to rest (or <paramref name="maxSteps"/>).</summary>
    public BotRun Play(int maxSteps, int stepsAfterEnd = 120)
    {
        int ended = -1;
        while (Step < maxSteps)
        {
            Advance();
            if (ended < 0 && (Finished || TimeUp)) _endStep = ended = Step;
            if (ended >= 0 && Step - ended >= stepsAfterEnd) break;
        }
        return Result();
    }

    public BotRun Result()
    {
        string key = SceneIs;
        return new BotRun(Level, Finished, TimeUp, Step, _driver.Distance_current, _driver.Distance_of, _driver._Time, StartingTime,
            Prefs.HasKey(key + "Rate") ? Prefs.GetFloat(key + "Rate") : null,
            Prefs.HasKey(key + "D") ? Prefs.GetInt(key + "D") : null,
            PyramidsShot, _pyramids.Count, ObstaclesShot, Hits,
            _log.Errors.Select(Log.Format).ToList(), _endStep);
    }

    /// <summary>One physics step: lift last step's finger or tap the best target, then step the host.</summary>
    public void Advance()
    {
        var touches = _host.Input.State.Touches;
        touches.Clear();
        if (_touching) _touching = false;
        else if (Plays && !Finished && !TimeUp && ReactionSteps == 0 && MissShare == 0 && Step - _lastTap >= TapGap && ChooseTarget() is { } target)
        {
            touches.Add(new Touch(0, target.Screen, TouchPhase.Began));
            _touching = true;
            Taps.Add((Step + 1, target.Screen));
            _lastTap = Step;
            Record(target.Object);
        }
        else if (Plays && !Finished && !TimeUp && (ReactionSteps > 0 || MissShare > 0)) Slow(touches);
        foreach (var o in _obstacles)
            if (!o.IsDestroyed && o.ActiveInHierarchy) _lastPosition[o] = o.Transform.Position;
        _host.Step();
        Step++;
        if (Note != null)
            foreach (var (o, due) in _followUps)
                if (due == Step && !o.IsDestroyed)
                {
                    var q = o.Transform.Position;
                    Note($"step {Step}: {o.Parent?.Name}/{o.Name} now at ({q.X:0.##}, {q.Y:0.##}, {q.Z:0.#}), camera z {_camera.Transform.Position.Z:0.#}");
                }
        bool hit = (bool)HitField.GetValue(_driver)!;
        if (hit && !_wasHit)
        {
            Hits++;
            Note?.Invoke($"step {Step}: hit at z {_camera.Transform.Position.Z:0.#}, {_driver._Time} s left");
        }
        _wasHit = hit;
    }

    // The weaker hand: a target chosen now is tapped ReactionSteps later where it is by then, if it can still
    // be seen; a share of the taps land off it.
    private void Slow(List<Touch> touches)
    {
        if (_pending is { } p && Step >= p.Due)
        {
            _pending = null;
            if (!p.Target.IsDestroyed && p.Target.ActiveInHierarchy)
            {
                var world = p.Target.Tag == "ShotPyramide" ? p.Target.Transform.Position + new Vector3(0, 0.5f, 0) : AimPoint(p.Target);
                if (Aim(p.Target, world, out _) is { } t)
                {
                    var at = t.Screen;
                    if (p.Miss) at += new Vector2(_hand.Next(2) == 0 ? -1 : 1, _hand.Next(2) == 0 ? -1 : 1) * (float)(70 + _hand.NextDouble() * 80);
                    touches.Add(new Touch(0, at, TouchPhase.Began));
                    _touching = true;
                    Taps.Add((Step + 1, at));
                    _lastTap = Step;
                    if (!p.Miss) Record(p.Target);
                }
            }
            return;
        }
        if (_pending != null || Step - _lastTap < TapGap || ChooseTarget() is not { } target) return;
        _pending = (target.Object, Step + ReactionSteps, _hand.NextDouble() < MissShare);
    }

    private void Record(SceneObject target)
    {
        if (target.Tag == "ShotPyramide") PyramidsShot++;
        else ObstaclesShot++;
        _shotsAt[target] = _shotsAt.GetValueOrDefault(target) + 1;
        _lastShotStep[target] = Step;
        var p = target.Transform.Position;
        // Half a second after a shot at an obstacle, the output tells where it went.
        if (Note != null && target.Tag != "ShotPyramide") _followUps.Add((target, Step + 30));
        Note?.Invoke($"step {Step}: tap {target.Parent?.Name}/{target.Name} at ({p.X:0.##}, {p.Y:0.##}, {p.Z:0.#}), camera z {_camera.Transform.Position.Z:0.#}");
    }

    private readonly record struct Target(SceneObject Object, Vector2 Screen);

    private Target? ChooseTarget()
    {
        var cam = _camera.Transform.Position;
        // Obstacles about to reach the camera come first: a hit costs more than a shot.
        Target? best = null;
        float bestDz = float.MaxValue;
        foreach (var o in _obstacles)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.Tag == "OnlyShot") continue;
            var p = o.Transform.Position;
            float dz = p.Z - cam.Z;
            if (dz < 2f || dz > ObstacleRange || dz >= bestDz) continue;
            int shots = _shotsAt.GetValueOrDefault(o);
            if (shots >= 3 || (shots > 0 && Step - _lastShotStep[o] < 20)) continue;
            var body = o.GetComponent<Rigidbody>()!;
            Target? t;
            if (o.GetComponent<HingeJoint>() is { } hinge)
            {
                // A swinging weight: dodge it when it will be out of the way anyway, else shoot it at a moment
                // when the shot throws it clear.
                var swing = new Swing(o, hinge, body, cam, CameraSpeed);
                if (swing.Clear(kicked: false)) continue;
                if (dz > 26f) continue;
                t = Aim(o, AimPoint(o), out var hitPoint);
                if (t == null) continue;
                // The forward throw is drawn from 5.7 to 10.7: the shot must clear the way at both ends.
                float push = NextPush();
                if (!swing.Clear(kicked: true, hitPoint, push, 5.7f) || !swing.Clear(kicked: true, hitPoint, push, 10.7f)) continue;
            }
            else if (body.isKinematic)
            {
                // A mover on a track (a pod): where will it be when the camera gets there? Dodge it when it will
                // have moved out of the way; else shoot it close up, so the push carries it off just in time.
                var v = _lastPosition.TryGetValue(o, out var before) ? (p - before) / (float)_host.Clock.FixedStep : Vector3.Zero;
                float arrival = MathF.Min(dz / MathF.Max(CameraSpeed - v.Z, 1f), 0.6f);
                if (!InTheWay(o, p, cam) && !InTheWay(o, p + v * arrival, cam)) continue;
                if (dz > 12f) continue;
                t = Aim(o, AimPoint(o), out _);
            }
            else
            {
                // Anything else is shot once it stands still in the way, as early as can be, so it has fallen
                // over or flown off by the time the camera gets there; and again if it is still in the way close up.
                if (!InTheWay(o, p, cam) || (body.Velocity.Length() > 1f && dz > 14f)) continue;
                t = Aim(o, AimPoint(o), out _);
            }
            if (t != null)
            {
                best = t;
                bestDz = dz;
            }
        }
        if (best != null) return best;

        foreach (var c in _pyramids)
        {
            var o = c.Object;
            if (o.IsDestroyed || !o.ActiveInHierarchy || c.IsBroken) continue;
            var p = o.Transform.Position;
            float dz = p.Z - cam.Z;
            if (dz < 2f || dz > PyramidRange || dz >= bestDz) continue;
            if (Aim(o, p + new Vector3(0, 0.5f, 0), out _) is { } t)
            {
                best = t;
                bestDz = dz;
            }
        }
        return best;
    }

    /// <summary>The camera's speed in world units per second.</summary>
    private float CameraSpeed => _driver.Current_speed / (float)_host.Clock.FixedStep;

    /// <summary>The strength of the pool explosion that the next shot at an obstacle fires.</summary>
    private float NextPush()
    {
        var pool = _shooter.Explosions;
        int slot = _shooter.Count_of_explosion + 1;
        if (slot >= pool.Length) slot = 0;
        return pool[slot].GetComponent<Explosion>()!.ExplosionForce * _shooter.Other_force;
    }

    // An obstacle is in the way when its colliders come within reach of the camera's path (the camera's
    // trigger is a sphere of 0.5 around it).
    private static bool InTheWay(SceneObject o, Vector3 p, Vector3 cam)
    {
        float e = Extent(o, out float halfHeight);
        return MathF.Abs(p.X - cam.X) < CameraRadius + e + 0.1f
            && p.Y - halfHeight < cam.Y + CameraRadius + 0.05f && p.Y + halfHeight > cam.Y - CameraRadius - 0.05f;
    }

    private const float CameraRadius = 0.5f;

    // Half the width across the track and half the height of an obstacle's colliders, as they stand now.
    // Colliders on the body's own object only: a pendulum's rod reaches up to its pivot, over the camera.
    private static float Extent(SceneObject o, out float halfHeight)
    {
        float e = 0.3f;
        halfHeight = 0.3f;
        foreach (var col in o.GetComponents<Collider>())
        {
            if (col.isTrigger) continue;
            var t = col.Object.Transform;
            var s = t.LocalScale;
            Vector3 half = col switch
            {
                BoxCollider b => b.size * s * 0.5f,
                SphereCollider sp => new Vector3(sp.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))),
                CapsuleCollider cc => new Vector3(cc.radius * s.X, cc.height * 0.5f * s.Y, cc.radius * s.Z),
                _ => new Vector3(0.5f),
            };
            // The box's half-extents in world axes, whatever way it has turned.
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
            e = MathF.Max(e, MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z);
            halfHeight = MathF.Max(halfHeight, MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z);
        }
        return e;
    }

    /// <summary>
    /// A hinged weight's swing, predicted as a simple pendulum about its hinge, against the camera running
    /// past it: with or without the kick of a shot (the pool explosion's push two steps later, then the
    /// forward throw), does the weight or its rod come within reach of the camera?
    /// </summary>
    private readonly struct Swing
    {
        private const float Dt = 1f / 60f;
        private readonly Vector3 _pivot, _u, _down, _weight, _velocity, _cam;
        private readonly float _length, _speed, _mass, _radius;

        public Swing(SceneObject arm, HingeJoint hinge, Rigidbody body, Vector3 cam, float cameraSpeed)
        {
            var t = arm.Transform;
            _pivot = t.Position + Vector3.Transform(hinge.anchor, t.Rotation);
            var axis = Vector3.Normalize(Vector3.Transform(hinge.axis, t.Rotation));
            _down = -Vector3.UnitY;
            _u = Vector3.Normalize(Vector3.Cross(_down, axis));
            _weight = t.Position;
            _velocity = body.Velocity;
            _length = Vector3.Distance(_pivot, _weight);
            _cam = cam;
            _speed = cameraSpeed;
            _mass = body.mass;
            _radius = arm.GetComponent<SphereCollider>()?.radius ?? 0.5f;
        }

        public bool Clear(bool kicked, Vector3 hitPoint = default, float push = 0f, float forwardThrow = 0f)
        {
            var r = _weight - _pivot;
            float theta = MathF.Atan2(Vector3.Dot(r, _u), Vector3.Dot(r, _down));
            float omega = Vector3.Dot(_velocity, Tangent(theta)) / _length;
            float time = 0f;
            // The camera has passed once it is beyond the weight's reach ahead of the pivot.
            float until = (_pivot.Z + _length + 1.5f - _cam.Z) / MathF.Max(_speed, 1f);
            for (int step = 0; time < until; step++)
            {
                if (kicked && step == 2)
                {
                    var w = Weight(theta);
                    // The push finds the weight only while the point the ray hit is still within 0.1 of it.
                    if (Vector3.Distance(hitPoint, w) > _radius + 0.1f) return false;
                    var v = Tangent(theta) * (omega * _length);
                    var dir = Vector3.Normalize(w - (hitPoint - Vector3.UnitY));
                    v = v * 0.17f + dir * (push / _mass) + new Vector3(0, 0, forwardThrow);
                    omega = Vector3.Dot(v, Tangent(theta)) / _length;
                }
                if (Meets(theta, _cam + new Vector3(0, 0, _speed * time))) return false;
                omega -= 9.81f / _length * MathF.Sin(theta) * Dt;
                theta += omega * Dt;
                time += Dt;
            }
            return true;
        }

        private Vector3 Tangent(float theta) => _u * MathF.Cos(theta) - _down * MathF.Sin(theta);

        private Vector3 Weight(float theta) => _pivot + (_u * MathF.Sin(theta) + _down * MathF.Cos(theta)) * _length;

        private bool Meets(float theta, Vector3 cam)
        {
            const float margin = 0.25f;
            var w = Weight(theta);
            if (Vector3.Distance(w, cam) < CameraRadius + _radius + margin) return true;
            // The rod from the pivot down to the weight.
            var seg = w - _pivot;
            float k = Math.Clamp(Vector3.Dot(cam - _pivot, seg) / seg.LengthSquared(), 0f, 1f);
            return Vector3.Distance(_pivot + seg * k, cam) < CameraRadius + 0.06f + margin;
        }
    }

    // Slabs are shot high so they topple away; swinging bodies at their centre.
    // Aim a little above the middle of the box, where the box really is: a collider may sit off its
    // object's origin (a rope's weight hangs below its link).
    private static Vector3 AimPoint(SceneObject o) =>
        o.GetComponent<BoxCollider>() is { } b
            ? o.Transform.TransformPoint(b.center) + new Vector3(0, b.size.Y * 0.3f * o.Transform.LossyScale.Y, 0)
            : o.Transform.Position;

    private Target? Aim(SceneObject target, Vector3 world, out Vector3 hitPoint)
    {
        hitPoint = default;
        var size = new Vector2(_host.Input.ScreenWidth, _host.Input.ScreenHeight);
        var s = _camera.WorldToScreen(world, size);
        if (!(s.Z > 0) || s.X < 0 || s.Y < 0 || s.X >= size.X || s.Y >= size.Y) return null;
        var screen = new Vector2(s.X, s.Y);
        var ray = _camera.ScreenPointToRay(screen, size);
        if (!_scene.Physics.Raycast(ray, _shooter.Hit_distance, _shooter.ShotInputLayer, out var hit)) return null;
        hitPoint = hit.Point;
        return hit.Object == target ? new Target(target, screen) : null;
    }

    private static FieldInfo Private(string name) =>
        typeof(BaseSystem).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(nameof(BaseSystem), name);

    public void Dispose() => _host.Dispose();
}
