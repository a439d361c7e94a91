using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// A per-frame notification for code that has no scene object (sound cooldowns, boost timers, the frame-rate sampler).
/// Subscribing makes sure a host exists; the host survives scene loads and raises <see cref="OnUpdate"/> once a frame.
/// </summary>
public sealed class FrameUpdateEvent : Component
{
    private static Action? onUpdate;

    // The handlers as an array, rebuilt only when the subscriptions change: a raise walks the array it started with
    // and allocates nothing.
    private static Action[] handlers = Array.Empty<Action>();
    private static FrameUpdateEvent? host;

    /// <summary>Raised once every frame.</summary>
    public static event Action OnUpdate
    {
        add
        {
            EnsureHost();
            onUpdate += value;
            handlers = Snapshot(onUpdate);
        }

        remove
        {
            onUpdate -= value;
            handlers = Snapshot(onUpdate);
        }
    }

    internal static void ResetForTests()
    {
        onUpdate = null;
        handlers = Array.Empty<Action>();
        host = null;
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
        if (host != this)
        {
            if (IsUsable(host))
            {
                return;
            }

            host = this;
        }

        var current = handlers;
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]();
            }
            catch (Exception e)
            {
                Log.Error($"Frame update handler failed: {e}");
            }
        }
    }

    private static void EnsureHost()
    {
        if (IsUsable(host))
        {
            return;
        }

        host = World.Current.FindObjectOfType<FrameUpdateEvent>()
            ?? new GameObject(nameof(FrameUpdateEvent)).AddComponent<FrameUpdateEvent>();
    }

    private static bool IsUsable(FrameUpdateEvent? candidate) =>
        candidate != null && !candidate.IsDestroyed && !candidate.GameObject.IsDestroyed && candidate.GameObject.World == World.Current;

    private static Action[] Snapshot(Action? multicast)
    {
        if (multicast == null)
        {
            return Array.Empty<Action>();
        }

        var list = multicast.GetInvocationList();
        var result = new Action[list.Length];
        for (var i = 0; i < list.Length; i++)
        {
            result[i] = (Action)list[i];
        }

        return result;
    }
}
