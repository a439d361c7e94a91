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
internal struct NotificationListener<TDelegate>
    where TDelegate : Delegate
{
    public NotificationListener(TDelegate handler, Component? owner, int id)
    {
        Handler = handler;
        Owner = owner;
        TargetComponent = handler.Target as Component;
        Id = id;
    }

    public TDelegate Handler { get; }

    /// <summary>The component named at subscription, for handlers (lambdas) whose target is not the component itself.</summary>
    public Component? Owner { get; }

    public Component? TargetComponent { get; }

    /// <summary>Tells this subscription from an equal one, in whichever array holds it.</summary>
    public int Id { get; }

    /// <summary>A listener that keeps failing would fill the log; its first failure says what is needed.</summary>
    public bool Reported { get; set; }

    public readonly bool IsOrphaned => (Owner != null && Owner.IsDestroyed) || (TargetComponent != null && TargetComponent.IsDestroyed);
}

/// <summary>
/// The listeners of one notification, held by value in an array changed in place while no call walks it. A call walks
/// the array it started with: a change made meanwhile goes to a copy (made in a spare array), so it applies from the
/// next call, and the arrays a call may still walk are reused only once the last call has ended. The array has room for
/// several listeners from the start, so neither a call nor, once warm, a subscription allocates.
/// </summary>
internal sealed class NotificationListeners<TDelegate>
    where TDelegate : Delegate
{
    // Room for the listeners a unit's death or a node's change gathers (its own parts, the hero's reach, his bow, the
    // pickers), so the first ones do not grow the array mid-fight.
    private const int FirstCapacity = 8;

    private NotificationListener<TDelegate>[] items = new NotificationListener<TDelegate>[FirstCapacity];
    private NotificationListener<TDelegate>[]? spare;

    // The arrays calls under way still walk: usually one; more only when nested calls each saw a change.
    private NotificationListener<TDelegate>[]? retired;
    private List<NotificationListener<TDelegate>[]>? moreRetired;
    private int count;
    private int nextId;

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
            Append(handler, owner);
            return;
        }

        // A combined delegate becomes one listener per part, so each part is guarded and ended on its own.
        foreach (var part in handler.GetInvocationList())
        {
            Append((TDelegate)part, owner);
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
                if (!Admits(listeners[i]))
                {
                    continue;
                }

                try
                {
                    call(listeners[i].Handler, args);
                }
                catch (Exception e)
                {
                    Report(listeners, i, e);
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
    private bool Admits(in NotificationListener<TDelegate> listener)
    {
        if (!listener.IsOrphaned)
        {
            return true;
        }

        var index = IndexOf(listener.Id);
        if (index >= 0)
        {
            RemoveRange(index, 1);
        }

        return false;
    }

    private void Report(NotificationListener<TDelegate>[] walked, int at, Exception e)
    {
        if (walked[at].Reported)
        {
            return;
        }

        // Marked in the array walked and in the current one, should a change meanwhile have copied it.
        walked[at].Reported = true;
        var index = IndexOf(walked[at].Id);
        if (index >= 0)
        {
            items[index].Reported = true;
        }

        Log.Error($"Listener {Describe(walked[at])} of {Name} failed (its later failures are not logged): {e}");
    }

    private static string Describe(in NotificationListener<TDelegate> listener)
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

    private int IndexOf(int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (items[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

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

    private void Append(TDelegate handler, Component? owner)
    {
        MakeWritable(count + 1);
        items[count++] = new NotificationListener<TDelegate>(handler, owner, nextId++);
    }

    private void RemoveRange(int start, int length)
    {
        MakeWritable(count);
        Array.Copy(items, start + length, items, start, count - start - length);
        count -= length;
        Array.Clear(items, count, length);
    }

    /// <summary>Makes <see cref="items"/> an array no call walks, with room for <paramref name="capacity"/> listeners.</summary>
    private void MakeWritable(int capacity)
    {
        if (!shared && items.Length >= capacity)
        {
            return;
        }

        NotificationListener<TDelegate>[] next;
        if (spare != null && spare.Length >= capacity)
        {
            next = spare;
            spare = null;
        }
        else
        {
            next = new NotificationListener<TDelegate>[Math.Max(capacity, items.Length * 2)];
        }

        Array.Copy(items, next, count);
        if (shared)
        {
            Retire(items);
            shared = false;
        }

        items = next;
    }

    private void Retire(NotificationListener<TDelegate>[] array)
    {
        if (retired == null)
        {
            retired = array;
        }
        else
        {
            (moreRetired ??= new()).Add(array);
        }
    }

    // The last call has ended: the arrays the calls walked are free again; the largest is kept for the next copy.
    private void Recycle()
    {
        if (retired == null)
        {
            return;
        }

        Keep(retired);
        retired = null;
        if (moreRetired != null)
        {
            for (var i = 0; i < moreRetired.Count; i++)
            {
                Keep(moreRetired[i]);
            }

            moreRetired.Clear();
        }
    }

    private void Keep(NotificationListener<TDelegate>[] array)
    {
        Array.Clear(array);
        if (spare == null || array.Length > spare.Length)
        {
            spare = array;
        }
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
