using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Desktop;

/// <summary>
/// Smooths drawn motion between fixed physics steps. Physics (and the camera's travel) moves things
/// once a step; a screen faster than the step rate would otherwise show a pose for two or three frames
/// and then jump. Each drawn transform keeps the pose it had after the previous step it moved in and
/// the pose now; the frame is drawn a fraction of a step behind, blended between the two. A transform
/// that moves outside a physics step (per-frame code) or jumps far is drawn where it is.
/// (Shot runs one step a frame and turns this off: there it would only show the previous step.)
/// </summary>
internal sealed class PoseInterpolator
{
    /// <summary>A jump longer than this within one step is a teleport: drawn at once, not swept.</summary>
    public const float TeleportDistance = 6f;

    private sealed class Track
    {
        public Matrix4x4 PrevM, CurrM;
        public Vector3 PrevP, CurrP;
        public Quaternion PrevR, CurrR;
        public int Version;
        public long Step;
        public int Span = 1;
        public bool Moving;
        public long SeenFrame;
        public long FrameDrivenUntil;
    }

    private readonly Dictionary<Transform, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _stale = new();
    // Tracks of forgotten transforms, reused for new ones.
    private readonly Stack<Track> _free = new();
    private long _frame;
    private long _step;
    private float _alpha;

    /// <summary>When false every transform is drawn at its current pose.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Transforms followed.</summary>
    public int TrackCount => _tracks.Count;

    /// <summary>Starts a drawn frame: the physics steps run so far and the fraction of a step since the last one.</summary>
    public void BeginFrame(long stepCount, float alpha)
    {
        _frame++;
        _step = stepCount;
        _alpha = Math.Clamp(alpha, 0f, 1f);
        if ((_frame & 127) == 0) Sweep();
    }

    /// <summary>The world matrix to draw a transform with this frame.</summary>
    public Matrix4x4 World(Transform t)
    {
        if (!Enabled) return t.WorldMatrix;
        var k = Observe(t);
        if (!k.Moving) return k.CurrM;
        return Matrix4x4.Lerp(k.PrevM, k.CurrM, Blend(k));
    }

    /// <summary>The world position and rotation to draw a transform with (cameras).</summary>
    public (Vector3 Position, Quaternion Rotation) Pose(Transform t)
    {
        if (!Enabled) return (t.Position, t.Rotation);
        var k = Observe(t);
        if (!k.Moving) return (k.CurrP, k.CurrR);
        float b = Blend(k);
        return (Vector3.Lerp(k.PrevP, k.CurrP, b), Quaternion.Slerp(k.PrevR, k.CurrR, b));
    }

    /// <summary>Forgets every transform (scene change).</summary>
    public void Clear()
    {
        foreach (var k in _tracks.Values) _free.Push(k);
        _tracks.Clear();
    }

    /// <summary>Room to follow <paramref name="transforms"/> transforms without allocating (a scene's load).</summary>
    public void Reserve(int transforms)
    {
        _tracks.EnsureCapacity(transforms);
        _free.EnsureCapacity(transforms);
        if (_stale.Capacity < transforms) _stale.Capacity = transforms;
        for (int i = _tracks.Count + _free.Count; i < transforms; i++) _free.Push(new Track());
    }

    // Drawn one step behind: at step S-1+alpha, between the pose of the last record (S-span) and now (S).
    private float Blend(Track k) => Math.Clamp((k.Span - 1 + _alpha) / k.Span, 0f, 1f);

    private Track Observe(Transform t)
    {
        if (!_tracks.TryGetValue(t, out var k))
        {
            k = _free.Count > 0 ? _free.Pop() : new Track();
            k.FrameDrivenUntil = 0;
            Snap(k, t);
            _tracks.Add(t, k);
            return k;
        }
        k.SeenFrame = _frame;
        if (k.Version != t.PoseVersion)
        {
            if (_step > k.Step && _frame >= k.FrameDrivenUntil)
            {
                k.PrevM = k.CurrM; k.PrevP = k.CurrP; k.PrevR = k.CurrR;
                k.CurrM = t.WorldMatrix; k.CurrP = t.Position; k.CurrR = t.Rotation;
                k.Span = (int)Math.Min(_step - k.Step, 8);
                k.Step = _step;
                k.Version = t.PoseVersion;
                k.Moving = Vector3.DistanceSquared(k.PrevP, k.CurrP) < TeleportDistance * TeleportDistance * k.Span * k.Span;
            }
            else
            {
                // Moved with no physics step in between: per-frame motion, already smooth. Such a
                // transform is drawn where it is for a while, also in frames that do have a step.
                if (_step == k.Step) k.FrameDrivenUntil = _frame + 120;
                Snap(k, t);
            }
        }
        else if (_step > k.Step)
        {
            // Stood still through the last steps: stop sweeping.
            k.Moving = false;
            k.PrevM = k.CurrM; k.PrevP = k.CurrP; k.PrevR = k.CurrR;
            k.Step = _step;
        }
        return k;
    }

    private void Snap(Track k, Transform t)
    {
        k.CurrM = k.PrevM = t.WorldMatrix;
        k.CurrP = k.PrevP = t.Position;
        k.CurrR = k.PrevR = t.Rotation;
        k.Version = t.PoseVersion;
        k.Step = _step;
        k.Span = 1;
        k.Moving = false;
        k.SeenFrame = _frame;
    }

    private void Sweep()
    {
        _stale.Clear();
        foreach (var kv in _tracks)
            if (_frame - kv.Value.SeenFrame > 2) _stale.Add(kv.Key);
        foreach (var t in _stale)
        {
            _free.Push(_tracks[t]);
            _tracks.Remove(t);
        }
        _stale.Clear();
    }
}
