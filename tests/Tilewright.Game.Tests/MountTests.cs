/*
 * Checks how the hero mounts, rides and gets down in a small world that moves only when a test
 * steps it. RiderWorld builds that world and the hero from his content template, and MountTests
 * holds a new one for each test. Rides start in two ways, by a direct Mount call or by a
 * PlayerMount boost whose data names the mount, and the tests follow both into the model's parent,
 * the animators, the walking speed and the boost's state. PlayerMount's events and current mount
 * are read through static members, so they reflect the hero at hand rather than a particular
 * instance.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Art;
using Tilewright.Game.Buildings;
using Tilewright.Game.Player;
using Tilewright.Game.UI;
using Tilewright.Game.Units;

/// <summary>The hero on a small world, from his template: his skins, his mounts and the boosts that lend one.</summary>
internal sealed class RiderWorld : IDisposable
{
    /// <summary>
    /// The world has to exist before the hero is created in it, and one step runs so that he has
    /// lived through a frame before a test touches him.
    /// </summary>
    public RiderWorld()
    {
        Game = new EconomyWorld();
        Hero = UnitsWorld.FromContent("Hero");
        Game.Step();
    }

    public EconomyWorld Game { get; }

    public GameObject Hero { get; }

    public PlayerMount Rider => Hero.GetComponent<PlayerMount>()!;

    public PlayerSkin Skins => Hero.GetComponent<PlayerSkin>()!;

    /// <summary>
    /// Looked up at every read, so it changes with the skin; a test that needs the old model after
    /// a change must keep it in a local first.
    /// </summary>
    public GameObject Worn => Skins.GetCurrentPlayerSkin()!.Container;

    public Animator RiderAnimator => Worn.GetComponent<Animator>()!;

    public Mount MountOf(MountType type) => Rider.GetMount(type)!;

    public void Dispose() => Game.Dispose();
}

public sealed class MountTests : IDisposable
{
    private readonly RiderWorld world = new();

    public void Dispose() => world.Dispose();

    private PlayerMount Rider => world.Rider;

    [Theory]
    [InlineData(MountType.Sheep, MountType.Sheep)]
    [InlineData(MountType.Cat, MountType.Cat)]
    [InlineData(MountType.None, MountType.Sheep)]
    public void Mounting_seats_the_worn_model_on_the_mount_in_the_riding_pose_and_getting_down_puts_everything_back(MountType asked, MountType ridden)
    {
        // Controller and model are taken before the ride, so that after getting down the very same
        // objects can be compared.
        var walking = world.RiderAnimator.controller;
        var model = world.Worn.Transform;
        var heard = new List<string>();
        PlayerMount.OnMount += () => heard.Add("mount");
        PlayerMount.OnDisMount += () => heard.Add("down");

        Rider.Mount(asked);
        // A frame passes before the checks, as the riding state is read from the animator that has
        // just been given another controller.
        world.Game.Step();

        // A kind without a model of its own rides the first mount under the holder.
        var mount = world.MountOf(ridden);
        Assert.Equal(ridden, PlayerMount.GetCurrentMount());
        Assert.True(mount.GameObject.ActiveSelf);
        Assert.Same(mount.Seat, model.Parent);
        Assert.Equal(mount.playerModelPosition, model.LocalPosition);
        Assert.Same(Rider.mountController, world.RiderAnimator.controller);
        Assert.Equal("Ride", world.RiderAnimator.CurrentStateName());
        Assert.Equal(Rider.speedMulty, world.Hero.GetComponent<PlayerController>()!.speedMulty);
        Assert.True(world.Hero.GetComponent<PlayerShooting>()!.IsMounted);

        // A second call while riding changes nothing.
        Rider.Mount(ridden == MountType.Cat ? MountType.Sheep : MountType.Cat);
        // The call above asks for the mount he is not on (the sheep for a cat rider, the cat
        // otherwise), so a swap would show here.
        Assert.Equal(ridden, PlayerMount.GetCurrentMount());
        Assert.Equal(["mount"], heard);

        Rider.DisMount();
        world.Game.Step();
        Assert.Equal(MountType.None, PlayerMount.GetCurrentMount());
        Assert.False(mount.GameObject.ActiveSelf);
        Assert.Same(world.Hero.Transform, model.Parent);
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        Assert.Same(walking, world.RiderAnimator.controller);
        Assert.Equal(1f, world.Hero.GetComponent<PlayerController>()!.speedMulty);
        Assert.False(world.Hero.GetComponent<PlayerShooting>()!.IsMounted);
        // Getting down while already on foot must raise no event: the list still holds a single
        // "down".
        Rider.DisMount();
        Assert.Equal(["mount", "down"], heard);
    }

    [Fact]
    public void The_mount_walks_while_the_hero_walks_breaks_into_a_run_after_a_stride_and_stands_when_he_stops()
    {
        Rider.Mount(MountType.Sheep);
        // The mount has an animator of its own beside the rider's, and the two are checked
        // separately: "Walk" on the sheep goes with "RideMove" on the hero.
        var sheep = world.MountOf(MountType.Sheep).AnimationHolder!.Controller!;
        world.Game.Run(0.2f);
        Assert.False(sheep.GetBool(PlayerMount.MoveParameter));
        Assert.Equal("Idle", sheep.CurrentStateName());

        world.Game.World.Input.Joystick = new Vector2(0f, 1f);
        world.Game.Run(0.2f);
        Assert.True(sheep.GetBool(PlayerMount.MoveParameter));
        Assert.Equal("Walk", sheep.CurrentStateName());
        Assert.Equal("RideMove", world.RiderAnimator.CurrentStateName());
        // The stick has now been held for 0.2 + 0.8 = 1 second, long enough for the walk to turn
        // into a run.
        world.Game.Run(0.8f);
        Assert.Equal("Run", sheep.CurrentStateName());

        world.Game.World.Input.Joystick = Vector2.Zero;
        world.Game.Run(0.4f);
        Assert.False(sheep.GetBool(PlayerMount.MoveParameter));
        Assert.Equal("Idle", sheep.CurrentStateName());
    }

    [Fact]
    public void Riding_carries_the_hero_half_again_as_far_in_a_frame()
    {
        // Measures the ground covered in two frames, one with the stick pushed and one with it
        // released, so that the next call starts from a hero told to stop. The stick points along
        // his own forward, world X and Z becoming stick X and Y, so no turning shortens the way.
        float Stride()
        {
            var hero = world.Hero.Transform;
            world.Game.World.Input.Joystick = new Vector2(hero.Forward.X, hero.Forward.Z);
            var before = hero.Position;
            world.Game.Step();
            world.Game.World.Input.Joystick = Vector2.Zero;
            world.Game.Step();
            return Vector3.Distance(before, hero.Position);
        }

        var onFoot = Stride();
        Rider.Mount(MountType.Sheep);
        var riding = Stride();
        Rider.DisMount();
        var afterwards = Stride();

        // Without this, a hero who never moved would make the ratio below 0 / 0 and hide the real
        // cause.
        Assert.True(onFoot > 0.05f, $"the hero moved {onFoot}");
        // The ratio is compared to two decimals: 0.10 on foot would need 0.15 riding.
        Assert.Equal(1.5f, riding / onFoot, 2);
        Assert.Equal(onFoot, afterwards, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fall_gets_the_hero_down_and_ends_the_mount_boost_that_lent_the_ride(bool boosted)
    {
        if (boosted)
        {
            UnitsBoost.ActivateBoost(BoostType.PlayerMount, 30f, "Cat");
        }
        else
        {
            Rider.Mount(MountType.Sheep);
        }

        world.Game.Step();
        Assert.True(Rider.isActiveNow);
        var health = world.Hero.GetComponent<Health>()!;
        // Twice the maximum is taken off, so he falls whatever health he had: with 100 at most,
        // the change is -200.
        health.ChangeHealth(-health.MaxHealth * 2, null, DamageType.None);
        world.Game.Step();

        Assert.False(Rider.isActiveNow);
        Assert.Equal(MountType.None, PlayerMount.GetCurrentMount());
        // Matters for the boosted case, where 30 seconds would otherwise still be running; without
        // a boost it holds from the start.
        Assert.False(UnitsBoost.IsActive(BoostType.PlayerMount));
        Assert.Same(world.Hero.Transform, world.Worn.Transform.Parent);
        Assert.True(world.RiderAnimator.GetBool(Health.DeathParameter), "he falls in his own pose, not the saddle's");

        // Fallen, he cannot be seated again.
        Rider.Mount(MountType.Sheep);
        Assert.False(Rider.isActiveNow);
    }

    [Fact]
    public void A_mount_boost_seats_the_hero_on_its_mount_a_second_one_swaps_it_and_its_end_gets_him_down()
    {
        // He already rides when the boost begins. A plain Mount call would be ignored then, but a
        // boost must replace the ride.
        Rider.Mount(MountType.Sheep);
        UnitsBoost.ActivateBoost(BoostType.PlayerMount, 1f, "Cat");
        Assert.Equal(MountType.Cat, PlayerMount.GetCurrentMount());
        Assert.False(world.MountOf(MountType.Sheep).GameObject.ActiveSelf);
        Assert.Same(world.MountOf(MountType.Cat).Seat, world.Worn.Transform.Parent);

        // The same kind started again while it runs: the ride follows its new data.
        UnitsBoost.ActivateBoost(BoostType.PlayerMount, 1f, "Sheep");
        Assert.Equal(MountType.Sheep, PlayerMount.GetCurrentMount());

        // Another kind of boost leaves the ride alone.
        UnitsBoost.ActivateBoost(BoostType.MiningWorkers, 5f, "");
        Assert.Equal(MountType.Sheep, PlayerMount.GetCurrentMount());

        // 1.3 seconds outlast the second mount boost's 1 but not the workers' 5. Were the two
        // mount boosts added up to 2 seconds, the ride would still be going. He ends on foot, not
        // back on the sheep he first mounted.
        world.Game.Run(1.3f);
        Assert.False(UnitsBoost.IsActive(BoostType.PlayerMount));
        Assert.Equal(MountType.None, PlayerMount.GetCurrentMount());
        Assert.True(UnitsBoost.IsActive(BoostType.MiningWorkers));
    }

    /// <summary>
    /// The name must match exactly. "None" is a value of the enum but no mount, "cat" differs in
    /// case, and "1" and " Cat" are texts that .NET's own enum parsing would accept, as it takes
    /// numbers and ignores outer spaces.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("None")]
    [InlineData("Horse")]
    [InlineData("cat")]
    [InlineData("1")]
    [InlineData(" Cat")]
    public void A_mount_boost_that_names_no_mount_leaves_the_hero_on_foot_and_says_what_it_named(string data)
    {
        // Starting from a ride shows that a wrong name also ends the ride under way, rather than
        // just failing to start one.
        Rider.Mount(MountType.Sheep);
        UnitsBoost.ActivateBoost(BoostType.PlayerMount, 5f, data);

        Assert.False(Rider.isActiveNow);
        Assert.Contains(PlayerMount.WrongMountMessage + data, world.Game.Errors);
    }

    [Fact]
    public void A_mount_boost_running_when_the_hero_appears_seats_him_at_once()
    {
        // The first hero is gone before the boost starts, so the next one cannot have heard it
        // begin and must find it already running.
        world.Hero.SetActive(false);
        GameObject.Destroy(world.Hero);
        world.Game.Step();
        UnitsBoost.ActivateBoost(BoostType.PlayerMount, 30f, "Cat");

        // world.Hero still refers to the destroyed hero, so the checks below use this local and
        // not world.Rider or world.Worn.
        var hero = UnitsWorld.FromContent("Hero");
        world.Game.Step();

        Assert.Equal(MountType.Cat, PlayerMount.GetCurrentMount());
        Assert.True(hero.GetComponent<PlayerMount>()!.isActiveNow);
    }

    [Fact]
    public void A_change_of_skin_gets_the_hero_down_and_every_part_that_holds_his_model_follows_the_new_one()
    {
        // Kept now, because world.Worn gives the new model once the skin has changed.
        var red = world.Worn;
        var shooting = world.Hero.GetComponent<PlayerShooting>()!;
        var holder = world.Hero.GetComponent<AnimationHolder>()!;
        var weapon = world.Hero.GetComponent<PlayerWeapon>()!;
        var oldRelayHeard = new List<string>();
        red.GetComponent<AnimationEventsHandler>()!.OnEvent += oldRelayHeard.Add;
        Rider.Mount(MountType.Sheep);

        // The plain model is no skin a player owns; made wearable here, it is a second complete model to switch to.
        PlayerSkin.UnlockPlayerSkin(PlayerSkinType.Default);
        PlayerSkin.ChangePlayerSkin(PlayerSkinType.Default);
        world.Game.Step();
        var plain = world.Hero.Transform.Find("Model")!.GameObject;

        Assert.False(Rider.isActiveNow);
        Assert.False(red.ActiveSelf);
        Assert.True(plain.ActiveSelf);
        // The old model must leave the saddle too, or it would stay parented to the mount while
        // hidden.
        Assert.Same(world.Hero.Transform, red.Transform.Parent);
        Assert.Same(plain.GetComponent<Animator>(), holder.Controller);
        Assert.Same(plain.GetComponent<AnimationEventsHandler>(), holder.AnimationEventHandler);
        Assert.True(IsUnder(weapon.GetContainer(UpgradeContainerType.Sword)!.GameObject, plain));
        Assert.True(IsUnder(weapon.BackShield!, plain));
        Assert.True(IsUnder(shooting.bow!, plain) && IsUnder(shooting.arrow!, plain));
        Assert.Same(plain, world.Hero.GetComponent<UnitDeathAnimation>()!.viewObject);

        // The old model's relay has let go of everyone who listened to it.
        red.GetComponent<AnimationEventsHandler>()!.SendAnimationEvent("Shoot");
        Assert.Empty(oldRelayHeard);

        // The new model is the one that rides next.
        Rider.Mount(MountType.Sheep);
        Assert.Same(world.MountOf(MountType.Sheep).Seat, plain.Transform.Parent);
        Assert.Same(Rider.mountController, plain.GetComponent<Animator>()!.controller);
    }

    [Fact]
    public void Riding_about_with_the_mount_button_on_the_HUD_allocates_nothing_a_frame()
    {
        // The HUD is added so that the button's own work in a frame is measured along with the
        // hero's.
        var button = UnitsWorld.FromContent("Hud").GetComponentInChildren<PlayerMountButton>(includeInactive: true)!;
        button.button!.Click();
        Assert.True(Rider.isActiveNow);

        // Warm-up: walking, turning and stopping once each, so every first-time path has run.
        Vector2 Stick(int frame) => (frame / 40 % 3) switch
        {
            0 => new Vector2(0f, 1f),
            1 => new Vector2(1f, -0.5f),
            _ => Vector2.Zero,
        };

        // Stick changes every 40 frames and repeats after 120, so 240 frames are two full rounds:
        // frame 50 gives 50 / 40 % 3 = 1, the turn, and frame 130 gives 3 % 3 = 0, forward again.
        for (var frame = 0; frame < 240; frame++)
        {
            world.Game.World.Input.Joystick = Stick(frame);
            world.Game.Step();
        }

        var offenders = new List<string>();
        for (var frame = 0; frame < 240; frame++)
        {
            world.Game.World.Input.Joystick = Stick(frame);
            // Only Step lies between the two readings, so the stick and the text added to
            // offenders are not counted. The counter covers this thread alone.
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Game.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0)
            {
                offenders.Add($"frame {frame}: {bytes} B");
            }
        }

        // Had he been thrown off on the way, the frames measured would not have been riding ones.
        Assert.True(Rider.isActiveNow);
        Assert.True(offenders.Count == 0, string.Join(", ", offenders));
    }

    /// <summary>
    /// Climbs from the part through its parents until it meets the model, so the model counts as
    /// under itself. A part left on the other skin climbs past the hero to the root, where the
    /// parent is null, and gives false.
    /// </summary>
    private static bool IsUnder(GameObject part, GameObject model)
    {
        for (var t = part.Transform; t != null; t = t.Parent)
        {
            if (t == model.Transform)
            {
                return true;
            }
        }

        return false;
    }
}
