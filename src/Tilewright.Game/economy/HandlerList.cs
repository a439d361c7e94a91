using Tilewright.Engine;

namespace Tilewright.Game;

/// <summary>
/// The subscribers of one notification, kept as an array that is rebuilt only when subscriptions change: a raise
/// walks the array it started with (so handlers added or removed meanwhile wait for the next raise), allocates
/// nothing, and a failing handler is logged without keeping the others from hearing about it.
/// </summary>
internal sealed class HandlerList<T>
    where T : Delegate
{
    private T[] handlers = Array.Empty<T>();

    public int Count => handlers.Length;

    /// <summary>The handlers as they stand now; callers invoke them one by one, each in its own guard.</summary>
    public T[] Current => handlers;

    public void Add(T? handler)
    {
        if (handler == null)
        {
            return;
        }

        var next = new T[handlers.Length + 1];
        Array.Copy(handlers, next, handlers.Length);
        next[^1] = handler;
        handlers = next;
    }

    /// <summary>Puts <paramref name="handler"/> before every other subscriber.</summary>
    public void AddFirst(T handler)
    {
        var next = new T[handlers.Length + 1];
        Array.Copy(handlers, 0, next, 1, handlers.Length);
        next[0] = handler;
        handlers = next;
    }

    /// <summary>Removes the last subscription of the same object and method, as a multicast delegate would.</summary>
    public void Remove(T? handler)
    {
        if (handler == null)
        {
            return;
        }

        for (var i = handlers.Length - 1; i >= 0; i--)
        {
            if (handlers[i].Equals(handler))
            {
                var next = new T[handlers.Length - 1];
                Array.Copy(handlers, 0, next, 0, i);
                Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
                handlers = next;
                return;
            }
        }
    }

    public void Clear() => handlers = Array.Empty<T>();
}

/// <summary>What happens when one subscriber of a notification fails: it is logged and the raise goes on.</summary>
internal static class Listeners
{
    public static void Failed(string what, Exception e) => Log.Error($"A listener of {what} failed: {e}");
}
