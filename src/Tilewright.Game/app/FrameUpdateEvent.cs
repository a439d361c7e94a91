namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>
/// A per-frame notification for code that has no scene object (sound cooldowns, boost timers, the frame-rate sampler).
/// Subscribing makes sure a host exists; the host survives scene loads and raises <see cref="OnUpdate"/> once a frame.
/// </summary>
public sealed class FrameUpdateEvent : Component
{
    /// <summary>Raised once every frame.</summary>
    public static event Action OnUpdate
    {
        add
        {
            EnsureHost();
            GameRun.Current.App.FrameUpdate.Subscribe(value);
        }

        remove => GameRun.Current.App.FrameUpdate.Unsubscribe(value);
    }

    protected override void Awake()
    {
        if (Transform.Parent == null)
        {
            GameObject.DontDestroyOnLoad(GameObject);
        }
    }

    protected override void Update()
    {
        // Only one host raises, so a second one (placed by content, say) cannot double the frame.
        var run = World.Run();
        if (run.App.FrameUpdateHost != this)
        {
            if (IsUsable(run.App.FrameUpdateHost))
            {
                return;
            }

            run.App.FrameUpdateHost = this;
        }

        run.App.FrameUpdate.Invoke();
    }

    private static void EnsureHost()
    {
        var run = GameRun.Current;
        if (IsUsable(run.App.FrameUpdateHost))
        {
            return;
        }

        run.App.FrameUpdateHost = World.Current.FindObjectOfType<FrameUpdateEvent>()
            ?? new GameObject(nameof(FrameUpdateEvent)).AddComponent<FrameUpdateEvent>();
    }

    private static bool IsUsable(FrameUpdateEvent? candidate) =>
        candidate != null && !candidate.IsDestroyed && !candidate.GameObject.IsDestroyed && candidate.GameObject.World == World.Current;
}
