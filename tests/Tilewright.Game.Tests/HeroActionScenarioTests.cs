/*
 * Boots an island in a TestGame, moves the hero by joystick vectors and checks what becomes of
 * resources, tools, health and upgrades. Two tests use the game built in the constructor; the
 * other two build their own over a MemoryPreferenceStore, to seed saved tiles or to carry upgrades
 * into a second session. Time moves on only through run, step and steer calls, so the durations
 * are part of each scenario. The hero, tiles and stock are reached through statics, so a game must
 * be booted before Hero or Node is used.
 */
namespace Tilewright.Game.Tests;

using System.Globalization;
using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Nodes;
using Tilewright.Game.Player;
using Tilewright.Game.UI;
using Tilewright.Game.Units;
using Tilewright.Game.World;

/// <summary>The hero's work on the first island, steered only with the joystick's axes as a player would.</summary>
public sealed class HeroActionScenarioTests
{
    private readonly TestGame game;

    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees the game another one has played.
    /// </summary>
    public HeroActionScenarioTests() => game = new TestGame();

    /// <summary>
    /// Read again at each access, so it gives the hero current at that moment; the null is only
    /// silenced, not checked.
    /// </summary>
    private PlayerController Hero => PlayerController.Instance!;

    [Fact]
    public void A_new_game_chops_the_tree_ahead_and_the_wood_flies_in_while_the_counter_rises()
    {
        BootIntoLevel0(game);
        var tree = Node(0, "Tree0");
        var toTree = tree.Transform.Position - Hero.Transform.Position;
        // Positive Z is the way the stick's (0, 1) pushes him, so this guards the short step
        // below: with the tree elsewhere or farther off it would not bring him into reach.
        Assert.True(toTree.Z > 0f && toTree.Length() < 4f, $"the first tree stands at {tree.Transform.Position}");
        Assert.Equal(0, Stock.GetCount(ResourceType.Tree1));

        // Out of reach at the start; one short step forward, then hands off the stick.
        Assert.False(Hero.GetComponent<PlayerActions>()!.CanDoAction);
        Steer(new Vector2(0, 1), 0.14f);
        // Letting go of the stick matters: the chopping must then begin with no input at all.
        Steer(Vector2.Zero, 0.1f);
        var actions = Hero.GetComponent<PlayerActions>()!;
        var weapon = Hero.GetComponent<PlayerWeapon>()!;
        game.RunUntil(() => actions.IsActionNow, "the hero to start chopping", seconds: 1f);
        Assert.Same(weapon.GetContainer(UpgradeContainerType.Axe), weapon.CurrentWeapon);

        var sawPieceFly = false;
        game.RunUntil(
            () =>
            {
                // Sampled on every check and kept with |=, since a piece may have landed by the
                // time the count reaches three.
                sawPieceFly |= game.World.FindObjectsOfType<ResourcePoolObject>().Any(p => p.IsFlying);
                return Stock.GetCount(ResourceType.Tree1) >= 3;
            },
            "three chops to reach the stock",
            seconds: 4f);
        Assert.True(sawPieceFly, "no wood flew from the tree to the hero");
        // Wood is neither lost nor doubled: with 3 in stock the tree must hold exactly 3 less than
        // its default.
        Assert.Equal(tree.DefaultCapacity - Stock.GetCount(ResourceType.Tree1), tree.CurrentCapacity);
        Assert.Equal(Node(0, "Birch0").DefaultCapacity, Node(0, "Birch0").CurrentCapacity);
        // Gives the label time to catch up. The expected number is read after this wait, so chops
        // landing meanwhile do not upset the comparison.
        game.RunSeconds(0.3f);
        var counter = ResourcesPanel.Instance!.GetPanelItem(ResourceType.Tree1);
        Assert.NotNull(counter);
        Assert.Equal(Stock.GetCount(ResourceType.Tree1).ToString(CultureInfo.InvariantCulture), counter!.countText!.text);

        // Chopped out, the stump is no target: the hero stops, puts the axe away, and the wood stays.
        game.RunUntil(() => tree.CurrentCapacity == 0, "the tree to be chopped out", seconds: 8f);
        game.RunUntil(() => !actions.IsBusy, "the hero to stop", seconds: 2f);
        // The whole capacity equals the stock only because the stock was checked to be 0 at the
        // start.
        Assert.Equal(tree.DefaultCapacity, Stock.GetCount(ResourceType.Tree1));
    }

    [Fact]
    public void A_boulder_too_hard_for_the_pick_shows_need_two_levels_and_gives_nothing()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        // Written before the game is built, so that tiles 3 and 6, which the route below crosses,
        // are open once the island is up.
        store.SetString("TilesSave0Save", """{"Tiles":[{"Key":3,"Value":{"IsOpen":true}},{"Key":6,"Value":{"IsOpen":true}}]}""");
        var target = new TestGame(store);
        BootIntoLevel0(target);
        var boulder = Node(6, "Boulder1");
        Assert.Equal(2, boulder.MinEquipLevel);
        var hero = PlayerController.Instance!;

