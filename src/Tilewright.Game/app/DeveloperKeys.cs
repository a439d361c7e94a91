namespace Tilewright.Game.App;

using Tilewright.Engine;
using Tilewright.Game.Ads;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

/// <summary>
/// Keys that fill the stock, so an island can be played before anything is mined, one that plays a test video and one
/// that shows the reward buttons' tip. It sits on the loader's persistent object, so the keys work from the first frame
/// on, during the loading window and in every scene.
/// </summary>
public sealed class DeveloperKeys : Component
{
    [Tunable("key that adds coins to the stock")]
    public Key coinKey = Key.F1;

    [Tunable("coins one press adds")]
    public int coinAmount = 210;

    [Tunable("key that adds wood to the stock")]
    public Key woodKey = Key.F2;

    [Tunable("wood one press adds")]
    public int woodAmount = 210;

    [Tunable("key that adds stone to the stock")]
    public Key stoneKey = Key.F3;

    [Tunable("stone one press adds")]
    public int stoneAmount = 210;

    [Tunable("key that adds reward tickets to the stock")]
    public Key ticketKey = Key.F4;

    [Tunable("reward tickets one press adds")]
    public int ticketAmount = 1;

    [Tunable("key that plays a rewarded video that rewards nothing, to try the ad service")]
    public Key videoKey = Key.F5;

    [Tunable("key that adds level points to the stock, to see the level panel move")]
    public Key levelPointKey = Key.F7;

    [Tunable("level points one press adds")]
    public int levelPointAmount = 6;

    [Tunable("key that opens the travel map wherever the hero is, to switch worlds without the airship")]
    public Key travelMapKey = Key.F8;

    [Tunable("key that shows the \"No internet\" tip on the reward buttons shown, to look at it")]
    public Key tipKey = Key.J;

    protected override void Update()
    {
        AddOnPress(coinKey, ResourceType.Coin, coinAmount);
        AddOnPress(woodKey, ResourceType.Tree1, woodAmount);
        AddOnPress(stoneKey, ResourceType.Rock1, stoneAmount);
        AddOnPress(ticketKey, ResourceType.RewardTicket, ticketAmount);
        AddOnPress(levelPointKey, ResourceType.LevelPoint, levelPointAmount);
        if (videoKey != Key.None && Input.GetKeyDown(videoKey) && !ApplovinManager.ShowRewardedAd(static earned => Log.Info($"Test video ended; reward earned: {earned}.")))
        {
            Log.Info("No rewarded video is ready yet.");
        }

        if (travelMapKey != Key.None && Input.GetKeyDown(travelMapKey))
        {
            TravelManager.OpenTravelMap();
        }

        if (tipKey != Key.None && Input.GetKeyDown(tipKey))
        {
            RewardButtonBase.ShowTipOnShown(TipType.NoInternet);
        }
    }

    private static void AddOnPress(Key key, ResourceType resourceType, int amount)
    {
        if (key != Key.None && Input.GetKeyDown(key))
        {
            Stock.Add(resourceType, amount);
        }
    }
}
