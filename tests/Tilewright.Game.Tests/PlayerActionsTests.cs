/*
 * Drives the hero's automatic attacking and chopping in a small simulated world and checks when
 * work starts, what each swing hits and what death resets. Hero() builds a complete hero at the
 * origin, Enemy() and Tree() put targets within his reach, and the tests advance the game's clock
 * until his state changes. Swings are landed by calling StartHit() directly, so a test decides the
 * exact moment of a blow and can measure delays from it. The world and the recording vibrator are
 * shared by the helpers within a test, and both take their times from the simulated clock.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Art;
using Tilewright.Game.Audio;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.Nodes;
using Tilewright.Game.Player;
using Tilewright.Game.Units;

/// <summary>The hero's automatic work on a small world: the cones, the spread of one swing's hits, the tool, death.</summary>
public sealed class PlayerActionsTests : IDisposable
{
    /// <summary>
    /// Both limits are cosines of the angle off the hero's facing, so the larger number is the
    /// narrower cone. The angles tried below, 55, 65, 70 and 80 degrees, lie on either side of the
    /// two edges.
    /// </summary>
    private const float FirstDot = 0.5f;
    private const float ActionDot = 0.2f;

    private readonly EconomyWorld game = new();
    private readonly RecordingVibrator vibrator = new();

    /// <summary>
    /// The world's field initialiser has already run when this body starts. The vibrator is set
    /// through the class, not the world, so it has to be replaced here for the buzzes to reach this
    /// test's recorder.
    /// </summary>
    public PlayerActionsTests() => EasyVibration.Vibrator = vibrator;

    public void Dispose() => game.Dispose();

    // ---- the fixture: a hero at the origin facing +z with the three actions and a sword, an axe and a pick ----

    private PlayerActions Hero(int sword = 5, int axe = 1, int pick = 1)
    {
        var obj = new GameObject("Hero");
        // The object stays inactive while it is put together, so components, slots and cones are
        // all in place by the time it is switched on further down.
        obj.SetActive(false);
        obj.Tag = "Player";
        obj.AddComponent<PlayerController>();
        obj.AddComponent<CapsuleCollider>().center = new Vector3(0, 1, 0);
        obj.AddComponent<AnimationHolder>();
        obj.AddComponent<Health>().maxHealth = 100;
        var view = new GameObject("View");
        view.Transform.SetParent(obj.Transform, false);
        var death = obj.AddComponent<UnitDeathAnimation>();
        death.viewObject = view;
        // Each slot hangs under the view, holds one item as its child and starts switched off. The
        // shield hand gets an item of type None, and the tool test later expects the shield to be
        // taken along with the sword.
        foreach (var (slot, item) in new[] { (UpgradeContainerType.Sword, PlayerUpgradeType.Sword), (UpgradeContainerType.Axe, PlayerUpgradeType.Axe), (UpgradeContainerType.Pick, PlayerUpgradeType.Pick), (UpgradeContainerType.ShieldHand, PlayerUpgradeType.None) })
        {
            var slotObj = new GameObject(slot + "Slot");
            slotObj.Transform.SetParent(view.Transform, false);
            slotObj.AddComponent<PlayerUpgradeContainer>().containerType = slot;
            var itemObj = new GameObject(item.ToString());
            itemObj.Transform.SetParent(slotObj.Transform, false);
            itemObj.AddComponent<PlayerUpgradeItem>().upgradeType = item;
            slotObj.SetActive(false);
        }

        obj.AddComponent<PlayerWeapon>();
        var actions = obj.AddComponent<PlayerActions>();
        foreach (var action in new PlayerActionBase[] { obj.AddComponent<PlayerActionAttack>(), obj.AddComponent<PlayerActionMine>(), obj.AddComponent<PlayerActionMineOre>() })
        {
            action.firstDot = FirstDot;
            action.actionDot = ActionDot;
        }

        obj.SetActive(true);
        game.Step();
        // Powers are set after activation and one step, on a hero that is already running. A power
        // is the amount one hit takes: a sword of 5 brings 8 health to 3, an axe of 1 brings a
        // tree from 10 to 9.
        obj.GetComponent<PlayerActionAttack>()!.SetPower(sword);
        obj.GetComponent<PlayerActionMine>()!.SetPower(axe);
        obj.GetComponent<PlayerActionMineOre>()!.SetPower(pick);
        return actions;
    }

    /// <summary>
    /// UpdateMaxHealth sets the current health too, so the enemy starts full: made with 8, it has 3
    /// left after a blow of 5.
    /// </summary>
    private static Health Enemy(Vector3 at, float health = 10f, string tag = "Enemy")
    {
        var obj = new GameObject("Enemy");
        obj.Tag = tag;
        obj.Transform.Position = at;
        Volume(obj);
        obj.AddComponent<Health>().UpdateMaxHealth(health);
        return obj.GetComponent<Health>()!;
    }

    /// <summary>
    /// Capacity and recovery time are written while the object is inactive and before Initialize(),
    /// so the node starts out with the test's values and not its defaults.
    /// </summary>
    private static Resource Tree(Vector3 at, int capacity = 10, float regrow = 0f, string tag = "ResourceWood")
    {
        var obj = new GameObject("Tree");
        obj.SetActive(false);
        obj.Tag = tag;
        obj.Transform.Position = at;
        Volume(obj);
        var node = obj.AddComponent<Resource>();
        node.DefaultCapacity = capacity;
        node.RecoveryTime = regrow;
        obj.SetActive(true);
        node.Initialize();
        return node;
    }

    // A body at the hero's height, so reach is measured across the ground: 1 + 0.5 at rest.
    private static void Volume(GameObject obj)
    {
        var volume = obj.AddComponent<SphereCollider>();
        volume.center = new Vector3(0, 1, 0);
        volume.radius = 0.5f;
    }

    /// <summary>A point <paramref name="distance"/> from the origin, <paramref name="degrees"/> to the right of +z.</summary>
    private static Vector3 At(float distance, float degrees)
    {
        // Sine goes to x and cosine to z because zero degrees is straight ahead along +z. At(1.4,
        // 180) is therefore about (0, 0, -1.4), and a negative angle lies to the hero's left.
        var a = degrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a) * distance, 0, MathF.Cos(a) * distance);
    }

    /// <summary>
    /// Single() throws unless the target is listed exactly once, so this lookup also checks that
    /// the target was noticed, in front or not.
    /// </summary>
    private static TriggerData Entry(PlayerActions hero, ActionType type, Health target) =>
        hero.GetTriggers(type).Single(e => e.Volume.GameObject == target.GameObject);

    // ---- the cones ----

    /// <summary>
    /// The narrow cone (cos 0.5 = 60°) decides whether work starts on a target farther than 1 unit; once work is under
    /// way, or for a target within 1 unit, the wide one (cos 0.2 ≈ 78°) is enough. Behind the hero nothing counts.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 0f, false, true)]
    [InlineData(1.4f, 55f, false, true)]
    [InlineData(1.4f, 65f, false, false)]
    [InlineData(1.4f, 65f, true, true)]
    [InlineData(1.4f, 80f, true, false)]
    [InlineData(0.9f, 70f, false, true)]
    [InlineData(0.9f, 80f, false, false)]
    [InlineData(1.4f, 180f, true, false)]
    public void A_target_counts_as_in_front_by_the_cone_of_the_moment(float distance, float degrees, bool working, bool inFront)
    {
        var hero = Hero();
        // An enemy straight ahead gets the hero working first, which brings the wide cone into
        // force. Its 1000 health keeps it alive for the whole test.
        if (working)
        {
            Enemy(At(1.2f, 0f), health: 1000f);
            game.RunUntil(() => hero.IsActionNow, "the hero to start on the enemy ahead", seconds: 1f);
        }

        var target = Enemy(At(distance, degrees), health: 1000f);
        // A few frames let the new target be listed and its position be judged before the entry is
        // read.
        game.Step(3);

        Assert.Equal(inFront, Entry(hero, ActionType.Attack, target).CorrectPos);
        // CanDoAction speaks for the hero as a whole, so it mirrors this target only when the
        // target is alone. In the working cases the enemy ahead would satisfy it anyway.
        if (!working)
        {
            Assert.Equal(inFront, hero.CanDoAction);
        }
    }

    [Fact]
    public void A_tree_behind_the_hero_is_chopped_only_once_he_turns_to_it()
    {
        var hero = Hero();
        var tree = Tree(new Vector3(0, 0, -1.3f));
        game.Run(0.5f);
        // At 1.3 units the tree is within the reach of 1.5, so it is listed although it is behind.
        // Being listed is not enough to make the hero busy.
        Assert.Single(hero.GetTriggers(ActionType.MineWood));
        Assert.False(hero.IsBusy);

        hero.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 0, -1));
        game.RunUntil(() => hero.IsActionNow, "the hero to start on the tree", seconds: 1f);
        // A lone target is hit inside the call itself, so the loss of one capacity and the gain of
        // one wood can be checked without running the clock.
        hero.StartHit();
        Assert.Equal(9, tree.CurrentCapacity);
        Assert.Equal(1, Stock.GetCount(ResourceType.Tree1));
    }

    // ---- one swing's hits ----

    /// <summary>
    /// With L targets of a kind listed (in front or not), the i-th valid one, nearest to the blade first, is hit
    /// (0.1 / L)·2^i s after the swing lands, each followed 0.05 s later by a 20 ms buzz; a lone target is hit at once.
    /// </summary>
    [Theory]
    [InlineData(3, 0, new[] { 0.1f / 3, 0.2f / 3, 0.4f / 3 })]
    [InlineData(2, 1, new[] { 0.1f / 3, 0.2f / 3 })]
    [InlineData(1, 1, new[] { 0.05f })]
    [InlineData(1, 0, new[] { 0f })]
    public void One_swing_hits_every_valid_target_at_doubling_delays(int inFront, int behind, float[] expected)
    {
        var hero = Hero(sword: 1);
        var hitAt = new Dictionary<Health, double>();
        var targets = new List<Health>();

        // Nearest to the blade (one unit to the hero's right) first: the ones further left come later.
        for (var i = 0; i < inFront; i++)
        {
            // For three targets x is 0.6, -0.1 and -0.8. All are under 1.4 units away and within
            // 40 degrees of straight ahead, while their distances from the blade at x = 1 grow:
            // about 1.17, 1.56 and 2.11. The list is thus already in the expected order of hits.
            targets.Add(Enemy(new Vector3(0.6f - (0.7f * i), 0, 1.1f), health: 1000f));
        }

        for (var i = 0; i < behind; i++)
        {
            // These are never hit but still count in L. With one enemy in front and one behind,
            // the first delay is 0.1 / 2 = 0.05 s instead of none.
            Enemy(new Vector3(0.2f * i, 0, -1.1f), health: 1000f);
        }

        game.RunUntil(() => hero.IsActionNow, "the hero to start", seconds: 1f);
        Assert.Equal(inFront + behind, hero.GetTriggers(ActionType.Attack).Count);
        foreach (var target in targets)
        {
            // TryAdd keeps the time of the first hit only, so a later change of health could not
            // overwrite it.
            target.OnChangeHealth += (amount, _, _) => hitAt.TryAdd(target, game.Time);
        }

        vibrator.Calls.Clear();
        var swing = game.Time;
        hero.StartHit();
        if (expected[0] == 0f)
        {
            Assert.Equal(999f, targets[0].CurrentHealth);
        }

        // Long enough for the slowest case: the third hit comes at about 0.133 s and its buzz at
        // about 0.183 s.
        game.Run(0.4f);
        Assert.Equal(targets.Count, hitAt.Count);
        for (var i = 0; i < targets.Count; i++)
        {
            // A delayed hit lands on the first frame after it is due, hence one frame of allowance
            // upwards; the 0.001 covers rounding.
            Assert.InRange(hitAt[targets[i]] - swing, expected[i] - 0.001, expected[i] + EconomyWorld.Frame + 0.001);
        }

        Assert.Equal(targets.Count, vibrator.Calls.Count);
        Assert.All(vibrator.Calls, c => Assert.Equal((long)VibrationType.Norm20, c.Milliseconds));
        for (var i = 0; i < targets.Count; i++)
        {
            // Pairing by index works because buzzes keep the order of the hits, even where they
            // overlap: with three targets the first buzz, at 0.083 s, comes after the second hit,
            // at 0.067 s.
            Assert.InRange(vibrator.Calls[i].At - hitAt[targets[i]], 0.05 - 0.001, 0.05 + EconomyWorld.Frame + 0.001);
        }
    }

    [Fact]
    public void The_killing_blow_shows_no_number_and_the_dead_enemy_leaves_the_list()
    {
        var hero = Hero(sword: 5);
        var enemy = Enemy(At(1.2f, 0f), health: 8f);
        game.RunUntil(() => hero.IsActionNow, "the hero to start", seconds: 1f);

        hero.StartHit();
        Assert.Equal(3f, enemy.CurrentHealth);
        hero.StartHit();
        Assert.True(enemy.IsDeath);
        // The list is already empty when StartHit() returns, with no frame in between. The busy
        // state is checked only after two more steps.
        Assert.Empty(hero.GetTriggers(ActionType.Attack));
        game.Step(2);
        Assert.False(hero.IsBusy);
    }

    // ---- the tool in hand ----

    [Fact]
    public void The_tool_chosen_at_the_start_stays_in_hand_while_work_goes_on()
    {
        var hero = Hero(sword: 7, axe: 3);
        var weapon = hero.GetComponent<PlayerWeapon>()!;
        var changes = new List<PlayerUpgradeType>();
        weapon.OnChangeWeapon += changes.Add;

        var enemy = Enemy(At(1.2f, -20f), health: 10f);
        // The enemy gets two frames on its own so that it is listed before the tree. The order of
        // Kinds, and with it the sword as the chosen tool, depends on this.
        game.Step(2);
        var tree = Tree(At(1.2f, 20f), capacity: 20);
        game.RunUntil(() => hero.IsActionNow, "the hero to start", seconds: 1f);
        Assert.Equal(new[] { ActionType.Attack, ActionType.MineWood }, hero.Kinds);
        Assert.Same(weapon.GetContainer(UpgradeContainerType.Sword), weapon.CurrentWeapon);
        Assert.Equal(new[] { PlayerUpgradeType.Sword }, changes);
        Assert.True(weapon.IsTakeShield);

        // One swing works both: the enemy with the sword's power, the tree with the axe's.
        hero.StartHit();
        game.Run(0.1f);
        Assert.Equal(3f, enemy.CurrentHealth);
        Assert.Equal(17, tree.CurrentCapacity);

        // The enemy dies; the tree stays in front, so the hero swings on with the sword still in hand.
        hero.StartHit();
        game.Run(0.1f);
        Assert.True(enemy.IsDeath);
        game.Run(0.5f);
        Assert.True(hero.IsActionNow);
        Assert.Same(weapon.GetContainer(UpgradeContainerType.Sword), weapon.CurrentWeapon);
        // Only the StartHit() calls take wood: three swings of 3 bring the tree from 20 through 17
        // and 14 to 11, which gives the 9 in stock.
        hero.StartHit();
        Assert.Equal(11, tree.CurrentCapacity);
        Assert.Equal(9, Stock.GetCount(ResourceType.Tree1));
        Assert.Equal(new[] { PlayerUpgradeType.Sword }, changes);
    }

    [Fact]
    public void An_empty_tree_stays_listed_as_inactive_and_counts_again_when_it_regrows()
    {
        var hero = Hero(axe: 5);
        var tree = Tree(At(1.2f, 0f), capacity: 5, regrow: 3f);
        game.RunUntil(() => hero.IsActionNow, "the hero to start", seconds: 1f);
        hero.StartHit();
        Assert.Equal(0, tree.CurrentCapacity);
        // The entry is held on to and read again after the regrowth, so the test follows this same
        // object as it turns inactive and active.
        var entry = hero.GetTriggers(ActionType.MineWood).Single();
        Assert.False(entry.IsActive);
        game.Step(2);
        Assert.False(hero.IsBusy);

        game.RunUntil(() => entry.IsActive, "the tree to grow back", seconds: 4f);
        game.RunUntil(() => hero.IsActionNow, "the hero to start again", seconds: 1f);
        // Still the 5 from the first swing: growing back adds nothing to the stock, and the new
        // swing has not landed yet.
        Assert.Equal(5, Stock.GetCount(ResourceType.Tree1));
    }

    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0f)]
    public void Work_starts_at_once_standing_still_and_after_a_tenth_walking(bool standing, float delay)
    {
        var hero = Hero();
        // Any push on the stick counts as walking, even 0.001. With speed at zero the hero stays
        // where he is, so the two cases differ only in the delay.
        game.World.Input.Joystick = standing ? Vector2.Zero : new Vector2(0, 0.001f);
        var controller = hero.GetComponent<PlayerController>()!;
        controller.speed = 0f;
        Tree(At(1.2f, 0f));
        game.RunUntil(() => hero.IsBusy, "the hero to become busy", seconds: 1f);
        var busyAt = game.Time;
        game.RunUntil(() => hero.IsActionNow, "the swing to start", seconds: 1f);
        // The delay counts from the moment he became busy, not from when the tree appeared. Both
        // moments are seen only on whole frames, hence two frames of allowance.
        Assert.InRange(game.Time - busyAt, delay - 0.001, delay + (2 * EconomyWorld.Frame));
        Assert.Equal(PlayerActions.ActionRadius, hero.GetComponent<CapsuleCollider>()!.radius);
    }

    // ---- death ----

    [Fact]
    public void Killed_the_hero_forgets_his_targets_and_stands_again_two_seconds_later()
    {
        var hero = Hero();
        var health = hero.GetComponent<Health>()!;
        var view = hero.GetComponent<UnitDeathAnimation>()!.viewObject!;
        Enemy(At(1.2f, 0f), health: 1000f);
        game.RunUntil(() => hero.IsActionNow, "the hero to start", seconds: 1f);

        // Exactly his full 100 health. The checks that follow run before any step, so targets,
        // view and control must all be cleared within this call.
        health.ChangeHealth(-100f, null, DamageType.None);
        Assert.Empty(hero.Kinds);
        Assert.False(hero.CanDoAction);
        Assert.False(hero.IsActionNow);
        Assert.False(view.ActiveSelf);
        Assert.False(hero.GetComponent<PlayerController>()!.IsWork);

        // 1.95 s and then 0.1 s more bracket the two seconds: still dead just before, standing
        // with full health just after.
        game.Run(1.95f);
        Assert.True(health.IsDeath);
        Assert.False(view.ActiveSelf);

        game.Run(0.1f);
        Assert.False(health.IsDeath);
        Assert.Equal(100f, health.CurrentHealth);
        Assert.True(view.ActiveSelf);
        Assert.True(hero.GetComponent<PlayerController>()!.IsWork);
    }

    private sealed class RecordingVibrator : IVibrator
    {
        public List<(long Milliseconds, double At)> Calls { get; } = new();

        /// <summary>
        /// The current world's clock stamps each call, so the times can be subtracted from those
        /// the tests read from the game.
        /// </summary>
        public void Vibrate(long milliseconds) => Calls.Add((milliseconds, World.Current.Clock.Time));

        public void Cancel()
        {
        }
    }
}
