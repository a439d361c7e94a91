using Tilewright.Engine;

namespace Velmor.Analytics;

/// <summary>
/// The client's foothold in the frame loop: it raises <see cref="OnUpdate"/> every frame, then runs the actions handed
/// to it with <see cref="RunOnce"/> (from any thread) on the main thread, and passes on the application's pauses.
/// </summary>
public sealed class GameSessionDispatcher : Component, CachedRequest.IMainThreadDispatcher
{
    private readonly Notification update = new("GameSessionDispatcher.OnUpdate");
    private readonly Notification<bool> appPause = new("GameSessionDispatcher.OnAppPause");
    private readonly Queue<Action> actionQueue = new();
    private readonly object gate = new();
    private readonly ManualResetEventSlim workArrived = new(false);

    /// <summary>Raised once per frame.</summary>
    public event Action OnUpdate
    {
        add => update.Subscribe(value);
        remove => update.Unsubscribe(value);
    }

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public event Action<bool> OnAppPause
    {
        add => appPause.Subscribe(value);
        remove => appPause.Unsubscribe(value);
    }

    /// <summary>Actions waiting for the main thread.</summary>
    public int Queued
    {
        get
        {
            lock (gate)
            {
                return actionQueue.Count;
            }
        }
    }

    /// <summary>Runs <paramref name="action"/> once on the main thread at the next frame; safe from any thread.</summary>
    public void RunOnce(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            actionQueue.Enqueue(action);
        }

        workArrived.Set();
    }

    /// <summary>
    /// Runs the queued actions in order until none is left, those queued meanwhile included; a failing one is logged
    /// and the rest still run. Main thread only. Returns how many ran.
    /// </summary>
    public int RunQueued()
    {
        var ran = 0;
        while (true)
        {
            Action next;
            lock (gate)
            {
                if (actionQueue.Count == 0)
                {
                    workArrived.Reset();
                    return ran;
                }

                next = actionQueue.Dequeue();
            }

            ran++;
            try
            {
                next();
            }
            catch (Exception e)
            {
                Log.Error($"[GameSessionDispatcher] a queued action failed: {e}");
            }
        }
    }

    /// <summary>Waits, blocking, until an action is handed over or <paramref name="timeout"/> passes (used only when closing).</summary>
    public bool WaitForWork(TimeSpan timeout) => timeout > TimeSpan.Zero && workArrived.Wait(timeout);

    protected override void Update()
    {
        update.Invoke();
        RunQueued();
    }

    protected override void OnApplicationPause(bool paused) => appPause.Invoke(paused);
}
