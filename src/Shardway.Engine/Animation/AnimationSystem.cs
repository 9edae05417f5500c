/*
 * Runs clip playback for the animation players that are registered with it. Play and Queue look a
 * clip up by name, then have the player's PlayerState take a pooled ClipState, bind it to scene
 * objects and add it to the playing list; no property is written at that point. Once a frame,
 * Advance steps each playing clip, evaluates its curves and writes the values through
 * AnimationProperties, after which a queued clip may take over. Those writes can switch objects
 * off and so unregister players in mid-loop, which is why removal from the list is put off until
 * the loop is done. A ClipState must be reset before it is bound, and bound before its baseline is
 * captured.
 */
using Shardway.Engine.Interface;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Animation;

/// <summary>
/// Advances animation players: moves each playing clip by the frame's scaled time and writes its curves
/// into the bound properties. Bindings are resolved once when a clip starts, so a frame of playing
/// clips allocates nothing.
/// </summary>
public sealed class AnimationSystem
{
    /// <summary>Seconds over which a queued clip fades in from the values it finds.</summary>
    public const double QueuedFadeSeconds = 0.25;

    private readonly Hosting.GameHost _host;
    /// <summary>
    /// Holds the players whose state is Listed. One that unregisters during Advance stays here
    /// until the sweep at the end of that call.
    /// </summary>
    private readonly List<AnimationPlayer> _players = new();
    /// <summary>
    /// True while Advance walks the list by index; Unregister must not remove entries during that
    /// time.
    /// </summary>
    private bool _advancing;
    /// <summary>
    /// Set when an Unregister was put off, so that Advance sweeps the list only in frames that need
    /// it.
    /// </summary>
    private bool _removals;

    internal AnimationSystem(Hosting.GameHost host) { _host = host; }

    /// <summary>Players that are live now.</summary>
    public int PlayerCount => _players.Count;

    /// <summary>
    /// Registered and Listed are kept apart for a player that goes off and on again within one
    /// Advance: it is still in the list, so it only gets its Registered flag back and is not added
    /// twice. Clips started before registration stay in the state and begin to move from the next
    /// Advance.
    /// </summary>
    internal void Register(AnimationPlayer p)
    {
        var s = StateOf(p);
        s.Prepare(p);
        if (s.Registered) return;
        s.Registered = true;
        if (!s.Listed)
        {
            s.Listed = true;
            _players.Add(p);
        }
    }

    /// <summary>
    /// Deactivation and removal of the component both end here, so a second call, or a call for a
    /// player that never got a state, does nothing.
    /// </summary>
    internal void Unregister(AnimationPlayer p)
    {
        var s = p.State;
        if (s == null || !s.Registered) return;
        s.Registered = false;
        // An inactive player forgets what it played; its properties keep their last values.
        s.StopAll();
        // Removing now would shift later players down under the running index, and one of them
        // would miss its frame.
        if (_advancing) { _removals = true; return; }
        s.Listed = false;
        _players.Remove(p);
    }

    private static PlayerState StateOf(AnimationPlayer p) => p.State ??= new PlayerState();

    /// <summary>
    /// Makes a player's state and clip states now (the load), for one that goes live later: a module's players
    /// then switch on without making them on that frame.
    /// </summary>
    internal void Prepare(AnimationPlayer p, int players)
    {
        StateOf(p).Prepare(p);
        // The count is for the whole list, not an addition to it; with the room made here, later
        // Register calls add without growing the array.
        _players.EnsureCapacity(players);
    }

    /// <summary>
    /// The player's own clips win over a clip of the same name in the host's assets. The verb only
    /// words the error message.
    /// </summary>
    private AnimationClip? Find(AnimationPlayer p, string name, string verb)
    {
        var clip = p.GetClip(name) ?? _host.Assets?.Clip(name);
        if (clip == null) _host.Log.Error("animation", $"cannot {verb} clip '{name}': the animation player has no clip of that name", p.Object.Path);
        return clip;
    }

