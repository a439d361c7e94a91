/*
 * Tests triggers, collider shapes, rigid body motion, spatial queries and layer filtering by
 * building small scenes and stepping them. The world's fixed time step is set to the same 0.02 s
 * that the tests pass to Step, so the expected numbers can be worked out per step. Body makes an
 * object with a Rigidbody, each test adds the colliders it needs, and a TriggerProbe on an object
 * records the enter and exit callbacks for the assertions. Most colliders keep the default radius
 * of 0.5, which many expected distances include.
 */
using System.Numerics;
using Tilewright.Tests;

namespace Tilewright.Engine.Tests;

public sealed class PhysicsTests
{
    private const float Dt = 0.02f;
    private readonly World world = World.Current = new World();

    /// <summary>
    /// With the fixed step equal to the frame time, one world step is one physics step. The force
    /// test depends on this, since its expected velocities are for a single step.
    /// </summary>
    public PhysicsTests() => world.Clock.FixedDeltaTime = Dt;

    /// <summary>
    /// Contact begins at the box's reach plus the sphere's radius: 1 + 0.5 = 1.5 when straight, √2
    /// + 0.5 = 1.914 when turned by 45 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(45f, 1.914f)] // the turned box reaches √2 along x
    public void Sphere_through_box_enters_once_and_exits_once(float boxYaw, float reachX)
    {
        var box = new GameObject("Gate");
        box.Transform.Rotation = MathUtil.Euler(0f, boxYaw, 0f);
        box.AddComponent<BoxCollider>().size = new Vector3(2f);
        var gate = box.AddComponent<TriggerProbe>();

        var ball = Body("Ball", new Vector3(-5f, 0f, 0f));
        ball.AddComponent<SphereCollider>().isTrigger = false;
        var walker = ball.AddComponent<TriggerProbe>();

        float? enteredAt = null, exitedAt = null;
        // Moves from x = -5 to about 5 in steps of 0.1, right through the gate, by writing the
        // Transform and not by velocity.
        for (var i = 0; i < 100; i++)
        {
            ball.Transform.Position += new Vector3(0.1f, 0f, 0f);
            world.Step(Dt);
            // The null check keeps the first position seen with the new count; without it, later
            // steps would overwrite it.
            if (gate.Enters == 1 && enteredAt == null)
            {
                enteredAt = ball.Transform.Position.X;
            }

            if (gate.Exits == 1 && exitedAt == null)
            {
                exitedAt = ball.Transform.Position.X;
            }
        }

        Assert.Equal((1, 1), (gate.Enters, gate.Exits));
        Assert.Equal((1, 1), (walker.Enters, walker.Exits));
        // The ball may pass the boundary by up to one 0.1 step before the change is noticed; the
        // extra 0.01 absorbs float rounding.
        Assert.InRange(enteredAt!.Value, -reachX, -reachX + 0.11f);
        Assert.InRange(exitedAt!.Value, reachX, reachX + 0.11f);
        Assert.Same(ball.GetComponent<SphereCollider>(), gate.LastOther);
    }

    /// <summary>
    /// Height 4 with radius 0.5 makes a straight part of ±1.5 with round caps out to ±2, and the
    /// sphere adds 0.5. At (0.75, 2.25) the sphere is about 1.06 from the cap's centre at (0, 1.5),
    /// just beyond the combined 1.0, though a capsule treated as a box would touch it.
    /// </summary>
    [Theory]
    [InlineData(CapsuleDirection.Y, 0.9f, 1.4f, true)] // beside the upper end of the straight part
    [InlineData(CapsuleDirection.Y, 1.1f, 0f, false)] // just beyond the side
    [InlineData(CapsuleDirection.Y, 0f, 2.4f, true)] // into the rounded top
    [InlineData(CapsuleDirection.Y, 0.75f, 2.25f, false)] // past the rounded top's shoulder
    [InlineData(CapsuleDirection.X, 2.4f, 0f, true)] // lying along x it reaches as far as standing did along y
    [InlineData(CapsuleDirection.X, 0f, 1.1f, false)]
    public void Capsule_meets_sphere_where_its_shape_reaches(CapsuleDirection direction, float x, float y, bool touches)
    {
        var pill = new GameObject("Pill");
        var capsule = pill.AddComponent<CapsuleCollider>();
        capsule.height = 4f;
        capsule.direction = direction;
        capsule.isTrigger = false;

        var sensor = new GameObject("Sensor");
        sensor.Transform.Position = new Vector3(x, y, 0f);
        sensor.AddComponent<SphereCollider>();
        var probe = sensor.AddComponent<TriggerProbe>();

        world.Step(Dt);

        // Neither object has a Rigidbody, so this also shows that two bare colliders report a
        // meeting.
        Assert.Equal(touches ? 1 : 0, probe.Enters);
    }

