namespace Tilewright.Game.Quests;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;

/// <summary>One line of a quest's reward: the resource's icon and the amount.</summary>
public sealed class QuestRewardItem : Component
{
    [Tunable("the resource's icon")]
    public UIImage? iconImage;

    [Tunable("the amount")]
    public UIText? countText;

    /// <summary>Whether the line is on show.</summary>
    public bool IsShow => GameObject.ActiveSelf;

    public void UpdateItem(ResourceType resourceType, int count)
    {
        if (iconImage != null)
        {
            iconImage.sprite = ResourceTypes.NameOf(resourceType);
        }

        if (countText != null)
        {
            countText.text = NumberTexts.Count(count);
        }
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>Fills reward lines from a reward: line i shows entry i, the rest are hidden.</summary>
internal static class QuestRewardLines
{
    /// <summary>Every reward line under <paramref name="owner"/>, hidden ones included, in the scene's order.</summary>
    public static QuestRewardItem[] Collect(GameObject owner) =>
        owner.GetComponentsInChildren<QuestRewardItem>(includeInactive: true).ToArray();

    /// <summary>Shows the reward's entries on the lines; returns how many lines show.</summary>
    public static int Fill(QuestRewardItem[] items, CostData? reward)
    {
        var entries = reward?.Cost;
        var count = entries?.Count ?? 0;
        var shown = 0;
        for (var i = 0; i < items.Length; i++)
        {
            if (i < count)
            {
                items[i].UpdateItem(entries![i].ResourceType, entries[i].Count);
                items[i].Show();
                shown++;
            }
            else
            {
                items[i].Hide();
            }
        }

        if (count > items.Length)
        {
            Log.WarningOnce("QuestRewardLines", $"A quest reward has {count} entries but its panel only {items.Length} lines; the rest are not shown.");
        }

        return shown;
    }
}

/// <summary>The reward shown inside the take-reward button.</summary>
public sealed class QuestRewardButton : Component
{
    public QuestRewardItem[] questRewardItems = Array.Empty<QuestRewardItem>();

    /// <summary>Collects the reward lines below it, hidden ones included.</summary>
    public void Initialization() => questRewardItems = QuestRewardLines.Collect(GameObject);

    public void UpdateData(CostData? reward) => QuestRewardLines.Fill(questRewardItems, reward);
}
