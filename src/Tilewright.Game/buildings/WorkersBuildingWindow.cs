namespace Tilewright.Game.Buildings;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;

/// <summary>
/// The hire panel floating over a building that takes on units: how many it has of how many it can hold ("3/10"), its
/// level, and the hire button with the next unit's price in coins. The button looks greyed while the stock is short of
/// the price or the house is full (a tap then does nothing: the owner refuses it), and the price gives way to "FULL"
/// once the house is full. The panel starts hidden; its owner opens it while the hero stands by.
/// </summary>
public sealed class WorkersBuildingWindow : Component
{
    [Tunable("the panel's body, which the world elements show and hide")]
    public GameObject? container;

    [Tunable("the hire button")]
    public UIButton? workersButton;

    [Tunable("the hire button's enabled and greyed looks")]
    public ButtonActive? workersButtonActive;

    [Tunable("the level button; optional")]
    public UIButton? levelButton;

    [Tunable("the building's title; left as the template has it unless a title is given")]
    public UIText? titleText;

    [Tunable("the unit count, as \"3/10\"")]
    public UIText? workersCountText;

    [Tunable("the level, as \"Lvl 1\"")]
    public UIText? levelText;

    [Tunable("the next unit's price")]
    public UIText? workerCostText;

    [Tunable("the coin beside the price (its picture is set in the template)")]
    public UIImage? workersCostImage;

    [Tunable("shows and hides the panel in the world")]
    public ShowWorldElements? showWorldElements;

    [Tunable("the price and its coin, hidden once the house is full")]
    public GameObject? priceContainer;

    [Tunable("what the button says instead of the price once the house is full; optional")]
    public GameObject? fullLabel;

    private Action? onWorkersButtonClick;
    private Action? onLevelButtonClick;
    private bool attached;

    /// <summary>The panel is open.</summary>
    public bool IsShowNow { get; private set; }

    /// <summary>Sets the panel's actions (and its title, when one is given). The panel stays as it is, hidden at first.</summary>
    public void Initialization(string? buildingTitle, Action onWorkersButtonClick, Action? onLevelButtonClick)
    {
        this.onWorkersButtonClick = onWorkersButtonClick;
        this.onLevelButtonClick = onLevelButtonClick;
        if (!attached)
        {
            attached = true;
            if (workersButton != null)
            {
                workersButton.Clicked += WorkersButtonClick;
            }

            if (levelButton != null)
            {
                levelButton.Clicked += LevelButtonClick;
            }
        }

        if (buildingTitle != null && titleText != null)
        {
            titleText.text = buildingTitle;
        }
    }

    /// <summary>Shows the counts, the level and the price; the hire button looks usable only while the hire could go through.</summary>
    public void UpdateValues(int currentWorkersCount, int maxWorkersCount, int level, int workerCost)
    {
        var notFull = currentWorkersCount < maxWorkersCount;
        if (workersCountText != null)
        {
            workersCountText.text = NumberTexts.Count(currentWorkersCount) + "/" + NumberTexts.Count(maxWorkersCount);
        }

        if (levelText != null)
        {
            levelText.text = "Lvl " + NumberTexts.Count(level + 1);
        }

        if (workerCostText != null)
        {
            workerCostText.text = TextFormater.CountTextToThousand(workerCost);
        }

        if (priceContainer != null && priceContainer.ActiveSelf != notFull)
        {
            priceContainer.SetActive(notFull);
        }

        if (fullLabel != null && fullLabel.ActiveSelf == notFull)
        {
            fullLabel.SetActive(!notFull);
        }

        workersButtonActive?.ActiveButton(notFull && Stock.IsEnough(ResourceType.Coin, workerCost));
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

    protected override void Awake()
    {
        // Hidden from the start without the shrinking bounce: nothing has been seen yet.
        IsShowNow = false;
        if (container != null && container.ActiveSelf)
        {
            container.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (!attached)
        {
            return;
        }

        if (workersButton != null && !workersButton.IsDestroyed)
        {
            workersButton.Clicked -= WorkersButtonClick;
        }

        if (levelButton != null && !levelButton.IsDestroyed)
        {
            levelButton.Clicked -= LevelButtonClick;
        }
    }

    private void WorkersButtonClick() => onWorkersButtonClick?.Invoke();

    private void LevelButtonClick() => onLevelButtonClick?.Invoke();
}
