/*
 * Drives the quest HUD through a small chain and checks what a player would see. The constructor
 * builds a world, a quest holder and level thresholds, then the HUD. A test calls Start to fill
 * the chain and let the HUD settle, reports progress with Count, and steps frames before it reads
 * anything that animates. Progress and resources pass through the static QuestManager and Stock,
 * so the panel, badge and marker react to those and not to direct calls. Dispose ends the world
 * after each test.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Economy;
using Tilewright.Game.Quests;
using Tilewright.Game.UI;

/// <summary>
/// The HUD of the quests, from the real templates: a small chain counted by events the test reports, the quest panel,
/// its reward pop-up and take-reward button, the level badge, and the goal marker seen through a camera.
/// </summary>
public sealed class QuestPanelTests : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the world exists by the time the
    /// constructor makes its objects.
    /// </summary>
    private readonly EconomyWorld game = new();
    private readonly QuestsHolder holder;
    private readonly LevelGameData levels;
    private readonly GameObject hud;

    public QuestPanelTests()
    {
        // This is 16:9, the same shape as the 1920 by 1080 canvas in which the goal marker test
        // measures positions.
        Screen.SetSize(1280, 720);
        holder = new GameObject("Quests").AddComponent<QuestsHolder>();
        levels = new GameObject("Levels").AddComponent<LevelGameData>();
        // Level 1 covers 0 to 9 points, level 2 covers 10 to 24, and level 3 starts at 25 with
        // nothing above it.
        levels.levelUpPoints.AddRange([0, 10, 25]);
        hud = UnitsWorld.FromContent("Hud");
    }

    /// <summary>
    /// Inactive objects are searched too, so the lookup still works when the panel or one of its
    /// parents is switched off.
    /// </summary>
    private QuestPanel Panel => hud.GetComponentInChildren<QuestPanel>(includeInactive: true)!;

    private LevelPanel Level => hud.GetComponentInChildren<LevelPanel>(includeInactive: true)!;

    private GoalMarker Marker => hud.GetComponentInChildren<GoalMarker>(includeInactive: true)!;

    private UIButton TakeButton => Panel.getRewardButton!.GetComponent<UIButton>()!;

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_reward_is_taken_once_the_next_quest_starts_from_an_empty_bar_and_after_the_last_the_panel_stays_away()
    {
        // The first reward has two entries, which is why two reward items must show later. The
        // second pays 7 coins, for 27 in all.
        Start(
            Quest(1, 5, (ResourceType.LevelPoint, 5), (ResourceType.Coin, 20)),
            Quest(2, 3, (ResourceType.Coin, 7)));
        Assert.Equal(("quest 1", "0/5", QuestPanel.QuestStatus.Process), (Panel.titleText!.text, Panel.barText!.text, Panel.Status));
        Assert.True(Level.arrowImage!.ActiveSelf, "a quest is still to come");

        // The status is read with no frame in between, so the panel has to change to the reward
        // within the event itself.
        Count(5);
        Assert.Equal(QuestPanel.QuestStatus.Reward, Panel.Status);
        Assert.True(Panel.IsRewardOffered);
        Assert.False(Panel.questInfo!.ActiveSelf);
        Assert.Equal("5/5", Panel.barText!.text);
        Assert.Equal(2, Panel.questRewardButton!.questRewardItems.Count(i => i.IsShow));

        // After 0.05 s the stock and the labels must already belong to quest 2. The button and
        // info area are checked only after a further 0.5 s, which leaves time for the change-over.
        TakeButton.Click();
        game.Run(0.05f);
        Assert.Equal((20, 5), (Stock.GetCount(ResourceType.Coin), Stock.GetCount(ResourceType.LevelPoint)));
        Assert.Equal(("quest 2", "0/3", QuestPanel.QuestStatus.Process), (Panel.titleText!.text, Panel.barText!.text, Panel.Status));
        // The bar must be at exactly zero, so it may not slide back from the full bar of quest 1.
        Assert.Equal(0f, Panel.barImage!.fillAmount);
        game.Run(0.5f);
        Assert.False(Panel.IsRewardOffered);
        Assert.True(Panel.questInfo!.ActiveSelf);

        // A second take of the same reward (a late tap, the key in the same frame) adds nothing.
        Panel.OnGetRewardButtonClick();
        Assert.Equal(20, Stock.GetCount(ResourceType.Coin));

        Count(1);
        game.Run(0.5f);
        Assert.Equal(1f / 3f, Panel.barImage!.fillAmount, 3);

        // 1 + 2 reaches the target of 3. The arrow must go out at completion, before the reward is
        // taken.
        Count(2);
        Assert.False(Level.arrowImage!.ActiveSelf, "the last quest is done: no quest to come");
        TakeButton.Click();
        game.Run(0.5f);
        Assert.Equal(27, Stock.GetCount(ResourceType.Coin));
        Assert.Equal(QuestPanel.QuestStatus.NoQuests, Panel.Status);
        Assert.False(Panel.IsShow);
        Assert.Equal(0f, Panel.canvasGroup!.alpha);
        Assert.False(Panel.canvasGroup.blocksRaycasts);

        // Nothing brings it back on this island: the level badge, more events, the world starting again.
        Level.levelButton!.Click();
        Count(4);
        Panel.OnInitialization();
        game.Run(0.6f);
        Assert.False(Panel.IsShow);
        Assert.Equal(0f, Panel.canvasGroup!.alpha);
        Assert.Equal(27, Stock.GetCount(ResourceType.Coin));
    }

    [Fact]
    public void A_new_quest_already_met_when_it_starts_offers_its_reward_at_once()
    {
        // The second quest asks for 10 coins in the stock; the first one's reward brings 20.
        var second = Quest(2, 10, (ResourceType.LevelPoint, 5));
        // Replacing the events and setting AutoComplete makes the quest read the coins in stock
        // instead of adding up reported amounts. The 20 coins of the first reward therefore meet
        // its target of 10 without another event.
        second.QuestEvents = new QuestEvents("Stock", "Coin", "Collect");
        second.AutoComplete = true;
        Start(Quest(1, 1, (ResourceType.Coin, 20)), second);

        Count(1);
        TakeButton.Click();
        game.Run(0.6f);
        Assert.Equal(("quest 2", QuestPanel.QuestStatus.Reward), (Panel.titleText!.text, Panel.Status));
        Assert.True(Panel.IsRewardOffered);
        Assert.Equal(1f, Panel.getRewardButton!.Transform.LocalScale.X, 3);
        // The text shows the real amount, not one capped at the target.
        Assert.Equal("20/10", Panel.barText!.text);
    }

    /// <summary>
    /// Each line adds 50 to the height and takes 25 off y: height is 5 + 50 * lines and y is 75 -
    /// 25 * lines. So y plus half the height is 77.5 in all three rows.
    /// </summary>
    [Theory]
    [InlineData(1, 55f, 50f)]
    [InlineData(2, 105f, 25f)]
    [InlineData(3, 155f, 0f)]
    public void The_reward_pop_up_is_sized_to_its_lines(int lines, float height, float y)
    {
        Start(Quest(1, 5));
        var reward = Panel.questRewardInfo!;
        var entries = new[] { ResourceType.LevelPoint, ResourceType.Coin, ResourceType.Tree1 }.Take(lines).Select(t => new Cost(t, 3)).ToArray();
        // The pop-up is fed directly, so the quest itself can go without a reward. The entries
        // keep their order, which the check of the first item relies on.
        reward.UpdateData(new CostData(entries));

        var back = reward.backImage!;
        Assert.Equal(height, back.GameObject.GetComponent<UIRect>()!.sizeDelta.Y);
        Assert.Equal(y, back.Transform.LocalPosition.Y);
        Assert.Equal(lines, reward.questRewardItems.Count(i => i.IsShow));
        Assert.Equal(("LevelPoint", "3"), (reward.questRewardItems[0].iconImage!.sprite, reward.questRewardItems[0].countText!.text));
    }

    [Fact]
    public void The_info_button_pops_the_reward_up_which_goes_away_by_itself_or_at_once_on_a_second_tap()
    {
        Start(Quest(1, 5, (ResourceType.LevelPoint, 5)));
        var reward = Panel.questRewardInfo!;
        var info = Panel.showQuestRewardButton!;

        info.Click();
        game.Run(0.3f);
        Assert.True(reward.IsShow);
        Assert.Equal(1f, reward.canvasGroup!.alpha);
        // The 0.3 s above has already passed when this wait starts, so the pop-up has had more
        // than its stay and hide times together.
        game.Run(QuestReward.StayTime + QuestReward.HideTime);
        Assert.False(reward.IsShow);
        Assert.Equal(0f, reward.canvasGroup.alpha);

        info.Click();
        game.Run(1f);
        info.Click();
        // The extra 0.02 s is a little over one frame at 60 steps a second, so a fade that ends
        // between two frames still counts as finished.
        game.Run(QuestReward.HideTime + 0.02f);
        Assert.False(reward.IsShow);
        Assert.Equal(0f, reward.canvasGroup.alpha);
    }

    [Fact]
    public void The_take_key_goes_to_a_world_button_at_the_hero_and_to_the_reward_when_there_is_none()
    {
        Start(Quest(1, 1, (ResourceType.Coin, 20)));
        game.Hero();
        var world = new GameObject("WorldButton");
        var worldButton = world.AddComponent<UIButton>();
        var presses = 0;
        worldButton.Clicked += () => presses++;
        world.AddComponent<PromptKey>();
        Count(1);
        game.Run(0.5f);

        // Both the world button and the reward could take this press. One press and no coins show
        // that the key goes to the world button alone.
        Press(Key.E);
        Assert.Equal((1, 0), (presses, Stock.GetCount(ResourceType.Coin)));

        // With the world button inactive the key falls through to the reward. The press count
        // stays at 1, and the gamepad button shows that both bindings follow the same rule.
        world.SetActive(false);
        Press(Key.PadA);
        Assert.Equal((1, 20), (presses, Stock.GetCount(ResourceType.Coin)));
    }

    /// <summary>
    /// The bar shows the share of the current level: 12 points are 2 into the 15 between 10 and 25,
    /// so 2/15. At 30 there is no next threshold and the bar stays full.
    /// </summary>
    [Theory]
    [InlineData(0, "1", 0f)]
    [InlineData(12, "2", 2f / 15f)]
    [InlineData(30, "3", 1f)]
    public void The_level_and_its_bar_follow_the_thresholds(int points, string shown, float fill)
    {
        // The points are added before the first step, so the badge has to pick up what is already
        // in stock and not only later changes.
        Stock.Add(ResourceType.LevelPoint, points);
        Start(Quest(1, 5));
        game.Run(1f);
        Assert.Equal(shown, Level.levelText!.text);
        Assert.Equal(fill, Level.barImage!.fillAmount, 3);
    }

    [Fact]
    public void Crossing_a_threshold_either_way_plays_the_level_up_once_and_points_within_a_level_only_move_the_bar()
    {
        Start(Quest(1, 5));
        var plays = 0;
        // Counts the times the animation goes from not playing to playing, looking right after the
        // change and after each step. An animation that lasts many frames thus counts once, and
        // one started within the change itself is not missed.
        void Watch(Action change, float seconds)
        {
            var was = Level.IsPlayingLevelUp;
            change();
            plays += Level.IsPlayingLevelUp && !was ? 1 : 0;
            was = Level.IsPlayingLevelUp;
            for (var i = 0; i < (int)(seconds * 60); i++)
            {
                game.Step();
                plays += Level.IsPlayingLevelUp && !was ? 1 : 0;
                was = Level.IsPlayingLevelUp;
            }
        }

        Watch(() => Stock.Add(ResourceType.LevelPoint, 4), 1f);
        Assert.Equal((0, "1"), (plays, Level.levelText!.text));
        Assert.Equal(0.4f, Level.barImage!.fillAmount, 3);

        // 4 + 8 = 12 points crosses the threshold at 10, so the level becomes 2 and the bar 2/15.
        Watch(() => Stock.Add(ResourceType.LevelPoint, 8), 1.5f);
        Assert.Equal((1, "2"), (plays, Level.levelText!.text));
        Assert.Equal(2f / 15f, Level.barImage!.fillAmount, 3);
        // Once the animation is over, the badge must be back at its normal scale and the bar fully
        // opaque.
        Assert.Equal(Vector3.One, Level.levelText.Transform.Parent!.LocalScale);
        Assert.Equal(1f, Level.barImage.color.A);

        // 12 - 5 = 7 points falls back below 10, so the animation plays a second time and the bar
        // stands at 7/10.
        Watch(() => Stock.Take(ResourceType.LevelPoint, 5), 1.5f);
        Assert.Equal((2, "1"), (plays, Level.levelText!.text));
        Assert.Equal(0.7f, Level.barImage!.fillAmount, 3);
    }

    /// <summary>
    /// The arrow numbers fit sixteen steps of 22.5 degrees, counter-clockwise from the right: 0 is
    /// right, 8 is left and 12 is down, towards the camera.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, "")]
    [InlineData(100f, 0f, false, "GoalArrow0")]
    [InlineData(-100f, 0f, false, "GoalArrow8")]
    [InlineData(0f, -100f, false, "GoalArrow12")]
    public void The_goal_is_marked_by_a_pin_on_screen_and_by_an_arrow_at_the_edge_off_screen(float x, float z, bool onScreen, string arrow)
    {
        var camera = new GameObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        // 12 up, 12 back and tilted 45 degrees down, the camera looks straight at the origin, from
        // which the distance below is measured.
        camera.Transform.Position = new Vector3(0f, 12f, -12f);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 4f, 0f);
        game.Hero();
        var goal = new GameObject("Goal");
        goal.SetActive(false);
        goal.Transform.Position = new Vector3(x, 0f, z + 3f);
        goal.AddComponent<StandIn>();
        var target = goal.AddComponent<QuestTarget>();
        target.FirstName = "ResourceSeller";
        target.SecondName = "Coin";
        goal.SetActive(true);
        Start(Quest(1, 5));
        game.Run(0.3f);

        Assert.Equal(goal.Transform.Position, Marker.ShownGoal);
        Assert.Equal(onScreen, Marker.IsOnScreen);
        Assert.Equal(!onScreen, Marker.arrow!.GameObject.ActiveSelf);
        var canvas = new Vector2(1920f, 1080f);
        if (onScreen)
        {
            var at = Marker.pin!.AnchoredPosition;
            Assert.InRange(at.X, 0f, canvas.X);
            Assert.InRange(at.Y, 0f, canvas.Y);
            return;
        }

        Assert.Equal(arrow, Marker.arrowImage!.sprite);
        var edge = Marker.arrow.AnchoredPosition;
        var margin = Marker.edgeMargin;
        // Only the left, right and bottom edges are accepted, within one canvas unit, because no
        // row places the goal beyond the top.
        Assert.True(
            MathF.Abs(edge.X - margin) < 1f || MathF.Abs(edge.X - (canvas.X - margin)) < 1f || MathF.Abs(edge.Y - margin) < 1f,
            $"the arrow at {edge} is not at an edge");
        // The 3 added to z counts here: the goal at x = 100 gives 100.04, shown as "100 m", and
        // the one behind lies at z = -97, shown as "97 m".
        Assert.Equal(Math.Round(Vector3.Distance(goal.Transform.Position, Vector3.Zero)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " m", Marker.distanceText!.text);

        // A done quest shows no goal: its reward waits in the panel instead.
        Count(5);
        game.Run(0.3f);
        Assert.Null(Marker.ShownGoal);
        Assert.False(Marker.arrow.GameObject.ActiveSelf || Marker.IsOnScreen);
    }

    private static QuestData Quest(int n, int count, params (ResourceType Type, int Count)[] reward) => new()
    {
        QuestId = n,
        Description = $"quest {n}",
        QuestEvents = new QuestEvents("ResourceSeller", "Coin", "Receive"),
        Count = count,
        Reward = new CostData(reward.Select(r => new Cost(r.Type, r.Count)).ToArray()),
    };

    /// <summary>
    /// The three names must stay equal to those in Quest, or the events match nothing and no test
    /// makes progress.
    /// </summary>
    private static void Count(int amount) => QuestManager.Event("ResourceSeller", "Coin", "Receive", amount);

    /// <summary>
    /// The step lets the HUD's components start on the filled chain, the check then judges the
    /// first quest, and the last 0.1 s gives the panel time to show it.
    /// </summary>
    private void Start(params QuestData[] chain)
    {
        holder.Quests.AddRange(chain);
        game.Step();
        QuestManager.CheckQuestComplete();
        game.Run(0.1f);
    }

    /// <summary>
    /// The key is down for exactly one step, so it reads as a single press. The frames after the
    /// release let its effects play out.
    /// </summary>
    private void Press(Key key)
    {
        game.World.Input.SetKey(key, true);
        game.Step();
        game.World.Input.SetKey(key, false);
        game.Run(0.1f);
    }
}
