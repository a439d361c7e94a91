namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;

using Tilewright.Game.Platform;
using Tilewright.Game.Player;
using Tilewright.Game.UI;
using Tilewright.Game.Units;
using Tilewright.Game.World;

/// <summary>The hero's health bar, the beat of his fall and return, and what they report, on the first island.</summary>
public sealed class HeroDeathBeatTests : IDisposable
{
    // West to tile 1, then north over tile 3 towards the golem in tile 6's north-west corner.
    private const string GolemWestTiles = """{"Tiles":[{"Key":3,"Value":{"IsOpen":true}},{"Key":6,"Value":{"IsOpen":true}}]}""";

    private readonly TestGame game;

    public HeroDeathBeatTests()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        store.SetString("TilesSave0Save", GolemWestTiles);
        game = new TestGame(store);
        game.BootIntoIsland(1.2f);
    }

    public void Dispose() => game.Host.Stop();

    private static PlayerController Hero => PlayerController.Instance!;

    private static Health HeroHealth => Hero.GetComponent<Health>()!;

    private static HealthBar Bar => Hero.GetComponent<PlayerHealthBar>()!.bar!;

    private static TileEnemy Golem =>
        TilesManager.Instance!.AllTiles.First(t => t.TileId == 6).GameObject.GetComponentsInChildren<TileEnemy>(includeInactive: true).First();

    [Fact]
    public void The_hero_s_bar_stays_up_while_he_is_hurt_and_just_after_a_blow_and_goes_a_few_seconds_after_both_end()
    {
        Assert.False(Bar.IsVisible);

        // Hurt: up for as long as he is, well past the few seconds an enemy's bar stays.
        HeroHealth.ChangeHealth(-30f, null, DamageType.None);
        game.RunSeconds(0.7f);
        Assert.True(Bar.IsVisible);
        Assert.InRange(Bar.FillRatio, 0.69f, 0.71f);
        game.RunSeconds(6f);
        Assert.True(Bar.IsVisible);

        // Whole again after a blow: still up while the fight is fresh, then away within a few seconds.
        HeroHealth.ChangeHealth(-1f, null, DamageType.None);
        HeroHealth.ChangeHealth(HeroHealth.MaxHealth - HeroHealth.CurrentHealth, null, DamageType.None);
        game.RunSeconds(1.5f);
        Assert.True(Bar.IsVisible);
        game.RunUntil(() => !Bar.IsVisible, "the bar to go", seconds: HealthBar.ShowTime + 3f);
    }

    [Fact]
    public void Facing_a_golem_the_hero_s_bar_is_up_through_the_fight()
    {
        var golem = Golem;
        game.SteerUntil(new Vector2(-1, 0), () => Hero.Transform.Position.X <= -4.2f);
        game.SteerUntil(new Vector2(0, 1), () => Hero.Transform.Position.Z >= 8.5f);
        game.RunUntil(() => golem.BattleUnit!.CurrentUnitState == BattleUnitState.Battle, "the golem to see the hero", seconds: 4f);
        var toGolem = golem.Transform.Position - Hero.Transform.Position;
        game.SteerUntil(Vector2.Normalize(new Vector2(toGolem.X, toGolem.Z)), () => Hero.GetComponent<PlayerActions>()!.IsActionNow, seconds: 4f);
        game.RunSeconds(0.2f);
        Assert.True(Hero.GetComponent<PlayerHealthBar>()!.InFight);
        Assert.True(Bar.IsVisible);
    }

    [Fact]
    public void A_fall_says_Defeated_counts_down_to_the_camp_and_his_return_is_marked_there_and_reported()
    {
        var beat = game.World.FindObjectOfType<DefeatBeat>()!;
        var flash = Hero.GetComponentInChildren<RespawnFlash>(includeInactive: true)!;
        Assert.False(beat.IsShown);
        var golem = Golem;

        HeroHealth.ChangeHealth(-1000f, golem.GameObject, DamageType.None);
        game.RunSeconds(0.1f);
        Assert.True(beat.IsShown);
        Assert.Equal(DefeatBeat.DefeatedText, beat.Title);
        Assert.Equal("Back to the camp in 2…", beat.Subtitle);
        Assert.Contains(EventAnalyticsService.RecentEvents, line => line.Contains("player_death:6_10:Golem10", StringComparison.Ordinal));
        game.RunSeconds(1f);
        Assert.Equal("Back to the camp in 1…", beat.Subtitle);
        Assert.False(flash.IsPlaying);

        // He stands up at the camp on the game's own time, and the screen says so.
        game.RunUntil(() => !HeroHealth.IsDeath, "the hero to stand up", seconds: 1.5f);
        Assert.Equal(DefeatBeat.ReadyText, beat.Title);
        Assert.True(flash.IsPlaying);
        Assert.Equal("StandUp", Hero.GetComponent<AnimationHolder>()!.Controller!.CurrentStateName(0));
        game.RunUntil(() => !beat.IsShown, "the beat to fade", seconds: 3f);
        game.RunSeconds(1f);
        Assert.False(flash.IsPlaying);
        Assert.Equal("Idle", Hero.GetComponent<AnimationHolder>()!.Controller!.CurrentStateName(0));
    }
}
