using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tilewright.Engine;

/// <summary>What a ray struck.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);

/// <summary>
/// The world's physics: at every fixed step it moves the rigid bodies, lands them on the ground plane, finds the
/// overlapping collider pairs through a spatial hash (colliders too big for it through a sweep) and reports trigger
/// enter and exit. A pair counts when at least one side is a trigger, the layers meet, and the two do not belong to
/// the same body (same rigid body, or the same object when neither has one). Boxes are oriented boxes. Solid colliders
/// do not push each other; the ground is the only contact. Trigger callbacks go to every component of the collider's
/// object, and to the components of the object carrying its rigid body when that is another object; disabled
/// components hear them too.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem
{
    /// <summary>Where it runs among the world systems; the whole order is listed on <see cref="SystemOrder"/>.</summary>
    public static SystemOrder Order => new(SystemPhase.Physics, 0);

    /// <summary>Layer mask that lets every layer through.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Equals a 3 by 3 by 3 block. With 4-unit cells, bounds up to 8 units long on every axis span
    /// at most 3 cells per axis and so stay in the hash.
    /// </summary>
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
    private Vector3[] boundsMin = new Vector3[64];
    private Vector3[] boundsMax = new Vector3[64];
    private bool[] isLarge = new bool[64];
    private int[] sweepOrder = new int[64];
    private float[] sweepKeys = new float[64];
    private int[] openLarge = new int[64];
    private int[] openSmall = new int[64];
    private long[] newLargePairs = new long[64];
    private int newLargePairCount;
    private int sweepAxis;
    private int sweptVersion = -1;
    private int registryVersion;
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
        // FindPairs divides by this value, so zero and tiny sizes are refused; NaN fails the
        // comparison and throws too. A new size takes effect at the next FindPairs, which rebuilds
        // the hash.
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

    /// <summary>Meets every large collider with the whole list, the plain way the sweep stands in for; tests compare the two.</summary>
    internal bool MatchLargeAgainstAll { get; set; }

    /// <summary>The axis the last sweep ran along (0 x, 1 y, 2 z).</summary>
    internal int SweepAxis => sweepAxis;

    /// <summary>Lets two layers meet or keeps them apart, for triggers and queries alike.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            // Both rows change together because TestPair reads just one of them. Ignoring 3 and 5
            // clears bit 5 of entry 3 and bit 3 of entry 5.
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

            // Computed afresh, so a collider moved since the last step is found where it stands
            // now.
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
        // A direction this short cannot be normalised reliably, so the ray reports no hit.
        if (length < 1e-9f)
        {
            return false;
        }

        // With unit length, distances along the ray are in world units whatever length the caller
        // passed.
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
            // The best distance so far is the limit for the next test, so the search narrows as it
            // goes. On an exact tie the later proxy wins.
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
            // Reset to the largest float so that the first solid shape found below replaces it; a
            // value left from the last step would hide a body that has risen.
            bodies[i].StepMinY = float.MaxValue;
            bodies[i].HasSolidShape = false;
        }

        for (var i = 0; i < proxies.Count; i++)
        {
            var proxy = proxies[i];
            var parentNow = proxy.Owner.Transform.Parent;
            // Walking up the parents is skipped while neither the set of registered bodies nor the
            // collider's direct parent has changed.
            if (proxy.BodyVersion != bodyVersion || !ReferenceEquals(proxy.BodyParent, parentNow))
            {
                proxy.Body = proxy.Owner.GetComponentInParent<Rigidbody>();
                proxy.BodyVersion = bodyVersion;
                proxy.BodyParent = parentNow;
            }

            // Must follow the integration loop, so that the shapes reflect this step's movement.
            proxy.WorldShape = proxy.Shape.ComputeWorldShape();
            var body = proxy.Body;
            // Triggers do not hold a body up, and a body found on a parent may not be registered,
            // in which case it is not stepped here.
            if (body != null && !proxy.Owner.isTrigger && body.Slot >= 0)
            {
                body.HasSolidShape = true;
                // Keeps the lowest point over all the body's solid shapes: with bottoms at 0.1 and
                // -0.3, the body lands by -0.3.
                body.StepMinY = MathF.Min(body.StepMinY, proxy.WorldShape.Min.Y);
            }
        }

        var anyShift = false;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            // Needs the final StepMinY, so it waits until every proxy has been visited.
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
                    // These shapes were cached before landing. Moving them by the body's shift,
                    // triggers included, lets FindPairs test the landed positions without
                    // computing them again.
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
        registryVersion++;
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
        registryVersion++;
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
        // The reference check matters because a slot may belong to another world's list, where the
        // same index means a different body.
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

    /// <summary>
    /// Puts the smaller id in the high half, so argument order does not matter: (7, 3) and (3, 7)
    /// both give 3 * 2^32 + 7 = 12884901895.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Packs 21 bits per axis, so index -1 becomes 2097151. Cells 2097152 apart on an axis share a
    /// key, which costs extra tests but no false pair, as TestPair still checks the real overlap.
    /// </summary>
    private static long CellKey(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "layers run from 0 to 31");
        }
    }

    /// <summary>
    /// Shared filter of the queries. It goes by the caller's mask and does not read layerMasks.
    /// </summary>
    private static bool Passes(ColliderProxy proxy, int layerMask, string? tag, bool includeTriggers)
    {
        if (!includeTriggers && proxy.Owner.isTrigger)
        {
            return false;
        }

        // Wraps a collider's layer into 0 to 31 instead of throwing, so 33 counts as layer 1.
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
        var count = proxies.Count;
        if (boundsMin.Length < count)
        {
            boundsMin = new Vector3[count * 2];
            boundsMax = new Vector3[count * 2];
            isLarge = new bool[count * 2];
        }

        var inverse = 1f / cellSize;
        for (var i = 0; i < count; i++)
        {
            ref var shape = ref proxies[i].WorldShape;
            boundsMin[i] = shape.Min;
            boundsMax[i] = shape.Max;
            var cells = CellRange(shape.Min, shape.Max, inverse, out var x0, out var y0, out var z0, out var x1, out var y1, out var z1);
            if (cells > MaxCellsPerCollider)
            {
                // Huge volumes would fill many cells; the sweep below finds their pairs instead.
                proxies[i].InLargeList = true;
                isLarge[i] = true;
                large.Add(i);
                continue;
            }

            proxies[i].InLargeList = false;
            isLarge[i] = false;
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
                    PairTests++;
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

        if (large.Count > 0)
        {
            if (MatchLargeAgainstAll)
            {
                for (var l = 0; l < large.Count; l++)
                {
                    MatchAgainstAll(large[l]);
                }
            }
            else
            {
                SweepLargePairs();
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

    /// <summary>
    /// Each large collider meets every large one after it in the list and every other collider, which the plain way
    /// does by walking the whole list for each. That grows with the square of the colliders; this sweep along the
    /// axis they spread most on meets only those whose bounds overlap along it. New pairs are entered afterwards in
    /// the order the plain way finds them (large collider, then the other's place in the list), as replays rely on it.
    /// </summary>
    private void SweepLargePairs()
    {
        var count = proxies.Count;
        SortForSweep(count);
        newLargePairCount = 0;
        var axis = sweepAxis;
        var largeOpen = 0;
        var smallOpen = 0;
        for (var k = 0; k < count; k++)
        {
            var p = sweepOrder[k];
            var from = Along(boundsMin[p], axis);

            // Open large colliders meet everyone; open small ones only large ones. Those ended before p are closed.
            for (var o = 0; o < largeOpen;)
            {
                var q = openLarge[o];
                if (Along(boundsMax[q], axis) < from)
                {
                    openLarge[o] = openLarge[--largeOpen];
                    continue;
                }

                PairTests++;
                MeetLarge(p, q);
                o++;
            }

            if (!isLarge[p])
            {
                openSmall[smallOpen++] = p;
                continue;
            }

            for (var o = 0; o < smallOpen;)
            {
                var q = openSmall[o];
                if (Along(boundsMax[q], axis) < from)
                {
                    openSmall[o] = openSmall[--smallOpen];
                    continue;
                }

                PairTests++;
                MeetLarge(p, q);
                o++;
            }

            openLarge[largeOpen++] = p;
        }

        var found = newLargePairs.AsSpan(0, newLargePairCount);
        found.Sort();
        for (var n = 0; n < found.Length; n++)
        {
            Record(proxies[(int)(found[n] >> 32)], proxies[(int)(uint)found[n]]);
        }
    }

    /// <summary>
    /// Lists the colliders by where their bounds start along the sweep axis. The list is kept from step to step, so
    /// a few swaps put it right again; it is sorted afresh when colliders come or go or the axis changes.
    /// </summary>
    private void SortForSweep(int count)
    {
        if (sweepOrder.Length < count)
        {
            sweepOrder = new int[count * 2];
            sweepKeys = new float[count * 2];
            openLarge = new int[count * 2];
            openSmall = new int[count * 2];
        }

        var axis = SpreadAxis(count);
        var fresh = axis != sweepAxis || sweptVersion != registryVersion;
        sweepAxis = axis;
        sweptVersion = registryVersion;
        if (fresh)
        {
            for (var k = 0; k < count; k++)
            {
                sweepOrder[k] = k;
                sweepKeys[k] = SweepKey(k, axis);
            }

            sweepKeys.AsSpan(0, count).Sort(sweepOrder.AsSpan(0, count));
            return;
        }

        for (var k = 0; k < count; k++)
        {
            var p = sweepOrder[k];
            var key = SweepKey(p, axis);
            var m = k;
            while (m > 0 && sweepKeys[m - 1] > key)
            {
                sweepKeys[m] = sweepKeys[m - 1];
                sweepOrder[m] = sweepOrder[m - 1];
                m--;
            }

            sweepKeys[m] = key;
            sweepOrder[m] = p;
        }
    }

    /// <summary>The axis the colliders' centres spread most along; the current one is kept unless another is clearly wider.</summary>
    private int SpreadAxis(int count)
    {
        var sum = Vector3.Zero;
        var squares = Vector3.Zero;
        var finite = 0;
        for (var i = 0; i < count; i++)
        {
            var centre = (boundsMin[i] + boundsMax[i]) * 0.5f;
            if (float.IsFinite(centre.X) && float.IsFinite(centre.Y) && float.IsFinite(centre.Z))
            {
                sum += centre;
                squares += centre * centre;
                finite++;
            }
        }

        if (finite < 2)
        {
            return sweepAxis;
        }

        var mean = sum / finite;
        var spread = (squares / finite) - (mean * mean);
        var best = sweepAxis;
        for (var axis = 0; axis < 3; axis++)
        {
            if (Along(spread, axis) > Along(spread, best) * 1.5f)
            {
                best = axis;
            }
        }

        return best;
    }

    // A start that is not a number would stop the insertion sort short; it goes first, where it is met by all.
    private float SweepKey(int i, int axis)
    {
        var key = Along(boundsMin[i], axis);
        return float.IsNaN(key) ? float.NegativeInfinity : key;
    }

    private static float Along(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Tests a pair with a large collider, in the roles the plain way gives them; new pairs wait for their turn.</summary>
    private void MeetLarge(int p, int q)
    {
        if (!BoundsTouch(p, q))
        {
            return;
        }

        int i, j;
        if (isLarge[p] && isLarge[q])
        {
            (i, j) = p < q ? (p, q) : (q, p);
        }
        else
        {
            (i, j) = isLarge[p] ? (p, q) : (q, p);
        }

        var a = proxies[i];
        var b = proxies[j];
        if (!Meets(a, b))
        {
            return;
        }

        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(active, PairKey(a.Id, b.Id));
        if (!Unsafe.IsNullRef(ref pair))
        {
            pair.Stamp = stamp;
            return;
        }

        if (newLargePairCount == newLargePairs.Length)
        {
            Array.Resize(ref newLargePairs, newLargePairCount * 2);
        }

        newLargePairs[newLargePairCount++] = ((long)i << 32) | (uint)j;
    }

    private void MatchAgainstAll(int i)
    {
        var a = proxies[i];
        for (var j = 0; j < proxies.Count; j++)
        {
            PairTests++;
            var b = proxies[j];
            if (b.InLargeList && j <= i)
            {
                continue;
            }

            TestPair(a, b);
        }
    }

    private bool BoundsTouch(int i, int j) =>
        boundsMin[i].X <= boundsMax[j].X && boundsMax[i].X >= boundsMin[j].X &&
        boundsMin[i].Y <= boundsMax[j].Y && boundsMax[i].Y >= boundsMin[j].Y &&
        boundsMin[i].Z <= boundsMax[j].Z && boundsMax[i].Z >= boundsMin[j].Z;

    /// <summary>How many hash cells the bounds cover, and which.</summary>
    private static long CellRange(Vector3 min, Vector3 max, float inverse, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = Cell(min.X, inverse);
        y0 = Cell(min.Y, inverse);
        z0 = Cell(min.Z, inverse);
        x1 = Cell(max.X, inverse);
        y1 = Cell(max.Y, inverse);
        z1 = Cell(max.Z, inverse);

        // Bounds reaching to infinity span billions of cells a side; their product must not wrap round to a few.
        const long Wide = 1 << 20;
        var dx = (long)x1 - x0 + 1;
        var dy = (long)y1 - y0 + 1;
        var dz = (long)z1 - z0 + 1;
        return dx > Wide || dy > Wide || dz > Wide ? long.MaxValue : dx * dy * dz;
    }

    /// <summary>
    /// Floor rather than a plain cast, which rounds towards zero: -0.5 with 4-unit cells must give
    /// cell -1, not 0.
    /// </summary>
    private static int Cell(float value, float inverse) => (int)MathF.Floor(value * inverse);

    private void AddEntry(long key, int proxyIndex)
    {
        if (entryCount == entryNext.Length)
        {
            Array.Resize(ref entryNext, entryCount * 2);
            Array.Resize(ref entryProxy, entryCount * 2);
        }

        ref var head = ref CollectionsMarshal.GetValueRefOrAddDefault(cellHeads, key, out var exists);
        // A new key yields a head of 0, which is a valid entry index, so exists has to decide
        // whether the chain ends here.
        entryNext[entryCount] = exists ? head : -1;
        entryProxy[entryCount] = proxyIndex;
        head = entryCount++;
    }

    private void TestPair(ColliderProxy a, ColliderProxy b)
    {
        if (Meets(a, b))
        {
            Record(a, b);
        }
    }

    /// <summary>Whether the two make a trigger pair now: a trigger among them, not one body, layers that meet, shapes that touch.</summary>
    private bool Meets(ColliderProxy a, ColliderProxy b)
    {
        var ca = a.Owner;
        var cb = b.Owner;
        if (!ca.isTrigger && !cb.isTrigger)
        {
            return false;
        }

        if (a.Body != null ? ReferenceEquals(a.Body, b.Body) : (b.Body == null && ReferenceEquals(ca.GameObject, cb.GameObject)))
        {
            return false;
        }

        if ((layerMasks[a.Shape.Layer & 31] & (1u << (b.Shape.Layer & 31))) == 0)
        {
            return false;
        }

        return ShapeMath.Overlap(a.WorldShape, b.WorldShape);
    }

    /// <summary>Marks an overlapping pair as seen this step; a pair not yet known enters, with <paramref name="a"/> told first.</summary>
    private void Record(ColliderProxy a, ColliderProxy b)
    {
        var key = PairKey(a.Id, b.Id);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(active, key, out var exists);
        pair.Stamp = stamp;
        if (!exists)
        {
            pair.A = a.Owner;
            pair.B = b.Owner;
            a.PairCount++;
            b.PairCount++;
            events.Add(new PairEvent(key, a.Owner, b.Owner, Enter: true));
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
            // Pairs are removed and counts lowered before dispatch, so a nested Unregister does
            // not raise the same exits again.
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
            // Checked again because the first side's callback may have ended the pair; the second
            // side then gets no enter.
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
        // Unregister leaves Body in place, so a collider's last exits still reach the object of
        // its body.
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
            // Read just before each call, so a state change made by an earlier callback in this
            // walk counts.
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
                // Catching here lets the remaining components hear the event, and makes sure the
                // clearing below is reached.
                Log.Error($"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {component} failed: {ex}");
            }
        }

        // An empty list is the sign that deliverScratch is free; left filled, it would make each
        // later delivery allocate a new one.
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

    /// <summary>
    /// Carries the colliders itself, because an exit is delivered after its entry has left active.
    /// </summary>
    private readonly record struct PairEvent(long Key, Collider A, Collider B, bool Enter);
}
