namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Nodes;
using Tilewright.Game.Player;
using Tilewright.Game.Units;
using Tilewright.Game.World;

/// <summary>
/// Fighting and hunting on the first island as a player would: only the joystick's axes steer the hero; the tiles a
/// test needs open are paid in an earlier session (the save store).
/// </summary>
public sealed class IslandCombatScenarioTests
{
    // West to tile 1, then north over tile 3 towards the golem in tile 6's north-west corner. The golems leave him alone
    // within 9 units of the first checkpoint, so he walks out past that line (to z 8.5) to meet them.
    private const string GolemWestTiles = """{"Tiles":[{"Key":3,"Value":{"IsOpen":true}},{"Key":6,"Value":{"IsOpen":true}}]}""";

    // East to tile 2, then north over tile 5 towards the golem that respawns, in tile 8's north-east corner.
    private const string GolemEastTiles = """{"Tiles":[{"Key":5,"Value":{"IsOpen":true}},{"Key":8,"Value":{"IsOpen":true}}]}""";

    // North over tile 4 to the deer on tile 7.
    private const string DeerTiles = """{"Tiles":[{"Key":4,"Value":{"IsOpen":true}},{"Key":7,"Value":{"IsOpen":true}}]}""";

    private static PlayerController Hero => PlayerController.Instance!;

    [Fact]
    public void Facing_a_golem_the_hero_draws_the_sword_both_bleed_and_the_golem_stays_dead_after_a_restart()
    {
        var store = Paid(GolemWestTiles);
        var first = new TestGame(store);
        BootIntoLevel0(first);
        var golem = Unit<TileEnemy>(6, "Golem10");
        var golemHealth = golem.Health!;
        var heroHealth = Hero.GetComponent<Health>()!;
        var weapon = Hero.GetComponent<PlayerWeapon>()!;
        Assert.False(golemHealth.IsDeath);
        var coins = Stock.GetCount(ResourceType.Coin);
        var stone = Stock.GetCount(ResourceType.Rock1);

        first.SteerUntil(new Vector2(-1, 0), () => Hero.Transform.Position.X <= -4.2f);
        first.SteerUntil(new Vector2(0, 1), () => Hero.Transform.Position.Z >= 8.5f);

        // The golem comes at him and stops at its own reach; he steps up to it, and lets go of the stick once the
        // sword is out.
        first.RunUntil(() => golem.BattleUnit!.CurrentUnitState == BattleUnitState.Battle, "the golem to see the hero", seconds: 4f);
        SteerTowards(first, golem.Transform, () => weapon.CurrentWeapon == weapon.GetContainer(UpgradeContainerType.Sword), "the hero to draw the sword");
        first.RunUntil(() => heroHealth.CurrentHealth < heroHealth.MaxHealth, "the golem to strike back", seconds: 6f);
        Assert.True(golemHealth.CurrentHealth < golemHealth.MaxHealth, "the hero's sword never struck the golem");
        Assert.Contains(first.World.FindObjectsOfType<DamageView>(), v => v.GameObject.ActiveInHierarchy);

        first.RunUntil(() => golemHealth.IsDeath, "the golem to fall", seconds: 10f);
        Assert.False(heroHealth.IsDeath);
        Assert.True(golem.GetComponent<AnimationHolder>()!.Controller!.GetBool(Health.DeathParameter));
        Assert.Equal(coins + 6, Stock.GetCount(ResourceType.Coin));
        Assert.Equal(stone + 6, Stock.GetCount(ResourceType.Rock1));
        first.Host.Stop();

        // Killed without a respawn time: gone for good, also in the next session.
        var second = new TestGame(store);
        BootIntoLevel0(second);
        var again = Unit<TileEnemy>(6, "Golem10");
        Assert.False(again.GameObject.ActiveSelf);
        Assert.True(again.Killed);
        second.RunSeconds(5f);
        Assert.False(again.GameObject.ActiveSelf);
    }

