namespace Tilewright.Game.Quests;

using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;

/// <summary>
/// The HUD panel of the current quest: its title, icon and progress bar ("3/5"), and the reward. When the quest is
/// done the take-reward button comes up with the reward inside; taking it adds the reward to the stock and starts the
/// next quest of the chain (this panel is the only place the chain moves on). The reward-info button pops the reward
/// up for a few seconds. After the last quest's reward the panel goes away for good.
/// </summary>
public sealed class QuestPanel : Component
{
    public const float ShowTime = 0.5f;
    public const float HideTime = 0.25f;
    public const float BarTime = 0.2f;

    /// <summary>Most "n/target" texts made ahead for one quest; a count past it is written as it comes.</summary>
    public const int MostBarTexts = 2000;

    /// <summary>Where the current quest stands, as the panel shows it.</summary>
    public enum QuestStatus
    {
        /// <summary>No quest under way and none to come.</summary>
        NoQuests = 0,

        /// <summary>The quest is under way.</summary>
        Process = 1,

        /// <summary>The quest is done and its reward waits.</summary>
        Reward = 2,

        /// <summary>The reward is taken (or the quest not begun) and a next quest is there to start.</summary>
        StartNewQuest = 3,
    }

    [Tunable("whether the panel is on show when the scene starts")]
    public bool IsShow = true;

    [Tunable("the panel's fade")]
    public CanvasGroup? canvasGroup;

    [Tunable("the quest's title")]
    public UIText? titleText;

    [Tunable("the quest's icon")]
    public UIImage? iconImage;

    [Tunable("the progress bar's fill")]
    public UIImage? barImage;

    [Tunable("\"count/target\" on the bar")]
    public UIText? barText;

    [Tunable("the take-reward button")]
    public ButtonShow? getRewardButton;

    [Tunable("the button that pops the reward up")]
    public UIButton? showQuestRewardButton;

    [Tunable("the reward pop-up")]
    public QuestReward? questRewardInfo;

    [Tunable("the progress view, hidden while the reward waits")]
    public GameObject? questInfo;

    [Tunable("the reward inside the take-reward button")]
    public QuestRewardButton? questRewardButton;

    private readonly FillMotion bar = new();
    private readonly Action<QuestData, int> onCompleteQuest;
    private readonly Action<QuestData, QuestSaveData> onUpdateQuest;
    private readonly Action onInitialization;
    private readonly Action onGetReward;
    private readonly Action onShowReward;

    // "n/target" for the quest on show, made when it comes up, so a count that rises with every blow allocates nothing.
    private string[] barTexts = Array.Empty<string>();
    private int barTextsQuest = int.MinValue;
    private bool subscribed;

    public QuestPanel()
    {
        onCompleteQuest = OnCompleteQuest;
        onUpdateQuest = OnUpdateQuest;
        onInitialization = OnInitialization;
        onGetReward = OnGetRewardButtonClick;
        onShowReward = OnShowQuestRewardButtonClick;
    }

    /// <summary>The panel of the island loaded now.</summary>
    public static QuestPanel? Instance => WorldScope.Current.Find<QuestPanel>(includeInactive: true);

    /// <summary>Where the current quest stands.</summary>
    public QuestStatus Status => GetQuestStatus();

    /// <summary>Whether the take-reward button is up.</summary>
    public bool IsRewardOffered => getRewardButton != null && !getRewardButton.IsDestroyed && getRewardButton.IsShowNow;

    public bool CanShow() => true;

    public QuestStatus GetQuestStatus()
    {
        var progress = QuestManager.GetCurrentQuestData() == null ? null : QuestManager.GetCurrentQuestSave();
        if (progress == null || progress.IsGetReward)
        {
            return QuestManager.IsNextQuestExists() ? QuestStatus.StartNewQuest : QuestStatus.NoQuests;
        }

        return progress.IsCompleted ? QuestStatus.Reward : QuestStatus.Process;
    }

    /// <summary>Shows the current quest as it stands, starting the next one first when its turn has come.</summary>
    public void UpdateQuest()
    {
        if (GetQuestStatus() == QuestStatus.StartNewQuest)
        {
            StartNewQuest();
        }

        var status = GetQuestStatus();
        if (status == QuestStatus.NoQuests)
        {
            Hide();
            return;
        }

        var quest = QuestManager.GetCurrentQuestData();
        var progress = quest == null ? null : QuestManager.GetCurrentQuestSave();
        if (quest == null || progress == null)
        {
            return;
        }

        if (titleText != null)
        {
            titleText.text = quest.Description;
        }

        if (iconImage != null && quest.Icon.Length > 0)
        {
            iconImage.sprite = quest.Icon;
        }

        var share = quest.Count <= 0 ? 1f : MathUtil.Clamp01(progress.Count / (float)quest.Count);
        bar.To(barImage, share, BarTime);
        if (barText != null)
        {
            barText.text = BarText(quest, progress.Count);
        }

        questRewardInfo?.UpdateData(quest.Reward);
        questRewardButton?.UpdateData(quest.Reward);
        if (status == QuestStatus.Reward)
        {
            getRewardButton?.Show();
            questRewardButton?.GameObject.SetActive(true);
            questInfo?.SetActive(false);
        }
        else
        {
            getRewardButton?.Hide();
            questRewardButton?.GameObject.SetActive(false);
            questInfo?.SetActive(true);
        }
    }