    internal void Play(AnimationPlayer p, string name)
    {
        // The lookup comes before StopAll, so an unknown name leaves the running clips and the
        // queue as they were.
        var clip = Find(p, name, "play");
        if (clip == null) return;
        if (_host.Trace.Enabled) _host.Trace.Emit("clip.play", ("object", p.Object.Name), ("clip", name));
        var s = StateOf(p);
        s.StopAll();
        // Full weight means the curve values are written unblended, so no baseline has to be
        // captured.
        s.Start(p, clip, weight: 1f, _host.Log);
    }

    /// <summary>
    /// Adding to the queue and then trying to start it keeps one rule true: clips wait in the queue
    /// only while something is in Playing. Advance relies on this when it skips players with
    /// nothing playing.
    /// </summary>
    internal void Queue(AnimationPlayer p, string name)
    {
        var clip = Find(p, name, "queue");
        if (clip == null) return;
        if (_host.Trace.Enabled) _host.Trace.Emit("clip.queue", ("object", p.Object.Name), ("clip", name));
        var s = StateOf(p);
        s.Queued.Add(clip);
        // With nothing playing, the clip fades in at once.
        s.StartQueuedIfDone(p, _host.Log);
    }

    internal void Stop(AnimationPlayer p)
    {
        var s = p.State;
        if (_host.Trace.Enabled)
        {
            // The names are joined only when tracing is on, and before StopAll empties the list;
            // they stay null when nothing was playing.
            string? names = null;
            if (s != null)
                foreach (var c in s.Playing)
                    names = names == null ? c.Clip.Name : names + ", " + c.Clip.Name;
            _host.Trace.Emit("clip.stop", ("object", p.Object.Name), ("clip", names));
        }
        s?.StopAll();
    }

    /// <summary>
    /// A held clip stays in Playing after its end, so it still counts as playing until it is
    /// stopped or a queued clip replaces it.
    /// </summary>
    internal bool IsPlaying(AnimationPlayer p, string name)
    {
        var s = p.State;
        if (s == null) return false;
        foreach (var c in s.Playing) if (c.Clip.Name == name) return true;
        return false;
    }

    internal bool IsPlayingAny(AnimationPlayer p) => p.State is { Playing.Count: > 0 };

    internal bool HasQueued(AnimationPlayer p) => p.State is { Queued.Count: > 0 };

