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

/// <summary>One subscription: the handler, what ends it, and whether its failure has been logged.</summary>
internal sealed class NotificationListener<TDelegate>
    where TDelegate : Delegate
{
    public NotificationListener(TDelegate handler, Component? owner)
    {
        Handler = handler;
        Owner = owner;
        TargetComponent = handler.Target as Component;
    }

    public TDelegate Handler { get; }

    /// <summary>The component named at subscription, for handlers (lambdas) whose target is not the component itself.</summary>
    public Component? Owner { get; }

    public Component? TargetComponent { get; }

    /// <summary>A listener that keeps failing would fill the log; its first failure says what is needed.</summary>
    public bool Reported { get; set; }

    public bool IsOrphaned => (Owner != null && Owner.IsDestroyed) || (TargetComponent != null && TargetComponent.IsDestroyed);
}

/// <summary>
/// The listeners of one notification as an array replaced on every change, never changed in place: a call walks the
/// array it started with, so changes made meanwhile apply from the next call and the walk allocates nothing.
/// </summary>
internal sealed class NotificationListeners<TDelegate>
    where TDelegate : Delegate
{
    private NotificationListener<TDelegate>[] current = Array.Empty<NotificationListener<TDelegate>>();

    public NotificationListeners(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("A notification needs a name for the log.", nameof(name));
        }

        Name = name;
    }

    public string Name { get; }

    public int Count => current.Length;

    public void Subscribe(TDelegate? handler, Component? owner)
    {
        if (handler == null)
        {
            return;
        }

        // A listener whose owner is gone would never run again; subscribing is a moment that may allocate anyway.
        DropOrphans();

        if (handler.HasSingleTarget)
        {
            Append(new NotificationListener<TDelegate>(handler, owner));
            return;
        }

        // A combined delegate becomes one listener per part, so each part is guarded and ended on its own.
        foreach (var part in handler.GetInvocationList())
        {
            Append(new NotificationListener<TDelegate>((TDelegate)part, owner));
        }
    }

    /// <summary>As a C# event does: the last run of subscriptions equal to the handler's parts goes.</summary>
    public void Unsubscribe(TDelegate? handler)
    {
        if (handler == null || current.Length == 0)
        {
            return;
        }

        var parts = handler.HasSingleTarget ? null : handler.GetInvocationList();
        var length = parts?.Length ?? 1;
        for (var start = current.Length - length; start >= 0; start--)
        {
            if (MatchesAt(start, handler, parts))
            {
                RemoveRange(start, length);
                return;
            }
        }
    }

    public void Clear() => current = Array.Empty<NotificationListener<TDelegate>>();

    /// <summary>
    /// Calls every listener subscribed when the call starts, through <paramref name="call"/> with <paramref name="args"/>;
    /// the call is a static lambda, so nothing is allocated.
    /// </summary>
    public void Invoke<TArgs>(TArgs args, Action<TDelegate, TArgs> call)
    {
        var listeners = current;
        for (var i = 0; i < listeners.Length; i++)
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

    /// <summary>Whether the listener is to be called now; a destroyed owner's listener is dropped instead.</summary>
    private bool Admits(NotificationListener<TDelegate> listener)
    {
        if (!listener.IsOrphaned)
        {
            return true;
        }

        var index = Array.IndexOf(current, listener);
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
            return current[start].Handler.Equals(handler);
        }

        for (var i = 0; i < parts.Length; i++)
        {
            if (!current[start + i].Handler.Equals(parts[i]))
            {
                return false;
            }
        }

        return true;
    }

    private void Append(NotificationListener<TDelegate> listener)
    {
        var next = new NotificationListener<TDelegate>[current.Length + 1];
        Array.Copy(current, next, current.Length);
        next[^1] = listener;
        current = next;
    }

    private void RemoveRange(int start, int length)
    {
        var next = new NotificationListener<TDelegate>[current.Length - length];
        Array.Copy(current, 0, next, 0, start);
        Array.Copy(current, start + length, next, start, current.Length - start - length);
        current = next;
    }

    private void DropOrphans()
    {
        for (var i = current.Length - 1; i >= 0; i--)
        {
            if (current[i].IsOrphaned)
            {
                RemoveRange(i, 1);
            }
        }
    }
}
