/*
 * Drives fighting units frame by frame in a UnitsWorld and checks what they decide and when. A
 * SearchTarget lists the units in its sphere and reports a choice to its owner about every 0.5 s;
 * a fighter turns that report into its battle state and then chases or attacks by distance. The
 * tests place passive dummies as targets, move, hurt or kill them between runs, and read the
 * states, health changes or reports that follow. Many of the run lengths are set to stop just
 * before or just after a choice or a timeout, so changing one shifts the checks after it.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Units;

/// <summary>Target search, melee and ranged fighters, arrows and the walk back after a battle.</summary>
public sealed class BattleUnitTests : IDisposable
{
    private readonly UnitsWorld units = new();

    public void Dispose() => units.Dispose();

    // ---- the target search ----

    /// <summary>A bare search at the origin that writes down every report with its time.</summary>
    private (SearchTarget Search, List<(double Time, string? Name)> Reports) Searcher(float radius = 5f)
    {
        var owner = new GameObject("Owner");
        var search = UnitsWorld.AddSearch(owner, radius, HealthType.PlayerUnits);
        var reports = new List<(double, string?)>();
        search.Initialization(h => reports.Add((units.Time, h?.Name)));
        // The callback is in place before the search is switched on, so the report of the very
        // first frame is caught too.
        search.SetState(SearchTargetState.Search);
        return (search, reports);
    }

    [Fact]
    public void A_unit_in_sight_is_reported_at_the_next_choice_and_the_loss_of_the_last_one_at_once()
    {
        var (search, reports) = Searcher();
        units.Step();
        Assert.Equal(new (double, string?)[] { (units.Time, null) }, reports); // the first choice is on the first frame

        units.Run(0.1f);
        var enemy = units.Dummy(new Vector3(3f, 0f, 0f), name: "Enemy");
        units.Dummy(new Vector3(2f, 0f, 0f), HealthType.Enemy, name: "Friend"); // not a side it fights
        // About 0.4 s have passed here. The enemy is already listed but not yet reported, because
        // listing follows the sphere while reporting waits for the choice at about 0.5 s.
        units.Run(0.3f);
        Assert.DoesNotContain(reports, r => r.Name == "Enemy");
        Assert.Equal("Enemy", Assert.Single(search.Targets).Name);

        units.Run(0.15f);
        var first = Assert.Single(reports, r => r.Name == "Enemy");
        Assert.InRange(first.Time, 0.49, 0.52);

        reports.Clear();
        // Takes all of the dummy's health. The single report carries the current time, so it was
        // made inside this call and did not wait for a frame or a choice.
        enemy.ChangeHealth(-10f, null, DamageType.None);
        Assert.Equal(new (double, string?)[] { (units.Time, null) }, reports);
        Assert.Empty(search.Targets);

        // Leaving is reported at once too, even for a unit that was never listed.
        reports.Clear();
        var passer = units.Dummy(new Vector3(1f, 0f, 0f));
        units.Step(2);
        passer.Transform.Position = new Vector3(30f, 0f, 0f);
        units.Step(2);
        Assert.Contains(reports, r => r.Name == null);
        Assert.Empty(search.Targets);
    }

    [Fact]
    public void After_a_choice_that_finds_a_unit_the_sphere_is_twice_as_large_for_4_s()
    {
        var (search, reports) = Searcher(radius: 5f);
        var enemy = units.Dummy(new Vector3(3f, 0f, 0f), name: "Enemy");
        // The choice at about 0.5 s finds the enemy and doubles the radius from 5 to 10.
        units.Run(0.6f);
        Assert.Equal(SearchTargetState.ActiveSearch, search.currentState);
        Assert.Equal(10f, search.CurrentRadius);

        // Beyond the normal radius but inside the doubled one: still listed and still the one reported.
        enemy.Transform.Position = new Vector3(8f, 0f, 0f);
        units.Run(1f);
        Assert.Same(enemy, Assert.Single(search.Targets));
        Assert.Equal("Enemy", reports[^1].Name);

        // Gone beyond the doubled radius: lost, and reported lost at once.
        enemy.Transform.Position = new Vector3(12f, 0f, 0f);
        units.Step(2);
        Assert.Null(reports[^1].Name);
        Assert.Empty(search.Targets);

        // With nobody found again, the radius goes back to normal 4 s after the doubling.
        units.Run(2.7f);
        Assert.Equal(10f, search.CurrentRadius);
        units.Run(0.2f);
        Assert.Equal(SearchTargetState.Search, search.currentState);
        Assert.Equal(5f, search.CurrentRadius);
    }

    [Fact]
    public void A_main_target_counts_only_while_nobody_is_listed_and_is_forgotten_after_its_time()
    {
        var (search, reports) = Searcher(radius: 5f);
        var attacker = units.Dummy(new Vector3(20f, 0f, 0f), name: "Attacker");
        units.Run(0.2f);

        search.SetMainTarget(attacker, 4f);
        units.Run(3.7f);
        // Reports up to 0.2 s are left out because the attacker was not named yet. The seven
        // counted below are the choices from about 0.5 s to 3.5 s, one each half second; the
        // attacker stands at 20, far outside the sphere, and is known only by being named.
        Assert.All(reports.Where(r => r.Time > 0.2), r => Assert.Equal("Attacker", r.Name));
        Assert.Equal(7, reports.Count(r => r.Name == "Attacker"));

        // A unit in sight wins over the main target.
        var near = units.Dummy(new Vector3(2f, 0f, 0f), name: "Near");
        units.Run(0.55f);
        Assert.Equal("Near", reports[^1].Name);
        near.Transform.Position = new Vector3(40f, 0f, 0f);
        units.Step(2);

        // 4 s after it was named: forgotten, and with nobody listed that is reported at once.
        reports.Clear();
        units.Run(0.3f);
        Assert.Null(search.MainTarget);
        // Needed beside the next check, because Assert.All passes on an empty list.
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.Null(r.Name));
    }

    // ---- melee ----

    [Theory]
    [InlineData(1f, 1f, 2.45f, true)] // centres less than 2.5 apart
    [InlineData(1f, 1f, 2.55f, false)]
    [InlineData(2f, 1f, 2.95f, true)] // wider bodies reach farther
    [InlineData(2f, 1f, 3.05f, false)]
    [InlineData(0.5f, 0.5f, 1.95f, true)]
    [InlineData(0.5f, 0.5f, 2.05f, false)]
    public void A_melee_unit_strikes_when_the_gap_between_the_bodies_is_below_1_5(float ownWidth, float targetWidth, float distance, bool strikes)
    {
        // The gap is the distance between centres less half of each width. With widths 2 and 1
        // that takes off 1.5, so 2.95 leaves 1.45 and strikes while 3.05 leaves 1.55 and does not.
        // Speed 0 keeps the unit from closing the gap itself.
        var golem = units.Fighter<MeleUnit>(Vector3.Zero, speed: 0f, width: ownWidth, damage: 3);
        golem.attackTime = 1f;
        var target = units.Dummy(new Vector3(distance, 0f, 0f), width: targetWidth);
        golem.SetState(BattleUnitState.Idle);

        units.Run(0.6f);
        Assert.Equal(BattleUnitState.Battle, golem.CurrentUnitState);
        Assert.Same(target, golem.CurrentTargetHealth);
        Assert.Equal(strikes ? FighterState.Attack : FighterState.Chase, golem.CurrentState);

        units.Run(2f); // two swings' worth
        // Two hits of 3 take the dummy from 10 to 4. Out of reach it stays in Chase and the health
        // is untouched.
        Assert.Equal(strikes ? 4f : 10f, target.CurrentHealth);
    }

    // ---- ranged ----

    [Fact]
    public void A_ranged_unit_starts_shooting_at_its_range_and_stops_only_1_5_beyond_it()
    {
        // The search radius of 12 covers each distance used below, so the target stays known and
        // the changes of state come from the range alone.
        var archer = units.Fighter<RangeUnit>(Vector3.Zero, radius: 12f, speed: 0f);
        archer.range = 8f;
        var target = units.Dummy(new Vector3(8.5f, 0f, 0f), max: 1000f);
        archer.SetState(BattleUnitState.Idle);
        units.Run(0.6f);
        Assert.Equal(BattleUnitState.Battle, archer.CurrentUnitState);

        // Between 8 and 9.5 the state depends on where the unit came from: 9.5 keeps it shooting,
        // while 9 after a chase keeps it chasing. The order of the steps therefore matters. The
        // gap between the limits stops a target on the edge from flipping the state.
        var steps = new (float Distance, FighterState Expected)[]
        {
            (8.5f, FighterState.Chase),
            (8f, FighterState.Attack),
            (9.5f, FighterState.Attack),
            (9.6f, FighterState.Chase),
            (9f, FighterState.Chase),
            (7.9f, FighterState.Attack),
        };
        // Collected as text and compared at once, so a failure shows the whole sequence and not
        // just its first wrong step.
        var seen = new List<string>();
        foreach (var (distance, _) in steps)
        {
            target.Transform.Position = new Vector3(distance, 0f, 0f);
            units.Run(0.1f);
            seen.Add($"{distance}: {archer.CurrentState}");
        }

        Assert.Equal(steps.Select(s => $"{s.Distance}: {s.Expected}"), seen);
    }

    /// <summary>
    /// An arrow brings a fixed 2, so a unit damage of 7 still gives 2 and a multiplier of 0.5 on
    /// the target gives 1. The amounts reported are negative, and their source is the archer, not
    /// the arrow.
    /// </summary>
    [Theory]
    [InlineData(7, null, 2f)] // the unit's damage does not change an arrow
    [InlineData(1, 0.5f, 1f)] // the target's armour does
    public void Ranged_units_deal_2_per_arrow_before_the_target_s_multipliers(int unitDamage, float? arrowMulti, float perArrow)
    {
        var archer = units.Fighter<RangeUnit>(Vector3.Zero, radius: 12f, speed: 0f, damage: unitDamage);
        archer.range = 8f;
        archer.attackSlowEffect = true;
        var target = units.Dummy(new Vector3(6f, 0f, 0f), max: 100f);
        // The slowing effect is checked on the agent's speed, so the dummy gets an agent and a
        // mover, both starting from 3.5.
        target.GameObject.AddComponent<NavMeshAgent>().speed = 3.5f;
        target.GameObject.AddComponent<NavigationMove>().Speed = 3.5f;
        if (arrowMulti is { } multi)
        {
            target.multipliers = new() { new() { DamageType = DamageType.Arrow, Multi = multi } };
        }

        var changes = new List<(float Amount, GameObject? Source)>();
        target.OnChangeHealth += (amount, _, source) => changes.Add((amount, source));
        archer.SetState(BattleUnitState.Idle);
        units.Run(5f);

        Assert.True(changes.Count >= 2, $"only {changes.Count} arrows struck");
        Assert.All(changes, c => Assert.Equal(-perArrow, c.Amount));
        Assert.All(changes, c => Assert.Same(archer.GameObject, c.Source));
        Assert.NotNull(target.GetComponent<SlowEffect>());
        Assert.Equal(1f, target.GetComponent<NavMeshAgent>()!.speed, 4); // slowed to 3.5 / 3.5
    }

    [Fact]
    public void An_arrow_whose_target_died_in_flight_deals_nothing_and_arrows_are_reused()
    {
        var archer = units.Fighter<RangeUnit>(Vector3.Zero, radius: 12f, speed: 0f);
        archer.attackTime = 1f;
        var target = units.Dummy(new Vector3(7f, 0f, 0f), max: 100f);
        archer.SetState(BattleUnitState.Idle);

        // The first arrow leaves 0.7 s into the first shot, which starts about 0.5 s in.
        units.RunUntil(() => units.World.FindObjectsOfType<Arrow>().Any(a => a.isFlyNow), "the first arrow");
        var arrow = units.World.FindObjectsOfType<Arrow>().Single();
        target.ChangeHealth(-100f, null, DamageType.None);
        // Counting begins after the killing blow above, so that blow is not taken for an arrow's
        // hit.
        var changes = 0;
        target.OnChangeHealth += (_, _, _) => changes++;
        units.Run(3f);
        Assert.Equal(0, changes);
        Assert.False(arrow.isFlyNow);

        // Back again: one shot a second, each arrow flies and lingers under 2 s, so two arrows go round and round.
        target.SetDeathState(false);
        target.RestoreHealth();
        units.Run(8f);
        Assert.True(changes >= 6, $"only {changes} arrows struck");
        // Inactive arrows are counted as well, so one put away between flights still shows up as
        // made. A new arrow for each of the shots would give at least six.
        var made = units.World.FindObjectsOfType<Arrow>(includeInactive: true).Count(a => a.ReturnToQuiver);
        Assert.InRange(made, 1, 2);
    }

    // ---- after the battle, and being hit ----

    [Fact]
    public void A_unit_whose_last_enemy_dies_walks_back_and_turns_to_its_start_rotation()
    {
        var golem = units.Fighter<MeleUnit>(Vector3.Zero, speed: 3f, extra: o => o.AddComponent<AfterBattleBehaviourGoToStartPosition>());
        golem.attackTime = 0.6f;
        var victim = units.Dummy(new Vector3(5f, 0f, 0f), max: 2f);
        var states = new List<BattleUnitState>();
        // Subscribed before the first SetState, which is why the list below opens with Idle.
        golem.OnSetState += states.Add;
        golem.SetState(BattleUnitState.Idle);

        units.RunUntil(() => victim.IsDeath, "the golem to kill its victim");
        // The run stops as soon as the victim is dead and the unit is already Idle, so the change
        // does not wait for the next choice.
        Assert.Equal(BattleUnitState.Idle, golem.CurrentUnitState);
        Assert.Equal(new[] { BattleUnitState.Idle, BattleUnitState.Battle, BattleUnitState.Idle }, states);
        Assert.True(golem.Transform.Position.X > 2f, "the golem walked up to its victim");
        Assert.InRange(MathUtil.ToEuler(golem.Transform.Rotation).Y, 80f, 100f); // it faced the victim

        var walker = golem.GetComponent<NavigationMove>()!;
        units.RunUntil(() => !walker.IsMoveNow, "the golem to be back", 5f);
        Assert.True(MathUtil.FlatDistance(golem.Transform.Position, Vector3.Zero) <= 1f);
        // Being back means within 1 of the start; the turn takes a little longer, hence this extra
        // second. A dot product of 1 means the two rotations are the same.
        units.Run(1.05f);
        Assert.InRange(Quaternion.Dot(golem.Transform.Rotation, Quaternion.Identity), 0.9999f, 1.0001f);
    }

    [Fact]
    public void An_idle_unit_hit_from_afar_turns_on_its_attacker_for_4_s_and_a_fighting_one_keeps_its_target()
    {
        var golem = units.Fighter<MeleUnit>(Vector3.Zero, radius: 5f, speed: 0f);
        var attacker = units.Dummy(new Vector3(15f, 0f, 0f), name: "Attacker");
        golem.SetState(BattleUnitState.Idle);
        units.Run(0.2f);

        // The attacker stands at 15, outside the radius of 5, so the search cannot find it and
        // only the source given with the damage names it. The hit lands at about 0.2 s and the
        // unit takes it up at the choice at 0.5 s.
        golem.Health!.ChangeHealth(-1f, attacker.GameObject, DamageType.Arrow);
        units.Run(0.55f);
        Assert.Equal(BattleUnitState.Battle, golem.CurrentUnitState);
        Assert.Same(attacker, golem.CurrentTargetHealth);
        // Stops at about 3.95 s, just short of the 4.2 s at which the naming ends; the next 0.3 s
        // cross that mark.
        units.Run(3.2f);
        Assert.Same(attacker, golem.CurrentTargetHealth);
        units.Run(0.3f);
        Assert.Equal(BattleUnitState.Idle, golem.CurrentUnitState);
        Assert.Null(golem.CurrentTargetHealth);

        // Already fighting someone in sight: a hit from afar names nobody.
        var near = units.Dummy(new Vector3(2f, 0f, 0f), name: "Near", max: 1000f);
        units.Run(0.6f);
        Assert.Same(near, golem.CurrentTargetHealth);
        golem.Health.ChangeHealth(-1f, attacker.GameObject, DamageType.Arrow);
        units.Run(0.6f);
        Assert.Null(golem.Search!.MainTarget);
        Assert.Same(near, golem.CurrentTargetHealth);
    }

    [Fact]
    public void A_dead_unit_stops_fighting_and_searching()
    {
        var golem = units.Fighter<MeleUnit>(Vector3.Zero, speed: 0f);
        var target = units.Dummy(new Vector3(2f, 0f, 0f), max: 1000f);
        golem.SetState(BattleUnitState.Idle);
        units.Run(1f);
        Assert.Equal(FighterState.Attack, golem.CurrentState);

        golem.Health!.ChangeHealth(-100f, null, DamageType.None);
        // Read right after the death, so a blow still in progress that landed later would show as
        // a difference.
        var health = target.CurrentHealth;
        units.Run(3f);
        Assert.Equal(BattleUnitState.None, golem.CurrentUnitState);
        Assert.Equal(SearchTargetState.None, golem.Search!.currentState);
        Assert.Empty(golem.Search.Targets);
        Assert.Null(golem.CurrentTargetHealth);
        Assert.Equal(health, target.CurrentHealth);
    }
}
