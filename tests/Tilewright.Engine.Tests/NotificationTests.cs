/*
 * Checks how notifications call, order, drop and report their listeners, with C# events as the
 * yardstick for subscription order. The constructor sets up a fresh world and a log sink that
 * collects error messages, which the failure tests then count, and Dispose takes the sink out
 * again. Most cases subscribe small recording delegates, invoke the notification and compare what
 * was heard. Others change the subscriptions or destroy an owner, some of them in the middle of a
 * call, and two measure allocation.
 */
namespace Tilewright.Engine.Tests;

public sealed class NotificationTests : IDisposable
{
    private readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added; a second lambda with
    /// the same body would not compare equal.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public NotificationTests()
    {
        World.Current = new World();
        Log.RemoveConsole();
        sink = (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        };
        Log.AddSink(sink);
    }

    /// <summary>
    /// Log is static and outlives the test, so without this the sink would go on collecting errors
    /// from later tests into a finished test's list. xUnit calls Dispose after each case.
    /// </summary>
    public void Dispose() => Log.RemoveSink(sink);

    // Each step is "+x" (subscribe) or "-x" (unsubscribe); "ab" is the combined delegate a + b. The notification must
    // call what a C# event with the same steps calls, in the same order.
    [Theory]
    [InlineData("+a +b +c")]
    [InlineData("+a +b +a")]
    [InlineData("+a +b +a -a")]
    [InlineData("+a +b +c -b")]
    [InlineData("+a -c -a -a +b")]
    [InlineData("+ab +c +ab -ab")]
    [InlineData("+a +b +c -ab")]
    [InlineData("+a +c +b -ab")]
    [InlineData("+ab -a")]
    public void Subscriptions_behave_as_a_CSharp_event(string steps)
    {
        var heard = new List<string>();
        var handlers = new Dictionary<string, Action>
        {
            ["a"] = () => heard.Add("a"),
            ["b"] = () => heard.Add("b"),
            ["c"] = () => heard.Add("c"),
        };
        // C# removes a combined delegate only where its parts stand next to each other, and takes
        // the last such run. So "+a +b +c -ab" leaves c, "+a +c +b -ab" removes nothing, and "+ab
        // -a" leaves b.
        handlers["ab"] = handlers["a"] + handlers["b"];

        var source = new Source();
        var notification = source.Notification;
        // The reference: an ordinary delegate field put through the same steps. It is null while
        // empty, hence the conditional call below.
        Action? plain = null;
        foreach (var step in steps.Split(' '))
        {
            var handler = handlers[step[1..]];
            if (step[0] == '+')
            {
                source.Changed += handler;
                plain += handler;
            }
            else
            {
                source.Changed -= handler;
                plain -= handler;
            }
        }

        plain?.Invoke();
        // Copied before the clear, because both runs write to the same list.
        var expected = heard.ToArray();
        heard.Clear();
        notification.Invoke();

        // Steps that cancelled out completely would make the comparison below pass without testing
        // anything.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, heard);
        // Count is in single handlers, not Subscribe calls: "+ab +c +ab -ab" leaves a, b and c,
        // which is 3.
        Assert.Equal(expected.Length, notification.Count);

        notification.Clear();
        heard.Clear();
        notification.Invoke();
        Assert.Empty(heard);
        Assert.Equal(0, notification.Count);
    }