    [Fact]
    public void Killed_by_a_golem_the_hero_falls_and_two_seconds_later_stands_at_the_checkpoint_while_the_golem_walks_back()
    {
        var game = new TestGame(Paid(GolemWestTiles));
        BootIntoLevel0(game);
        var golem = Unit<TileEnemy>(6, "Golem10");
        var heroHealth = Hero.GetComponent<Health>()!;
        var model = Hero.GetComponent<UnitDeathAnimation>()!.viewObject!;

        // Worn down earlier: a couple of the golem's blows finish him.
        heroHealth.ChangeHealth(-(heroHealth.MaxHealth - 6f), null, DamageType.None);
        game.SteerUntil(new Vector2(-1, 0), () => Hero.Transform.Position.X <= -4.2f);
        game.SteerUntil(new Vector2(0, 1), () => Hero.Transform.Position.Z >= 8.5f);
        game.RunUntil(() => heroHealth.IsDeath, "the golem to fell the hero", seconds: 10f);
        Assert.Same(golem.GameObject, heroHealth.LastHitSource);
        Assert.False(model.ActiveSelf);
        var fellAt = Hero.Transform.Position;

        game.RunSeconds(1.8f);
        Assert.True(heroHealth.IsDeath);
        Assert.Equal(fellAt, Hero.Transform.Position);
        game.RunSeconds(0.3f);
        Assert.False(heroHealth.IsDeath);
        Assert.Equal(heroHealth.MaxHealth, heroHealth.CurrentHealth);
        Assert.True(model.ActiveSelf);
        Assert.True(Vector3.Distance(Vector3.Zero, Hero.Transform.Position) < 0.6f, $"the hero stands at {Hero.Transform.Position}");

        // Its foe gone, the golem goes back to its corner.
        game.RunUntil(
            () => MathUtil.FlatDistance(golem.Transform.Position, golem.startPosition) <= AfterBattleBehaviourGoToStartPosition.ArriveDistance,
            "the golem to walk back",
            seconds: 10f);
        Assert.False(golem.Health!.IsDeath);
    }

    [Fact]
    public void A_golem_with_a_respawn_time_is_back_at_its_place_that_long_after_its_death_and_alive_at_once_after_a_restart()
    {
        var store = Paid(GolemEastTiles);
        var first = new TestGame(store);
        BootIntoLevel0(first);
        var golem = Unit<TileEnemy>(8, "Golem10");
        Assert.Equal(120f, golem.respawnTime);

        first.SteerUntil(new Vector2(1, 0), () => Hero.Transform.Position.X >= 4.2f);
        first.SteerUntil(new Vector2(0, 1), () => Hero.Transform.Position.Z >= 8.5f);
        first.RunUntil(() => golem.BattleUnit!.CurrentUnitState == BattleUnitState.Battle, "the golem to see the hero", seconds: 4f);
        var weapon = Hero.GetComponent<PlayerWeapon>()!;
        SteerTowards(first, golem.Transform, () => weapon.CurrentWeapon == weapon.GetContainer(UpgradeContainerType.Sword), "the hero to draw the sword");
        first.RunUntil(() => golem.Health!.IsDeath, "the hero to fell the golem", seconds: 15f);

        // Back to the start, out of its sight, to wait for it.
        first.SteerUntil(new Vector2(-1, 0), () => Hero.Transform.Position.X <= 4f);
        first.SteerUntil(new Vector2(0, -1), () => Hero.Transform.Position.Z <= 0.5f);
        first.SteerUntil(new Vector2(-1, 0), () => Hero.Transform.Position.X <= 0.5f);
        first.RunSeconds(golem.respawnTime - 15f);
        Assert.True(golem.Health!.IsDeath);
        first.RunUntil(() => !golem.Health.IsDeath, "the golem to return", seconds: 20f);
        Assert.True(Vector3.Distance(golem.startPosition, golem.Transform.Position) < 0.1f, $"the golem came back at {golem.Transform.Position}");
        Assert.Equal(golem.Health.MaxHealth, golem.Health.CurrentHealth);
        Assert.False(golem.GetComponent<AnimationHolder>()!.Controller!.GetBool(Health.DeathParameter));

        // Killed again, then the game is closed: the next session has it standing at once.
        golem.Health.ChangeHealth(-1000f, Hero.GameObject, DamageType.None);
        first.Host.Stop();
        var second = new TestGame(store);
        BootIntoLevel0(second);
        var again = Unit<TileEnemy>(8, "Golem10");
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.False(again.Health!.IsDeath);
    }

