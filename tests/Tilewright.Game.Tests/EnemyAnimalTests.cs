/*
 * Drives tile enemies and animals through their life: waking, dying, being saved, coming back,
 * taking fright and dropping loot. A test builds its unit dormant with Enemy, Deer or
 * UnitsWorld.FromContent, wakes it with Initialize, then moves simulated time with units.Run or
 * units.Step and reads the state back. A unit with a price stays dormant past Initialize until the
 * price is paid. The relaunch tests kill, raise the save event, call Game.Restart and build the
 * unit again with the same ids, because the ids form the key its saved kill is found by.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Nodes;
using Tilewright.Game.Platform;
using Tilewright.Game.Player;
using Tilewright.Game.Units;

/// <summary>Enemies and animals on tiles: dormancy, saved kills, respawns, the carcass, the fright, and loot.</summary>
public sealed class EnemyAnimalTests : IDisposable
{
    /// <summary>
    /// Tile 3, unit 7 and world 0 give the 370 in StoredKey and in the price key asserted below, so
    /// a change to either id must be carried into both strings.
    /// </summary>
    private const int TileId = 3;
    private const int UnitId = 7;

    // "EnemySave" + tile + unit + world, as the save store keeps it.
    private const string StoredKey = "EnemySave370Save";

    /// <summary>
    /// xUnit makes a new instance of the class for every test, so no test sees units left by
    /// another, and Dispose tears the world down afterwards.
    /// </summary>
    private readonly UnitsWorld units = new();

    public void Dispose() => units.Dispose();

    private MemoryPreferenceStore Store => units.Game.Store;

    /// <summary>A melee golem on the tile, as a tile enemy; <paramref name="extra"/> adds to it before it wakes.</summary>
    private TileEnemy Enemy(float respawnTime = 0f, Vector3 at = default, Action<GameObject>? extra = null)
    {
        var tile = UnitsWorld.Tile(TileId);
        TileEnemy? enemy = null;
        // The enemy is handed out through the captured local, so this relies on Fighter running
        // the callback before it returns; otherwise the enemy would still be null below.
        units.Fighter<MeleUnit>(at, speed: 0f, extra: o =>
        {
            enemy = o.AddComponent<TileEnemy>();
            enemy.unitId = UnitId;
            // Zero means the enemy stays dead, which the 60 s wait in the test without respawn
            // confirms.
            enemy.respawnTime = respawnTime;
            extra?.Invoke(o);
        });
        // The tile must be in place before the caller runs Initialize, since its id is part of the
        // save key.
        enemy!.ParentTile = tile;
        return enemy;
    }

    /// <summary>The game's deer on the tile.</summary>
    private TileAnimal Deer(float respawnTime, Vector3 at = default)
    {
        var tile = UnitsWorld.Tile(TileId);
        var deer = UnitsWorld.FromContent("Deer", at).GetComponent<TileAnimal>()!;
        deer.unitId = UnitId;
        deer.respawnTime = respawnTime;
        deer.ParentTile = tile;
        units.Step();
        return deer;
    }

    /// <summary>
    /// Far more than the golem's 10 health, so one blow kills whatever was lost before; the null
    /// names no attacker.
    /// </summary>
    private static void Kill(TileCombatUnit unit) => unit.Health!.ChangeHealth(-1000f, null, DamageType.None);

    /// <summary>
    /// Counts from the current launch: the relaunch tests see 1 before Restart and expect 0 after
    /// it.
    /// </summary>
    private static int DeathReports() =>
        EventAnalyticsService.RecentEvents.Count(line => line.Contains("enemy_death", StringComparison.Ordinal));

    // ---- coming to life ----

    [Fact]
    public void A_placed_unit_is_untargetable_with_its_agent_off_until_its_tile_brings_it_to_life()
    {
        // A start off the origin lets the last check tell a recorded start position from a vector
        // left at zero.
        var enemy = Enemy(at: new Vector3(1f, 0f, 1.5f));
        // Half a second passes first, to show that time alone does not wake the unit.
        units.Run(0.5f);
        Assert.True(enemy.Health!.IsDeath);
        Assert.False(enemy.GetComponent<Collider>()!.Enabled);
        Assert.False(enemy.GetComponent<NavMeshAgent>()!.Enabled);
        Assert.Equal(BattleUnitState.None, enemy.BattleUnit!.CurrentUnitState);

        enemy.Initialize();
        Assert.False(enemy.Health.IsDeath);
        Assert.True(enemy.GetComponent<Collider>()!.Enabled);
        Assert.Equal(BattleUnitState.Idle, enemy.BattleUnit.CurrentUnitState);
        Assert.Equal(SearchTargetState.Search, enemy.BattleUnit.Search!.currentState);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 1.5f), enemy.startPosition) < 0.01f);
    }

    [Fact]
    public void An_enemy_behind_a_price_comes_to_life_only_when_the_last_resource_is_paid()
    {
        // The price has to be on the object before Initialize, which otherwise wakes the enemy at
        // once.
        var enemy = Enemy(extra: o => o.AddComponent<NeedResources>().Cost = new CostData(new Cost(ResourceType.Tree1, 5)));
        var sink = enemy.GetComponent<NeedResources>()!;
        // The hero stands within the golem's sight from the start, so the missing target below
        // comes from dormancy and not from distance.
        var hero = units.Dummy(new Vector3(2f, 0f, 0f), name: "Hero", max: 1000f);
        enemy.Initialize();
        units.Run(1f);
        Assert.True(enemy.Health!.IsDeath);
        Assert.Null(enemy.BattleUnit!.CurrentTargetHealth);
        Assert.Equal("NeedResourcesEnemySave370", sink.SaveKey);

        // Four of five paid: a part payment must leave the enemy dormant, however long it waits.
        sink.AddResource(ResourceType.Tree1, 4);
        units.Run(1f);
        Assert.True(enemy.Health.IsDeath);

        // The fifth unit wakes it inside this call, as no frame runs before the next check.
        // Finding the hero does take time, hence the 0.6 s after it.
        sink.AddResource(ResourceType.Tree1, 1);
        Assert.False(enemy.Health.IsDeath);
        units.Run(0.6f);
        Assert.Same(hero, enemy.BattleUnit.CurrentTargetHealth);
    }

    // ---- saved kills and respawns ----

    [Fact]
    public void A_killed_enemy_without_respawn_is_gone_after_the_next_launch_and_is_not_reported_again()
    {
        var enemy = Enemy();
        enemy.Initialize();
        Kill(enemy);
        Assert.Equal(1, DeathReports());
        units.Run(60f);
        Assert.True(enemy.Health!.IsDeath); // never back
        // The kill is expected in the store once the save event has run, so this must come before
        // Restart or the next launch would have nothing to read.
        ApplicationLoader.CallSaveEvent();
        Assert.Equal("""{"Killed":true}""", Store.GetString(StoredKey));

        units.Game.Restart();
        var again = Enemy();
        again.Initialize();
        // The saved kill is applied by Initialize: the object is switched off and marked killed
        // without going through a new death, so no event is sent.
        Assert.False(again.GameObject.ActiveSelf);
        Assert.True(again.Health!.IsKilled);
        Assert.Equal(0, DeathReports());
    }

    [Fact]
    public void A_killed_enemy_with_a_respawn_time_stands_again_at_its_start_pose_with_full_health()
    {
        var enemy = Enemy(respawnTime: 30f, at: new Vector3(1.5f, 0f, 1f));
        enemy.Initialize();
        units.Run(0.5f);
        // Moved away and hurt before the kill, so that the checks after the respawn prove both the
        // position and the health were put back, not merely left alone.
        enemy.Transform.Position = new Vector3(6f, 0f, 4f);
        enemy.Health!.ChangeHealth(-3f, null, DamageType.None);
        Kill(enemy);
        Assert.Equal(BattleUnitState.None, enemy.BattleUnit!.CurrentUnitState);

        // The two runs bracket the 30 s mark: still dead at 29.9 s, alive at 30.05 s.
        units.Run(29.9f);
        Assert.True(enemy.Health.IsDeath);
        units.Run(0.15f);
        Assert.False(enemy.Health.IsDeath);
        Assert.Equal(10f, enemy.Health.CurrentHealth);
        Assert.True(Vector3.Distance(enemy.startPosition, enemy.Transform.Position) < 0.01f);
        // Compared with the literal as well, because the check above would also pass if
        // startPosition had drifted along with the enemy.
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0f, 1f), enemy.Transform.Position) < 0.01f);
        Assert.Equal(BattleUnitState.Idle, enemy.BattleUnit.CurrentUnitState);

        // Killed again and saved: after a relaunch it is alive at once, and the second death was never reported.
        Kill(enemy);
        // Two kills by now but one report: a respawned enemy's later deaths are not counted again.
        Assert.Equal(1, DeathReports());
        ApplicationLoader.CallSaveEvent();
        units.Game.Restart();
        var again = Enemy(respawnTime: 30f);
        again.Initialize();
        // With a respawn time the saved kill does not keep the enemy away, unlike the case without
        // one.
        Assert.True(again.GameObject.ActiveSelf);
        Assert.False(again.Health!.IsDeath);
        Kill(again);
        // The report made in the earlier launch still holds, so a kill in this launch sends
        // nothing.
        Assert.Equal(0, DeathReports());
    }

    // ---- animals ----

    [Fact]
    public void An_animal_returns_its_respawn_time_after_its_carcass_is_used_up_not_after_its_death()
    {
        var deer = Deer(respawnTime: 20f);
        deer.Initialize();
        units.Run(0.5f);
        var respawns = 0;
        deer.OnRespawnAction += () => respawns++;
        Kill(deer);
        units.Run(0.2f);
        Assert.Equal(AnimalResource.CarcassTag, deer.GameObject.Tag);
        // The dead deer keeps its collider on, whereas a dormant golem has it off: the carcass
        // still has to be hit for its meat.
        Assert.True(deer.GetComponent<Collider>()!.Enabled);

        // Left lying, the carcass never brings the animal back.
        units.Run(40f);
        // 40 s is twice the respawn time, so a countdown started by the death would have ended
        // long ago.
        Assert.True(deer.Health!.IsDeath);
        Assert.Equal(0, respawns);

        var carcass = deer.Resource!;
        // One hit asking for the full capacity empties the carcass. OnHit returns the amount taken
        // and whether that used it up, and the animal tag is back as soon as it returns.
        var (meat, depleted) = carcass.OnHit(carcass.DefaultCapacity, null);
        Assert.True(depleted);
        Assert.Equal(carcass.DefaultCapacity, meat);
        Assert.Equal(AnimalResource.AnimalTag, deer.GameObject.Tag);
        // The 20 s count from the emptying hit: dead at 19.9 s, alive at 20.05 s, with the carcass
        // refilled for the next kill.
        units.Run(19.9f);
        Assert.True(deer.Health.IsDeath);
        units.Run(0.15f);
        Assert.False(deer.Health.IsDeath);
        Assert.Equal(1, respawns);
        Assert.Equal(carcass.DefaultCapacity, carcass.CurrentCapacity);
    }

    [Fact]
    public void Animals_save_under_the_enemy_type_key()
    {
        var deer = Deer(respawnTime: 0f);
        deer.Initialize();
        Kill(deer);
        ApplicationLoader.CallSaveEvent();
        // The deer has the golem's ids and lands under the very same key, so an enemy and an
        // animal with equal unit ids on one tile would share a saved kill.
        Assert.Equal("""{"Killed":true}""", Store.GetString(StoredKey));
        Assert.DoesNotContain(Store.Keys, k => k.StartsWith("AnimalSave", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frightened_animal_runs_at_five_times_its_speed_for_5_s_after_the_last_fright()
    {
        var deer = Deer(respawnTime: 0f);
        deer.Initialize();
        var walker = deer.GetComponent<NavigationMove>()!;
        var agent = deer.GetComponent<NavMeshAgent>()!;
        var scared = deer.GetComponent<ScaredUnit>()!;
        units.Run(0.5f);
        Assert.Equal(walker.Speed, agent.speed);

        deer.Health!.ChangeHealth(-1f, null, DamageType.None);
        Assert.Equal(ScaredUnit.AnimalState.RunFromEnemy, scared.CurrentAnimalState);
        Assert.Equal(5f * walker.Speed, agent.speed, 4);
        Assert.Null(scared.Search!.MainTarget); // being hit names no target
        // The second fright comes 3 s into the first. Without a restart the run would end 2 s
        // later, well inside the loop below.
        units.Run(3f);
        deer.Health.ChangeHealth(-1f, null, DamageType.None); // a second fright starts the 5 s again

        // While it runs it never pauses: it goes from point to point.
        var longestPause = 0;
        var pause = 0;
        // 290 frames at 60 a second are about 4.83 s, just short of the 5 s; the 0.2 s run after
        // the loop carries it past the end.
        for (var frame = 0; frame < 290; frame++)
        {
            units.Step();
            pause = scared.CurrentPatrollingState == ScaredUnit.AnimalPatrollingState.Idle ? pause + 1 : 0;
            longestPause = Math.Max(longestPause, pause);
        }

        Assert.Equal(ScaredUnit.AnimalState.RunFromEnemy, scared.CurrentAnimalState);
        // One idle frame is allowed, for the change from one point to the next.
        Assert.InRange(longestPause, 0, 1);
        units.Run(0.2f);
        Assert.Equal(ScaredUnit.AnimalState.Idle, scared.CurrentAnimalState);
        Assert.Equal(walker.Speed, agent.speed, 4);
        Assert.Equal(1f, walker.SpeedMulty);
    }

    [Fact]
    public void An_animal_that_sees_a_foe_runs_and_one_that_does_not_pauses_between_wanders()
    {
        var deer = Deer(respawnTime: 0f);
        deer.Initialize();
        var scared = deer.GetComponent<ScaredUnit>()!;

        // Calm: a pause of 2 to 10 s, then a walk to a point within 10 of where it started.
        var pauses = new List<int>();
        var pause = 0;
        var farthest = 0f;
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            units.Step();
            farthest = MathF.Max(farthest, MathUtil.FlatDistance(deer.Transform.Position, scared.startPoint));
            if (scared.CurrentPatrollingState == ScaredUnit.AnimalPatrollingState.Idle)
            {
                pause++;
            }
            else if (pause > 0)
            {
                // A pause is recorded only when a walk ends it, so one still going when the loop
                // stops is left out instead of being measured too short.
                pauses.Add(pause);
                pause = 0;
            }
        }

        Assert.Equal(ScaredUnit.AnimalState.Idle, scared.CurrentAnimalState);
        // At least two are needed because the first is skipped below, and Assert.All passes on an
        // empty list.
        Assert.True(pauses.Count >= 2, $"{pauses.Count} pauses in 40 s");
        // Lengths are in frames: 2 s is 120 and 10 s is 600, with one frame of slack at either
        // end.
        Assert.All(pauses.Skip(1), p => Assert.InRange(p, 2 * 60 - 1, 10 * 60 + 1)); // the first pause is the start
        // The lower bound proves the deer walked at all; the upper one gives half a unit beyond
        // the radius of 10.
        Assert.InRange(farthest, 0.5f, 10.5f);

        // Placed relative to where the deer has wandered by now, so that it is within sight.
        units.Dummy(deer.Transform.Position + new Vector3(2f, 0f, 0f), name: "Hunter");
        units.Run(0.6f);
        Assert.Equal(ScaredUnit.AnimalState.RunFromEnemy, scared.CurrentAnimalState);
    }

    // ---- loot ----

    [Theory]
    [InlineData(40f, 0, 0)]
    [InlineData(10f, 2, 6)]
    public void Loot_goes_into_the_stock_and_flies_into_the_hero_only_when_he_is_near(float heroDistance, int popUps, int pieces)
    {
        units.Pools();
        units.Game.Hero(new Vector3(heroDistance, 0f, 0f));
        var enemy = Enemy(extra: o => o.AddComponent<UnitsReward>().Cost = new CostData(new Cost(ResourceType.Meat1, 5), new Cost(ResourceType.Coin, 3)));
        enemy.Initialize();
        // The stock is compared with counts taken before the kill, so the test does not depend on
        // what the hero starts with.
        var meat = Stock.GetCount(ResourceType.Meat1);
        var coins = Stock.GetCount(ResourceType.Coin);

        Kill(enemy);
        units.Step();

        // The loot is credited at either distance; only the show of it depends on the hero being
        // near.
        Assert.Equal(meat + 5, Stock.GetCount(ResourceType.Meat1));
        Assert.Equal(coins + 3, Stock.GetCount(ResourceType.Coin));
        // Two pop-ups for the two kinds of loot, while the six pieces are fewer than the eight
        // units gained: pieces are not one per unit.
        Assert.Equal(popUps, units.World.FindObjectsOfType<ResourceView>().Count(v => v.IsShowing));
        Assert.Equal(pieces, units.World.FindObjectsOfType<ResourcePoolObject>().Count(p => p.IsFlying));
    }

    // ---- the game's templates ----

    [Theory]
    [InlineData("GolemGreen", typeof(MeleUnit), typeof(TileEnemy))]
    [InlineData("GolemArcher", typeof(RangeUnit), typeof(TileEnemy))]
    [InlineData("Deer", typeof(ScaredUnit), typeof(TileAnimal))]
    [InlineData("Boar", typeof(ScaredUnit), typeof(TileAnimal))]
    public void The_game_s_units_come_to_life_and_face_the_hero_s_side(string template, Type behaviour, Type tileUnit)
    {
        UnitsWorld.Tile(TileId);
        var unit = UnitsWorld.FromContent(template);
        // Cast to the shared base types so that one body serves all four templates; a missing
        // component gives null here and fails at first use.
        var battle = (BattleUnitBase)unit.GetComponent(behaviour)!;
        var placed = (TileCombatUnit)unit.GetComponent(tileUnit)!;
        units.Step();
        placed.Initialize();
        var hero = units.Dummy(new Vector3(3f, 0f, 0f), name: "Hero", max: 1000f);

        units.Run(2f);
        Assert.False(placed.Health!.IsDeath);
        Assert.Contains(hero, battle.Search!.Targets);
        // Both golems are fighters and take this branch, melee and ranged alike; the deer and the
        // boar run from the hero instead.
        if (battle is FighterUnit fighter)
        {
            Assert.Equal(BattleUnitState.Battle, fighter.CurrentUnitState);
            Assert.Same(hero, fighter.CurrentTargetHealth);
            // Time for a first blow or arrow to land. The hero's 1000 health keeps him alive
            // through it.
            units.Run(5f);
            Assert.True(hero.CurrentHealth < 1000f, $"{template} never hurt the hero");
        }
        else
        {
            Assert.Equal(ScaredUnit.AnimalState.RunFromEnemy, ((ScaredUnit)battle).CurrentAnimalState);
        }
    }

    /// <summary>
    /// The golems' rigs land the blows and loose the arrows on their clips' events; a unit whose model has no rig keeps
    /// its own time (attackTime). Set attackTime far from the clips' length to tell which clock struck.
    /// </summary>
    [Theory]
    [InlineData("GolemGreen", true, 5)]
    [InlineData("GolemGreen", false, 11)]
    [InlineData("GolemArcher", true, 5)]
    [InlineData("GolemArcher", false, 11)]
    public void A_rigged_golem_strikes_on_its_clip_s_events_and_one_without_a_rig_on_its_own_clock(string template, bool rigged, int hits)
    {
        UnitsWorld.Tile(TileId);
        var unit = UnitsWorld.FromContent(template);
        var fighter = unit.GetComponent<FighterUnit>()!;
        // On this clock a blow falls every 0.5 s, so 5.6 s hold 11 of them, while the clips give
        // 5. The gap shows which clock was used.
        fighter.attackTime = 0.5f;
        if (!rigged)
        {
            // Taken away before the first frame and Initialize, so the golem wakes without a rig.
            unit.GetComponent<AnimationHolder>()!.Controller = null;
        }

        var placed = unit.GetComponent<TileEnemy>()!;
        units.Step();
        placed.Initialize();
        var hero = units.Dummy(new Vector3(2f, 0f, 0f), name: "Hero", max: 1000f);
        var struck = 0;
        // Only losses count as strikes; a change upwards adds nothing.
        hero.OnChangeHealth += (amount, _, _) => struck += amount < 0f ? 1 : 0;
        // The measured time begins with the attack, so the walk up to the hero does not eat into
        // it.
        units.RunUntil(() => fighter.CurrentState == FighterState.Attack, "the golem to attack", seconds: 3f);

        // Arrows in flight land a little later; give the last one time.
        units.Run(5.6f);

        // One fewer is accepted, since the last strike may fall just outside the window.
        Assert.InRange(struck, hits - 1, hits);
    }
}