    [Fact]
    public void A_throwing_listener_is_logged_once_the_others_run_and_it_stays_subscribed()
    {
        var canvas = new GameObject("Canvas");
        var hud = new GameObject("Hud");
        // Parenting gives the component a path of two names, so the log check can tell a full path
        // from a bare object name.
        hud.Transform.SetParent(canvas.Transform);
        var broken = hud.AddComponent<Listener>();
        broken.Fails = true;

        var heard = new List<string>();
        var notification = new Notification<int, string>("Stock.OnAddResource");
        notification.Subscribe((n, s) => heard.Add($"first {n}{s}"));
        notification.Subscribe(broken.OnPair);
        // A static lambda belongs to no component, so its log line is recognised by the
        // exception's message and the notification's name.
        notification.Subscribe(static (_, _) => throw new InvalidOperationException("static listener broke"));
        notification.Subscribe((n, s) => heard.Add($"last {n}{s}"));

        // Three rounds with two failing listeners throw six times, yet only two lines may be
        // logged. The call counts afterwards show that the failing component was still called in
        // each round.
        for (var i = 0; i < 3; i++)
        {
            notification.Invoke(i, "x");
        }

        Assert.Equal(new[] { "first 0x", "last 0x", "first 1x", "last 1x", "first 2x", "last 2x" }, heard);
        Assert.Equal(3, broken.Calls);
        Assert.Equal(4, notification.Count);

        // One line per failing listener, however often it fails.
        Assert.Equal(2, errors.Count);
        // Assert.Single also returns the one matching line, so the checks below all look at the
        // same message.
        var componentLine = Assert.Single(errors, e => e.Contains(nameof(Listener.OnPair)));
        Assert.Contains("Stock.OnAddResource", componentLine);
        Assert.Contains("Canvas/Hud", componentLine);
        Assert.Contains("listener broke", componentLine);
        var staticLine = Assert.Single(errors, e => e.Contains("static listener broke"));
        Assert.Contains("Stock.OnAddResource", staticLine);
    }

    [Fact]
    public void A_listener_that_changes_the_subscriptions_and_throws_is_still_logged_once()
    {
        var notification = new Notification("Test.Churn");
        // Does nothing itself; it exists to be taken out and put back. The first call finds
        // nothing to remove and adds it, and later calls swap it, so Count ends at 2 with the
        // throwing lambda.
        Action other = () => { };
        notification.Subscribe(() =>
        {
            // Each call changes the list while walking it, so the call walks an array the change has replaced.
            notification.Unsubscribe(other);
            notification.Subscribe(other);
            throw new InvalidOperationException("churning listener broke");
        });

        for (var i = 0; i < 3; i++)
        {
            notification.Invoke();
        }

        // Having been reported must stay with the listener when the array is replaced. If the mark
        // were lost with the old array, three calls would log three lines.
        Assert.Single(errors);
        Assert.Equal(2, notification.Count);
    }

    [Fact]
    public void A_lambda_with_an_owner_is_logged_under_the_owners_path()
    {
        var owner = new GameObject("Shop").AddComponent<Listener>();
        var notification = new Notification("Shop.Opened");
        // The lambda alone says nothing about a component; the second argument ties it to one,
        // whose path the log line then carries.
        notification.Subscribe(() => throw new InvalidOperationException("lambda broke"), owner);

        notification.Invoke();

        var line = Assert.Single(errors);
        Assert.Contains("Shop.Opened", line);
        Assert.Contains("on Shop", line);
    }

    [Fact]
    public void Changes_during_a_call_apply_from_the_next_call()
    {
        var heard = new List<string>();
        var notification = new Notification<int>("Test.Step");
        Action<int> b = n => heard.Add($"b{n}");
        Action<int> c = n => heard.Add($"c{n}");
        // Declared before the lambda is assigned so that the lambda can refer to the variable and
        // unsubscribe itself.
        Action<int>? self = null;
        self = n =>
        {
            heard.Add($"self{n}");
            notification.Unsubscribe(self);
        };
        // Limits the swap to the first call; otherwise the second call would subscribe c again.
        var changed = false;
        Action<int> a = n =>
        {
            heard.Add($"a{n}");
            if (!changed)
            {
                changed = true;
                notification.Unsubscribe(b);
                notification.Subscribe(c);
            }
        };

        notification.Subscribe(a);
        notification.Subscribe(self);
        notification.Subscribe(b);

        // The call keeps to the three listeners present at its start: a removes b and adds c, yet
        // b is still heard and c is not. Afterwards a and c remain, which the second call
        // confirms.
        notification.Invoke(1);
        Assert.Equal(new[] { "a1", "self1", "b1" }, heard);
        Assert.Equal(2, notification.Count);

        heard.Clear();
        notification.Invoke(2);
        Assert.Equal(new[] { "a2", "c2" }, heard);
    }

