namespace Tilewright.Engine;

/// <summary>
/// A game-wide event without arguments. Listeners run in subscription order; one that throws is logged (once) and the
/// others still run; subscriptions changed during a call apply from the next call; a destroyed component's listeners
/// are dropped. Made to sit behind an event: <c>event Action X { add => x.Subscribe(value); remove => x.Unsubscribe(value); }</c>.
/// </summary>
public sealed class Notification
{
    private readonly NotificationListeners<Action> listeners;

    /// <summary>Creates an empty notification; <paramref name="name"/> is what the log calls it.</summary>
    public Notification(string name) => listeners = new NotificationListeners<Action>(name);

    /// <summary>What the log calls this notification.</summary>
    public string Name => listeners.Name;

    /// <summary>The subscriptions held (a destroyed owner's are dropped at the next call or subscription).</summary>
    public int Count => listeners.Count;

    /// <summary>Adds a listener after the others; <paramref name="owner"/> ends it when destroyed, as a component target does.</summary>
    public void Subscribe(Action? handler, Component? owner = null) => listeners.Subscribe(handler, owner);

    /// <summary>Removes the last subscription equal to <paramref name="handler"/>; nothing happens when there is none.</summary>
    public void Unsubscribe(Action? handler) => listeners.Unsubscribe(handler);

    /// <summary>Removes every listener.</summary>
    public void Clear() => listeners.Clear();

    /// <summary>Calls every listener subscribed when the call starts.</summary>
    public void Invoke() => listeners.Invoke(default(ValueTuple), static (handler, _) => handler());
}

/// <summary>A game-wide event with one argument; see <see cref="Notification"/> for the rules.</summary>
public sealed class Notification<T>
{
    private readonly NotificationListeners<Action<T>> listeners;

    /// <summary>Creates an empty notification; <paramref name="name"/> is what the log calls it.</summary>
    public Notification(string name) => listeners = new NotificationListeners<Action<T>>(name);

    /// <summary>What the log calls this notification.</summary>
    public string Name => listeners.Name;

    /// <summary>The subscriptions held (a destroyed owner's are dropped at the next call or subscription).</summary>
    public int Count => listeners.Count;

    /// <summary>Adds a listener after the others; <paramref name="owner"/> ends it when destroyed, as a component target does.</summary>
    public void Subscribe(Action<T>? handler, Component? owner = null) => listeners.Subscribe(handler, owner);

    /// <summary>Removes the last subscription equal to <paramref name="handler"/>; nothing happens when there is none.</summary>
    public void Unsubscribe(Action<T>? handler) => listeners.Unsubscribe(handler);

    /// <summary>Removes every listener.</summary>
    public void Clear() => listeners.Clear();

    /// <summary>Calls every listener subscribed when the call starts.</summary>
    public void Invoke(T arg) => listeners.Invoke(arg, static (handler, a) => handler(a));
}

/// <summary>A game-wide event with two arguments; see <see cref="Notification"/> for the rules.</summary>
public sealed class Notification<T1, T2>
{
    private readonly NotificationListeners<Action<T1, T2>> listeners;

    /// <summary>Creates an empty notification; <paramref name="name"/> is what the log calls it.</summary>
    public Notification(string name) => listeners = new NotificationListeners<Action<T1, T2>>(name);

    /// <summary>What the log calls this notification.</summary>
    public string Name => listeners.Name;

    /// <summary>The subscriptions held (a destroyed owner's are dropped at the next call or subscription).</summary>
    public int Count => listeners.Count;

    /// <summary>Adds a listener after the others; <paramref name="owner"/> ends it when destroyed, as a component target does.</summary>
    public void Subscribe(Action<T1, T2>? handler, Component? owner = null) => listeners.Subscribe(handler, owner);

    /// <summary>Removes the last subscription equal to <paramref name="handler"/>; nothing happens when there is none.</summary>
    public void Unsubscribe(Action<T1, T2>? handler) => listeners.Unsubscribe(handler);

    /// <summary>Removes every listener.</summary>
    public void Clear() => listeners.Clear();

    /// <summary>Calls every listener subscribed when the call starts.</summary>
    public void Invoke(T1 arg1, T2 arg2) => listeners.Invoke((arg1, arg2), static (handler, a) => handler(a.arg1, a.arg2));
}

