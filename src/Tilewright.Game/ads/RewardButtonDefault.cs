namespace Tilewright.Game.Ads;


/// <summary>A reward button that shows only its title and badge (a hostage's release, a potion).</summary>
public sealed class RewardButtonDefault : RewardButtonBase
{
}