    [Fact]
    public void Clearing_during_a_call_lets_the_call_finish()
    {
        var heard = new List<string>();
        var notification = new Notification("Test.Reset");
        notification.Subscribe(() =>
        {
            heard.Add("clears");
            notification.Clear();
        });
        notification.Subscribe(() => heard.Add("after"));

        // The first call empties the list but still reaches "after". The second finds no
        // listeners, so each word is heard once.
        notification.Invoke();
        notification.Invoke();

        Assert.Equal(new[] { "clears", "after" }, heard);
        Assert.Equal(0, notification.Count);
    }

    [Fact]
    public void A_nested_call_sees_the_listeners_of_its_own_start()
    {
        var heard = new List<int>();
        var notification = new Notification<int>("Test.Nested");
        notification.Subscribe(n =>
        {
            heard.Add(n);
            // Only the outer call, with 0, subscribes and nests, which keeps the nested call from
            // recursing. The order is 0 from the outer call, then 1, 11 and 101 from the nested
            // one, then 10 as the outer call resumes.
            if (n == 0)
            {
                notification.Subscribe(m => heard.Add(100 + m));
                notification.Invoke(1);
            }
        });
        notification.Subscribe(n => heard.Add(10 + n));

        notification.Invoke(0);

        // The nested call started after the subscription, so it hears the new listener; the outer call does not.
        Assert.Equal(new[] { 0, 1, 11, 101, 10 }, heard);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_owners_listeners_are_dropped(bool destroyWholeObject)
    {
        var living = new GameObject("Living").AddComponent<Listener>();
        var doomed = new GameObject("Doomed").AddComponent<Listener>();
        var notification = new Notification<int>("Test.Tick");
        var lambdaCalls = 0;
        // Two ways to have an owner: a component's own method, where the delegate's target is the
        // component, and a lambda with the owner passed alongside. Both must end with doomed.
        notification.Subscribe(doomed.OnValue);
        notification.Subscribe(_ => lambdaCalls++, doomed);
        notification.Subscribe(living.OnValue);

        notification.Invoke(1);
        Assert.Equal(1, doomed.Calls);
        Assert.Equal(1, lambdaCalls);

        if (destroyWholeObject)
        {
            GameObject.Destroy(doomed.GameObject);
        }
        else
        {
            // Destroys the component alone and leaves its GameObject in place, so the check has to
            // look at the owner itself and not just at its object.
            GameObject.Destroy(doomed);
        }

        Assert.True(doomed.IsDestroyed);
        notification.Invoke(2);
        notification.Invoke(3);

        Assert.Equal(1, doomed.Calls);
        Assert.Equal(1, lambdaCalls);
        Assert.Equal(3, living.Calls);
        Assert.Equal(1, notification.Count);
        // Dropping a dead owner's listener is ordinary clean-up and must not be logged as a
        // failure.
        Assert.Empty(errors);
    }

    [Fact]
    public void A_listener_destroyed_by_an_earlier_one_in_the_same_call_is_not_called()
    {
        var victim = new GameObject("Victim").AddComponent<Listener>();
        var notification = new Notification("Test.Explode");
        // The victim is alive when the call starts, so owners have to be checked just before each
        // listener runs, not once at the start of the call.
        notification.Subscribe(() => GameObject.Destroy(victim.GameObject));
        notification.Subscribe(victim.OnPlain);

        notification.Invoke();

        Assert.Equal(0, victim.Calls);
        Assert.Equal(1, notification.Count);
    }

    [Fact]
    public void Subscribing_drops_listeners_of_owners_destroyed_meanwhile()
    {
        var notification = new Notification("Test.Rarely");
        for (var i = 0; i < 5; i++)
        {
            var listener = new GameObject($"Short{i}").AddComponent<Listener>();
            notification.Subscribe(listener.OnPlain);
            // Each Subscribe clears out the listener destroyed in the round before. The last one
            // dies after the final Subscribe, which is why one entry remains and not zero.
            GameObject.Destroy(listener.GameObject);
        }

        // Never called, yet it does not keep every dead listener.
        Assert.Equal(1, notification.Count);
    }

    [Fact]
    public void Invoke_allocates_nothing_once_warm()
    {
        var component = new GameObject("Counter").AddComponent<Listener>();
        var plain = new Notification("Test.Plain");
        var one = new Notification<int>("Test.One");
        var two = new Notification<int, float>("Test.Two");
        var counter = new Counter();
        plain.Subscribe(counter.Plain);
        plain.Subscribe(component.OnPlain);
        one.Subscribe(counter.One);
        one.Subscribe(component.OnValue, component);
        two.Subscribe(counter.Two);
        // The same method twice gives two entries. A round thus makes four counter calls (one
        // plain, one with one argument, two with two arguments) and two component calls.
        two.Subscribe(counter.Two);

        // One unmeasured round lets first-use costs fall outside the measurement; it also makes
        // the expected totals 1001 rounds instead of 1000.
        plain.Invoke();
        one.Invoke(1);
        two.Invoke(1, 2f);

        // This counter covers the current thread only, so allocations by tests on other threads do
        // not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            plain.Invoke();
            one.Invoke(i);
            two.Invoke(i, 0.5f);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1001 * 4, counter.Calls);
        Assert.Equal(1001 * 2, component.Calls);
    }

