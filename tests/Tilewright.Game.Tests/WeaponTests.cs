/*
 * Tests the launch vector as plain arithmetic, then single arrows in flight, then the hero's bow
 * from choosing a target to letting the arrow go. NewArrow, Target and Archer build the objects,
 * and the tests move time with game.Run and read the public state afterwards. The bow tests send
 * the animation events TakeArrow and Shoot through the relay themselves, so a shot comes at a
 * known moment. StubMove keeps the targets in place and records how far they are slowed.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Nodes;
using Tilewright.Game.Player;
using Tilewright.Game.Units;

/// <summary>The hero's bow and the flying arrow, on a small world with a camera over the hero.</summary>
public sealed class WeaponTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so no two cases
    /// share a world.
    /// </summary>
    private readonly EconomyWorld game = new();

    public void Dispose() => game.Dispose();

    // ---- the ballistic vector ----

    /// <summary>
    /// Between points at one height the launch rises at 25° and comes down again exactly at the target, whatever the
    /// distance and the body's gravity.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(8f, 1f)]
    [InlineData(15f, 1f)]
    [InlineData(8f, 0.5f)]
    [InlineData(8f, 2f)]
    public void A_level_shot_rises_at_25_degrees_and_lands_on_the_target(float distance, float gravityScale)
    {
        var source = new Vector3(1, 1.2f, -2);
        // Comes to (0.6, 0, 0.8), a slanting direction, so both horizontal parts of the vector are
        // tested.
        var heading = Vector3.Normalize(new Vector3(3, 0, 4));
        var target = source + (heading * distance);
        var v = Arrow.CalcBallisticVelocityVector(source, target, 25f, gravityScale);

        var horizontal = new Vector2(v.X, v.Z).Length();
        Assert.Equal(25f, MathF.Atan2(v.Y, horizontal) * 180f / MathF.PI, 3);
        // The cross product of parallel directions has length zero, so the shot does not swerve
        // sideways.
        Assert.Equal(0f, Vector3.Cross(Vector3.Normalize(new Vector3(v.X, 0, v.Z)), heading).Length(), 4);

        var g = 9.81f * gravityScale;
        // At equal heights the climb and the fall take v.Y / g each. For 8 units at full gravity
        // the speed is about 10.1: 4.28 up and 9.17 along, 0.87 seconds in the air, and 9.17 *
        // 0.87 gives 8 again.
        var flight = 2f * v.Y / g;
        Assert.Equal(distance, horizontal * flight, 3);
    }

    [Fact]
    public void A_shot_whose_speed_has_no_square_root_leaves_at_speed_one()
    {
        // Far above a target close by: the square of the speed comes out negative.
        var v = Arrow.CalcBallisticVelocityVector(new Vector3(0, 10, 0), new Vector3(1, 0, 0), 25f, 1f);
        // A NaN from the square root would fail this check and the next one.
        Assert.Equal(1f, v.Length(), 4);
        Assert.True(v.X > 0f);
    }

    // ---- the arrow ----

    [Fact]
    public void An_arrow_that_never_comes_close_vanishes_after_a_quarter_second_per_unit_and_hurts_nothing()
    {
        // NewArrow lifts the arrow to 1.2, so the target is exactly 8 away and the flight limit is
        // 8 * 0.25 = 2 seconds.
        var target = Target(new Vector3(0, 1.2f, 8));
        var arrow = NewArrow(Vector3.Zero);
        Assert.Equal(2f, arrow.FlyToTarget(target, 2, null, true), 3);

        // The target steps out of the arc's way at once.
        target.Transform.Position = new Vector3(0, 40, 8);
        // Stops just short of the 2 second limit; the next run goes just past it, to 2.05.
        game.Run(1.95f);
        Assert.False(Vanished(arrow));
        game.Run(0.1f);
        Assert.True(Vanished(arrow));
        Assert.False(arrow.view!.ActiveSelf);
        Assert.Equal(10f, target.CurrentHealth);
        // The arrow was sent with slowing on, so this shows that the slow comes with a hit and not
        // with the shot.
        Assert.Null(target.GetComponent<SlowEffect>());
        // The arrow's object outlives its view by about a second before it is destroyed.
        game.Run(1.05f);
        Assert.True(arrow.GameObject.IsDestroyed);
    }

    [Fact]
    public void An_arrow_hits_its_target_and_slows_it_once_and_a_second_hit_restarts_the_slow()
    {
        var target = Target(new Vector3(0, 0, 8));
        var first = NewArrow(Vector3.Zero);
        first.FlyToTarget(target, 2, null, true);
        // The target's origin is about 8.1 away, a limit of just over 2 seconds, so 2.5 is enough
        // for the arrow to end either way.
        game.RunUntil(() => Vanished(first), "the arrow to arrive", seconds: 2.5f);
        Assert.Equal(8f, target.CurrentHealth);
        var slow = target.GetComponent<SlowEffect>();
        Assert.NotNull(slow);
        // Gives the slow effect a few frames to reach the mover.
        game.Run(0.1f);
        Assert.Equal(1f / SlowEffect.ArrowSpeedDivider, target.GetComponent<StubMove>()!.Multiplier, 4);
        game.Run(1.5f);

        var second = NewArrow(Vector3.Zero);
        second.FlyToTarget(target, 2, null, true);
        game.RunUntil(() => Vanished(second), "the second arrow to arrive", seconds: 2.5f);
        Assert.Equal(6f, target.CurrentHealth);
        // The second hit must renew the effect that is there; a second component would slow the
        // target twice.
        Assert.Single(target.GameObject.Components.OfType<SlowEffect>());
        Assert.InRange(target.GetComponent<SlowEffect>()!.WorkTime, 2.9f, 3f);
    }

    [Fact]
    public void An_arrow_whose_target_died_in_flight_deals_nothing()
    {
        var target = Target(new Vector3(0, 0, 8));
        var arrow = NewArrow(Vector3.Zero);
        arrow.FlyToTarget(target, 2, null, true);
        game.Run(0.1f);
        // Takes the whole 10 health while the arrow is still in the air.
        target.ChangeHealth(-10f, null, DamageType.None);
        // Brings the flight to 2.3 seconds, past its limit, so the arrow has ended whether or not
        // it arrived.
        game.Run(2.2f);
        Assert.True(Vanished(arrow));
        Assert.Equal(0f, target.CurrentHealth);
        Assert.Null(target.GetComponent<SlowEffect>());
    }

    // ---- the bow ----

    /// <summary>The bow is drawn only standing still, on foot, at a target 1.5 or more away; only a drawn bow shoots.</summary>
    [Theory]
    [InlineData(false, false, 5f, true)]
    [InlineData(true, false, 5f, false)]
    [InlineData(false, true, 5f, false)]
    [InlineData(false, false, 1.4f, false)]
    [InlineData(false, false, 1.5f, true)]
    public void The_bow_shoots_only_standing_still_on_foot_at_a_target_not_too_close(bool moving, bool mounted, float distance, bool shoots)
    {
        var (shooting, relay) = Archer();
        var controller = shooting.GetComponent<PlayerController>()!;
        // With no speed the hero stays put even with the joystick pushed, so the moving case
        // changes the input and not the distance to the target.
        controller.speed = 0f;
        shooting.IsMounted = mounted;
        game.World.Input.Joystick = moving ? new Vector2(0, 0.01f) : Vector2.Zero;
        var target = Target(new Vector3(0, 0, distance));
        game.Run(0.5f);
        // The target is chosen in each case, even at 1.4; what the conditions hold back is the
        // drawing of the bow.
        Assert.Same(target, shooting.CurrentTarget);
        Assert.Equal(shoots, shooting.IsShootingAnimationNow);
        Assert.Equal(shoots, shooting.bow!.ActiveSelf);

        // The events are sent whether or not the bow is drawn, so the refused cases also show that
        // they do nothing then.
        relay.SendAnimationEvent("TakeArrow");
        Assert.Equal(shoots, shooting.arrow!.ActiveSelf);
        relay.SendAnimationEvent("Shoot");
        // Counts only arrows in flight, which leaves out the template.
        var flying = game.World.FindObjectsOfType<Arrow>().Where(a => a.isFlyNow).ToList();
        Assert.Equal(shoots ? 1 : 0, flying.Count);
        if (shoots)
        {
            Assert.Same(target, flying[0].Target);
            // The arrow in the hand goes when the flying one leaves.
            Assert.False(shooting.arrow.ActiveSelf);
        }
    }

    [Fact]
    public void An_enemy_out_of_the_camera_view_is_not_chosen_and_the_nearest_in_view_is()
    {
        var (shooting, _) = Archer();
        // Under the camera, nearer than the far one but out of the picture.
        var far = Target(new Vector3(1, 0, 8.7f));
        // The distances are 4.1 for near, 8.5 for this one and 8.8 for far, all within the
        // sensor's 9. By distance alone this one would be next after near, so choosing far proves
        // the view test.
        var unseen = Target(new Vector3(0, 0, -8.5f));
        // Checks the setup itself: if the camera could see this enemy, the rest would prove
        // nothing.
        Assert.False(PlayerShooting.IsVisible(Camera.Main, unseen.Transform.Position));
        var near = Target(new Vector3(-1, 0, 4));
        game.Run(0.3f);
        Assert.Same(near, shooting.CurrentTarget);

        near.ChangeHealth(-10f, null, DamageType.None);
        game.Run(0.3f);
        Assert.Same(far, shooting.CurrentTarget);
    }

    [Fact]
    public void The_bow_is_put_away_while_the_hero_is_busy_and_comes_back_after()
    {
        var (shooting, _) = Archer(withActions: true);
        var enemy = Target(new Vector3(0, 0, 5));
        game.Run(0.5f);
        Assert.True(shooting.IsShootingAnimationNow);

        var tree = new GameObject("Tree") { Tag = "ResourceWood" };
        tree.SetActive(false);
        tree.Transform.Position = new Vector3(0, 0, 1.2f);
        var volume = tree.AddComponent<SphereCollider>();
        volume.center = new Vector3(0, 1, 0);
        var node = tree.AddComponent<Resource>();
        // One unit of wood, so a single hit of power 1 empties the tree and ends the work.
        node.DefaultCapacity = 1;
        tree.SetActive(true);
        node.Initialize();
        game.Run(0.2f);
        // The tree in reach is enough to switch shooting off, before any hit.
        Assert.False(shooting.IsShootingEnabled);
        Assert.False(shooting.IsShootingAnimationNow);

        shooting.GetComponent<PlayerActionMine>()!.SetPower(1);
        // Called directly, so the hit does not wait for an animation.
        shooting.GetComponent<PlayerActions>()!.StartHit();
        Assert.Equal(0, node.CurrentCapacity);
        game.Run(0.5f);
        Assert.True(shooting.IsShootingEnabled);
        Assert.True(shooting.IsShootingAnimationNow);
        Assert.Same(enemy, shooting.CurrentTarget);
    }

    // ---- the fixture ----

    private (PlayerShooting Shooting, AnimationEventsHandler Relay) Archer(bool withActions = false)
    {
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 13, -10);
        camera.Transform.Rotation = MathUtil.Euler(52, 0, 0);
        camera.AddComponent<Camera>().fieldOfView = 50;

        var hero = new GameObject("Hero") { Tag = "Player" };
        // Inactive until the bow, the arrow and the template are set, so the hero's components
        // wake with them in place.
        hero.SetActive(false);
        hero.AddComponent<PlayerController>();
        hero.AddComponent<CapsuleCollider>().center = new Vector3(0, 1, 0);
        var model = new GameObject("Model");
        model.Transform.SetParent(hero.Transform, false);
        model.AddComponent<Animator>();
        var relay = model.AddComponent<AnimationEventsHandler>();
        hero.AddComponent<AnimationHolder>().Controller = model.GetComponent<Animator>();
        var sensor = new GameObject("BowSensor");
        sensor.Transform.SetParent(hero.Transform, false);
        var sphere = sensor.AddComponent<SphereCollider>();
        sphere.center = new Vector3(0, 1, 0);
        // Targets in these tests must stand within this radius to be noticed.
        sphere.radius = 9f;
        sensor.AddComponent<TriggerHolder>();
        if (withActions)
        {
            hero.AddComponent<PlayerActions>();
            hero.AddComponent<PlayerActionMine>().firstDot = 0.5f;
        }

        var shooting = hero.AddComponent<PlayerShooting>();
        shooting.bow = Child(hero, "Bow");
        shooting.arrow = Child(hero, "Arrow");
        var template = NewArrow(Vector3.Zero).GameObject;
        // NewArrow returns an active arrow, so the template is switched off to keep it from taking
        // part in the scene.
        template.SetActive(false);
        shooting.arrowTemplate = template;
        hero.SetActive(true);
        // One frame, so the hero has been through a first update before the test changes anything.
        game.Step();
        return (shooting, relay);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0.3f, 1.3f, 0.2f);
        return child;
    }

    /// <summary>
    /// Starts the arrow 1.2 above the given point. The view is a child of its own, so it can be
    /// hidden while the arrow's object lives on.
    /// </summary>
    private static Arrow NewArrow(Vector3 at)
    {
        var obj = new GameObject("Arrow");
        obj.SetActive(false);
        obj.Transform.Position = at + new Vector3(0, 1.2f, 0);
        var arrow = obj.AddComponent<Arrow>();
        arrow.view = new GameObject("View");
        arrow.view.Transform.SetParent(obj.Transform, false);
        obj.SetActive(true);
        return arrow;
    }

    /// <summary>
    /// Both parts are needed: an arrow not yet shot is not flying either, but its view is still on.
    /// </summary>
    private static bool Vanished(Arrow arrow) => !arrow.isFlyNow && !arrow.view!.ActiveSelf;

    private static Health Target(Vector3 at)
    {
        var obj = new GameObject("Enemy") { Tag = "Enemy" };
        obj.Transform.Position = at;
        var volume = obj.AddComponent<SphereCollider>();
        volume.center = new Vector3(0, 1, 0);
        volume.radius = 0.5f;
        obj.AddComponent<NavMeshAgent>();
        obj.AddComponent<StubMove>();
        var health = obj.AddComponent<Health>();
        // Gives the 10 health that the tests count from.
        health.UpdateMaxHealth(10f);
        return health;
    }

    /// <summary>
    /// Ignores movement, so a target stays where the test puts it, and keeps the last speed
    /// multiplier for the test to read.
    /// </summary>
    private sealed class StubMove : MoveBase
    {
        public float Multiplier { get; private set; } = 1f;

        public override void MoveTo(Vector3 position)
        {
        }

        public override void Stop()
        {
        }

        public override void SetSpeedMulty(float speedMulty) => Multiplier = speedMulty;

        public override void ResetSpeedMulty() => Multiplier = 1f;
    }
}
