namespace Tilewright.Autoplay.Tests;

using Mono.Cecil;
using Mono.Cecil.Cil;
using Tilewright.Game;

/// <summary>
/// The scripted player is a player, not part of the game: the game and the engine never name it, and it touches the
/// game only by looking. Both are read from the compiled assemblies, so "it never calls into the game" is checked.
/// </summary>
public sealed class ArchitectureTests
{
    private const string GameAssemblyName = "Tilewright.Game";

    /// <summary>
    /// The game's methods the player may call besides property getters: pure queries, each answering what a player
    /// sees on screen (the stock on the HUD, the equipment levels on the inventory panel).
    /// </summary>
    private static readonly HashSet<string> PureQueries = new(StringComparer.Ordinal)
    {
        "Tilewright.Game.Economy.Stock::GetCount",
        "Tilewright.Game.Buildings.PlayerUpgrades::GetSave",

        // A workshop's next level as its panel's price rows show it.
        "Tilewright.Game.Buildings.PlayerUpgradeBuilding::GetCurrentCostData",

        // The barracks' soldiers, standing in plain sight beside it.
        "Tilewright.Game.Buildings.BarrackBuilding::GetUnits",
    };

    private static readonly Lazy<ModuleDefinition> CompiledPlayer = new(() =>
        ModuleDefinition.ReadModule(typeof(ScriptedPlayer).Assembly.Location, new ReaderParameters { ReadSymbols = false }));

    [Fact]
    public void Neither_the_game_nor_the_engine_names_the_scripted_player()
    {
        foreach (var assembly in new[] { typeof(GameRun).Assembly, typeof(Engine.World).Assembly })
        {
            Assert.DoesNotContain(assembly.GetReferencedAssemblies(), name => name.Name == typeof(ScriptedPlayer).Assembly.GetName().Name);
        }
    }

    [Fact]
    public void The_scripted_player_only_reads_the_game_through_getters_fields_and_the_pure_queries()
    {
        var module = CompiledPlayer.Value;
        Assert.Contains(module.AssemblyReferences, r => r.Name == GameAssemblyName);

        var faults = new List<string>();
        foreach (var type in module.GetTypes())
        {
            foreach (var method in type.Methods.Where(m => m.HasBody))
            {
                foreach (var instruction in method.Body.Instructions)
                {
                    var fault = Fault(instruction);
                    if (fault != null)
                    {
                        faults.Add($"{method.FullName}: {fault}");
                    }
                }
            }
        }

        Assert.True(faults.Count == 0, "The scripted player changes the game:\n" + string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void The_check_sees_a_call_that_changes_the_game()
    {
        // The check itself, on a method of this assembly that would cheat: it adds to the stock and writes a field.
        var tests = ModuleDefinition.ReadModule(typeof(ArchitectureTests).Assembly.Location, new ReaderParameters { ReadSymbols = false });
        var cheat = tests.GetTypes().Single(t => t.Name == nameof(Cheat)).Methods.Single(m => m.Name == nameof(Cheat.Cheats));
        var faults = cheat.Body.Instructions.Select(Fault).Where(f => f != null).ToList();
        Assert.Contains(faults, f => f!.Contains("Stock::Add", StringComparison.Ordinal));
        Assert.Contains(faults, f => f!.Contains("writes", StringComparison.Ordinal) && f.Contains("IsOpened", StringComparison.Ordinal));
        Assert.Contains(faults, f => f!.Contains("makes", StringComparison.Ordinal));
    }

    private static string? Fault(Instruction instruction)
    {
        switch (instruction.Operand)
        {
            case MethodReference called when IsGame(called.DeclaringType):
            {
                var name = $"{called.DeclaringType.Resolve()?.FullName ?? called.DeclaringType.FullName}::{called.Name}";
                if (called.Name == ".ctor")
                {
                    return $"makes a {called.DeclaringType.FullName}";
                }

                var resolved = called.Resolve();
                if (resolved is { IsGetter: true } || PureQueries.Contains(name))
                {
                    return null;
                }

                return $"calls {name}";
            }

            case FieldReference field when IsGame(field.DeclaringType):
                // Reading a field is looking; storing one, or taking its address (through which it could be written), is not.
                return instruction.OpCode.Code is Code.Stfld or Code.Stsfld or Code.Ldflda or Code.Ldsflda
                    ? $"writes {field.DeclaringType.FullName}::{field.Name}"
                    : null;

            default:
                return null;
        }
    }

    private static bool IsGame(TypeReference type)
    {
        // An array, a reference or a generic instance of a game type belongs to the game as the type itself does.
        type = type.GetElementType();
        return type.Scope is AssemblyNameReference { Name: GameAssemblyName } ||
            (type.Scope is ModuleDefinition module && module.Assembly.Name.Name == GameAssemblyName);
    }

    /// <summary>What the scripted player must never do, for the check to be seen catching it.</summary>
    private static class Cheat
    {
        public static void Cheats(Game.Economy.NeedResources sign)
        {
            Game.Economy.Stock.Add(Game.Economy.ResourceType.Tree1, 100);
            sign.IsOpened = true;
            _ = new Game.Economy.CostData();
        }
    }
}
