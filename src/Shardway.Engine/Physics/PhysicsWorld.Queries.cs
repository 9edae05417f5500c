using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Shardway.Engine.Physics.Internal;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private bool _rayTriggers;
    private readonly List<IDynamicTreeProxy> _proxies = new(256);
    private readonly List<Collider> _colliderScratch = new();

    /// <summary>
    /// Casts a ray against the colliders on the layers of <paramref name="mask"/> and gives the nearest hit
    /// closer than <paramref name="maxDistance"/>. Trigger volumes are not hit (they would block taps on what
    /// lies inside them); switched-off colliders are not hit; sleeping and static bodies are.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, LayerMask mask, out RaycastHit hit) =>
        Raycast(ray, maxDistance, mask, hitTriggers: false, out hit);

    /// <summary>As <see cref="Raycast(Ray, float, LayerMask, out RaycastHit)"/>, optionally hitting trigger volumes too.</summary>
    public bool Raycast(Ray ray, float maxDistance, LayerMask mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (_disposed || _inStep || !MathUtil.IsFinite(ray.Origin) || !MathUtil.IsFinite(ray.Direction) || !(maxDistance > 0)) return false;
        float len = ray.Direction.Length();
        if (!(len > 1e-12f)) return false;
        EnsureBuilt();
        if (_world == null) return false;
        var dir = ray.Direction / len;
        _rayMask = mask.Bits;
        _rayTriggers = hitTriggers;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(ray.Origin, dir, max, _rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not IColliderShape s) return false;
        hit = new RaycastHit(ray.Origin + dir * lambda, normal, lambda, s.Entry.Collider);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var e = s.Entry;
        if (!e.Live) return false;
        if (!_rayTriggers && e.Collider.isTrigger) return false;
        return (_rayMask & (1 << e.Collider.Object.Layer)) != 0;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with every collider that overlaps the sphere, on every layer, each
    /// once; returns the count. Trigger volumes and switched-off colliders are left out. A body with several
    /// colliders in the sphere gives each of them (the overload taking bodies gives distinct bodies). The
    /// order is fixed for a given scene (the order the colliders went live), so a run replays exactly.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        if (_disposed || _inStep || !MathUtil.IsFinite(center) || !(radius >= 0) || !float.IsFinite(radius)) return 0;
        EnsureBuilt();
        if (_world == null) return 0;
        var ext = new Vector3(radius);
        var box = new JBoundingBox(center - ext, center + ext);
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, box);
        if (radius > 0)
        {
            var sphere = SupportPrimitives.CreateSphere(radius);
            CollectOverlaps(sphere, center, results);
        }
        else
        {
            var point = SupportPrimitives.CreatePoint();
            CollectOverlaps(point, center, results);
        }
        _proxies.Clear();
        foreach (var col in results) ((ColliderEntry)col.Handle!).InResult = false;
        if (results.Count > 1) SortByRegistration(results);
        return results.Count;
    }

    private void CollectOverlaps<TSupport>(in TSupport support, Vector3 center, List<Collider> results) where TSupport : struct, ISupportMappable
    {
        JVector c = center;
        foreach (var proxy in _proxies)
        {
            if (proxy is not IColliderShape s) continue;
            var e = s.Entry;
            if (e.InResult || !e.Live || e.Collider.isTrigger) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            JVector rel = body.Position - c;
            JQuaternion ori = body.Orientation;
            if (!NarrowPhase.Overlap(support, shape, ori, rel)) continue;
            e.InResult = true;
            results.Add(e.Collider);
        }
    }

    /// <summary>
    /// Fills <paramref name="bodies"/> with the distinct rigid bodies of the colliders overlapping the sphere
    /// (see <see cref="OverlapSphere(Vector3, float, List{Collider})"/>), in that order; colliders without a
    /// body are skipped. Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Rigidbody> bodies)
    {
        bodies.Clear();
        OverlapSphere(center, radius, _colliderScratch);
        foreach (var col in _colliderScratch)
        {
            if (((ColliderEntry)col.Handle!).Owner is not { Rigidbody: { } rb } owner || owner.InResult) continue;
            owner.InResult = true;
            bodies.Add(rb);
        }
        foreach (var rb in bodies) ((BodyEntry)rb.Handle!).InResult = false;
        _colliderScratch.Clear();
        return bodies.Count;
    }

    // Room for the overlaps of a large blast from the start (they grow, once, past that).
    private int[] _orderKeys = new int[256];
    private Collider[] _orderItems = new Collider[256];

    // The runtime makes a sort helper and an equality comparer for these types on their first use; that
    // is done with the world, not at the first blast of a level.
    private static void WarmQueries()
    {
        _ = EqualityComparer<Rigidbody>.Default;
        _ = EqualityComparer<Collider>.Default;
        Array.Sort(new[] { 1, 0 }, new Collider?[2]);
        // The trigger pairs entered in a step are sorted as a list of keys.
        new List<long> { 1, 0 }.Sort();
        Internal.HullData.WarmComparer();
        // Entry lists are searched when a collider or body goes.
        _ = EqualityComparer<Internal.ColliderEntry>.Default;
        _ = EqualityComparer<Internal.BodyEntry>.Default;
    }

    private void SortByRegistration(List<Collider> list)
    {
        int n = list.Count;
        if (_orderKeys.Length < n)
        {
            _orderKeys = new int[n * 2];
            _orderItems = new Collider[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            _orderKeys[i] = ((ColliderEntry)list[i].Handle!).Id;
            _orderItems[i] = list[i];
        }
        Array.Sort(_orderKeys, _orderItems, 0, n);
        for (int i = 0; i < n; i++) list[i] = _orderItems[i];
        Array.Clear(_orderItems, 0, n);
    }
}
