/*
 * Checks PlayerSkin and PlayerStableManager against a preference store held in memory. A test that
 * needs an existing record writes its JSON to the store before TestRun.Enter, then asks the
 * managers what they made of it. A test of changes calls the managers after Enter and reads back
 * either their answers or the stored text. Entering a second time over the same store acts as a
 * restart, and so shows which changes had been written by then.
 */
namespace Tilewright.Game.Tests;

using Tilewright.Engine;
using Tilewright.Game.Player;

/// <summary>The skin record ("PlayerSkin") and the stable's record ("MountSave"): new, damaged and changed.</summary>
public sealed class SkinAndStableRecordTests
{
    [Fact]
    public void A_first_launch_wears_the_red_skin_owns_the_sheep_and_writes_the_skin_record_at_once()
    {
        var store = new MemoryPreferenceStore();
        TestRun.Enter(store);

        Assert.Equal(PlayerSkinType.RedSkin, PlayerSkin.GetSaveCurrentSkin());
        Assert.Equal([PlayerSkinType.RedSkin], PlayerSkin.GetAvailablePlayerSkins());
        // No save event has been raised since Enter, so this text can only come from start-up
        // itself. The skin is stored by its enum name, though the rows of the next test show that
        // numbers are read without failing too.
        Assert.Contains("\"CurrentSkinType\":\"RedSkin\"", store.GetString("PlayerSkinSave", ""), StringComparison.Ordinal);
        Assert.Equal([MountType.Sheep], PlayerStableManager.GetAvailableMounts());
        Assert.Equal(MountType.Sheep, PlayerStableManager.GetCurrentMount());
    }

    /// <summary>
    /// The rows all end in the same state, whatever is missing or wrong. In the fourth, skin 7 is
    /// worn and 0, 1 and 9 are listed, yet RedSkin is worn and is the only one available. An absent
    /// list, an empty list and text that is not JSON also give a list of exactly one skin, neither
    /// empty nor doubled.
    /// </summary>
    [Theory]
    [InlineData("""{"CurrentSkinType":"RedSkin","AvailableSkins":["RedSkin"]}""", PlayerSkinType.RedSkin, new[] { PlayerSkinType.RedSkin })]
    [InlineData("""{"CurrentSkinType":1}""", PlayerSkinType.RedSkin, new[] { PlayerSkinType.RedSkin })]
    [InlineData("""{"CurrentSkinType":0,"AvailableSkins":[1]}""", PlayerSkinType.RedSkin, new[] { PlayerSkinType.RedSkin })]
    [InlineData("""{"CurrentSkinType":7,"AvailableSkins":[0,1,9]}""", PlayerSkinType.RedSkin, new[] { PlayerSkinType.RedSkin })]
    [InlineData("""{"CurrentSkinType":1,"AvailableSkins":[]}""", PlayerSkinType.RedSkin, new[] { PlayerSkinType.RedSkin })]
    [InlineData("not json", PlayerSkinType.RedSkin, new[] { PlayerSkinType.RedSkin })]
    public void A_skin_record_loads_what_it_can_and_never_loses_the_red_skin(string stored, PlayerSkinType worn, PlayerSkinType[] available)
    {
        var store = new MemoryPreferenceStore();
        store.SetString("PlayerSkinSave", stored);
        TestRun.Enter(store);

        Assert.Equal(worn, PlayerSkin.GetSaveCurrentSkin());
        Assert.Equal(available, PlayerSkin.GetAvailablePlayerSkins());
    }

    [Fact]
    public void The_plain_skin_cannot_be_worn_and_unlocking_an_owned_skin_only_says_so()
    {
        TestRun.Enter();
        using var errors = new ErrorLog();
        PlayerSkin.ChangePlayerSkin(PlayerSkinType.Default);
        Assert.Equal(PlayerSkinType.RedSkin, PlayerSkin.GetSaveCurrentSkin());

        PlayerSkin.UnlockPlayerSkin(PlayerSkinType.RedSkin);
        // The list still has one entry, so a repeated unlock must not append a duplicate.
        Assert.Equal([PlayerSkinType.RedSkin], PlayerSkin.GetAvailablePlayerSkins());
        Assert.Contains("RedSkin уже открыт!!!", errors.Errors);
    }

