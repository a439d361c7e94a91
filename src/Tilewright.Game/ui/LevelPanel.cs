namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Quests;

/// <summary>
/// The player's level on the HUD: the number (1-based) in a badge and a bar of the level points gathered towards the
/// next level. Crossing a threshold either way plays the level-up: the bar fills, fades, the number swells and changes,
/// and the bar comes back and fills to where the points stand in the new level. The badge is also the button that shows
/// and hides the quest panel, and an arrow beside it points at the panel while the island has quests to come. All of it
/// runs on real time, on the panel's own clock, so a change allocates nothing.
/// </summary>
public sealed class LevelPanel : Component
{
    public const float BarTime = 0.2f;
    public const float FadeDelay = 0.1f;
    public const float FadeOutTime = 0.15f;
    public const float PunchShare = 0.25f;
    public const float PunchTime = 0.25f;
    public const float FadeInTime = 0.1f;

    /// <summary>How far the hint arrow bobs towards the quest panel, in canvas units, and how fast (cycles a second).</summary>
    public const float ArrowBob = 6f;

    public const float ArrowBobRate = 1.2f;

    [Tunable("the level number")]
    public UIText? levelText;

    [Tunable("the badge's button, which shows and hides the quest panel")]
    public UIButton? levelButton;

    [Tunable("the bar's fill")]
    public UIImage? barImage;

    [Tunable("the quest panel the badge shows and hides")]
    public QuestPanel? questPanel;

    [Tunable("the hint arrow, shown while quests are still to come")]
    public GameObject? arrowImage;

    [Runtime]
    public int currLvl;

    private readonly FillMotion bar = new();
    private readonly ScaleKick punch = new();
    private readonly Action<ResourceType, int> onStockChanged;
    private readonly Action<QuestData, int> onCompleteQuest;
    private readonly Action levelButtonClick;
    private Phase phase;
    private float phaseTime;
    private float fill;
    private Vector3 arrowRest;
    private Transform? punched;
    private bool subscribed;

    // "1" … for the level number: made once per panel, so a level-up writes no new text.

    public LevelPanel()
    {
        onStockChanged = OnStockChanged;
        onCompleteQuest = OnCompleteQuest;
        levelButtonClick = LevelButton;
    }

    private enum Phase
    {
        None,
        Filling,
        Waiting,
        FadingOut,
        FadingIn,
        Refilling,
    }

    /// <summary>Whether the level-up is playing.</summary>
    public bool IsPlayingLevelUp => phase is not (Phase.None or Phase.Refilling) || punch.IsPlaying;

    /// <summary>The level the panel shows, 1-based, once any level-up has played.</summary>
    public int ShownLevel => currLvl + 1;

    /// <summary>Brings the panel up to the stock's level points: the bar moves, and a changed level plays the level-up.</summary>
    public void UpdatePanel()
    {
        var data = LevelGameData.Instance;
        var points = LevelGameData.GetLevelPoints();
        var level = data?.LevelOf(points) ?? 0;
        var newLevel = level != currLvl;
        currLvl = level;
        fill = data?.FillOf(points) ?? 0f;

        // A level-up cut short ends where it would have: the bar visible, the number up to date.
        var interrupted = phase != Phase.None;
        phase = Phase.None;
        if (interrupted || !newLevel)
        {
            SetBarAlpha(1f);
            SetText(currLvl);
        }

        if (newLevel)
        {
            bar.To(barImage, 1f, BarTime);
            phase = Phase.Filling;
        }
        else
        {
            bar.To(barImage, fill, BarTime);
        }
    }

    /// <summary>Shows the quest panel when it is away, puts it away when it shows.</summary>
    public void LevelButton()
    {
        if (questPanel == null)
        {
            return;
        }

        if (questPanel.IsShow)
        {
            questPanel.Hide();
        }
        else
        {
            questPanel.Show();
        }
    }

    public void OnAddResource(ResourceType type, int count) => OnStockChanged(type, count);

    public void OnTakeResource(ResourceType type, int count) => OnStockChanged(type, count);

    public void OnCompleteQuest(QuestData quest, int index) => UpdateArrow();

    protected override void Start()
    {
        Stock.OnAddResource += onStockChanged;
        Stock.OnTakeResource += onStockChanged;
        QuestManager.OnCompleteQuest += onCompleteQuest;
        subscribed = true;
        if (levelButton != null)
        {
            levelButton.Clicked += levelButtonClick;
        }

        if (arrowImage != null)
        {
            arrowRest = arrowImage.Transform.LocalPosition;
        }

        currLvl = LevelGameData.Instance?.GetCurrentLevel() ?? 0;
        SetText(currLvl);
        bar.Set(barImage, 0f);
        UpdatePanel();
        UpdateArrow();
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (punch.IsPlaying && punch.Step(dt) && punched != null)
        {
            punched.LocalScale = Vector3.One;
        }

        StepLevelUp(dt);
        if (arrowImage != null && arrowImage.ActiveSelf)
        {
            var bob = ArrowBob * (0.5f + (0.5f * MathF.Sin(Time.RealSeconds * ArrowBobRate * MathF.Tau)));
            arrowImage.Transform.LocalPosition = arrowRest + new Vector3(bob, 0f, 0f);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            Stock.OnAddResource -= onStockChanged;
            Stock.OnTakeResource -= onStockChanged;
            QuestManager.OnCompleteQuest -= onCompleteQuest;
        }
    }

    private void StepLevelUp(float dt)
    {
        var ended = bar.Step(dt);
        phaseTime += dt;
        switch (phase)
        {
            case Phase.Filling when ended:
                Next(Phase.Waiting);
                break;
            case Phase.Waiting when phaseTime >= FadeDelay:
                Next(Phase.FadingOut);
                break;
            case Phase.FadingOut:
                SetBarAlpha(1f - MathUtil.Clamp01(phaseTime / FadeOutTime));
                if (phaseTime >= FadeOutTime)
                {
                    // The number swells as it changes, the bar starts again from empty.
                    if (levelText?.Transform.Parent is { } holder)
                    {
                        punched = holder;
                        punch.Punch(holder, holder.LocalScale * PunchShare, PunchTime, 1, 1f);
                    }

                    SetText(currLvl);
                    bar.Set(barImage, 0f);
                    Next(Phase.FadingIn);
                }

                break;
            case Phase.FadingIn:
                SetBarAlpha(MathUtil.Clamp01(phaseTime / FadeInTime));
                if (phaseTime >= FadeInTime)
                {
                    bar.To(barImage, fill, BarTime);
                    Next(Phase.Refilling);
                }

                break;
            case Phase.Refilling when ended:
                Next(Phase.None);
                break;
        }
    }

    private void Next(Phase next)
    {
        phase = next;
        phaseTime = 0f;
    }

    private void OnStockChanged(ResourceType type, int count)
    {
        if (type == ResourceType.LevelPoint)
        {
            UpdatePanel();
        }
    }

    private void UpdateArrow()
    {
        var shown = QuestManager.IsNextQuestExists();
        if (arrowImage != null && arrowImage.ActiveSelf != shown)
        {
            arrowImage.SetActive(shown);
        }
    }

    private void SetBarAlpha(float alpha)
    {
        if (barImage != null)
        {
            var c = barImage.color;
            barImage.color = new Color(c.R, c.G, c.B, alpha);
        }
    }

    private void SetText(int level)
    {
        if (levelText == null)
        {
            return;
        }

        levelText.text = NumberTexts.Count(Math.Max(0, level) + 1);
    }
}