    [Fact]
    public void Subscribing_and_unsubscribing_allocate_nothing_once_warm_even_during_a_call()
    {
        var notification = new Notification<int>("Test.Target");
        var counter = new Counter();
        // Held in a variable because turning an instance method into a delegate allocates, which
        // would be charged to the notification if done inside the measured loop.
        Action<int> swap = counter.One;
        Action<int> flip = n =>
        {
            // A target change heard during the call: swap out and back in, as a picker does on a death.
            notification.Unsubscribe(swap);
            notification.Subscribe(swap);
        };
        notification.Subscribe(flip);

        // flip stands ahead of swap, so swap is removed and added back before its turn comes. It
        // must still be heard exactly once per round: 2 warm-up rounds and 1000 measured ones give
        // 1002.
        void Round(int i)
        {
            notification.Subscribe(swap);
            notification.Invoke(i);
            notification.Unsubscribe(swap);
        }

        Round(0);
        Round(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            Round(i);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1002, counter.Calls);
        Assert.Equal(1, notification.Count);
    }

    // The way a game service exposes one: an event whose accessors forward to the notification.
    private sealed class Source
    {
        /// <summary>
        /// Public so that the test can invoke and count directly, which the event alone would not
        /// allow from outside.
        /// </summary>
        public Notification Notification { get; } = new("Test.Changed");

        public event Action Changed
        {
            add => Notification.Subscribe(value);
            remove => Notification.Unsubscribe(value);
        }
    }

    /// <summary>
    /// A plain object rather than a Component, so its listeners have no owner whose destruction
    /// could drop them.
    /// </summary>
    private sealed class Counter
    {
        public int Calls { get; private set; }

        public void Plain() => Calls++;

        public void One(int value) => Calls++;

        public void Two(int value, float other) => Calls++;
    }

    private sealed class Listener : Component
    {
        public int Calls { get; private set; }

        public bool Fails { get; set; }

        public void OnPlain() => Calls++;

        public void OnValue(int value) => Calls++;

        /// <summary>
        /// Counts before it may throw, so Calls includes the failed calls and shows that a failing
        /// listener is still being called.
        /// </summary>
        public void OnPair(int value, string text)
        {
            Calls++;
            if (Fails)
            {
                throw new InvalidOperationException("component listener broke");
            }
        }
    }
}
