using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// Keys that fill the stock, so an island can be played before anything is mined. It sits on the loader's persistent
/// object, so the keys work from the first frame on, during the loading window and in every scene.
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

    protected override void Update()
    {
        AddOnPress(coinKey, ResourceType.Coin, coinAmount);
        AddOnPress(woodKey, ResourceType.Tree1, woodAmount);
        AddOnPress(stoneKey, ResourceType.Rock1, stoneAmount);
    }

    private static void AddOnPress(Key key, ResourceType resourceType, int amount)
    {
        if (key != Key.None && Input.GetKeyDown(key))
        {
            Stock.Add(resourceType, amount);
        }
    }
}