    /// <summary>
    /// Numbers follow the enum: 0 is None, 1 is Cat, 2 is Sheep. In the fourth row [0,5,1] keeps
    /// only Cat, with Sheep put in, and the current 0 becomes Sheep. In the third row the current
    /// mount is Cat but only Sheep is listed, so the choice falls back to Sheep. In the last row
    /// Cat is owned, so it stays current.
    /// </summary>
    [Theory]
    [InlineData("""{"AvailableMounts":["Sheep","Cat"],"CurrentMount":"Cat"}""", MountType.Cat, new[] { MountType.Sheep, MountType.Cat })]
    [InlineData("""{"CurrentMount":2}""", MountType.Sheep, new[] { MountType.Sheep })]
    [InlineData("""{"AvailableMounts":[2],"CurrentMount":1}""", MountType.Sheep, new[] { MountType.Sheep })]
    [InlineData("""{"AvailableMounts":[0,5,1],"CurrentMount":0}""", MountType.Sheep, new[] { MountType.Sheep, MountType.Cat })]
    [InlineData("""{"AvailableMounts":[1],"CurrentMount":1}""", MountType.Cat, new[] { MountType.Sheep, MountType.Cat })]
    public void A_stable_record_keeps_the_mounts_it_names_and_the_sheep_every_player_owns(string stored, MountType current, MountType[] available)
    {
        var store = new MemoryPreferenceStore();
        store.SetString("MountSaveSave", stored);
        TestRun.Enter(store);

        Assert.Equal(current, PlayerStableManager.GetCurrentMount());
        // The comparison is ordered: a record listing only Cat must give Sheep first, then Cat.
        Assert.Equal(available, PlayerStableManager.GetAvailableMounts());
    }

    [Fact]
    public void A_mount_unlocked_is_written_at_once_and_only_an_owned_mount_becomes_current()
    {
        var store = new MemoryPreferenceStore();
        TestRun.Enter(store);
        using var errors = new ErrorLog();
        var announced = 0;
        PlayerStableManager.OnSetMount += () => announced++;

        // Cat is not owned yet, so the call must leave Sheep current and must not raise
        // OnSetMount. The same call after UnlockMount raises it once.
        PlayerStableManager.SetCurrentMount(MountType.Cat);
        Assert.Equal((MountType.Sheep, 0), (PlayerStableManager.GetCurrentMount(), announced));

        PlayerStableManager.UnlockMount(MountType.Sheep);
        Assert.Contains("Sheep уже открыт!!!", errors.Errors);
        PlayerStableManager.UnlockMount(MountType.Cat);
        PlayerStableManager.SetCurrentMount(MountType.Cat);
        Assert.Equal((MountType.Cat, 1), (PlayerStableManager.GetCurrentMount(), announced));

        // The cat was written when it was had; the choice of it waits for the save, as every record does.
        TestRun.Enter(store);
        Assert.Equal([MountType.Sheep, MountType.Cat], PlayerStableManager.GetAvailableMounts());
        Assert.Equal(MountType.Sheep, PlayerStableManager.GetCurrentMount());
    }

    [Theory]
    [InlineData(MountType.None, 0)]
    [InlineData(MountType.Cat, 1)]
    [InlineData(MountType.Sheep, 2)]
    public void A_mount_s_place_among_the_kinds_and_the_kind_at_a_place(MountType type, int index)
    {
        Assert.Equal(index, PlayerStableManager.GetMountTypeIndex(type));
        Assert.Equal(type, PlayerStableManager.GetMountTypeIndex(index));
        // Two overloads share this name, one from kind to place and one back. With three kinds the
        // valid places are 0 to 2; index + 3 tries 3 to 5 and -1 - index tries -1 to -3, and both
        // must give None instead of throwing.
        Assert.Equal(MountType.None, PlayerStableManager.GetMountTypeIndex(index + 3));
        Assert.Equal(MountType.None, PlayerStableManager.GetMountTypeIndex(-1 - index));
    }

    /// <summary>
    /// Neighbours follow the order of the enum, not the order of ownership. With Sheep and Cat
    /// owned and Sheep current, Cat (1) comes before Sheep (2) and nothing comes after. There is no
    /// wrap-around: past either end the answer is None.
    /// </summary>
    [Theory]
    [InlineData(new[] { MountType.Sheep }, MountType.Sheep, MountType.None, MountType.None)]
    [InlineData(new[] { MountType.Sheep, MountType.Cat }, MountType.Sheep, MountType.Cat, MountType.None)]
    [InlineData(new[] { MountType.Sheep, MountType.Cat }, MountType.Cat, MountType.None, MountType.Sheep)]
    public void The_stable_window_offers_the_owned_mount_before_and_after_the_current_one(MountType[] owned, MountType current, MountType before, MountType after)
    {
        TestRun.Enter();
        // Sheep is left out because each player starts with it, and unlocking it again would only
        // log an error.
        foreach (var type in owned.Where(t => t != MountType.Sheep))
        {
            PlayerStableManager.UnlockMount(type);
        }

        PlayerStableManager.SetCurrentMount(current);

        Assert.Equal(before, StableWindow.Neighbour(current, -1));
        Assert.Equal(after, StableWindow.Neighbour(current, 1));
    }
}
