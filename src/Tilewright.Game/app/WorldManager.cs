namespace Tilewright.Game.App;

using Tilewright.Engine;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

/// <summary>One per world scene: what the world's panels show, and the signal that the world has come alive.</summary>
public sealed class WorldManager : Component
{
    [Tunable("resources this world's resources panel shows")]
    public List<ResourceType> AvailableWorldPanelResources = new();

    private TilesManager? tiles;

    /// <summary>Raised when the world's tiles have initialised; the panels start their work on it.</summary>
    public static event Action OnInitialization
    {
        add => GameRun.Current.App.WorldInitialization.Subscribe(value);
        remove => GameRun.Current.App.WorldInitialization.Unsubscribe(value);
    }

    /// <summary>The scene's world manager, looked up on first use.</summary>
    public static WorldManager? Instance => WorldScope.Current.Find<WorldManager>();

    public List<ResourceType> GetAvailableWorldPanelResources() => AvailableWorldPanelResources;

    public bool IsAvailablePanelResource(ResourceType type) => AvailableWorldPanelResources.Contains(type);

    private static void RaiseInitialization() => GameRun.Current.App.WorldInitialization.Invoke();

    protected override void Awake()
    {
        tiles = World.FindObjectOfType<TilesManager>(includeInactive: true);
        if (tiles != null)
        {
            tiles.OnInitialize += RaiseInitialization;
        }
    }

    protected override void OnDestroy()
    {
        if (tiles != null)
        {
            tiles.OnInitialize -= RaiseInitialization;
        }
    }
}
