namespace Tilewright.Game.Player;

using Tilewright.Engine;
using Tilewright.Game.World;

/// <summary>
/// The stable on a tile: a small barn whose window shows the stable's current mount while the hero stands near, and
/// lets him ride it from there. It has no price; it works from the moment its tile's units come to life.
/// </summary>
public sealed class StableBuilding : TileBuilding
{
    public const float OPEN_WINDOW_RANGE = 2.5f;

    [Tunable("the stable's window over it")]
    public StableWindow? window;

    [Runtime]
    public bool isWork;

    [Runtime]
    public float currentCheckTime;

    public bool IsWindowShown => window != null && window.IsShowNow;

    public override void Initialize()
    {
        if (!FirstInitialize())
        {
            return;
        }

        window ??= GetComponentInChildren<StableWindow>(includeInactive: true);
        if (window == null)
        {
            Log.ErrorOnce($"stable window {Transform.GetPath()}", $"{Transform.GetPath()}: a stable without a StableWindow among its children shows nothing.");
        }

        isWork = true;
        window?.Initialization();
    }

    public override void ShowWindow()
    {
        if (window != null && !window.IsShowNow)
        {
            window.Show();
        }
    }

    public override void HideWindow()
    {
        if (window != null && window.IsShowNow)
        {
            window.Hide();
        }
    }

    protected override void Update()
    {
        // Nothing to show while the hero owns no mount.
        if (PlayerStableManager.GetCurrentMount() == MountType.None)
        {
            HideWindow();
            return;
        }

        LookForHero(isWork, ref currentCheckTime, OPEN_WINDOW_RANGE);
    }
}
