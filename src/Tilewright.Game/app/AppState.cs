namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>
/// The application's share of a run: its frame and save events, the game manager, pause, delayed calls, pools and
/// caches, the interface pictures, the frame rate and its start-up probe.
/// </summary>
public sealed class AppState
{
    internal readonly Notification SaveEvent = new("ApplicationLoader.SaveEvent");
    internal readonly Notification FrameUpdate = new("FrameUpdateEvent.OnUpdate");
    internal readonly Notification WorldInitialization = new("WorldManager.OnInitialization");
    internal FrameUpdateEvent? FrameUpdateHost;
    internal readonly GameManager.State Game = new();
    internal readonly PauseManager.State Pause = new();
    internal readonly DelayCallManager.State DelayCalls = new();
    internal readonly Dictionary<GameObject, Dictionary<Type, object>> CachedComponents = new();
    internal readonly PoolState<ViewObjectType, ObjectPool> ViewPool = new();
    internal readonly SpriteTable Sprites = new();
    internal readonly NumberTexts.State Texts = new();
    internal readonly FPSDisplay.State FrameRate = new();
    internal readonly Controls.State Controls = new();
    internal readonly PerformanceInfo PerformanceInfo = new();
    internal bool NeedLowQuality;
    internal bool IsFixGameRun;
    internal readonly GameSettings.State Settings = new();
    internal readonly WindowFocus Focus = new();
    internal bool QuitRequested;

    /// <summary>The interface pictures by name, taken from the "Sprites" assets when the run starts.</summary>
    internal sealed class SpriteTable
    {
        public readonly RunService Service = new(nameof(SpriteManager), SpriteManager.Begin);
        public readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    }
}