    /// <summary>Moves the chain on to the next quest and shows it; one already met completes at once.</summary>
    public void StartNewQuest()
    {
        if (GetQuestStatus() != QuestStatus.StartNewQuest || !QuestManager.IsNextQuestExists())
        {
            return;
        }

        QuestManager.MoveToNextQuest();
        ClearQuest();
        UpdateQuest();
        QuestManager.CheckQuestComplete();
    }

    /// <summary>Empties the bar at once, puts the reward pop-up away, and the take-reward button unless a reward waits.</summary>
    public void ClearQuest()
    {
        bar.Set(barImage, 0f);
        questRewardInfo?.Hide(needDelay: false);
        if (GetQuestStatus() != QuestStatus.Reward)
        {
            getRewardButton?.Hide();
        }
    }

    public void Show()
    {
        if (IsShow || GetQuestStatus() == QuestStatus.NoQuests)
        {
            return;
        }

        IsShow = true;
        if (canvasGroup != null)
        {
            Tweens.Kill(canvasGroup);
            canvasGroup.DoFade(1f, ShowTime).SetEase(Ease.Linear).SetUpdate(true);
            canvasGroup.SetInput(true);
        }
    }

    public void Hide()
    {
        if (!IsShow)
        {
            return;
        }

        IsShow = false;
        questRewardInfo?.Hide(needDelay: false);
        if (canvasGroup != null)
        {
            Tweens.Kill(canvasGroup);
            canvasGroup.DoFade(0f, HideTime).SetEase(Ease.Linear).SetUpdate(true);
            canvasGroup.SetInput(false);
        }
    }

    /// <summary>Takes the reward: into the stock (reported as a quest's), the quest marked, and the next one started.</summary>
    public void OnGetRewardButtonClick()
    {
        if (GetQuestStatus() != QuestStatus.Reward || QuestManager.GetCurrentQuestData() is not { } quest)
        {
            return;
        }

        Stock.Add(quest.Reward, GameAnalResType.questComplete);
        QuestManager.OnTakeReward();
        ClearQuest();
        UpdateQuest();
    }

    public void OnShowQuestRewardButtonClick()
    {
        if (questRewardInfo == null)
        {
            return;
        }

        if (questRewardInfo.IsShow)
        {
            questRewardInfo.Hide(needDelay: false);
        }
        else
        {
            questRewardInfo.Show();
        }
    }

    public void OnCompleteQuest(QuestData quest, int index)
    {
        ClearQuest();
        UpdateQuest();
        Show();
    }

    public void OnUpdateQuest(QuestData quest, QuestSaveData progress) => UpdateQuest();

    /// <summary>At each world's start: the reward lines are collected and the quest shown as it stands.</summary>
    public void OnInitialization()
    {
        questRewardInfo?.Initialization();
        questRewardButton?.Initialization();
        UpdateQuest();

        // A world whose chain is over starts with the panel away, rather than fading out in front of the player.
        if (GetQuestStatus() == QuestStatus.NoQuests && canvasGroup != null)
        {
            Tweens.Kill(canvasGroup);
            canvasGroup.alpha = 0f;
        }
    }

    protected override void Start()
    {
        WorldScope.Of(this).Announce(this);
        if (getRewardButton != null && getRewardButton.GetComponent<UIButton>() is { } take)
        {
            take.Clicked += onGetReward;
        }

        if (showQuestRewardButton != null)
        {
            showQuestRewardButton.Clicked += onShowReward;
        }

        QuestManager.OnCompleteQuest += onCompleteQuest;
        QuestManager.OnUpdateQuest += onUpdateQuest;
        WorldManager.OnInitialization += onInitialization;
        subscribed = true;
        if (canvasGroup != null)
        {
            canvasGroup.alpha = IsShow ? 1f : 0f;
            canvasGroup.SetInput(IsShow);
        }

        // Lines are collected now too, so a panel that starts after its world already came alive shows its quest.
        questRewardInfo?.Initialization();
        questRewardButton?.Initialization();
        UpdateQuest();
    }

    protected override void Update() => bar.Step(Time.UnscaledDeltaTime);

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            QuestManager.OnCompleteQuest -= onCompleteQuest;
            QuestManager.OnUpdateQuest -= onUpdateQuest;
            WorldManager.OnInitialization -= onInitialization;
        }

        WorldScope.Of(this).Withdraw(this);
    }

    private string BarText(QuestData quest, int count)
    {
        if (barTextsQuest != quest.QuestId || barTexts.Length != Math.Clamp(quest.Count, 0, MostBarTexts) + 1)
        {
            barTextsQuest = quest.QuestId;
            var target = Math.Clamp(quest.Count, 0, MostBarTexts);
            barTexts = new string[target + 1];
            for (var i = 0; i <= target; i++)
            {
                barTexts[i] = NumberTexts.Count(i) + "/" + NumberTexts.Count(quest.Count);
            }
        }

        // The count may pass the target (a sale of 50 for 30); such texts are rare and made as they come.
        return count >= 0 && count < barTexts.Length ? barTexts[count] : NumberTexts.Count(count) + "/" + NumberTexts.Count(quest.Count);
    }
}