    [Fact]
    public void Scale_grows_the_shapes()
    {
        var pill = new GameObject("Pill");
        // Only x is scaled. Without it the reach would be 0.5 + 0.4 = 0.9, short of the sensor at
        // 1.3, so the enter proves that the scale is used.
        pill.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        pill.AddComponent<CapsuleCollider>().isTrigger = false;
        var sensor = new GameObject("Sensor");
        sensor.Transform.Position = new Vector3(1.3f, 0f, 0f);
        var probe = sensor.AddComponent<TriggerProbe>();
        sensor.AddComponent<SphereCollider>().radius = 0.4f;

        world.Step(Dt);

        // Radius 0.5 doubled by the widest cross axis reaches 1.0; plus the sensor's 0.4 covers 1.3.
        Assert.Equal(1, probe.Enters);
    }

    [Fact]
    public void Disabling_a_collider_raises_exit_at_once_and_enabling_enters_again()
    {
        var zone = new GameObject("Zone");
        zone.AddComponent<BoxCollider>().size = new Vector3(4f);
        var zoneProbe = zone.AddComponent<TriggerProbe>();
        var hero = Body("Hero", Vector3.Zero);
        var capsule = hero.AddComponent<CapsuleCollider>();
        var heroProbe = hero.AddComponent<TriggerProbe>();
        world.Step(Dt);
        Assert.Equal(1, zoneProbe.Enters);

        capsule.Enabled = false;

        // No step has run since the collider was disabled, so the exits must come from the
        // disabling itself, and on both sides of the pair.
        Assert.Equal((1, 1), (zoneProbe.Exits, heroProbe.Exits));
        world.Step(Dt);
        // A step while disabled must not report the overlap again, although the two objects still
        // stand in the same place.
        Assert.Equal(1, zoneProbe.Enters);

        capsule.Enabled = true;
        // Unlike the exit, the new enter is looked for only after a step, which finds the overlap
        // afresh.
        world.Step(Dt);
        Assert.Equal(2, zoneProbe.Enters);

        // Destruction goes through disabling too.
        GameObject.Destroy(hero);
        Assert.Equal(2, zoneProbe.Exits);
        // The destroyed hero must leave no pair behind, or a later step could work with a dead
        // collider.
        Assert.Equal(0, world.GetSystem<PhysicsWorld>()!.PairCount);
    }

    [Fact]
    public void Each_character_in_a_trigger_gets_its_own_enter()
    {
        var teleport = new GameObject("Teleport");
        teleport.AddComponent<BoxCollider>().size = new Vector3(6f, 2f, 6f);
        var gate = teleport.AddComponent<TriggerProbe>();
        var a = Body("A", new Vector3(-1.5f, 0f, 0f));
        a.AddComponent<CapsuleCollider>();
        var aProbe = a.AddComponent<TriggerProbe>();
        var b = Body("B", new Vector3(1.5f, 0f, 0f));
        b.AddComponent<CapsuleCollider>();
        var bProbe = b.AddComponent<TriggerProbe>();

        world.Step(Dt);
        // The second step must add nothing: a lasting overlap is reported when it begins, not on
        // each step.
        world.Step(Dt);

        Assert.Equal(2, gate.Enters);
        // Sorted, because the order in which A and B are reported is not part of what is tested.
        // They stand 3 apart, too far to meet each other, so each lists only the teleport.
        Assert.Equal(new[] { "A", "B" }, gate.Others.Select(o => o.Name).Order().ToArray());
        Assert.Equal(new[] { "Teleport" }, aProbe.Others.Select(o => o.Name).ToArray());
        Assert.Equal(new[] { "Teleport" }, bProbe.Others.Select(o => o.Name).ToArray());
    }

