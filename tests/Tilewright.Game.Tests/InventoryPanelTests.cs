/*
 * Raises upgrades through the static PlayerUpgrades and checks that the HUD's inventory panel and
 * the items on the hero's model follow. Each test has its own UpgradeWorld, created by the field
 * initialiser before the constructor loads the panel from the Hud content, and Dispose closes it
 * afterwards. Some results are read straight after the call that causes them, others after a run
 * long enough for a change to show. Levels count from 0 on items and sprites but from 1 in the
 * panel's texts.
 */
namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.Art;
using Tilewright.Game.Buildings;
using Tilewright.Game.Player;
using Tilewright.Game.UI;

/// <summary>The inventory panel on the HUD and the hero's dressing by level.</summary>
public sealed class InventoryPanelTests : IDisposable
{
    private readonly UpgradeWorld world = new();
    private readonly InventoryPanel panel;

    public InventoryPanelTests()
    {
        panel = UnitsWorld.FromContent("Hud").GetComponentInChildren<InventoryPanel>(includeInactive: true)!;
        // Lets the freshly loaded panel live through half a second of frames before a test reads
        // it.
        world.Game.Run(0.5f);
    }

    public void Dispose() => world.Dispose();

    private float ListHeight => panel.panelContainer!.sizeDelta.Y;