/// <summary>
/// One subscription: the handler, what ends it, and whether its failure has been logged. Reused once no call can still
/// reach it, so subscribing allocates nothing once warm.
/// </summary>
internal sealed class NotificationListener<TDelegate>
    where TDelegate : Delegate
{
    public TDelegate Handler { get; private set; } = null!;

    /// <summary>The component named at subscription, for handlers (lambdas) whose target is not the component itself.</summary>
    public Component? Owner { get; private set; }

    public Component? TargetComponent { get; private set; }

    /// <summary>A listener that keeps failing would fill the log; its first failure says what is needed.</summary>
    public bool Reported { get; set; }

    public bool IsOrphaned => (Owner != null && Owner.IsDestroyed) || (TargetComponent != null && TargetComponent.IsDestroyed);

    public void Set(TDelegate handler, Component? owner)
    {
        Handler = handler;
        Owner = owner;
        TargetComponent = handler.Target as Component;
        Reported = false;
    }

    public void Reset()
    {
        Handler = null!;
        Owner = null;
        TargetComponent = null;
    }
}

/// <summary>
/// The listeners of one notification, changed in place while no call walks them. A call walks the array it started
/// with: a change made meanwhile goes to a copy (made in a spare array), so it applies from the next call, and the
/// arrays and listeners the calls may still reach are reused only once the last call has ended. Neither the walk nor,
/// once warm, a subscription allocates.
/// </summary>
internal sealed class NotificationListeners<TDelegate>
    where TDelegate : Delegate
{
    private const int FirstCapacity = 4;

    private readonly List<NotificationListener<TDelegate>[]> retiredArrays = new();
    private readonly List<NotificationListener<TDelegate>> retiredListeners = new();
    private readonly Stack<NotificationListener<TDelegate>> spareListeners = new();
    private NotificationListener<TDelegate>[] items = Array.Empty<NotificationListener<TDelegate>>();
    private NotificationListener<TDelegate>[]? spareArray;
    private int count;

    // Calls under way, nested ones included; while one walks `items`, it is shared and a change copies it first.
    private int calls;
    private bool shared;

    public NotificationListeners(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("A notification needs a name for the log.", nameof(name));
        }

        Name = name;
    }

    public string Name { get; }

    public int Count => count;

    public void Subscribe(TDelegate? handler, Component? owner)
    {
        if (handler == null)
        {
            return;
        }

        // A listener whose owner is gone would never run again.
        DropOrphans();

        if (handler.HasSingleTarget)
        {
            Append(Rent(handler, owner));
            return;
        }

        // A combined delegate becomes one listener per part, so each part is guarded and ended on its own.
        foreach (var part in handler.GetInvocationList())
        {
            Append(Rent((TDelegate)part, owner));
        }
    }

    /// <summary>As a C# event does: the last run of subscriptions equal to the handler's parts goes.</summary>
    public void Unsubscribe(TDelegate? handler)
    {
        if (handler == null || count == 0)
        {
            return;
        }

        var parts = handler.HasSingleTarget ? null : handler.GetInvocationList();
        var length = parts?.Length ?? 1;
        for (var start = count - length; start >= 0; start--)
        {
            if (MatchesAt(start, handler, parts))
            {
                RemoveRange(start, length);
                return;
            }
        }
    }

    public void Clear()
    {
        if (count > 0)
        {
            RemoveRange(0, count);
        }
    }

    /// <summary>
    /// Calls every listener subscribed when the call starts, through <paramref name="call"/> with <paramref name="args"/>;
    /// the call is a static lambda, so nothing is allocated.
    /// </summary>
    public void Invoke<TArgs>(TArgs args, Action<TDelegate, TArgs> call)
    {
        var listeners = items;
        var length = count;
        calls++;
        shared = true;
        try
        {
            for (var i = 0; i < length; i++)
            {
                var listener = listeners[i];
                if (!Admits(listener))
                {
                    continue;
                }

                try
                {
                    call(listener.Handler, args);
                }
                catch (Exception e)
                {
                    Report(listener, e);
                }
            }
        }
        finally
        {
            if (--calls == 0)
            {
                shared = false;
                Recycle();
            }
        }
    }

    /// <summary>Whether the listener is to be called now; a destroyed owner's listener is dropped instead.</summary>
    private bool Admits(NotificationListener<TDelegate> listener)
    {
        if (!listener.IsOrphaned)
        {
            return true;
        }

        var index = Array.IndexOf(items, listener, 0, count);
        if (index >= 0)
        {
            RemoveRange(index, 1);
        }

        return false;
    }

    private void Report(NotificationListener<TDelegate> listener, Exception e)
    {
        if (listener.Reported)
        {
            return;
        }

        listener.Reported = true;
        Log.Error($"Listener {Describe(listener)} of {Name} failed (its later failures are not logged): {e}");
    }

    private static string Describe(NotificationListener<TDelegate> listener)
    {
        var method = listener.Handler.Method;
        var name = method.DeclaringType == null ? method.Name : $"{method.DeclaringType.Name}.{method.Name}";
        var owner = listener.Owner ?? listener.TargetComponent;
        if (owner != null)
        {
            return $"{name} of {owner.GetType().Name} on {PathOf(owner)}";
        }

        var target = listener.Handler.Target;
        return target == null ? $"{name} (static)" : $"{name} of {target.GetType().Name}";
    }

    // A component not attached to any object has no path to give.
    private static string PathOf(Component component) =>
        component.GameObject == null ? "no object" : component.GameObject.Transform.GetPath();

    private bool MatchesAt(int start, TDelegate handler, Delegate[]? parts)
    {
        if (parts == null)
        {
            return items[start].Handler.Equals(handler);
        }

        for (var i = 0; i < parts.Length; i++)
        {
            if (!items[start + i].Handler.Equals(parts[i]))
            {
                return false;
            }
        }

        return true;
    }

    private NotificationListener<TDelegate> Rent(TDelegate handler, Component? owner)
    {
        var listener = spareListeners.Count > 0 ? spareListeners.Pop() : new NotificationListener<TDelegate>();
        listener.Set(handler, owner);
        return listener;
    }

    private void Append(NotificationListener<TDelegate> listener)
    {
        MakeWritable(count + 1);
        items[count++] = listener;
    }

    private void RemoveRange(int start, int length)
    {
        MakeWritable(count);
        for (var i = start; i < start + length; i++)
        {
            Release(items[i]);
        }

        Array.Copy(items, start + length, items, start, count - start - length);
        count -= length;
        Array.Clear(items, count, length);
    }

    // A listener a call under way may still reach waits for the last call to end before it is reused.
    private void Release(NotificationListener<TDelegate> listener)
    {
        if (calls > 0)
        {
            retiredListeners.Add(listener);
            return;
        }

        listener.Reset();
        spareListeners.Push(listener);
    }

    /// <summary>Makes <see cref="items"/> an array no call walks, with room for <paramref name="capacity"/> listeners.</summary>
    private void MakeWritable(int capacity)
    {
        if (!shared && items.Length >= capacity)
        {
            return;
        }

        var next = spareArray != null && spareArray.Length >= capacity
            ? spareArray
            : new NotificationListener<TDelegate>[Math.Max(capacity, Math.Max(FirstCapacity, items.Length * 2))];
        if (next == spareArray)
        {
            spareArray = null;
        }

        Array.Copy(items, next, count);
        if (shared)
        {
            retiredArrays.Add(items);
            shared = false;
        }

        items = next;
    }

    // The last call has ended: what the calls walked is free again.
    private void Recycle()
    {
        for (var i = 0; i < retiredArrays.Count; i++)
        {
            var array = retiredArrays[i];
            Array.Clear(array);
            if (array != items && (spareArray == null || array.Length > spareArray.Length))
            {
                spareArray = array;
            }
        }

        retiredArrays.Clear();
        for (var i = 0; i < retiredListeners.Count; i++)
        {
            retiredListeners[i].Reset();
            spareListeners.Push(retiredListeners[i]);
        }

        retiredListeners.Clear();
    }

    private void DropOrphans()
    {
        for (var i = count - 1; i >= 0; i--)
        {
            if (items[i].IsOrphaned)
            {
                RemoveRange(i, 1);
            }
        }
    }
}
