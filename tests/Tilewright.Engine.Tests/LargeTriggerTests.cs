/*
 * Runs scripted scenes through the physics world and checks how colliders too large for its hash
 * find their pairs. RunSkirmish and CountPairTests each build a fresh World and run it normally or
 * with MatchLargeAgainstAll set, which gives the reference for the callback log and for the count
 * of pair tests. The crossing test takes ShapeMath.Overlap on the world shapes as its reference
 * instead, at each step. Callbacks are observed by two components: Probe counts them per collider,
 * Logger writes them to one shared list. World.Current is replaced before a scene's objects are
 * made, since they are created without naming a world.
 */
using System.Numerics;
using Tilewright.Engine;

namespace Tilewright.Engine.Tests;

/// <summary>
/// Colliders too big for the physics world's hash (a unit's sight, a zone) find their pairs by a sweep. It must find
/// the same pairs as meeting every collider would, raise their callbacks in the same order, and cost work that grows
/// with the colliders near each other rather than with all their pairs.
/// </summary>
public sealed class LargeTriggerTests
{
    private const float Dt = 0.02f;
    /// <summary>
    /// The eyes sit on this layer, and both scene builders make the layer ignore itself, so sights
    /// meet bodies and rocks but not each other.
    /// </summary>
    private const int SightLayer = 8;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void The_sweep_raises_the_same_callbacks_in_the_same_order_as_meeting_every_collider(int seed)
    {
        // Equal seeds give equal scripts: the draws depend on the seed and on the script's own
        // state, not on what the physics reports, so the two runs can differ only in how pairs are
        // found.
        var swept = RunSkirmish(seed, matchAll: false);
        var reference = RunSkirmish(seed, matchAll: true);

        // Two nearly empty logs would also compare equal, so the reference must first show enough
        // enters and exits for the comparison to mean something.
        Assert.True(reference.Count(line => line.Contains(" enter ")) > 200, $"the skirmish is too quiet to tell: {reference.Count} callbacks");
        Assert.True(reference.Count(line => line.Contains(" exit ")) > 100, "the skirmish has too few exits to tell");
        Assert.Equal(reference, swept);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pair_tests_grow_with_the_units_not_with_their_pairs(bool alongZ)
    {
        var (fewTests, fewPairs) = CountPairTests(8, alongZ, matchAll: false);
        var (manyTests, manyPairs) = CountPairTests(32, alongZ, matchAll: false);
        var (fewAll, _) = CountPairTests(8, alongZ, matchAll: true);
        var (manyAll, manyAllPairs) = CountPairTests(32, alongZ, matchAll: true);

        // Each camp's sight sees its two rocks (not its own body), whichever way the camps are strung out.
        Assert.Equal((8 * 2, 32 * 2, 32 * 2), (fewPairs, manyPairs, manyAllPairs));
        // Linear work would quadruple, and the factor of 5 leaves a little room. Work over all
        // pairs would grow about 16 times and fail here.
        Assert.True(manyTests <= fewTests * 5, $"four times the camps took {manyTests} pair tests against {fewTests}");

        // The counter sees all-pairs work when there is some: meeting everyone grows about sixteenfold.
        Assert.True(manyAll >= fewAll * 12, $"meeting everyone: {manyAll} against {fewAll}");
    }

    public static TheoryData<string> CrossingShapes => new() { "ball", "turned box", "lying capsule", "huge box" };

    [Theory]
    [MemberData(nameof(CrossingShapes))]
    public void A_large_trigger_crossing_a_field_touches_exactly_what_its_shape_reaches(string shape)
    {
        var world = World.Current = new World();
        world.Clock.FixedDeltaTime = Dt;
        var physics = world.GetOrAddSystem<PhysicsWorld>();

        // A field of small stones strung out along x.
        var stones = new List<(SphereCollider Collider, Probe Probe)>();
        // The stones run from x = -30 to 29 * 2.3 - 30 = 36.7, but only from z = 0 to 6.9, so the
        // field by itself spreads most along x.
        for (var x = 0; x < 30; x++)
        {
            for (var z = 0; z < 4; z++)
            {
                var stone = new GameObject($"Stone{x},{z}");
                stone.Transform.Position = new Vector3((x * 2.3f) - 30f, 0.3f, z * 2.3f);
                var collider = stone.AddComponent<SphereCollider>();
                collider.radius = 0.3f;
                collider.isTrigger = false;
                stones.Add((collider, stone.AddComponent<Probe>()));
            }
        }

        // The trigger rides a body across the field and far beyond it along z, with a column of pebbles: while the
        // column is far from the stones the colliders spread most along z, while it crosses them along x.
        var mover = new GameObject("Mover");
        mover.AddComponent<Rigidbody>().useGravity = false;
        var volume = new GameObject("Volume");
        volume.Transform.SetParent(mover.Transform, keepWorld: false);
        // The huge box is 5000 wide but only 6 deep, so it covers the whole field in x while it
        // passes in z. The last arm takes "huge box" and any name not listed above it.
        Collider trigger = shape switch
        {
            "ball" => Ball(volume, 9f),
            "turned box" => TurnedBox(volume, new Vector3(24f, 3f, 10f), 30f),
            "lying capsule" => LyingCapsule(volume, 2.5f, 40f),
            _ => TurnedBox(volume, new Vector3(5000f, 2f, 6f), 0f),
        };
        var moverProbe = mover.AddComponent<Probe>();
        var pebbles = new List<Collider>();
        for (var i = 0; i < 60; i++)
        {
            var pebble = new GameObject("Pebble" + i);
            pebble.Transform.SetParent(mover.Transform, keepWorld: false);
            pebble.Transform.LocalPosition = new Vector3(0f, 0f, -10f + (i / 3f));
            var collider = Ball(pebble, 0.2f);
            collider.isTrigger = false;
            pebbles.Add(collider);
        }

        // A second large trigger on its own layer comes the other way along the same line, so two large ones meet.
        var patrol = new GameObject("Patrol");
        patrol.AddComponent<Rigidbody>().useGravity = false;
        var patrolSight = Ball(patrol, 7f);
        patrolSight.layer = 3;
        var patrolProbe = patrol.AddComponent<Probe>();

        var touched = new HashSet<Collider>();
        var axes = new HashSet<int>();
        for (var step = 0; step < 400; step++)
        {
            // The two paths mirror each other: at step 200 both bodies stand at (2, 0, 34). At
            // step 399 the mover is at about z = 107.6, far from the stones.
            mover.Transform.Position = new Vector3(-20f + (step * 0.11f), 0f, -40f + (step * 0.37f));
            patrol.Transform.Position = new Vector3(24f - (step * 0.11f), 0f, 108f - (step * 0.37f));
            world.Step(Dt);
            axes.Add(physics.SweepAxis);

            // The shapes are taken after the step, so the direct overlap test judges the poses the
            // physics has just worked with.
            var volumeShape = ((IPhysicsShape)trigger).ComputeWorldShape();
            var patrolShape = ((IPhysicsShape)patrolSight).ComputeWorldShape();
            foreach (var (collider, probe) in stones)
            {
                var reaches = ShapeMath.Overlap(volumeShape, ((IPhysicsShape)collider).ComputeWorldShape());
                Assert.True(reaches == physics.AreTouching(trigger, collider), $"step {step}: the trigger reaches {collider.Name}: {reaches}");
                // State and callbacks are checked apart: AreTouching asks the physics, while
                // Inside is worked out from the enters and exits this stone has heard.
                Assert.True(reaches == probe.Inside(trigger), $"step {step}: {collider.Name} heard the trigger wrong");
                if (reaches)
                {
                    touched.Add(collider);
                }

                var seen = ShapeMath.Overlap(patrolShape, ((IPhysicsShape)collider).ComputeWorldShape());
                Assert.True(seen == physics.AreTouching(patrolSight, collider), $"step {step}: the patrol sees {collider.Name}: {seen}");
            }

            foreach (var pebble in pebbles)
            {
                var seen = ShapeMath.Overlap(patrolShape, ((IPhysicsShape)pebble).ComputeWorldShape());
                Assert.True(seen == physics.AreTouching(patrolSight, pebble), $"step {step}: the patrol sees {pebble.Name}: {seen}");
            }

            Assert.Equal(ShapeMath.Overlap(volumeShape, patrolShape), physics.AreTouching(trigger, patrolSight));
        }

        // 0 stands for x and 2 for z. Both must have served as the sweep axis during the run, or
        // one of them would have gone untested.
        Assert.Equal(new[] { 0, 2 }, axes.Order().ToArray());

        // The trigger ends far beyond the field: every stone it passed has entered once and left once.
        Assert.True(touched.Count > 20, $"the trigger passed only {touched.Count} stones");
        foreach (var (collider, probe) in stones)
        {
            // The shapes are convex and slide past in a straight line without turning, so a stone
            // is reached in one unbroken run of steps: one enter and one exit if touched, none of
            // either if not.
            var expected = touched.Contains(collider) ? 1 : 0;
            Assert.Equal((expected, expected), (probe.EntersOf(trigger), probe.ExitsOf(trigger)));
        }

        // The two large triggers met once; the body's object heard its volume's pairs, and its pebbles' with the patrol.
        Assert.Equal((1, 1), (patrolProbe.EntersOf(trigger), patrolProbe.ExitsOf(trigger)));
        // The sum has one enter for each touched stone, one for the patrol meeting the volume, and
        // one for each pebble the patrol entered. The mover's own pebbles inside its volume must
        // add nothing.
        Assert.Equal(touched.Count + 1 + pebbles.Count(p => patrolProbe.EntersOf(p) > 0), moverProbe.Enters);
    }

    [Fact]
    public void A_growing_sight_enters_what_it_now_reaches_and_a_shrinking_one_lets_go()
    {
        var world = World.Current = new World();
        world.Clock.FixedDeltaTime = Dt;
        var physics = world.GetOrAddSystem<PhysicsWorld>();
        var unit = new GameObject("Unit");
        unit.AddComponent<Rigidbody>().useGravity = false;
        // Radius 3 reaches the rock at distance 2.5 but not the one at 11; radius 12 reaches both.
        var sight = Ball(unit, 3f);
        var probe = unit.AddComponent<Probe>();
        var near = Rock(new Vector3(2.5f, 0f, 0f));
        var far = Rock(new Vector3(0f, 0f, 11f));

        world.Step(Dt);
        Assert.Equal(new[] { "Rock@2.5,0" }, probe.Log.ToArray());

        // Twice the radius: no longer small enough for the hash, the far rock now within reach.
        sight.radius = 12f;
        world.Step(Dt);
        sight.radius = 3f;
        world.Step(Dt);
        world.Step(Dt);

        // The near rock was in reach throughout, so it appears once: a sight that changes between
        // hash and sweep must not raise an exit and a new enter. The second step at radius 3 adds
        // nothing more.
        Assert.Equal(new[] { "Rock@2.5,0", "Rock@0,11", "-Rock@0,11" }, probe.Log.ToArray());
        Assert.True(physics.AreTouching(sight, near.GetComponent<SphereCollider>()!));
        Assert.False(physics.AreTouching(sight, far.GetComponent<SphereCollider>()!));
    }

    /// <summary>A scripted skirmish in a world of its own: every callback as "step self enter|exit other".</summary>
    private static List<string> RunSkirmish(int seed, bool matchAll)
    {
        var world = World.Current = new World();
        world.Clock.FixedDeltaTime = Dt;
        var physics = world.GetOrAddSystem<PhysicsWorld>();
        physics.MatchLargeAgainstAll = matchAll;
        physics.IgnoreLayerCollision(SightLayer, SightLayer);
        var log = new List<string>();
        // Also the counter of the main loop below. The loggers' lambdas capture the variable and
        // not its value, so each callback is stamped with the step that is running.
        var step = 0;
        var random = new Random(seed);
        var units = new List<(GameObject Unit, SphereCollider Sight, Vector3 Heading)>();
        for (var i = 0; i < 24; i++)
        {
            var unit = new GameObject("Unit" + i);
            unit.Transform.Position = new Vector3(Next(random, -30f, 30f), 0f, Next(random, -12f, 12f));
            unit.AddComponent<Rigidbody>().useGravity = false;
            unit.AddComponent<CapsuleCollider>().isTrigger = i % 3 == 0;
            unit.AddComponent<Logger>().Set(log, () => step);
            var eyes = new GameObject("Eyes" + i);
            eyes.Transform.SetParent(unit.Transform, keepWorld: false);
            var sight = Ball(eyes, Next(random, 3f, 9f));
            sight.layer = SightLayer;
            eyes.AddComponent<Logger>().Set(log, () => step);
            units.Add((unit, sight, new Vector3(Next(random, -1f, 1f), 0f, Next(random, -1f, 1f)) * 0.15f));
        }

        for (var i = 0; i < 30; i++)
        {
            var rock = new GameObject("Rock" + i);
            rock.Transform.Position = new Vector3(Next(random, -35f, 35f), 0f, Next(random, -15f, 15f));
            rock.Transform.Rotation = MathUtil.Euler(0f, Next(random, 0f, 90f), 0f);
            var box = rock.AddComponent<BoxCollider>();
            box.size = new Vector3(Next(random, 0.5f, 3f), 2f, Next(random, 0.5f, 3f));
            box.isTrigger = i % 5 == 0;
            rock.AddComponent<Logger>().Set(log, () => step);
        }

        var zone = new GameObject("Zone");
        zone.Transform.Rotation = MathUtil.Euler(0f, 20f, 0f);
        TurnedBox(zone, new Vector3(30f, 4f, 14f), 0f);
        zone.AddComponent<Logger>().Set(log, () => step);
        var road = new GameObject("Road");
        LyingCapsule(road, 1.5f, 70f);
        road.AddComponent<Logger>().Set(log, () => step);

        for (step = 0; step < 300; step++)
        {
            for (var i = 0; i < units.Count; i++)
            {
                var (unit, sight, heading) = units[i];
                var at = unit.Transform.Position + heading;
                // A move that would leave |x| <= 32 or |z| <= 14 is made backwards instead. The
                // deconstructed tuple is a copy, so the new heading must be written back into the
                // list to last.
                if (MathF.Abs(at.X) > 32f || MathF.Abs(at.Z) > 14f)
                {
                    heading = -heading;
                    units[i] = (unit, sight, heading);
                }

                unit.Transform.Position += heading;
            }

            // Sights widen and narrow as units find and lose targets; some go dark and come back.
            var chosen = units[random.Next(units.Count)];
            // Above 6 the radius halves, otherwise it doubles, so it stays between 3 and 12: 8
            // goes to 4 and back to 8, 5 goes to 10 and back to 5.
            chosen.Sight.radius = chosen.Sight.radius > 6f ? chosen.Sight.radius * 0.5f : chosen.Sight.radius * 2f;
            if (random.Next(6) == 0)
            {
                var toggled = units[random.Next(units.Count)].Sight;
                toggled.Enabled = !toggled.Enabled;
            }

            world.Step(Dt);
        }

        return log;
    }

    /// <summary>
    /// Camps stand 40 apart and a sight reaches 8, so each sees its own rocks, at distances of
    /// about 3.6 and 5.4, and none of its neighbours'. That makes the expected number of pairs
    /// exactly two per camp.
    /// </summary>
    private static (long Tests, int Pairs) CountPairTests(int camps, bool alongZ, bool matchAll)
    {
        var world = World.Current = new World();
        world.Clock.FixedDeltaTime = Dt;
        var physics = world.GetOrAddSystem<PhysicsWorld>();
        physics.MatchLargeAgainstAll = matchAll;
        physics.IgnoreLayerCollision(SightLayer, SightLayer);
        for (var c = 0; c < camps; c++)
        {
            var at = alongZ ? new Vector3(0f, 0f, c * 40f) : new Vector3(c * 40f, 0f, 0f);
            var unit = new GameObject("Unit" + c);
            unit.Transform.Position = at;
            unit.AddComponent<Rigidbody>().useGravity = false;
            unit.AddComponent<CapsuleCollider>().isTrigger = true;
            var eyes = new GameObject("Eyes" + c);
            eyes.Transform.SetParent(unit.Transform, keepWorld: false);
            Ball(eyes, 8f).layer = SightLayer;
            Rock(at + new Vector3(3f, 0f, 2f));
            Rock(at + new Vector3(-2f, 0f, -5f));
        }

        // PairTests is a running total and the first step has all the pairs to make, so the second
        // step is measured alone, as a difference.
        world.Step(Dt);
        var before = physics.PairTests;
        world.Step(Dt);
        return (physics.PairTests - before, physics.PairCount);
    }

    private static GameObject Rock(Vector3 at)
    {
        var rock = new GameObject(FormattableString.Invariant($"Rock@{at.X},{at.Z}"));
        rock.Transform.Position = at;
        rock.AddComponent<SphereCollider>().isTrigger = false;
        return rock;
    }

    private static SphereCollider Ball(GameObject on, float radius)
    {
        var ball = on.AddComponent<SphereCollider>();
        ball.radius = radius;
        return ball;
    }

    private static BoxCollider TurnedBox(GameObject on, Vector3 size, float yaw)
    {
        on.Transform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        var box = on.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    private static CapsuleCollider LyingCapsule(GameObject on, float radius, float length)
    {
        var capsule = on.AddComponent<CapsuleCollider>();
        capsule.radius = radius;
        capsule.height = length;
        capsule.direction = CapsuleDirection.X;
        return capsule;
    }

    private static float Next(Random random, float from, float to) => from + ((float)random.NextDouble() * (to - from));

    /// <summary>Counts enters and exits and keeps the names it heard, a leading '-' for exits.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// A collider not heard yet has no entry; GetValueOrDefault then yields (0, 0), so it
        /// counts as zero enters and zero exits.
        /// </summary>
        private readonly Dictionary<Collider, (int Enters, int Exits)> counts = new();

        public int Enters { get; private set; }

        public List<string> Log { get; } = new();

        public int EntersOf(Collider other) => counts.GetValueOrDefault(other).Enters;

        public int ExitsOf(Collider other) => counts.GetValueOrDefault(other).Exits;

        /// <summary>
        /// An enter not yet matched by an exit means inside. A doubled enter would keep this true
        /// after the exit, since 2 &gt; 1.
        /// </summary>
        public bool Inside(Collider other) => EntersOf(other) > ExitsOf(other);

        protected override void OnTriggerEnter(Collider other)
        {
            Enters++;
            var (enters, exits) = counts.GetValueOrDefault(other);
            counts[other] = (enters + 1, exits);
            Log.Add(other.GameObject.Name);
        }

        protected override void OnTriggerExit(Collider other)
        {
            var (enters, exits) = counts.GetValueOrDefault(other);
            counts[other] = (enters, exits + 1);
            Log.Add("-" + other.GameObject.Name);
        }
    }

    /// <summary>Writes every callback its object hears into a log shared by the whole skirmish.</summary>
    private sealed class Logger : Component
    {
        /// <summary>
        /// Both fields stay null until Set runs, so Set must be called before the first World.Step
        /// that can raise a callback.
        /// </summary>
        private List<string> log = null!;
        private Func<int> step = null!;

        public void Set(List<string> into, Func<int> clock)
        {
            log = into;
            step = clock;
        }

        protected override void OnTriggerEnter(Collider other) => log.Add($"{step()} {GameObject.Name} enter {other.GameObject.Name}");

        protected override void OnTriggerExit(Collider other) => log.Add($"{step()} {GameObject.Name} exit {other.GameObject.Name}");
    }
}
