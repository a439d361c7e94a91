/*
 * Upgrades the axe in one game, saves, then boots a second game on the same MemoryPreferenceStore
 * and expects the inventory panel to show there without a further upgrade.
 */
namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;
using Tilewright.Game.UI;

/// <summary>The inventory comes back after a restart with the pieces upgraded before it.</summary>
public sealed class InventoryRestartTests
{
    [Fact]
    public void After_a_restart_the_inventory_shows_the_pieces_the_hero_upgraded_before()
    {
        var store = new MemoryPreferenceStore();
        var first = new TestGame(store);
        first.BootIntoIsland(2.5f);
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Axe, updateView: true);
        first.RunSeconds(1f);
        Assert.True(World.Current.FindObjectOfType<InventoryPanel>()!.isVisible);
        // The first game is not stopped here, so this call is the explicit save before the store
        // goes to the second.
        ApplicationLoader.CallSaveEvent();

        var again = new TestGame(store);
        again.BootIntoIsland(2.5f);
        again.RunSeconds(1f);
        Assert.True(World.Current.FindObjectOfType<InventoryPanel>()!.isVisible);
    }
}