    [Fact]
    public void Without_upgrades_the_panel_stays_invisible_and_each_upgraded_piece_adds_an_entry_143_units_tall()
    {
        Assert.False(panel.isVisible);
        Assert.Equal(0, panel.VisibleCount);
        Assert.False(panel.canvasGroup!.blocksRaycasts);

        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Axe, true);
        world.Game.Run(0.3f);
        Assert.True(panel.isVisible);
        Assert.Equal(1, panel.VisibleCount);
        Assert.Equal(143f, ListHeight);
        Assert.Equal(143f - 55f, panel.armoryGrid!.sizeDelta.Y);
        var axe = panel.GetArmoryItem(PlayerUpgradeType.Axe)!;
        // One upgrade takes the axe from level 0 to 1, hence sprite Axe1 beside the text "lvl 2".
        Assert.Equal(("lvl 2", "Axe1"), (axe.itemText!.text, axe.iconImage!.sprite));

        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Axe, true);
        // A second upgrade of the same piece rewrites its entry and adds none. No frame is run in
        // between, so the text must change within the call itself.
        Assert.Equal(1, panel.VisibleCount);
        Assert.Equal("lvl 3", axe.itemText!.text);

        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Sword, true);
        // A newly gained piece is listed without being raised, so the bow makes the third entry
        // and reads "lvl 1".
        PlayerUpgrades.AddNewPlayerUpgrade(PlayerUpgradeType.Bow);
        Assert.Equal(3, panel.VisibleCount);
        Assert.Equal(3 * 143f, ListHeight);
        // The 55 comes off once, not per entry: 429 - 55 = 374. The panel and arrow offsets below
        // do grow per entry, to 165 and 234.
        Assert.Equal((3 * 143f) - 55f, panel.armoryGrid!.sizeDelta.Y);
        Assert.Equal(3 * 55f, panel.panel!.Transform.LocalPosition.Y);
        Assert.Equal(3 * 78f, panel.arrowDownButton!.Transform.LocalPosition.Y);
        Assert.Equal("lvl 1", panel.GetArmoryItem(PlayerUpgradeType.Bow)!.itemText!.text);
        Assert.False(panel.GetArmoryItem(PlayerUpgradeType.Pick)!.isVisible);
    }

    [Fact]
    public void The_first_tap_after_the_panel_appears_puts_the_list_away_and_the_key_and_pad_bring_it_back()
    {
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Pick, true);
        world.Game.Run(0.3f);
        // The list is already open when the panel first appears, which is why the first tap closes
        // it.
        Assert.True(panel.isOpen);
        Assert.True(panel.arrowDownButton!.GameObject.ActiveSelf);

        panel.panelOpenButton!.Click();
        world.Game.Run(0.6f);
        Assert.False(panel.isOpen);
        // A float as last argument is a tolerance, here 1 unit; the whole number 2 in the alpha
        // checks is a count of decimals.
        Assert.Equal(InventoryPanel.OpenEndPosY, panel.panelContainer!.Transform.LocalPosition.Y, 1f);
        Assert.Equal(0f, panel.panelContainerCanvasGroup!.alpha, 2);
        Assert.Equal(1f, panel.openButtonCanvasGroup!.alpha, 2);
        Assert.True(panel.arrowUpButton!.GameObject.ActiveSelf);
        Assert.False(panel.arrowDownButton!.GameObject.ActiveSelf);

        foreach (var key in new[] { Key.I, Key.PadB })
        {
            world.Game.World.Input.SetKey(key, true);
            world.Game.Step();
            // Released after a single step, so that one press toggles the list once.
            world.Game.World.Input.SetKey(key, false);
            world.Game.Run(0.6f);
            Assert.Equal(key == Key.I, panel.isOpen);
        }

        panel.openButton!.Click();
        world.Game.Run(0.6f);
        Assert.True(panel.isOpen);
        Assert.Equal(InventoryPanel.OpenStartPosY, panel.panelContainer!.Transform.LocalPosition.Y, 1f);
    }

    [Fact]
    public void The_open_button_follows_the_tool_in_hand_at_once()
    {
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Pick, true);
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Pick, true);
        // The pick is at level 2, yet the button shows the axe at level 0, because it goes by the
        // tool in hand and not by the last upgrade.
        Assert.Equal(("Lvl 1", "Axe0"), (panel.openButtonText!.text, panel.openButtonImage!.sprite));

        var weapon = world.HeroObject.GetComponent<PlayerWeapon>()!;
        // The tag picks the tool: ore brings out the pick, and an enemy the sword, which was never
        // raised and so reads "Lvl 1".
        weapon.TakeWeapon("ResourceOre");
        Assert.Equal(("Lvl 3", "Pick2"), (panel.openButtonText!.text, panel.openButtonImage!.sprite));
        weapon.TakeWeapon("Enemy");
        Assert.Equal(("Lvl 1", "Sword0"), (panel.openButtonText!.text, panel.openButtonImage!.sprite));
    }

    [Fact]
    public void A_change_of_skin_dresses_the_new_model_in_the_saved_levels_and_ignore_marked_points_keep_their_items()
    {
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Axe, true);
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Sword, true);
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Sword, true);
        PlayerUpgrades.PlayerUpgrade(PlayerUpgradeType.Armor, true);
        world.Game.Step();
        Assert.Equal(1, world.ItemOn(UpgradeContainerType.Axe)!.GetLevel());
        Assert.Equal(2, world.ItemOn(UpgradeContainerType.SwordBack)!.GetLevel());
        // Armour shows on the head point too, and the bare head gives way to the helmeted one.
        Assert.Equal(1, world.ItemOn(UpgradeContainerType.Head)!.GetLevel());
        var oldSkin = world.HeroObject.GetComponentInChildren<PlayerSkinItem>()!;
        Assert.False(oldSkin.GetHead()!.ActiveSelf);
        Assert.True(oldSkin.GetHelmetHead()!.ActiveSelf);

        // A second model, as a new skin is, whose pick point keeps its own item and whose shield on the back is marked too.
        var model = oldSkin.GameObject;
        var red = GameObject.Instantiate(model, model.Transform.Parent);
        red.SetActive(false);
        var redSkin = red.GetComponent<PlayerSkinItem>()!;
        // Looks only inside the second model, hidden points included, and Single fails if a type
        // is missing or occurs twice.
        PlayerUpgradeContainer Point(UpgradeContainerType type) =>
            red.GetComponentsInChildren<PlayerUpgradeContainer>(includeInactive: true).Single(c => c.ContainerType == type);
        Point(UpgradeContainerType.Axe).GameObject.AddComponent<PlayerUpgradeIgnoreItem>();
        Point(UpgradeContainerType.Head).GameObject.AddComponent<PlayerUpgradeIgnoreItem>();
        // Held by reference before the change of skin, so the check below can tell a kept item
        // from an equal replacement.
        var keptAxe = Point(UpgradeContainerType.Axe).GetItem();
        oldSkin.SetOff();
        redSkin.SetOn();
        world.Game.Step();
        // Called once the old skin is off and the new one on; from then on GetContainer must
        // return the new model's points.
        PlayerUpgrades.Instance!.OnChangePlayerSkin();
        world.Game.Step();

        Assert.Same(keptAxe, Point(UpgradeContainerType.Axe).GetItem());
        Assert.Same(Point(UpgradeContainerType.Sword), PlayerUpgrades.Instance.GetContainer(UpgradeContainerType.Sword));
        Assert.Equal(2, Point(UpgradeContainerType.Sword).GetItem()!.GetLevel());
        Assert.Equal(2, Point(UpgradeContainerType.SwordBack).GetItem()!.GetLevel());
        Assert.Equal(1, Point(UpgradeContainerType.ShieldBack).GetItem()!.GetLevel());
        // The sword in the hand is dressed at its level even though its point is hidden.
        Assert.False(Point(UpgradeContainerType.Sword).GameObject.ActiveSelf);
    }
}
