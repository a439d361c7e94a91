namespace Tilewright.Game.Quests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Economy;

/// <summary>
/// The reward pop-up under the quest panel: one line per entry of the quest's reward on a back sized to the lines.
/// Shown, it stays about three seconds and fades away by itself; all in real time, so it works while the game waits.
/// </summary>
public sealed class QuestReward : Component
{
    public const float ItemHeight = 50f;
    public const float StartBackHeight = 105f;
    public const float StartBackPos = 25f;

    public const float ShowTime = 0.25f;
    public const float StayTime = 3f;
    public const float HideTime = 0.15f;

    [Runtime]
    public bool IsShow;

    [Tunable("the pop-up's fade")]
    public CanvasGroup? canvasGroup;

    [Tunable("holds the reward lines")]
    public GameObject? grid;

    [Tunable("the pop-up's back, sized to the lines shown")]
    public UIImage? backImage;

    public QuestRewardItem[] questRewardItems = Array.Empty<QuestRewardItem>();

    private readonly Action hideLater;
    private readonly Action hidden;

    public QuestReward()
    {
        hideLater = () => Hide(needDelay: true);
        hidden = () => IsShow = false;
    }

    /// <summary>Collects the reward lines below it, hidden ones included.</summary>
    public void Initialization() => questRewardItems = QuestRewardLines.Collect(grid ?? GameObject);

    public void UpdateData(CostData? reward)
    {
        QuestRewardLines.Fill(questRewardItems, reward);
        UpdateSize();
    }

    /// <summary>
    /// Sizes the back for the lines shown: one step of <see cref="ItemHeight"/> per two lines, rounded half to even
    /// (one line keeps the back short, three take it to its full height), keeping its width; its top stays put.
    /// </summary>
    public void UpdateSize()
    {
        var shown = 0;
        foreach (var item in questRewardItems)
        {
            if (item.IsShow)
            {
                shown++;
            }
        }

        var rows = (float)Math.Round(shown / 2.0, MidpointRounding.ToEven);
        if (backImage?.GameObject.GetComponent<UIRect>() is { } back)
        {
            back.sizeDelta = new Vector2(back.sizeDelta.X, StartBackHeight + (ItemHeight * (rows - 1f)));
        }

        if (backImage != null)
        {
            backImage.Transform.LocalPosition = new Vector3(0f, StartBackPos - (StartBackPos * (rows - 1f)), 0f);
        }
    }

    /// <summary>Fades the pop-up in; once in, it starts going away by itself after a while.</summary>
    public void Show()
    {
        if (IsShow)
        {
            return;
        }

        IsShow = true;
        if (canvasGroup == null)
        {
            return;
        }

        Tweens.Kill(canvasGroup);
        canvasGroup.DoFade(1f, ShowTime).SetEase(Ease.Linear).SetUpdate(true).OnComplete(hideLater);
    }

    /// <summary>Fades the pop-up out, after <see cref="StayTime"/> when <paramref name="needDelay"/>, at once otherwise.</summary>
    public void Hide(bool needDelay)
    {
        if (!IsShow)
        {
            return;
        }

        if (canvasGroup == null)
        {
            IsShow = false;
            return;
        }

        Tweens.Kill(canvasGroup);
        canvasGroup.DoFade(0f, HideTime).SetDelay(needDelay ? StayTime : 0f).SetEase(Ease.Linear).SetUpdate(true).OnComplete(hidden);
    }
}