        // West to tile 1, north over tile 3 onto tile 6, then a step towards the boulder in its north-east corner.
        target.SteerUntil(new Vector2(-1, 0), () => hero.Transform.Position.X <= -4.2f);
        target.SteerUntil(new Vector2(0, 1), () => hero.Transform.Position.Z >= 10.2f);
        // Both axes at 0.7 give a length of about 0.99, nearly a full push on the diagonal. A
        // joystick set directly stays as it is, so it has to be zeroed after the step.
        target.World.Input.Joystick = new Vector2(0.7f, 0.7f);
        target.RunSeconds(0.15f);
        target.World.Input.Joystick = Vector2.Zero;
        var actions = hero.GetComponent<PlayerActions>()!;
        // Both conditions are needed: an action alone could be aimed at another node.
        target.RunUntil(() => actions.IsActionNow && actions.CurrentVolume?.GameObject == boulder.GameObject, "the hero to strike the boulder", seconds: 3f);
        target.RunUntil(
            () => target.World.FindObjectsOfType<TipView>(includeInactive: true).Any(t => t.GameObject.ActiveInHierarchy && t.lvlText?.text == "Need 2 lvl"),
            "the tool-level tip",
            seconds: 3f);
        // Two more seconds of striking, so that an untouched boulder below does not merely mean
        // that no blow had landed yet.
        target.RunSeconds(2f);

        Assert.Equal(boulder.DefaultCapacity, boulder.CurrentCapacity);
        Assert.Equal(0, Stock.GetCount(ResourceType.Rock1));
        Assert.Same(hero.GetComponent<PlayerWeapon>()!.GetContainer(UpgradeContainerType.Pick), hero.GetComponent<PlayerWeapon>()!.CurrentWeapon);
    }

    [Fact]
    public void Killed_the_hero_falls_and_two_seconds_later_stands_at_the_checkpoint_at_full_health()
    {
        BootIntoLevel0(game);
        // Takes him more than 2 units from the origin; otherwise standing near it later would not
        // prove that he was brought back.
        Steer(new Vector2(1, 0), 0.6f);
        Steer(Vector2.Zero, 0.1f);
        var hero = Hero;
        var health = hero.GetComponent<Health>()!;
        var model = hero.GetComponent<UnitDeathAnimation>()!.viewObject!;
        Assert.Equal(100f, health.MaxHealth);
        Assert.True(hero.Transform.Position.X > 2f);

        // 250 is more than the maximum of 100, so this one call is fatal, and the single step
        // after it is all the fall gets to show.
        health.ChangeHealth(-250f, null, DamageType.None);
        game.Host.Step();
        Assert.True(health.IsDeath);
        Assert.False(model.ActiveSelf);
        Assert.False(hero.IsWork);

        // The stick does nothing while he is down.
        var fallenAt = hero.Transform.Position;
        // 1.8 seconds keeps just inside the two-second wait; the 0.25 seconds further down bring
        // the total to 2.05, just past it.
        Steer(new Vector2(0, -1), 1.8f);
        Assert.Equal(fallenAt, hero.Transform.Position);
        Assert.True(health.IsDeath);

        Steer(Vector2.Zero, 0.25f);
        Assert.False(health.IsDeath);
        Assert.Equal(health.MaxHealth, health.CurrentHealth);
        Assert.True(model.ActiveSelf);
        Assert.True(hero.IsWork);
        Assert.True(Vector3.Distance(Vector3.Zero, hero.Transform.Position) < 0.6f, $"the hero stands at {hero.Transform.Position}");
        Assert.False(hero.GetComponent<AnimationHolder>()!.Controller!.GetBool(Health.DeathParameter));

        // And he walks again.
        Steer(new Vector2(1, 0), 0.4f);
        // He came back less than 0.6 from the origin, so an X above 1 can only come from walking.
        Assert.True(hero.Transform.Position.X > 1f);
    }

    [Fact]
    public void After_an_armour_upgrade_the_heros_maximum_is_the_new_value_and_he_is_at_full_health_also_after_a_restart()
    {
        var store = new MemoryPreferenceStore();
        var first = new TestGame(store);
        BootIntoLevel0(first);
        var health = PlayerController.Instance!.GetComponent<Health>()!;
        Assert.Equal(100f, health.MaxHealth);
        // Leaves him at 70, so that 130 after the upgrade proves a full refill; adding only the 30
        // gained would give 100.
        health.ChangeHealth(-30f, null, DamageType.None);

        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Armor, true);
        Assert.Equal(130f, health.MaxHealth);
        Assert.Equal(130f, health.CurrentHealth);
        // Raising another piece must leave the armour's maximum alone.
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Sword, true);
        Assert.Equal(130f, health.MaxHealth);
        Assert.Equal(15, PlayerController.Instance!.GetComponent<PlayerActionAttack>()!.GetPower());
        // The first session ends before the second is built; only the store passes between them,
        // so the values below must come from it.
        first.Host.Stop();

        var second = new TestGame(store);
        BootIntoLevel0(second);
        // Fetched anew, because the earlier variable still points at the first session's hero.
        var again = PlayerController.Instance!.GetComponent<Health>()!;
        Assert.Equal(130f, again.MaxHealth);
        Assert.Equal(130f, again.CurrentHealth);
        Assert.Equal(15, PlayerController.Instance!.GetComponent<PlayerActionAttack>()!.GetPower());
    }

    private static TileResource Node(int tileId, string name)
    {
        // First throws when nothing matches, so a wrong tile or node name fails the test at the
        // lookup. The name is searched for only beneath the given tile.
        var tile = TilesManager.Instance!.AllTiles.First(t => t.TileId == tileId);
        return tile.GameObject.GetComponentsInChildren<TileResource>(includeInactive: true).First(n => n.Name == name);
    }

    private static void BootIntoLevel0(TestGame target) => target.BootIntoIsland(1.2f);

    /// <summary>
    /// Drives only the game in the field; a test with its own game has to steer that one directly.
    /// </summary>
    private void Steer(Vector2 stick, float seconds) => game.Steer(stick, seconds);

}
