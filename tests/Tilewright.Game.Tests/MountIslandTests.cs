/*
 * Boots the whole game onto its first island and checks the HUD's mount button and the stable's
 * window against what the hero rides. xUnit builds a new instance of the class per test, so the
 * constructor gives each test its own store and running game, and Dispose stops that game's host.
 * The tests act through keys, clicks, warps and boosts, let frames pass where a fade or the stable
 * needs time, and then compare the widgets with PlayerMount and PlayerStableManager.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Buildings;
using Tilewright.Game.Player;
using Tilewright.Game.UI;
using Tilewright.Game.World;

/// <summary>The mount button on the HUD and the stable on the first island, played through the keys and buttons.</summary>
public sealed class MountIslandTests : IDisposable
{
    // The stable stands on the tile west of the start, open from the first launch.
    private const string StableTileOpen = """{"Tiles":[]}""";

    private readonly TestGame game;

    public MountIslandTests()
    {
        // The saves go into the store before the game is built on it, so that the boot finds them.
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        store.SetString("TilesSave0Save", StableTileOpen);
        game = new TestGame(store);
        game.BootIntoIsland(1.2f);
    }

    public void Dispose() => game.Host.Stop();

    private static PlayerMount Rider => PlayerMount.Instance!;

    /// <summary>
    /// Searches the world anew at every read, and Single throws unless exactly one button exists.
    /// </summary>
    private PlayerMountButton Button => game.World.FindObjectsOfType<PlayerMountButton>().Single();

    private StableBuilding Stable => game.World.FindObjectsOfType<StableBuilding>().Single();

    [Fact]
    public void A_new_player_s_button_calls_the_sheep_on_M_and_a_click_gets_him_down_again()
    {
        Assert.True(Button.IsShown);
        Assert.Equal("Sheep", Button.mountImage!.sprite);
        Assert.Equal(Button.nonActiveButtonColor, Button.mountBackImage!.color);

        game.PressKey(Key.M);
        Assert.Equal(MountType.Sheep, PlayerMount.GetCurrentMount());
        Assert.Equal(Button.activeButtonColor, Button.mountBackImage.color);

        // No frame runs between the click and the checks, so the dismount and the colour must both
        // change within the click.
        Button.button!.Click();
        Assert.False(Rider.isActiveNow);
        Assert.Equal(Button.nonActiveButtonColor, Button.mountBackImage.color);
    }

    [Fact]
    public void The_button_hides_while_a_mount_boost_lends_the_ride_and_comes_back_when_it_ends()
    {
        // The boost lasts 1 second: at 0.6 it still runs and the button has had time to fade out;
        // the further second below takes it past its end.
        UnitsBoost.ActivateBoost(BoostType.PlayerMount, 1f, "Cat");
        game.RunSeconds(0.6f);
        Assert.Equal(MountType.Cat, PlayerMount.GetCurrentMount());
        Assert.False(Button.IsShown);
        Assert.Equal(0f, Button.fadeGroup!.alpha, 2);
        Assert.False(Button.fadeGroup.blocksRaycasts);

        // Hidden, the key does nothing: the ride is the boost's.
        game.PressKey(Key.M);
        Assert.Equal(MountType.Cat, PlayerMount.GetCurrentMount());

        game.RunSeconds(1f);
        Assert.False(Rider.isActiveNow);
        Assert.True(Button.IsShown);
        // IsShown flips as soon as the ride ends, but the fade back in needs time of its own.
        game.RunSeconds(0.6f);
        Assert.Equal(1f, Button.fadeGroup.alpha, 2);
        Assert.True(Button.fadeGroup.interactable);
    }

    [Fact]
    public void A_journey_s_start_gets_the_hero_down()
    {
        Button.button!.Click();
        Assert.True(Rider.isActiveNow);

        // Raises the event by hand, so only the reaction to a journey's start is tested, without a
        // journey.
        game.Run.Worlds.Travel.TravelStart.Invoke();

        Assert.False(Rider.isActiveNow);
        Assert.Equal(MountType.None, PlayerMount.GetCurrentMount());
    }

    [Fact]
    public void The_stable_shows_the_sheep_to_a_hero_at_its_door_and_seats_him_on_it()
    {
        var window = Stable.window!;
        Assert.False(window.IsShowNow);

        // At its door, within 2.5 of it.
        var door = Stable.Transform.Position + new Vector3(0f, 0f, -1.8f);
        PlayerController.Instance!.agent!.Warp(door);
        game.RunSeconds(0.7f);
        Assert.True(window.IsShowNow);
        Assert.Equal("Sheep", window.mountTitleText!.text);
        Assert.Equal("Sheep", window.mountImage!.sprite);
        // With a single mount owned there is nothing to page to, so both arrows stay hidden.
        Assert.False(window.prevMountButton!.GameObject.ActiveSelf);
        Assert.False(window.nextMountButton!.GameObject.ActiveSelf);

        game.PressKey(Key.E);
        Assert.Equal(MountType.Sheep, PlayerMount.GetCurrentMount());
        Assert.Equal(StableWindow.GetDownText, window.changeMountText!.text);

        // With the cat owned too, the arrow to it shows; taking it makes the cat the stable's mount, and the button's.
        PlayerStableManager.UnlockMount(MountType.Cat);
        // The window is already open when the cat is unlocked, so it is told to read the owned
        // mounts again.
        window.Refresh();
        Assert.True(window.prevMountButton.GameObject.ActiveSelf);
        window.prevMountButton.Click();
        Assert.Equal(MountType.Cat, PlayerStableManager.GetCurrentMount());
        Assert.Equal("Cat", window.mountTitleText.text);
        Assert.Equal(StableWindow.RideText, window.changeMountText.text);
        game.RunSeconds(0.3f);
        // The arrow only picks a mount in the stable; the HUD button still shows the sheep he sits
        // on.
        Assert.Equal("Sheep", Button.mountImage!.sprite);
        window.changeMountButton!.Click();
        Assert.Equal(MountType.Cat, PlayerMount.GetCurrentMount());

        // 1.8 + 2 puts him 3.8 from the stable, outside its 2.5, so the window closes.
        PlayerController.Instance.agent.Warp(door + new Vector3(0f, 0f, -2f));
        game.RunSeconds(0.7f);
        Assert.False(window.IsShowNow);
    }
}
