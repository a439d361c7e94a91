using System.Numerics;
using System.Runtime.InteropServices;

namespace Tilewright.Engine;

/// <summary>What a ray struck.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);

/// <summary>
/// The world's physics: at every fixed step it moves the rigid bodies, lands them on the ground plane, finds the
/// overlapping collider pairs through a spatial hash and reports trigger enter and exit. A pair counts when at least
/// one side is a trigger, the layers meet, and the two do not belong to the same body (same rigid body, or the same
/// object when neither has one). Boxes are oriented boxes. Solid colliders do not push each other; the ground is the
/// only contact. Trigger callbacks go to every component of the collider's object, and to the components of the
/// object carrying its rigid body when that is another object; disabled components hear them too.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem
{
    /// <summary>Where it runs among the world systems; the whole order is listed on <see cref="SystemOrder"/>.</summary>
    public static SystemOrder Order => new(SystemPhase.Physics, 0);

    /// <summary>Layer mask that lets every layer through.</summary>
    public const int AllLayers = -1;

    private const int MaxCellsPerCollider = 27;

    private readonly List<ColliderProxy> proxies = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<int> large = new();
    private readonly Dictionary<long, int> cellHeads = new();
    private readonly Dictionary<long, ActivePair> active = new(PairKeyComparer.Instance);
    private readonly List<PairEvent> events = new();
    private readonly Stack<List<PairEvent>> spareEventLists = new();
    private readonly List<Component> deliverScratch = new();
    private readonly uint[] layerMasks = new uint[32];
    private int[] entryNext = new int[256];
    private int[] entryProxy = new int[256];
    private int entryCount;
    private int stamp;
    private int bodyVersion;
    private float cellSize = 4f;

    public PhysicsWorld()
    {
        Array.Fill(layerMasks, uint.MaxValue);
    }

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Height of the ground plane bodies land on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Edge of a spatial hash cell, in units; a few times a character's size works best.</summary>
    public float CellSize
    {
        get => cellSize;
        set => cellSize = value > 0.01f ? value : throw new ArgumentOutOfRangeException(nameof(value), "cell size must be positive");
    }

    /// <summary>Enabled colliders known to the world.</summary>
    public int ColliderCount => proxies.Count;

    /// <summary>Trigger pairs currently overlapping.</summary>
    public int PairCount => active.Count;

    /// <summary>
    /// Collider pairs the steps so far have weighed as candidates, overlapping or not: how much work finding the
    /// overlaps took, for tests and benchmarks that watch how it grows with the colliders.
    /// </summary>
    public long PairTests { get; private set; }

    /// <summary>Lets two layers meet or keeps them apart, for triggers and queries alike.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (layerMasks[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>Every enabled collider touching the ball, appended to <paramref name="results"/>; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, string? tag = null, bool includeTriggers = true)
    {
        var probe = WorldShape.Sphere(center, radius);
        var added = 0;
        for (var i = 0; i < proxies.Count; i++)
        {
            var proxy = proxies[i];
            if (!Passes(proxy, layerMask, tag, includeTriggers))
            {
                continue;
            }

            var shape = proxy.Shape.ComputeWorldShape();
            if (ShapeMath.Overlap(probe, shape))
            {
                results.Add(proxy.Owner);
                added++;
            }
        }

        return added;
    }

    /// <summary>The nearest collider along a ray from <paramref name="origin"/>, within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue, int layerMask = AllLayers, string? tag = null, bool includeTriggers = false)
    {
        hit = default;
        var length = direction.Length();
        if (length < 1e-9f)
        {
            return false;
        }

        direction /= length;
        var best = maxDistance;
        ColliderProxy? found = null;
        for (var i = 0; i < proxies.Count; i++)
        {
            var proxy = proxies[i];
            if (!Passes(proxy, layerMask, tag, includeTriggers))
            {
                continue;
            }

            var shape = proxy.Shape.ComputeWorldShape();
            if (ShapeMath.Ray(shape, origin, direction, best, out var distance) && distance <= best)
            {
                best = distance;
                found = proxy;
            }
        }

        if (found == null)
        {
            return false;
        }

        hit = new RaycastHit(found.Owner, origin + (direction * best), best);
        return true;
    }

    /// <summary>Whether the two colliders are in an overlapping trigger pair right now.</summary>
    public bool AreTouching(Collider a, Collider b) =>
        a is IPhysicsShape sa && b is IPhysicsShape sb && active.ContainsKey(PairKey(sa.Proxy.Id, sb.Proxy.Id));

    void IWorldSystem.OnPhase(World world, FramePhase phase)
    {
        if (phase == FramePhase.FixedStep)
        {
            Simulate(world.Clock.FixedDeltaTime);
        }
    }

    /// <summary>One physics step: bodies, ground, pairs, callbacks.</summary>
    public void Simulate(float dt)
    {
        var gravity = Gravity;
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].Integrate(gravity, dt);
            bodies[i].StepMinY = float.MaxValue;
            bodies[i].HasSolidShape = false;
        }

        for (var i = 0; i < proxies.Count; i++)
        {
            var proxy = proxies[i];
            var parentNow = proxy.Owner.Transform.Parent;
            if (proxy.BodyVersion != bodyVersion || !ReferenceEquals(proxy.BodyParent, parentNow))
            {
                proxy.Body = proxy.Owner.GetComponentInParent<Rigidbody>();
                proxy.BodyVersion = bodyVersion;
                proxy.BodyParent = parentNow;
            }

            proxy.WorldShape = proxy.Shape.ComputeWorldShape();
            var body = proxy.Body;
            if (body != null && !proxy.Owner.isTrigger && body.Slot >= 0)
            {
                body.HasSolidShape = true;
                body.StepMinY = MathF.Min(body.StepMinY, proxy.WorldShape.Min.Y);
            }
        }

        var anyShift = false;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            body.GroundShift = body.Land(GroundHeight, gravity, dt);
            anyShift |= body.GroundShift != 0f;
        }

        if (anyShift)
        {
            for (var i = 0; i < proxies.Count; i++)
            {
                var shift = proxies[i].Body?.GroundShift ?? 0f;
                if (shift != 0f)
                {
                    proxies[i].WorldShape.Translate(new Vector3(0f, shift, 0f));
                }
            }
        }

        FindPairs();
        DispatchEvents(events);
        events.Clear();
    }

    internal void Register(Collider collider)
    {
        var proxy = ((IPhysicsShape)collider).Proxy;
        if (proxy.Slot >= 0)
        {
            return;
        }

        proxy.Slot = proxies.Count;
        proxy.World = this;
        proxy.BodyVersion = -1;
        proxies.Add(proxy);
    }

    internal void Unregister(Collider collider)
    {
        var proxy = ((IPhysicsShape)collider).Proxy;
        if (proxy.Slot < 0 || proxy.World != this)
        {
            return;
        }

        var slot = proxy.Slot;
        var last = proxies.Count - 1;
        if (slot != last)
        {
            proxies[slot] = proxies[last];
            proxies[slot].Slot = slot;
        }

        proxies.RemoveAt(last);
        proxy.Slot = -1;
        proxy.World = null;
        if (proxy.PairCount > 0)
        {
            RaiseExitsOf(proxy);
        }
    }

    internal void Register(Rigidbody body)
    {
        if (body.Slot >= 0)
        {
            return;
        }

        body.Slot = bodies.Count;
        bodies.Add(body);
        bodyVersion++;
    }

    internal void Unregister(Rigidbody body)
    {
        var slot = body.Slot;
        if (slot < 0 || slot >= bodies.Count || !ReferenceEquals(bodies[slot], body))
        {
            return;
        }

        var last = bodies.Count - 1;
        if (slot != last)
        {
            bodies[slot] = bodies[last];
            bodies[slot].Slot = slot;
        }

        bodies.RemoveAt(last);
        body.Slot = -1;
        bodyVersion++;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static long CellKey(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "layers run from 0 to 31");
        }
    }

    private static bool Passes(ColliderProxy proxy, int layerMask, string? tag, bool includeTriggers)
    {
        if (!includeTriggers && proxy.Owner.isTrigger)
        {
            return false;
        }

        var layer = proxy.Shape.Layer & 31;
        if ((layerMask & (1 << layer)) == 0)
        {
            return false;
        }

        return tag == null || proxy.Owner.GameObject.CompareTag(tag);
    }

    private void FindPairs()
    {
        stamp++;
        cellHeads.Clear();
        large.Clear();
        entryCount = 0;
        var inverse = 1f / cellSize;
        for (var i = 0; i < proxies.Count; i++)
        {
            ref var shape = ref proxies[i].WorldShape;
            var x0 = Cell(shape.Min.X, inverse);
            var y0 = Cell(shape.Min.Y, inverse);
            var z0 = Cell(shape.Min.Z, inverse);
            var x1 = Cell(shape.Max.X, inverse);
            var y1 = Cell(shape.Max.Y, inverse);
            var z1 = Cell(shape.Max.Z, inverse);
            var cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (cells > MaxCellsPerCollider)
            {
                // Huge volumes would fill many cells; they are tested against everyone instead.
                proxies[i].InLargeList = true;
                large.Add(i);
                continue;
            }

            proxies[i].InLargeList = false;
            for (var x = x0; x <= x1; x++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    for (var z = z0; z <= z1; z++)
                    {
                        AddEntry(CellKey(x, y, z), i);
                    }
                }
            }
        }

        foreach (var cell in cellHeads)
        {
            for (var e = cell.Value; e >= 0; e = entryNext[e])
            {
                for (var f = entryNext[e]; f >= 0; f = entryNext[f])
                {
                    var a = proxies[entryProxy[e]];
                    var b = proxies[entryProxy[f]];

                    // A pair sharing several cells is tested only in the cell holding the low corner of their overlap.
                    var low = Vector3.Max(a.WorldShape.Min, b.WorldShape.Min);
                    if (CellKey(Cell(low.X, inverse), Cell(low.Y, inverse), Cell(low.Z, inverse)) != cell.Key)
                    {
                        continue;
                    }

                    TestPair(a, b);
                }
            }
        }

        for (var i = 0; i < large.Count; i++)
        {
            var a = proxies[large[i]];
            for (var j = 0; j < proxies.Count; j++)
            {
                var b = proxies[j];
                if (b.InLargeList && j <= large[i])
                {
                    continue;
                }

                TestPair(a, b);
            }
        }

        // Pairs not seen this step have separated.
        foreach (var pair in active)
        {
            if (pair.Value.Stamp != stamp)
            {
                events.Add(new PairEvent(pair.Key, pair.Value.A, pair.Value.B, Enter: false));
            }
        }

        for (var i = 0; i < events.Count; i++)
        {
            if (!events[i].Enter && active.Remove(events[i].Key))
            {
                DecrementPairCount(events[i].A);
                DecrementPairCount(events[i].B);
            }
        }
    }

    private static int Cell(float value, float inverse) => (int)MathF.Floor(value * inverse);

    private void AddEntry(long key, int proxyIndex)
    {
        if (entryCount == entryNext.Length)
        {
            Array.Resize(ref entryNext, entryCount * 2);
            Array.Resize(ref entryProxy, entryCount * 2);
        }

        ref var head = ref CollectionsMarshal.GetValueRefOrAddDefault(cellHeads, key, out var exists);
        entryNext[entryCount] = exists ? head : -1;
        entryProxy[entryCount] = proxyIndex;
        head = entryCount++;
    }

    private void TestPair(ColliderProxy a, ColliderProxy b)
    {
        PairTests++;
        var ca = a.Owner;
        var cb = b.Owner;
        if (!ca.isTrigger && !cb.isTrigger)
        {
            return;
        }

        if (a.Body != null ? ReferenceEquals(a.Body, b.Body) : (b.Body == null && ReferenceEquals(ca.GameObject, cb.GameObject)))
        {
            return;
        }

        if ((layerMasks[a.Shape.Layer & 31] & (1u << (b.Shape.Layer & 31))) == 0)
        {
            return;
        }

        if (!ShapeMath.Overlap(a.WorldShape, b.WorldShape))
        {
            return;
        }

        var key = PairKey(a.Id, b.Id);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(active, key, out var exists);
        pair.Stamp = stamp;
        if (!exists)
        {
            pair.A = ca;
            pair.B = cb;
            a.PairCount++;
            b.PairCount++;
            events.Add(new PairEvent(key, ca, cb, Enter: true));
        }
    }

    private static void DecrementPairCount(Collider collider)
    {
        var proxy = ((IPhysicsShape)collider).Proxy;
        proxy.PairCount = Math.Max(0, proxy.PairCount - 1);
    }

    private void RaiseExitsOf(ColliderProxy proxy)
    {
        var list = spareEventLists.Count > 0 ? spareEventLists.Pop() : new List<PairEvent>();
        foreach (var pair in active)
        {
            if (ReferenceEquals(pair.Value.A, proxy.Owner) || ReferenceEquals(pair.Value.B, proxy.Owner))
            {
                list.Add(new PairEvent(pair.Key, pair.Value.A, pair.Value.B, Enter: false));
            }
        }

        for (var i = 0; i < list.Count; i++)
        {
            active.Remove(list[i].Key);
            DecrementPairCount(list[i].A);
            DecrementPairCount(list[i].B);
        }

        DispatchEvents(list);
        list.Clear();
        spareEventLists.Push(list);
    }

    private void DispatchEvents(List<PairEvent> list)
    {
        // Callbacks may enable, disable or destroy colliders; an enter whose pair has already gone is dropped.
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Enter && !active.ContainsKey(e.Key))
            {
                continue;
            }

            Deliver(e.A, e.B, e.Enter);
            if (e.Enter && !active.ContainsKey(e.Key))
            {
                continue;
            }

            Deliver(e.B, e.A, e.Enter);
        }
    }

    private void Deliver(Collider self, Collider other, bool enter)
    {
        var obj = self.GameObject;
        DeliverTo(obj, other, enter);
        var body = ((IPhysicsShape)self).Proxy.Body;
        if (body != null && !ReferenceEquals(body.GameObject, obj))
        {
            DeliverTo(body.GameObject, other, enter);
        }
    }

    private void DeliverTo(GameObject obj, Collider other, bool enter)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // A copy, so callbacks that add or remove components do not upset the walk (reused when not nested).
        var scratch = deliverScratch.Count == 0 ? deliverScratch : new List<Component>();
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            scratch.Add(components[i]);
        }

        for (var i = 0; i < scratch.Count; i++)
        {
            var component = scratch[i];
            if (component.Lifecycle is not (ComponentState.Awoken or ComponentState.Started))
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    component.InvokeTriggerEnter(other);
                }
                else
                {
                    component.InvokeTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {component} failed: {ex}");
            }
        }

        scratch.Clear();
    }

    /// <summary>
    /// Hashes pair keys by their whole 64 bits. A long's own hash is its two halves xored, and for two small collider
    /// ids that leaves a few hundred codes for thousands of pairs, so every look-up walked a long chain. The hash only
    /// picks buckets: the order the pairs are walked in, and their exits raised in, follows the adds and removes alone.
    /// </summary>
    private sealed class PairKeyComparer : IEqualityComparer<long>
    {
        public static readonly PairKeyComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    private struct ActivePair
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }

    private readonly record struct PairEvent(long Key, Collider A, Collider B, bool Enter);
}