    [Fact]
    public void Child_volumes_report_to_the_body_and_ignore_their_own_body()
    {
        var hero = Body("Hero", Vector3.Zero);
        hero.AddComponent<CapsuleCollider>();
        var heroProbe = hero.AddComponent<TriggerProbe>();
        var action = new GameObject("Action");
        // Keeps the local position instead of the world one, so the volume sits at the hero's
        // centre.
        action.Transform.SetParent(hero.Transform, keepWorld: false);
        action.AddComponent<SphereCollider>().radius = 1.5f;
        var actionProbe = action.AddComponent<TriggerProbe>();

        var tree = new GameObject("Tree");
        // At 1.8 the tree lies within the action volume's 1.5 + 0.5 = 2.0 but beyond the hero
        // capsule's 0.5 + 0.5 = 1.0.
        tree.Transform.Position = new Vector3(1.8f, 0f, 0f);
        tree.AddComponent<SphereCollider>().isTrigger = false;

        world.Step(Dt);

        // Only the action volume reaches the tree; the body's object hears it as well; no self pairs.
        Assert.Equal(new[] { "Tree" }, actionProbe.Others.Select(o => o.Name).ToArray());
        Assert.Equal(new[] { "Tree" }, heroProbe.Others.Select(o => o.Name).ToArray());
    }

    /// <summary>
    /// The second row raises the ground, so a height of 0 built in somewhere would show up.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_falling_body_lands_and_settles_on_the_ground(float ground)
    {
        world.GetOrAddSystem<PhysicsWorld>().GroundHeight = ground;
        var piece = Body("Piece", new Vector3(0f, ground + 5f, 0f), gravity: true);
        piece.AddComponent<SphereCollider>().isTrigger = false;
        var body = piece.GetComponent<Rigidbody>()!;
        // Sideways speed makes settling harder: it too has to fade to exactly zero before the body
        // may sleep.
        body.velocity = new Vector3(1f, 0f, 0f);
        var lowest = float.MaxValue;

        for (var i = 0; i < 250; i++)
        {
            world.Step(Dt);
            // Takes the lowest point over the whole fall, since a body that sank into the ground
            // and was pushed back out would look right at the end.
            lowest = MathF.Min(lowest, piece.Transform.Position.Y);
        }

        Assert.True(body.IsSleeping);
        Assert.Equal(Vector3.Zero, body.velocity);
        // The centre rests one radius above the ground.
        Assert.Equal(ground + 0.5f, piece.Transform.Position.Y, 0.01f);
        Assert.True(lowest >= ground + 0.5f - 0.001f, $"sank to {lowest}");

        // A new push wakes it.
        body.AddForce(new Vector3(0f, 3f, 0f), ForceMode.VelocityChange);
        world.Step(Dt);
        Assert.False(body.IsSleeping);
        Assert.True(piece.Transform.Position.Y > ground + 0.5f);
    }

