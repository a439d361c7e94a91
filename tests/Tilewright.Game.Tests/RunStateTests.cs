namespace Tilewright.Game.Tests;

using System.Collections.Frozen;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.World;
using Tilewright.Tests;

/// <summary>
/// A run's state lives in its run object: no static field of the engine or the game may hold anything that changes
/// while the game runs. What a static field may hold: constants and immutable values, tables filled once and never
/// written (read-only arrays of immutable values, frozen collections), the one ambient slot that says which run a flow
/// belongs to, and the caches of type information listed here by name.
/// </summary>
public sealed class RunStateTests
{
    // Process-wide caches that never change what a run does: type information, and pictures and sounds made in code,
    // which are the same for every run, like files on disk.
    private static readonly HashSet<string> AllowedCaches = new(StringComparer.Ordinal)
    {
        "Tilewright.Engine.ComponentInfo.Cache",
        "Tilewright.Engine.SerializedFields.Cache",
        "Tilewright.Engine.SerializedFields.ByName",
        "Tilewright.Engine.ComponentTypes.Gate",
        "Tilewright.Engine.ComponentTypes.Scanned",
        "Tilewright.Engine.ComponentTypes.ByName",
        "Tilewright.Engine.ComponentTypes.Ambiguous",
        "Tilewright.Game.App.Save.SaveTypeShape.Cache",
        "Tilewright.Game.Art.GeneratedSprites.Painted",
        "Tilewright.Game.Art.GeneratedSounds.Made",

        // The ambient run's fast path on the thread a world is stepping on, set and put back by each frame.
        "Tilewright.Engine.SteppingSlot.Value",

        // An empty list that is never written, for the enumerator of an empty view.
        "Tilewright.Engine.ReadOnlyItems`1.Empty",
    };

    [Fact]
    public void No_static_field_of_the_engine_or_the_game_holds_run_state()
    {
        var offenders = new List<string>();
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(GameRun).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var name = $"{type.FullName}.{field.Name}";
                    if (field.IsLiteral || AllowedCaches.Contains(name) || IsCompilerCache(type, field))
                    {
                        continue;
                    }

                    if (!field.IsInitOnly)
                    {
                        offenders.Add($"{name}: a static field that can be assigned");
                    }
                    else if (!IsImmutable(field.FieldType, type.ContainsGenericParameters ? null : field.GetValue(null)))
                    {
                        offenders.Add($"{name}: a read-only static of a changeable type ({field.FieldType.Name})");
                    }
                }
            }
        }

        Assert.True(offenders.Count == 0, "Run state in static fields:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void The_rule_catches_a_static_that_changes_and_a_static_collection()
    {
        Assert.False(IsImmutable(typeof(List<int>), new List<int>()));
        Assert.False(IsImmutable(typeof(Dictionary<string, int>), new Dictionary<string, int>()));
        Assert.False(IsImmutable(typeof(SeededRandom), new SeededRandom(1)));
        Assert.True(IsImmutable(typeof(string), "x"));
        Assert.True(IsImmutable(typeof(FrozenDictionary<string, int>), FrozenDictionary<string, int>.Empty));
        Assert.True(IsImmutable(typeof(int[]), new[] { 1, 2 }));
        Assert.True(IsImmutable(typeof(WaitForSeconds), new WaitForSeconds(1f)));
    }

    [Fact]
    public void Two_runs_on_two_threads_each_see_their_own_stock()
    {
        var results = new int[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            TestRun.EnterWorld();
            Stock.Initialization();
            for (var n = 0; n < 1000; n++)
            {
                Stock.Add(ResourceType.Coin, i + 1);
            }

            results[i] = Stock.GetCount(ResourceType.Coin);
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        Assert.Equal(new[] { 1000, 2000 }, results);
    }

    [Fact]
    public void Reaching_the_run_through_its_facades_allocates_nothing()
    {
        var world = TestRun.EnterWorld();
        Stock.Initialization();

        // An island's objects come through its scene: one found, one this small world has none of.
        var backpack = new GameObject("Hero").AddComponent<PlayerBackPack>();
        var sum = 0f;
        void Calls()
        {
            for (var i = 0; i < 1000; i++)
            {
                sum += Stock.GetCount(ResourceType.Coin) + (PauseManager.isPause ? 1 : 0) + GameManager.WorldId + Screen.Width
                    + Time.DeltaTime + (Input.GetKey(Key.W) ? 1 : 0) + (World.Current == world ? 1 : 0)
                    + (QualitySettings.Shadows ? 1 : 0) + GameRun.Current.GameRandom.Next(2)
                    + (PlayerBackPack.GetPlayerBackPack() == backpack ? 1 : 0) + (TilesManager.Instance == null ? 1 : 0);
                Log.Info("quiet");
            }
        }

        Log.Enabled = false;
        Calls();
        Assert.Equal(0, Allocations.Fewest(() => Calls()));
        Assert.True(sum > 0f);
    }

    private static bool IsCompilerCache(Type type, FieldInfo field) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute)) || field.IsDefined(typeof(CompilerGeneratedAttribute)) && field.Name.Contains("<>", StringComparison.Ordinal)
        || (field.IsInitOnly && field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(AsyncLocal<>));

    // Whether a value of this type can never change once made: primitives, strings, enums, delegates, frozen and
    // immutable collections, arrays used as constant tables, and types whose instance fields are all read-only and of
    // such types themselves.
    private static bool IsImmutable(Type type, object? value, HashSet<Type>? seen = null)
    {
        if (value != null && !type.IsValueType && value.GetType() != type && !type.IsArray)
        {
            type = value.GetType();
        }

        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(Type)
            || typeof(Delegate).IsAssignableFrom(type))
        {
            return true;
        }

        if (type.IsArray)
        {
            return IsImmutable(type.GetElementType()!, null, seen);
        }

        var ns = type.Namespace ?? "";
        if (ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal) || ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal))
        {
            return true;
        }

        if (ns.StartsWith("System", StringComparison.Ordinal) && !type.IsValueType)
        {
            // A framework class (a list, a dictionary, a stream, a random source): assume it can change.
            return false;
        }

        seen ??= new HashSet<Type>();
        if (!seen.Add(type))
        {
            return true;
        }

        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!field.IsInitOnly && !type.IsValueType)
            {
                return false;
            }

            if (!IsImmutable(field.FieldType, null, seen))
            {
                return false;
            }
        }

        return true;
    }
}
