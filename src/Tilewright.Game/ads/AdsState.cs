namespace Tilewright.Game.Ads;

/// <summary>The rewarded videos' share of a run: the ad manager and the reward buttons.</summary>
public sealed class AdsState
{
    internal readonly ApplovinManager.State Manager = new();
    internal readonly RewardButtonBase.State RewardButtons = new();
}