    /// <summary>
    /// Impulse and Force divide by the mass, while VelocityChange and Acceleration ignore it. Force
    /// and Acceleration also multiply by the step time, so Acceleration gives 4 * 0.02 = 0.08.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f)] // 4 / mass 2
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Force, 0.04f)] // 4 / 2 over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.08f)]
    public void Forces_change_velocity_by_their_mode(ForceMode mode, float expected)
    {
        var piece = Body("Piece", new Vector3(0f, 10f, 0f));
        var body = piece.GetComponent<Rigidbody>()!;
        body.mass = 2f;
        body.useGravity = false;

        body.AddForce(new Vector3(4f, 0f, 0f), mode);
        world.Step(Dt);

        Assert.Equal(expected, body.velocity.X, 5);
        Assert.Equal(10f, piece.Transform.Position.Y, 5);
        // The position moves by the new velocity within the same step, so velocity is updated
        // first. For the impulse row that is 2 * 0.02 = 0.04; moving with the old velocity would
        // give 0.
        Assert.Equal(expected * Dt, piece.Transform.Position.X, 5);
    }

    [Fact]
    public void Spin_is_capped_at_the_maximum_angular_velocity()
    {
        var piece = Body("Piece", new Vector3(0f, 10f, 0f));
        piece.AddComponent<BoxCollider>().isTrigger = false;
        var body = piece.GetComponent<Rigidbody>()!;
        body.useGravity = false;
        body.maxAngularVelocity = 7f;
        var start = piece.Transform.Rotation;

        body.AddTorque(new Vector3(-80f, 150f, 60f), ForceMode.Impulse);
        // Read before any step, so the cap has to apply inside AddTorque for an impulse. The
        // torque below uses Force mode, and its effect is checked after the step.
        Assert.Equal(7f, body.angularVelocity.Length(), 3);
        body.AddTorque(new Vector3(0f, 400f, 0f), ForceMode.Force);
        world.Step(Dt);

        Assert.InRange(body.angularVelocity.Length(), 6.9f, 7.0001f);
        // At 7 radians per second one 0.02 s step turns the body 0.14 radians, about 8 degrees, so
        // 5 leaves room for a little damping.
        Assert.True(MathUtil.Angle(start, piece.Transform.Rotation) > 5f, "the body turns");
    }

    [Fact]
    public void Kinematic_bodies_stay_put_until_made_dynamic()
    {
        var piece = Body("Piece", new Vector3(0f, 3f, 0f), gravity: true);
        piece.AddComponent<SphereCollider>().isTrigger = false;
        var body = piece.GetComponent<Rigidbody>()!;
        body.isKinematic = true;
        // Given while the body is kinematic, this push must be discarded, not stored. The z check
        // after the switch to dynamic would catch a stored one.
        body.AddForce(new Vector3(0f, 0f, 50f), ForceMode.Impulse);

        for (var i = 0; i < 20; i++)
        {
            world.Step(Dt);
        }

        // Compared exactly: gravity is on, so even a tiny drift over the 20 steps would fail.
        Assert.Equal(new Vector3(0f, 3f, 0f), piece.Transform.Position);

        body.isKinematic = false;
        world.Step(Dt);
        world.Step(Dt);
        Assert.True(piece.Transform.Position.Y < 3f);
        Assert.Equal(0f, piece.Transform.Position.Z);
    }

    [Fact]
    public void OverlapSphere_and_Raycast_find_colliders()
    {
        var physics = world.GetOrAddSystem<PhysicsWorld>();
        var near = new GameObject("Near");
        near.Tag = "Enemy";
        near.Transform.Position = new Vector3(2f, 0f, 0f);
        near.AddComponent<SphereCollider>().isTrigger = false;
        var far = new GameObject("Far");
        far.Tag = "Enemy";
        far.Transform.Position = new Vector3(6f, 0f, 0f);
        far.AddComponent<BoxCollider>().isTrigger = false;
        var friend = new GameObject("Friend");
        friend.Transform.Position = new Vector3(0f, 0f, 2f);
        friend.AddComponent<CapsuleCollider>().isTrigger = false;

        var found = new List<Collider>();
        // Near and Friend each come within 2 - 0.5 = 1.5 of the centre, inside 1.6, while Far
        // starts at 5.5. The tag then leaves out Friend.
        Assert.Equal(2, physics.OverlapSphere(Vector3.Zero, 1.6f, found));
        // Emptied so that found[0] below comes from the tagged query.
        found.Clear();
        Assert.Equal(1, physics.OverlapSphere(Vector3.Zero, 1.6f, found, tag: "Enemy"));
        Assert.Equal("Near", found[0].Name);

        // Comes in from x = 10, so Far is met first, at its face at 6.5, giving 3.5. Near lies
        // further along the same ray and must not be returned.
        Assert.True(physics.Raycast(new Vector3(10f, 0f, 0f), -Vector3.UnitX, out var hit, 20f));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.True(physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out hit));
        // Friend's near side is at z = 1.5, which is 6.5 from the start at -5. The distance is
        // rounded because tuples compare exactly.
        Assert.Equal(("Friend", 6.5f), (hit.Collider.Name, MathF.Round(hit.Distance, 3)));
        Assert.False(physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.UnitX, out _, 20f));
    }

    [Fact]
    public void Ignored_layers_never_meet()
    {
        // All three spheres sit at the same point, so distance cannot explain a missing pair; only
        // the layer rule can keep A from hearing B.
        world.GetOrAddSystem<PhysicsWorld>().IgnoreLayerCollision(3, 4);
        var a = new GameObject("A");
        a.AddComponent<SphereCollider>().layer = 3;
        var probe = a.AddComponent<TriggerProbe>();
        var b = new GameObject("B");
        b.AddComponent<SphereCollider>().layer = 4;
        var c = new GameObject("C");
        c.AddComponent<SphereCollider>().layer = 5;

        world.Step(Dt);

        Assert.Equal(new[] { "C" }, probe.Others.Select(o => o.Name).ToArray());
    }

    [Fact]
    public void Stepping_allocates_nothing_once_warm()
    {
        var physics = world.GetOrAddSystem<PhysicsWorld>();
        var movers = new List<GameObject>();
        // Forty lanes stand 3 units apart, wide enough that a mover overlaps only its own 2-unit
        // zone. Each lane adds a falling, spinning piece, so that gravity, landing and rotation
        // are measured too.
        for (var i = 0; i < 40; i++)
        {
            var zone = new GameObject("Zone" + i);
            zone.Transform.Position = new Vector3(i * 3f, 1f, 0f);
            zone.AddComponent<BoxCollider>().size = new Vector3(2f);
            var mover = Body("Mover" + i, new Vector3(i * 3f, 1f, -2.5f));
            mover.AddComponent<CapsuleCollider>().isTrigger = false;
            mover.GetComponent<Rigidbody>()!.useGravity = false;
            mover.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 3f);
            movers.Add(mover);
            var piece = Body("Piece" + i, new Vector3(i * 3f, 4f, 3f), gravity: true);
            piece.AddComponent<SphereCollider>().isTrigger = false;
            piece.GetComponent<Rigidbody>()!.AddTorque(new Vector3(0f, 50f, 0f), ForceMode.Impulse);
        }

        for (var i = 0; i < 50; i++)
        {
            // Calls the physics directly and not through World.Step, so the measurement covers
            // physics alone. After these 50 steps the movers have gone from z = -2.5 to 0.5 and
            // are inside their zones, which puts their exits in the measured part.
            physics.Simulate(Dt);
        }

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                physics.Simulate(Dt);
            }
        }));
        // Guards against measuring an idle scene. One batch of 200 steps after the warm-up makes 5
        // s at 3 units per second, which takes a mover to about z = 12.5, well past its zone.
        Assert.True(physics.PairCount == 0 && movers[0].Transform.Position.Z > 10f, $"the movers went through and out: {physics.PairCount} {movers[0].Transform.Position}");
    }

    /// <summary>
    /// Gravity is off unless asked for, so that trigger tests can leave objects hanging where they
    /// were put. The position is set before the Rigidbody is added, and the collider is left to the
    /// caller.
    /// </summary>
    private static GameObject Body(string name, Vector3 position, bool gravity = false)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<Rigidbody>().useGravity = gravity;
        return obj;
    }

    /// <summary>
    /// Keeps a running record, not the current state: an exit removes nothing from Others, and a
    /// second enter by the same object adds it again. On a body's own object it also hears contacts
    /// of colliders on child objects.
    /// </summary>
    private sealed class TriggerProbe : Component
    {
        public int Enters;
        public int Exits;
        public Collider? LastOther;
        public readonly List<GameObject> Others = new();

        protected override void OnTriggerEnter(Collider other)
        {
            Enters++;
            LastOther = other;
            Others.Add(other.GameObject);
        }

        protected override void OnTriggerExit(Collider other) => Exits++;
    }
}
