namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Analytics;

/// <summary>
/// A reward standing in the world: when the hero walks up to it, its button offers a fixed amount of one resource for
/// a rewarded video or for reward tickets. Taken, the amount goes into the stock, pops up over the pickup and a few
/// pieces hop into the hero, and the pickup is gone. Nothing is saved: it is back when its scene is loaded again.
/// </summary>
public sealed class RewardResource : Component
{
    /// <summary>The hero closer than this sees the button.</summary>
    public const float OPENWINDOW_RANGE = 2.25f;

    /// <summary>Seconds between two looks for the hero.</summary>
    public const float CheckInterval = 0.5f;

    public const string Placement = "reward_resource";

    /// <summary>Most pieces that hop from the pickup into the hero.</summary>
    public const int MaxPieces = 3;

    /// <summary>Radius about the pickup in which thrown pieces start.</summary>
    public const float PieceRadius = 0.15f;

    [Tunable("the resource given")]
    public ResourceType resourceType = ResourceType.Coin;

    [Tunable("how much of it is given")]
    public int count = 10;

    /// <summary>The button among the children, found when the pickup first wakes.</summary>
    public RewardButtonResource? window;

    /// <summary>Seconds until the next look for the hero.</summary>
    public float openWindowCheckTime;

    public bool isWork;

    private bool taken;

    /// <summary>Whether the button is shown now.</summary>
    public bool IsWindowShown => window != null && window.IsShowNow;

    public void ShowWindow()
    {
        if (window == null || window.IsShowNow)
        {
            return;
        }

        if (ApplovinManager.CanShowRewardedAd())
        {
            Analytics.OnShowAd(Placement, ResourceTypes.NameOf(resourceType), count);
        }

        window.Show();
    }

    public void HideWindow()
    {
        if (window != null && window.IsShowNow)
        {
            window.Hide();
        }
    }

    /// <summary>The button's tap, once it let it through: tickets when the stock holds the price, else a video.</summary>
    public void OnButtonClick()
    {
        if (taken || window == null)
        {
            return;
        }

        var price = window.GetTicketPrice();
        if (Stock.GetCount(ResourceType.RewardTicket) < price)
        {
            ApplovinManager.ShowRewardedAd(OnVideoEnd);
            return;
        }

        Stock.Take(ResourceType.RewardTicket, price, GameAnalResType.playerActivity);
        Analytics.OnTicketUse(Placement, ResourceTypes.NameOf(resourceType), count);
        TakeReward();
    }

    /// <summary>Adds the reward, shows it arriving, and removes the pickup.</summary>
    public void TakeReward()
    {
        if (taken)
        {
            return;
        }

        taken = true;
        isWork = false;
        HideWindow();
        Stock.Add(resourceType, count, GameAnalResType.playerActivity, "", needEvent: true);

        var position = Transform.Position;
        ResourceView.PopUp(count, position, resourceType);
        if (PlayerBackPack.GetPlayerBackPack() is { } hero)
        {
            PieceScatter.ThrowBatch(resourceType, position, PieceRadius, Math.Min(MaxPieces, count), hero.Transform);
        }

        GameObject.Destroy(GameObject);
    }

    protected override void OnEnable()
    {
        if (window != null || taken)
        {
            return;
        }

        window = GetComponentInChildren<RewardButtonResource>(includeInactive: true);
        if (window == null)
        {
            Log.Error($"{Transform.GetPath()}: a reward pickup without a RewardButtonResource among its children gives nothing.");
            return;
        }

        window.Initialization(OnButtonClick, resourceType, count);
        isWork = true;
    }

    protected override void Update()
    {
        if (isWork && HeroNearby.Look(ref openWindowCheckTime, CheckInterval, Transform.Position, OPENWINDOW_RANGE) is { } near)
        {
            if (near)
            {
                ShowWindow();
            }
            else
            {
                HideWindow();
            }
        }
    }

    // A video may end after the pickup is gone (the scene was left while it played): then there is nothing to give.
    private void OnVideoEnd(bool earned)
    {
        if (!earned || taken || IsDestroyed)
        {
            return;
        }

        Analytics.OnAdWatched(Placement, ResourceTypes.NameOf(resourceType), count);
        TakeReward();
    }
}