    /// <summary>Advances every player by the frame's scaled time.</summary>
    internal void Advance(double dt)
    {
        // A negative or NaN step would corrupt clip times, so it becomes a step of zero: clips
        // keep their place but still write their values.
        if (dt < 0 || double.IsNaN(dt)) dt = 0;
        _advancing = true;
        try
        {
            // The count is taken once, so players that register during the loop are appended
            // behind it and first advance on the next call.
            int n = _players.Count;
            for (int i = 0; i < n; i++)
            {
                var p = _players[i];
                var s = p.State!;
                if (!s.Registered || s.Playing.Count == 0) continue;
                s.Advance(p, dt, _host.Log);
            }
        }
        finally
        {
            // Reset even when a clip throws; otherwise later Unregister calls would go on
            // deferring as if the loop were still running.
            _advancing = false;
        }
        if (_removals)
        {
            _removals = false;
            // Going backwards, RemoveAt shifts only entries already looked at. Players that
            // registered again in the meantime are kept.
            for (int i = _players.Count - 1; i >= 0; i--)
            {
                var s = _players[i].State!;
                if (s.Registered) continue;
                s.Listed = false;
                _players.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Resets the flags along with the list, because a state left marked as Listed would not be
    /// added again by a later Register.
    /// </summary>
    internal void Clear()
    {
        foreach (var p in _players)
        {
            var s = p.State!;
            s.StopAll();
            s.Registered = false;
            s.Listed = false;
        }
        _players.Clear();
    }
}

/// <summary>What one player plays: the running clip states and the clips queued after them.</summary>
internal sealed class PlayerState
{
    // Room for a few clips at once from the start, so that playing, queueing and ending clips allocates
    // nothing; clips queued faster than they end (the clock's at every tap) pile up, so more room there.
    public readonly List<ClipState> Playing = new(4);
    /// <summary>
    /// First in, first out; the same clip may wait here more than once.
    /// </summary>
    public readonly List<AnimationClip> Queued = new(32);
    /// <summary>
    /// Finished clip states, kept with their binding arrays so that the next Start can reuse both.
    /// </summary>
    private readonly List<ClipState> _spare = new(4);
    /// <summary>
    /// Clips already reported for missing targets, compared by reference, so each is warned about
    /// once per player however often it starts. Created on the first such clip.
    /// </summary>
    private HashSet<AnimationClip>? _warned;
    public bool Registered;
    public bool Listed;

    /// <summary>
    /// Drops the queue as well, so nothing follows on from the clips that were stopped.
    /// </summary>
    public void StopAll()
    {
        foreach (var c in Playing) Release(c);
        Playing.Clear();
        Queued.Clear();
    }

    /// <summary>
    /// Only puts the state in the pool; the caller has to take it out of Playing, or one state
    /// would be both playing and spare. Leaving Playing alone also lets callers release while
    /// enumerating it.
    /// </summary>
    private void Release(ClipState c)
    {
        c.Clip = null!;
        _spare.Add(c);
    }

    // Clip states enough for a clip and a cross-fade, with room for the player's largest clip (and a few
    // curves more for clips of the catalogue), made as the player goes live rather than on its first play.
    private const int SpareStates = 2;
    private const int CurvesAtLeast = 8;

    /// <summary>
    /// Playing states count towards the total, so repeated calls, such as one at load and one on
    /// registering, create nothing more.
    /// </summary>
    public void Prepare(AnimationPlayer p)
    {
        if (_spare.Count + Playing.Count >= SpareStates) return;
        // Clips with 3 and 12 bindings give room for 12; a largest clip of 5 still gives 8. A
        // bigger clip started later makes Bind grow the array.
        int most = CurvesAtLeast;
        foreach (var clip in p.clips) most = Math.Max(most, clip.Bindings.Count);
        while (_spare.Count + Playing.Count < SpareStates)
        {
            var c = new ClipState();
            c.Reserve(most);
            _spare.Add(c);
        }
    }

    /// <summary>
    /// Taking the last spare avoids shifting the list. The new state is added to Playing even when
    /// some targets are missing, and plays the curves that could be bound. A caller that passes a
    /// weight below 1 must capture the baseline afterwards.
    /// </summary>
    public ClipState Start(AnimationPlayer p, AnimationClip clip, float weight, Hosting.Log log)
    {
        ClipState c;
        if (_spare.Count > 0)
        {
            c = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
        }
        else c = new ClipState();
        c.Reset(clip, weight);
        // The setting is read once per start, so changing it does not affect a clip that is
        // already running.
        c.Still = p.shake && !p.Host.Settings.CameraShake;
        // Bind is on the left so that it runs on every start; the set is touched only when it
        // reports a missing target.
        if (!c.Bind(p.Object) && (_warned ??= new(ReferenceEqualityComparer.Instance)).Add(clip))
            log.Warn("animation", $"clip '{clip.Name}': {c.MissingMessage}; those curves are skipped", p.Object.Path);
        Playing.Add(c);
        return c;
    }

    /// <summary>Starts the first queued clip once every playing clip has run to its end.</summary>
    public void StartQueuedIfDone(AnimationPlayer p, Hosting.Log log)
    {
        if (Queued.Count == 0) return;
        // One unfinished clip holds back the whole queue, and a looping clip never sets AtEnd, so
        // behind it the queue waits until Stop or Play clears it.
        foreach (var c in Playing) if (!c.AtEnd) return;
        var clip = Queued[0];
        Queued.RemoveAt(0);
        // Held clips have reached their end; the queued one takes over from the values they left.
        foreach (var c in Playing) Release(c);
        Playing.Clear();
        var s = Start(p, clip, weight: 0f, log);
        // Must follow Start, which resolves the targets this reads, and come before the first
        // Apply, which blends from these values.
        s.CaptureBaseline();
    }

    public void Advance(AnimationPlayer p, double dt, Hosting.Log log)
    {
        // Indexed rather than enumerated, since Apply can change Playing by deactivating the
        // player.
        for (int i = 0; i < Playing.Count; i++)
        {
            var c = Playing[i];
            // The end is noted but acted on only after Apply, so a play-once clip still writes its
            // final values in the frame it ends.
            bool ended = c.Step(dt);
            c.Apply();
            if (!Registered) return; // the clip deactivated its own player, which stopped everything
            if (ended)
            {
                // Stepping the index back keeps the clip that moves into this slot from being
                // skipped.
                Playing.RemoveAt(i--);
                Release(c);
            }
        }
        if (Queued.Count > 0)
        {
            // The started clip has weight 0 and is Fresh: the pass below writes back the values it
            // found and clears Fresh, so time and fade begin to count on the next frame.
            StartQueuedIfDone(p, log);
            // A clip that starts is shown at its first key in the frame it starts.
            foreach (var c in Playing) if (c.Fresh) { c.Step(0); c.Apply(); }
        }
    }
}

/// <summary>A clip being played: its time, its weight and its resolved bindings.</summary>
internal sealed class ClipState
{
    /// <summary>
    /// In seconds; used for both the end of a clip and the end of a fade.
    /// </summary>
    private const double EndTolerance = 1e-6;

    /// <summary>
    /// Null while the state lies in the spare pool.
    /// </summary>
    public AnimationClip Clip = null!;
    public double Time;
    /// <summary>
    /// Share of the curve value in what is written, from 0 (baseline only) to 1 (curve only).
    /// </summary>
    public float Weight;
    /// <summary>
    /// True from Reset until the first Step, which adds no time.
    /// </summary>
    public bool Fresh;
    public bool AtEnd;
    // A view shake with camera shake turned off: it runs its time but shows its first key throughout.
    public bool Still;
    /// <summary>
    /// Seconds of fade so far, kept apart from Time because a loop wraps Time back.
    /// </summary>
    private double _fade;
    /// <summary>
    /// Only the first _count entries are in use; the array may be longer, from Reserve or an
    /// earlier clip.
    /// </summary>
    private Bound[] _bound = Array.Empty<Bound>();
    private int _count;
    /// <summary>
    /// Describes the last target that Bind could not resolve, and has meaning only after Bind
    /// returned false, as Reset does not clear it.
    /// </summary>
    public string MissingMessage = "";

    /// <summary>
    /// One curve tied to its target. Baseline is filled only by CaptureBaseline and read only while
    /// the weight is below 1.
    /// </summary>
    private struct Bound
    {
        public PropertyKind Kind;
        public SceneObject Object;
        public Component? Component;
        public Curve Curve;
        public float Baseline;
    }

    public void Reset(AnimationClip clip, float weight)
    {
        Clip = clip;
        Time = 0;
        Weight = weight;
        Fresh = true;
        // A clip of no length that does not loop is at its end from the outset, so it does not
        // hold up the queue.
        AtEnd = clip.Length <= 0 && clip.Wrap != ClipWrap.Loop;
        _fade = 0;
    }

    /// <summary>Makes room for this many bound curves.</summary>
    public void Reserve(int curves)
    {
        if (_bound.Length < curves) _bound = new Bound[curves];
    }

    /// <summary>Resolves the clip's bindings below <paramref name="root"/>; false when some target is missing.</summary>
    public bool Bind(SceneObject root)
    {
        // Resolves every binding even after a failure. Those that fail are left out and the rest
        // are packed together, so Apply needs no check for gaps.
        var bindings = Clip.Bindings;
        if (_bound.Length < bindings.Count) _bound = new Bound[bindings.Count];
        _count = 0;
        bool complete = true;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (!AnimationProperties.TryGetKind(b.Property, out var kind))
            {
                complete = false;
                MissingMessage = $"unknown property '{b.Property}'";
                continue;
            }
            var obj = FindTarget(root, b.Path);
            if (obj == null)
            {
                complete = false;
                MissingMessage = $"no object '{b.Path}' below the player";
                continue;
            }
            Component? comp = null;
            var compType = AnimationProperties.ComponentOf(kind);
            if (compType != null)
            {
                comp = obj.GetComponent(compType);
                if (comp == null)
                {
                    complete = false;
                    MissingMessage = $"object '{(b.Path.Length == 0 ? root.Name : b.Path)}' has no {compType.Name} for '{b.Property}'";
                    continue;
                }
            }
            _bound[_count++] = new Bound { Kind = kind, Object = obj, Component = comp, Curve = b.Curve };
        }
        // Clears what an earlier, larger clip left behind, so that a reused state does not keep
        // those objects and curves alive.
        for (int i = _count; i < _bound.Length; i++) _bound[i] = default;
        return complete;
    }

    /// <summary>
    /// Walks down one name per level: "a/b" takes the child "a" of the root and then its child "b",
    /// and an empty path is the root itself. Names must match exactly, and the first match among
    /// siblings wins. Returns null as soon as a level has no match.
    /// </summary>
    private static SceneObject? FindTarget(SceneObject root, string path)
    {
        if (path.Length == 0) return root;
        var cur = root;
        int start = 0;
        while (cur != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var seg = path.AsSpan(start, end - start);
            SceneObject? next = null;
            var children = cur.Transform.Children;
            for (int i = 0; i < children.Count; i++)
                if (seg.SequenceEqual(children[i].Object.Name)) { next = children[i].Object; break; }
            cur = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return cur;
    }

    public void CaptureBaseline()
    {
        for (int i = 0; i < _count; i++)
        {
            // By reference, since Bound is a struct and a copy would lose the value written to it.
            ref var b = ref _bound[i];
            b.Baseline = AnimationProperties.Read(b.Kind, b.Object, b.Component);
        }
    }

    /// <summary>Moves the clip on by <paramref name="dt"/>; true when a play-once clip has ended.</summary>
    public bool Step(double dt)
    {
        // The first step ignores dt, so a clip shows its start for one frame however long that
        // frame was.
        if (Fresh) Fresh = false;
        else
        {
            Time += dt;
            if (Weight < 1f)
            {
                _fade += dt;
                // With steps of 0.1 s the weight goes 0.4, 0.8, and then 1, because 0.3 is past
                // the 0.25 s fade.
                Weight = _fade >= AnimationSystem.QueuedFadeSeconds - EndTolerance ? 1f : (float)(_fade / AnimationSystem.QueuedFadeSeconds);
            }
        }
        // Frame times summed in floating point fall a hair short: without a tolerance a one-second clip
        // at 60 frames per second would end on the 61st frame.
        double len = Clip.Length;
        bool atEnd = Time >= len - EndTolerance;
        switch (Clip.Wrap)
        {
            case ClipWrap.Loop:
                if (len > 0 && atEnd)
                {
                    // Takes off whole turns and keeps the remainder: at length 2, a time of 5.5
                    // becomes 1.5. A time of 1.9999995 counts as one full turn and comes out just
                    // below zero, which the next line raises to 0.
                    Time -= len * Math.Floor((Time + EndTolerance) / len);
                    if (Time < 0) Time = 0;
                }
                return false;
            case ClipWrap.Hold:
                // Returning false keeps the clip in Playing, so it goes on writing its end values
                // each frame; AtEnd lets a queued clip take over.
                if (atEnd) { Time = len; AtEnd = true; }
                return false;
            default:
                if (atEnd) { Time = len; AtEnd = true; return true; }
                return false;
        }
    }

    public void Apply()
    {
        float t = Still ? 0f : (float)Time;
        float w = Weight;
        // One of these writes can stop the player and release this state. Release leaves the
        // bindings in place, so the remaining curves are still written for this frame.
        for (int i = 0; i < _count; i++)
        {
            ref var b = ref _bound[i];
            if (b.Object.Scene == null) continue; // destroyed since the clip started
            float v = b.Curve.Evaluate(t);
            // With a baseline of 10, a curve value of 20 and a weight of 0.4 this writes 14.
            if (w < 1f) v = b.Baseline + (v - b.Baseline) * w;
            AnimationProperties.Write(b.Kind, b.Object, b.Component, v);
        }
    }
}

/// <summary>The properties a clip can drive.</summary>
internal enum PropertyKind
{
    /// <summary>
    /// Order matters: ComponentOf tests ranges from the first to the last member of each group, so
    /// a new kind must go inside its own group.
    /// </summary>
    PositionX, PositionY, PositionZ,
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,
    Active,
    ImageR, ImageG, ImageB, ImageA, ImageFill,
    TextR, TextG, TextB, TextA, TextSize,
    SpriteR, SpriteG, SpriteB, SpriteA,
    MeshR, MeshG, MeshB, MeshA,
    RectX, RectY, RectW, RectH,
}

public static partial class AnimationProperties
{
    /// <summary>
    /// Names are case-sensitive. A new entry also needs its kind handled in Read, Write and, if it
    /// lives on a component, ComponentOf.
    /// </summary>
    private static readonly Dictionary<string, PropertyKind> Kinds = new(StringComparer.Ordinal)
    {
        ["localPosition.x"] = PropertyKind.PositionX,
        ["localPosition.y"] = PropertyKind.PositionY,
        ["localPosition.z"] = PropertyKind.PositionZ,
        ["localEulerAngles.x"] = PropertyKind.EulerX,
        ["localEulerAngles.y"] = PropertyKind.EulerY,
        ["localEulerAngles.z"] = PropertyKind.EulerZ,
        ["localScale.x"] = PropertyKind.ScaleX,
        ["localScale.y"] = PropertyKind.ScaleY,
        ["localScale.z"] = PropertyKind.ScaleZ,
        ["active"] = PropertyKind.Active,
        ["Image.color.r"] = PropertyKind.ImageR,
        ["Image.color.g"] = PropertyKind.ImageG,
        ["Image.color.b"] = PropertyKind.ImageB,
        ["Image.color.a"] = PropertyKind.ImageA,
        ["Image.fillAmount"] = PropertyKind.ImageFill,
        ["Text.color.r"] = PropertyKind.TextR,
        ["Text.color.g"] = PropertyKind.TextG,
        ["Text.color.b"] = PropertyKind.TextB,
        ["Text.color.a"] = PropertyKind.TextA,
        ["Text.fontSize"] = PropertyKind.TextSize,
        ["SpriteRenderer.color.r"] = PropertyKind.SpriteR,
        ["SpriteRenderer.color.g"] = PropertyKind.SpriteG,
        ["SpriteRenderer.color.b"] = PropertyKind.SpriteB,
        ["SpriteRenderer.color.a"] = PropertyKind.SpriteA,
        ["MeshRenderer.color.r"] = PropertyKind.MeshR,
        ["MeshRenderer.color.g"] = PropertyKind.MeshG,
        ["MeshRenderer.color.b"] = PropertyKind.MeshB,
        ["MeshRenderer.color.a"] = PropertyKind.MeshA,
        ["UIRect.anchoredPosition.x"] = PropertyKind.RectX,
        ["UIRect.anchoredPosition.y"] = PropertyKind.RectY,
        ["UIRect.sizeDelta.x"] = PropertyKind.RectW,
        ["UIRect.sizeDelta.y"] = PropertyKind.RectH,
    };

    /// <summary>True when a clip can animate the named property.</summary>
    public static bool IsKnown(string property) => Kinds.ContainsKey(property);

    /// <summary>
    /// On false, kind is the enum's default, which is PositionX, so the result has to be checked
    /// before kind is used.
    /// </summary>
    internal static bool TryGetKind(string property, out PropertyKind kind) => Kinds.TryGetValue(property, out kind);

    /// <summary>
    /// Null means the kind belongs to the object or its transform, and Bind then looks for no
    /// component.
    /// </summary>
    internal static Type? ComponentOf(PropertyKind k) => k switch
    {
        >= PropertyKind.ImageR and <= PropertyKind.ImageFill => typeof(Image),
        >= PropertyKind.TextR and <= PropertyKind.TextSize => typeof(Text),
        >= PropertyKind.SpriteR and <= PropertyKind.SpriteA => typeof(SpriteRenderer),
        >= PropertyKind.MeshR and <= PropertyKind.MeshA => typeof(MeshRenderer),
        >= PropertyKind.RectX and <= PropertyKind.RectH => typeof(UIRect),
        _ => null,
    };

    /// <summary>
    /// The component must be of the type ComponentOf gives for the kind, since the casts rely on
    /// it; it may be null for kinds where that gives null. Active reads as 1 or 0 so that it can be
    /// blended like a number.
    /// </summary>
    internal static float Read(PropertyKind k, SceneObject o, Component? c)
    {
        var t = o.Transform;
        return k switch
        {
            PropertyKind.PositionX => t.LocalPosition.X,
            PropertyKind.PositionY => t.LocalPosition.Y,
            PropertyKind.PositionZ => t.LocalPosition.Z,
            PropertyKind.EulerX => t.LocalEulerAngles.X,
            PropertyKind.EulerY => t.LocalEulerAngles.Y,
            PropertyKind.EulerZ => t.LocalEulerAngles.Z,
            PropertyKind.ScaleX => t.LocalScale.X,
            PropertyKind.ScaleY => t.LocalScale.Y,
            PropertyKind.ScaleZ => t.LocalScale.Z,
            PropertyKind.Active => o.ActiveSelf ? 1f : 0f,
            PropertyKind.ImageR => ((Image)c!).color.R,
            PropertyKind.ImageG => ((Image)c!).color.G,
            PropertyKind.ImageB => ((Image)c!).color.B,
            PropertyKind.ImageA => ((Image)c!).color.A,
            PropertyKind.ImageFill => ((Image)c!).fillAmount,
            PropertyKind.TextR => ((Text)c!).color.R,
            PropertyKind.TextG => ((Text)c!).color.G,
            PropertyKind.TextB => ((Text)c!).color.B,
            PropertyKind.TextA => ((Text)c!).color.A,
            PropertyKind.TextSize => ((Text)c!).fontSize,
            PropertyKind.SpriteR => ((SpriteRenderer)c!).color.R,
            PropertyKind.SpriteG => ((SpriteRenderer)c!).color.G,
            PropertyKind.SpriteB => ((SpriteRenderer)c!).color.B,
            PropertyKind.SpriteA => ((SpriteRenderer)c!).color.A,
            PropertyKind.MeshR => ((MeshRenderer)c!).color.R,
            PropertyKind.MeshG => ((MeshRenderer)c!).color.G,
            PropertyKind.MeshB => ((MeshRenderer)c!).color.B,
            PropertyKind.MeshA => ((MeshRenderer)c!).color.A,
            PropertyKind.RectX => ((UIRect)c!).anchoredPosition.X,
            PropertyKind.RectY => ((UIRect)c!).anchoredPosition.Y,
            PropertyKind.RectW => ((UIRect)c!).sizeDelta.X,
            PropertyKind.RectH => ((UIRect)c!).sizeDelta.Y,
            _ => 0f,
        };
    }

    /// <summary>
    /// Each kind changes one number and keeps its neighbours, so separate curves can drive the axes
    /// or colour channels of one value.
    /// </summary>
    internal static void Write(PropertyKind k, SceneObject o, Component? c, float v)
    {
        var t = o.Transform;
        switch (k)
        {
            // The transform kinds assign the changed copy back only when the number differs, so a
            // held or constant curve does not set the transform every frame.
            case PropertyKind.PositionX: { var p = t.LocalPosition; if (p.X != v) { p.X = v; t.LocalPosition = p; } break; }
            case PropertyKind.PositionY: { var p = t.LocalPosition; if (p.Y != v) { p.Y = v; t.LocalPosition = p; } break; }
            case PropertyKind.PositionZ: { var p = t.LocalPosition; if (p.Z != v) { p.Z = v; t.LocalPosition = p; } break; }
            case PropertyKind.EulerX: { var e = t.LocalEulerAngles; if (e.X != v) { e.X = v; t.LocalEulerAngles = e; } break; }
            case PropertyKind.EulerY: { var e = t.LocalEulerAngles; if (e.Y != v) { e.Y = v; t.LocalEulerAngles = e; } break; }
            case PropertyKind.EulerZ: { var e = t.LocalEulerAngles; if (e.Z != v) { e.Z = v; t.LocalEulerAngles = e; } break; }
            case PropertyKind.ScaleX: { var s = t.LocalScale; if (s.X != v) { s.X = v; t.LocalScale = s; } break; }
            case PropertyKind.ScaleY: { var s = t.LocalScale; if (s.Y != v) { s.Y = v; t.LocalScale = s; } break; }
            case PropertyKind.ScaleZ: { var s = t.LocalScale; if (s.Z != v) { s.Z = v; t.LocalScale = s; } break; }
            // Exactly 0.5 counts as off. Fading from 0 to 1, the object comes on once the weight
            // passes one half. Switching off the player's own object here is what makes it
            // unregister during Advance.
            case PropertyKind.Active: o.SetActive(v > 0.5f); break;
            case PropertyKind.ImageR: { var x = (Image)c!; x.color = x.color with { R = v }; break; }
            case PropertyKind.ImageG: { var x = (Image)c!; x.color = x.color with { G = v }; break; }
            case PropertyKind.ImageB: { var x = (Image)c!; x.color = x.color with { B = v }; break; }
            case PropertyKind.ImageA: { var x = (Image)c!; x.color = x.color with { A = v }; break; }
            case PropertyKind.ImageFill: ((Image)c!).fillAmount = v; break;
            case PropertyKind.TextR: { var x = (Text)c!; x.color = x.color with { R = v }; break; }
            case PropertyKind.TextG: { var x = (Text)c!; x.color = x.color with { G = v }; break; }
            case PropertyKind.TextB: { var x = (Text)c!; x.color = x.color with { B = v }; break; }
            case PropertyKind.TextA: { var x = (Text)c!; x.color = x.color with { A = v }; break; }
            case PropertyKind.TextSize: ((Text)c!).fontSize = v; break;
            case PropertyKind.SpriteR: { var x = (SpriteRenderer)c!; x.color = x.color with { R = v }; break; }
            case PropertyKind.SpriteG: { var x = (SpriteRenderer)c!; x.color = x.color with { G = v }; break; }
            case PropertyKind.SpriteB: { var x = (SpriteRenderer)c!; x.color = x.color with { B = v }; break; }
            case PropertyKind.SpriteA: { var x = (SpriteRenderer)c!; x.color = x.color with { A = v }; break; }
            case PropertyKind.MeshR: { var x = (MeshRenderer)c!; x.color = x.color with { R = v }; break; }
            case PropertyKind.MeshG: { var x = (MeshRenderer)c!; x.color = x.color with { G = v }; break; }
            case PropertyKind.MeshB: { var x = (MeshRenderer)c!; x.color = x.color with { B = v }; break; }
            case PropertyKind.MeshA: { var x = (MeshRenderer)c!; x.color = x.color with { A = v }; break; }
            // The rectangle kinds set the number in place, so no changed copy has to be assigned
            // back.
            case PropertyKind.RectX: { var x = (UIRect)c!; x.anchoredPosition.X = v; break; }
            case PropertyKind.RectY: { var x = (UIRect)c!; x.anchoredPosition.Y = v; break; }
            case PropertyKind.RectW: { var x = (UIRect)c!; x.sizeDelta.X = v; break; }
            case PropertyKind.RectH: { var x = (UIRect)c!; x.sizeDelta.Y = v; break; }
        }
    }
}