    [Fact]
    public void A_frightened_deer_runs_at_five_times_its_speed_the_bow_slows_it_and_its_carcass_is_chopped_for_meat()
    {
        var game = new TestGame(Paid(DeerTiles));
        BootIntoLevel0(game);
        var deer = Unit<TileAnimal>(7, "Deer10");
        var scared = (ScaredUnit)deer.BattleUnit!;
        var agent = deer.GetComponent<NavMeshAgent>()!;
        var walking = deer.GetComponent<NavigationMove>()!.Speed;
        var health = deer.Health!;
        var meat = Stock.GetCount(ResourceType.Meat1);

        // A step north: the deer wandering over tile 4 sees him and bolts, unhurt.
        game.SteerUntil(new Vector2(0, 1), () => Hero.Transform.Position.Z >= 1.2f);
        game.RunUntil(() => scared.CurrentAnimalState == ScaredUnit.AnimalState.RunFromEnemy, "the deer to take fright", seconds: 10f);
        Assert.Equal(health.MaxHealth, health.CurrentHealth);
        Assert.Equal(ScaredUnit.RunSpeedMulty * walking, agent.speed, 3);
        var fastest = 0f;
        for (var frame = 0; frame < 90 && health.CurrentHealth == health.MaxHealth; frame++)
        {
            game.Host.Step();
            fastest = MathF.Max(fastest, new Vector2(agent.velocity.X, agent.velocity.Z).Length());
        }

        Assert.True(fastest > 2.5f * walking, $"the frightened deer ran at most {fastest} (walks at {walking})");

        // Standing still, the hero shoots: each arrow hurts it and its slow holds the runner down.
        game.RunUntil(() => health.CurrentHealth < health.MaxHealth, "an arrow to hit the deer", seconds: 15f);
        game.RunSeconds(0.1f);
        Assert.Equal(ScaredUnit.AnimalState.RunFromEnemy, scared.CurrentAnimalState);
        Assert.Equal(walking / SlowEffect.ArrowSpeedDivider, agent.speed, 3);

        // The bow finishes it; the carcass lies where it fell, and the axe works it for meat.
        game.RunUntil(() => deer.Health!.IsDeath, "the deer to fall", seconds: 40f);
        Assert.Equal(meat + 2, Stock.GetCount(ResourceType.Meat1));
        var carcass = deer.Resource!;
        game.RunSeconds(1f);
        Assert.Equal(AnimalResource.CarcassTag, carcass.GameObject.Tag);
        Assert.True(carcass.resourceView!.ActiveInHierarchy);

        var weapon = Hero.GetComponent<PlayerWeapon>()!;
        var axe = weapon.GetContainer(UpgradeContainerType.Axe);
        var choppedWithAxe = false;
        game.RunUntil(
            () =>
            {
                var to = carcass.Transform.Position - Hero.Transform.Position;
                var flat = new Vector2(to.X, to.Z);
                game.World.Input.Joystick = flat.Length() > 1.4f ? Vector2.Normalize(flat) : Vector2.Zero;
                choppedWithAxe |= weapon.CurrentWeapon == axe && carcass.CurrentCapacity < carcass.DefaultCapacity;
                return carcass.CurrentCapacity == 0;
            },
            "the carcass to be chopped out",
            seconds: 25f);
        game.World.Input.Joystick = Vector2.Zero;
        Assert.True(choppedWithAxe, "the carcass was not worked with the axe");
        Assert.Equal(meat + 2 + carcass.DefaultCapacity, Stock.GetCount(ResourceType.Meat1));
    }

    private static MemoryPreferenceStore Paid(string tiles)
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        store.SetString("TilesSave0Save", tiles);
        return store;
    }

    private static T Unit<T>(int tileId, string name)
        where T : TileCombatUnit
    {
        var tile = TilesManager.Instance!.AllTiles.First(t => t.TileId == tileId);
        return tile.GameObject.GetComponentsInChildren<T>(includeInactive: true).First(u => u.Name == name);
    }

    private static void BootIntoLevel0(TestGame target) => target.BootIntoIsland(1.2f);

    /// <summary>Holds the stick towards <paramref name="target"/> (aimed anew every frame) until <paramref name="done"/>.</summary>
    private static void SteerTowards(TestGame target, Transform towards, Func<bool> done, string what, float seconds = 6f)
    {
        target.RunUntil(
            () =>
            {
                var to = towards.Position - Hero.Transform.Position;
                var flat = new Vector2(to.X, to.Z);
                target.World.Input.Joystick = flat.Length() > 0.05f ? Vector2.Normalize(flat) : Vector2.Zero;
                return done();
            },
            what,
            seconds);
        target.World.Input.Joystick = Vector2.Zero;
    }

}
