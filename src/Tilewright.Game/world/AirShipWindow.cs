namespace Tilewright.Game.World;

using Tilewright.Engine;
using Tilewright.Game.UI;

/// <summary>
/// The button over the rebuilt airship that opens the travel map: a world panel that pops up while the hero stands at
/// the ship. A click, or the key its cap shows (E, the pad's A), presses it.
/// </summary>
public sealed class AirShipWindow : Component
{
    [Tunable("the button that opens the travel map")]
    public UIButton? openTravelMapButton;

    [Tunable("shows and hides the panel in the world")]
    public ShowWorldElements? showWorldElements;

    private Action? onOpenTravelMapButtonClick;
    private bool attached;

    /// <summary>The button is up.</summary>
    public bool IsShowNow { get; private set; }

    /// <summary>Keeps the action of the button; the panel stays as it is (hidden at first).</summary>
    public void Initialization(Action onOpenTravelMapButtonClick)
    {
        this.onOpenTravelMapButtonClick = onOpenTravelMapButtonClick;
        if (!attached && openTravelMapButton != null)
        {
            attached = true;
            openTravelMapButton.Clicked += OnClick;
        }
    }

    public void Show()
    {
        IsShowNow = true;
        showWorldElements?.Show();
    }

    public void Hide()
    {
        IsShowNow = false;
        showWorldElements?.Hide();
    }

    protected override void OnDestroy()
    {
        if (attached && openTravelMapButton != null)
        {
            openTravelMapButton.Clicked -= OnClick;
        }
    }

    private void OnClick()
    {
        if (IsShowNow)
        {
            onOpenTravelMapButtonClick?.Invoke();
        }
    }
}
