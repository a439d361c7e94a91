namespace Tilewright.Game.App;

using Tilewright.Engine;

/// <summary>
/// Runs an action once after a delay of game or real time, and lets the caller cancel it.
/// The waiting routines live on one host object that survives scene loads; <see cref="StopAll"/> drops them all.
/// </summary>
public sealed class DelayCallManager : Component
{

    /// <summary>A handle on one scheduled call; the default value stands for no pending call.</summary>
    public readonly struct DelayCallData
    {
        public DelayCallData(int id) => Id = id;

        public int Id { get; }

        /// <summary>Cancels the call this handle names; a default handle cancels nothing.</summary>
        public void Cancel()
        {
            if (Id != 0)
            {
                DelayCallManager.Cancel(Id);
            }
        }
    }

    /// <summary>Ids whose action must not run when their wait ends.</summary>
    public static IReadOnlySet<int> CanceledIds => S.CanceledIds;

    private static State S => GameRun.Current.App.DelayCalls;

    /// <summary>The host of the waiting routines, found in the loaded scenes or created on first use.</summary>
    public static DelayCallManager Instance
    {
        get
        {
            var s = S;
            if (IsUsable(s.Host))
            {
                return s.Host!;
            }

            var found = World.Current.FindObjectOfType<DelayCallManager>();
            if (found == null)
            {
                var host = new GameObject(nameof(DelayCallManager));
                found = host.AddComponent<DelayCallManager>();
                GameObject.DontDestroyOnLoad(host);
            }

            s.Host = found;
            return found;
        }
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delayTime"/> seconds of game time (or real time).</summary>
    public static DelayCallData DelayCall(Action? action, float delayTime, bool scaledTime = true)
    {
        var s = S;
        var id = s.NextId++;
        if (action != null)
        {
            var host = Instance;
            var call = s.Spare.Count > 0 ? s.Spare.Pop() : new PendingCall();
            call.Id = id;
            call.Action = action;
            s.Waiting.Add(id);
            host.World.Routines.StartDelayed(host, delayTime, !scaledTime, RunCall, call);
        }

        return new DelayCallData(id);
    }

    /// <summary>Keeps the action of <paramref name="id"/> from running; unknown or finished ids are harmless.</summary>
    /// <remarks>
    /// Only a call still waiting is marked: a finished id would never leave the set, and callers cancel their last
    /// call each time they make the next (a node cancels its regrowth on every hit), so the set would grow all game.
    /// </remarks>
    public static void Cancel(int id)
    {
        var s = S;
        if (s.Waiting.Contains(id))
        {
            s.CanceledIds.Add(id);
        }
    }

    /// <summary>Drops every pending call and the host with them; the id counter keeps counting.</summary>
    public static void StopAll()
    {
        var s = S;
        var host = IsUsable(s.Host) ? s.Host : World.Current.FindObjectOfType<DelayCallManager>();
        if (host != null)
        {
            host.StopAllRoutines();
            GameObject.DestroyImmediate(host.GameObject);
        }

        s.CanceledIds.Clear();
        s.Waiting.Clear();
        s.Host = null;
    }

    // A host left over from another world (or destroyed with its scene) is as good as none.
    private static bool IsUsable(DelayCallManager? host) =>
        host != null && !host.IsDestroyed && !host.GameObject.IsDestroyed && host.GameObject.World == World.Current;

    // The wait is the engine's: a routine of the host that never ends in the frame it was made in. The call goes back
    // to the spares before its action runs, so an action that delays another call reuses it. A static method, so the
    // compiler keeps its delegate and passing it allocates nothing.
    private static void RunCall(object? state)
    {
        var call = (PendingCall)state!;
        var id = call.Id;
        var action = call.Action!;
        var s = S;
        call.Action = null;
        s.Spare.Push(call);
        s.Waiting.Remove(id);
        if (!s.CanceledIds.Remove(id))
        {
            action();
        }
    }

    /// <summary>One waiting call: its id and its action.</summary>
    internal sealed class PendingCall
    {
        public int Id;
        public Action? Action;
    }

    /// <summary>A run's delayed calls: the host of their routines, the cancelled ids and the next id.</summary>
    internal sealed class State
    {
        // Both sets are made with room ahead, so the first cancels and a busy island's many waiting calls (a regrowth
        // for every node mined) do not grow them in play.
        public readonly HashSet<int> CanceledIds = new(64);

        // Ids of the calls made and not yet run; a cancel counts only for these.
        public readonly HashSet<int> Waiting = new(512);
        public readonly Stack<PendingCall> Spare = new();
        public DelayCallManager? Host;

        // Ids only grow during a run, so a stale DelayCallData can never cancel a newer call.
        public int NextId = 1;
    }
}
