namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Units;
using Tilewright.Game.World;

/// <summary>Enemies leave the hero alone at his camps and never follow a fallen hero.</summary>
public sealed class CampLeashTests : IDisposable
{
    private readonly UnitsWorld units = new();

    public void Dispose() => units.Dispose();

    /// <summary>A checkpoint at <paramref name="at"/>, as the island's row of them holds one.</summary>
    private static CheckPoint Camp(Vector3 at)
    {
        var row = new GameObject("CheckPoints");
        var point = new GameObject("CheckPoint0");
        point.Transform.SetParent(row.Transform, false);
        point.Transform.Position = at;
        return point.AddComponent<CheckPoint>();
    }

    /// <summary>A melee golem at its post, leashed to camps as the templates leash it, that walks back after a fight.</summary>
    private MeleUnit Golem(Vector3 post, float speed = 3f) => units.Fighter<MeleUnit>(post, speed: speed, max: 1000f, extra: o =>
    {
        o.AddComponent<AfterBattleBehaviourGoToStartPosition>();
        var leash = o.AddComponent<ChaseLeash>();
        leash.leashDistance = 9f;
        leash.guardMargin = 3f;
    });

    [Fact]
    public void A_golem_gives_up_the_chase_when_its_foe_reaches_the_camp_strikes_no_more_and_walks_back_to_its_post()
    {
        Camp(Vector3.Zero);
        var post = new Vector3(0f, 0f, 16f);
        var golem = Golem(post);
        golem.attackTime = 0.6f;
        var hero = units.Dummy(new Vector3(0f, 0f, 11f), max: 1000f, name: "Hero");
        golem.SetState(BattleUnitState.Idle);
        units.RunUntil(() => hero.CurrentHealth < hero.MaxHealth, "the golem to strike the hero outside the camp");

        // He steps back over the line, half a unit inside it.
        hero.Transform.Position = new Vector3(0f, 0f, 8.5f);
        units.Step();
        Assert.Null(golem.CurrentTargetHealth);
        Assert.Equal(BattleUnitState.Idle, golem.CurrentUnitState);
        var health = hero.CurrentHealth;
        var walker = golem.GetComponent<NavigationMove>()!;
        units.RunUntil(() => !walker.IsMoveNow, "the golem to be back at its post", 6f);
        Assert.True(MathUtil.FlatDistance(golem.Transform.Position, post) <= AfterBattleBehaviourGoToStartPosition.ArriveDistance);

        // Standing inside the line in plain sight of the golem, he is left alone.
        units.Run(3f);
        Assert.Equal(health, hero.CurrentHealth);
        Assert.Null(golem.CurrentTargetHealth);

        // Out again, and the golem comes for him.
        hero.Transform.Position = new Vector3(0f, 0f, 11f);
        units.RunUntil(() => golem.CurrentTargetHealth == hero, "the golem to see him again", 2f);
    }

    [Theory]
    // Posted far from the camp: the whole leash distance is safe.
    [InlineData(14f, 8.8f, false)]
    [InlineData(14f, 9.5f, true)]
    // Posted 6.5 from a camp, as the first golems stand by the second checkpoint: the camp is safe up to 3 short of the
    // post, so the golem still defends the ground around its post.
    [InlineData(6.5f, 3f, false)]
    [InlineData(6.5f, 4.5f, true)]
    // Posted at the camp itself, as the golems that hold the third checkpoint: it defends it.
    [InlineData(1.6f, 0.5f, true)]
    public void A_golem_posted_near_a_camp_still_defends_its_post(float postFromCamp, float heroFromCamp, bool strikes)
    {
        Camp(Vector3.Zero);
        var golem = Golem(new Vector3(0f, 0f, postFromCamp), speed: 3f);
        golem.attackTime = 0.6f;
        var hero = units.Dummy(new Vector3(0f, 0f, heroFromCamp), max: 1000f, name: "Hero");
        golem.SetState(BattleUnitState.Idle);
        units.Run(3f);
        Assert.Equal(strikes, hero.CurrentHealth < hero.MaxHealth);
    }

    [Fact]
    public void Nobody_follows_a_fallen_hero_to_where_he_stands_up_again()
    {
        // No camp at all: even an enemy told to prefer its attacker lets a fallen one go.
        var post = Vector3.Zero;
        var golem = units.Fighter<MeleUnit>(post, radius: 5f, speed: 3f, extra: o => o.AddComponent<AfterBattleBehaviourGoToStartPosition>());
        var hero = units.Dummy(new Vector3(12f, 0f, 0f), max: 10f, name: "Hero");
        golem.SetState(BattleUnitState.Idle);
        units.Run(0.2f);
        golem.Health!.ChangeHealth(-1f, hero.GameObject, DamageType.Arrow);
        units.Run(0.6f);
        Assert.Same(hero, golem.CurrentTargetHealth);

        hero.ChangeHealth(-100f, golem.GameObject, DamageType.None);
        units.Step();
        Assert.Null(golem.CurrentTargetHealth);

        // He is carried off and stands up again far away, within the time the golem would have preferred him.
        hero.Transform.Position = new Vector3(30f, 0f, 0f);
        units.Run(1f);
        hero.RestoreHealth();
        hero.SetDeathState(false);
        units.Run(2.5f);
        Assert.Null(golem.CurrentTargetHealth);
        Assert.True(MathUtil.FlatDistance(golem.Transform.Position, post) <= AfterBattleBehaviourGoToStartPosition.ArriveDistance + 0.5f,
            $"the golem went to {golem.Transform.Position}");
    }
}
