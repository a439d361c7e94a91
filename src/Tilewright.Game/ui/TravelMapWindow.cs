namespace Tilewright.Game.UI;

using Tilewright.Engine;
using Tilewright.Game.World;

/// <summary>
/// The travel map, opened from the rebuilt airship: one island per world, with a "Land" button on each one that can be
/// visited. It stands on the window stack over the paused game: the arrows or the d-pad move the gold focus between
/// the buttons, Enter, Space or the pad's A land, and Esc, the pad's B or the close button put the map away.
/// </summary>
public sealed class TravelMapWindow : MenuWindow
{
    [Tunable("the button that closes the map")]
    public UIButton? closeButton;

    private readonly List<TravelMapItem> travelMapItems = new(8);

    public override WindowType WindowType => WindowType.TravelMapWindow;

    /// <summary>The islands of the map, in hierarchy order.</summary>
    public IReadOnlyList<TravelMapItem> Items => travelMapItems;

    public override void Initialization()
    {
        if (isInitialized)
        {
            return;
        }

        base.Initialization();
        GameObject.GetComponentsInChildren(travelMapItems, includeInactive: true);
        for (var i = 0; i < travelMapItems.Count; i++)
        {
            travelMapItems[i].Initialization(OnMapItemButtonClick, i);
        }

        if (closeButton != null)
        {
            closeButton.Clicked += CloseWindow;
        }
    }

    /// <summary>Lands in <paramref name="world"/> when it can be visited, and puts the map away; nothing for a locked one.</summary>
    public void OnMapItemButtonClick(WorldName world)
    {
        if (!TravelManager.IsOpenWorld(world))
        {
            return;
        }

        TravelManager.TravelStart(world);
        CloseWindow();
    }

    protected override void Refresh()
    {
        foreach (var item in travelMapItems)
        {
            item.UpdateMapItem();
        }
    }

    protected override void OnActivate(MenuControl control)
    {
        foreach (var item in travelMapItems)
        {
            if (item.travelButton == control)
            {
                item.Press();
                return;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (closeButton != null)
        {
            closeButton.Clicked -= CloseWindow;
        }

        base.OnDestroy();
    }
}
