namespace Tilewright.Game.Tests;

using Mono.Cecil;

/// <summary>
/// The rooms of the game and the doors between them, read from the compiled game. A room is a folder of
/// src/Tilewright.Game with a namespace of its own; the run (GameRun, at the root) puts them together. A new use of one
/// room by another fails here until the table below is changed on purpose, and a door no code uses any more is taken
/// out of it.
/// </summary>
public sealed class ArchitectureTests
{
    // Which rooms each room's code may use, besides the engine and the base library. "run" is the root: GameRun and
    // the way into it, which every room's facades read.
    private static readonly Dictionary<string, string[]> Doors = new(StringComparer.Ordinal)
    {
        ["run"] = ["ads", "analytics", "app", "app.save", "audio", "buildings", "economy", "platform", "publisher", "quests", "ui", "world"],
        ["app"] = ["ads", "analytics", "app.save", "art", "economy", "quests", "run", "world"],
        ["app.save"] = ["run"],
        ["economy"] = ["ads", "analytics", "app", "app.save", "audio", "buildings", "quests", "run", "ui", "world"],
        ["world"] = ["ads", "analytics", "app", "app.save", "economy", "player", "quests", "run", "ui", "units"],
        ["nodes"] = ["app", "app.save", "buildings", "economy", "quests", "world"],
        ["player"] = ["analytics", "app", "art", "audio", "buildings", "economy", "nodes", "units", "world"],
        ["units"] = ["ads", "analytics", "app", "app.save", "audio", "buildings", "economy", "nodes", "player", "quests", "run", "world"],
        ["buildings"] = ["ads", "analytics", "app", "app.save", "art", "economy", "nodes", "player", "quests", "run", "ui", "units", "world"],
        ["quests"] = ["analytics", "app", "app.save", "buildings", "economy", "run", "ui", "world"],
        ["ui"] = ["analytics", "app", "app.save", "audio", "buildings", "economy", "player", "quests", "run", "world"],
        ["ads"] = ["app", "economy", "platform", "run", "ui"],
        ["analytics"] = ["app", "app.save", "economy", "platform", "publisher", "run"],
        ["publisher"] = ["app", "platform", "run"],
        ["audio"] = ["app", "app.save", "run"],
        ["art"] = ["app", "buildings", "economy"],
        ["platform"] = ["app", "run"],
    };

    // Besides the game's own rooms, its code may name these assemblies only: no window, no drawing library, no host.
    private static readonly string[] Assemblies = ["Tilewright.Engine", "System", "netstandard", "mscorlib"];

    [Fact]
    public void Every_room_uses_exactly_the_doors_the_table_gives_it()
    {
        var uses = GameAssembly.RoomUses();
        var faults = new List<string>();
        foreach (var (room, targets) in uses)
        {
            if (!Doors.TryGetValue(room, out var doors))
            {
                faults.Add($"{room} is a room the table does not know: add it with its doors");
                continue;
            }

            foreach (var (target, example) in targets.Where(t => !t.Key.StartsWith("assembly ", StringComparison.Ordinal)))
            {
                if (!doors.Contains(target))
                {
                    faults.Add($"{room} uses {target}, which the table does not allow ({example})");
                }
            }

            foreach (var door in doors.Where(d => !targets.ContainsKey(d)))
            {
                faults.Add($"{room} no longer uses {door}: take the door out of the table");
            }
        }

        foreach (var room in Doors.Keys.Where(r => !uses.ContainsKey(r)))
        {
            faults.Add($"the table lists {room}, which has no code: take it out");
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_readme_shows_the_same_doors()
    {
        var readme = File.ReadAllLines(Path.Combine(ContentRoot(), "README.md"));
        var start = Array.IndexOf(readme, "| room | may use |");
        Assert.True(start >= 0, "the README's layout section has no table of rooms");
        var shown = readme.Skip(start + 2).TakeWhile(l => l.StartsWith('|'))
            .Select(l => l.Trim('|').Split('|', StringSplitOptions.TrimEntries))
            .ToDictionary(
                cells => cells[0],
                cells => string.Join(", ", cells[1].StartsWith('(') ? [] : cells[1].Split(", ")));

        Assert.Equal(
            Doors.OrderBy(d => d.Key, StringComparer.Ordinal).Select(d => $"{d.Key}: {string.Join(", ", d.Value)}"),
            shown.OrderBy(d => d.Key, StringComparer.Ordinal).Select(d => $"{d.Key}: {d.Value}"));
    }

    [Fact]
    public void The_game_names_no_assembly_but_the_engine_and_the_base_library()
    {
        var outside = GameAssembly.RoomUses()
            .SelectMany(room => room.Value.Where(t => t.Key.StartsWith("assembly ", StringComparison.Ordinal))
                .Select(t => (Assembly: t.Key["assembly ".Length..], Example: t.Value)))
            .Where(a => !Assemblies.Any(allowed => a.Assembly == allowed || a.Assembly.StartsWith(allowed + ".", StringComparison.Ordinal)))
            .Select(a => $"{a.Assembly}: {a.Example}")
            .ToList();

        Assert.True(outside.Count == 0, string.Join("\n", outside));
        Assert.DoesNotContain(GameAssembly.Module.AssemblyReferences, r => r.Name is "Tilewright.Desktop" or "Raylib-cs");
    }

    [Fact]
    public void Every_type_of_a_folder_is_in_the_folder_s_namespace()
    {
        // Read from the source: a file's folder names its room, and the namespace it declares must be that room's.
        var root = Path.Combine(ContentRoot(), "src", "Tilewright.Game");
        var faults = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
                     .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                                 && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)))
        {
            var folders = Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Split(Path.DirectorySeparatorChar);
            var expected = folders is ["."] ? "Tilewright.Game"
                : folders[0] == "publisher" ? "Velmor.Analytics"
                : "Tilewright.Game." + string.Join(".", folders.Select(RoomName));
            var declared = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal));
            if (declared != $"namespace {expected};")
            {
                faults.Add($"{Path.GetRelativePath(root, file)}: {declared ?? "no namespace"}, not namespace {expected};");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Only_facades_and_the_run_read_the_current_run()
    {
        // A facade is a static member: the game's static names (Stock.Add, TilesManager.Instance) read the run of the
        // calling flow. Code inside an object reaches its run through its world (World.Run()).
        var readers = GameAssembly.Callers("Tilewright.Game.GameRun", "get_Current")
            .Where(m => !IsFacadeOrRun(m))
            .Select(m => $"{m.DeclaringType.FullName}.{m.Name}")
            .ToList();

        Assert.True(readers.Count == 0, "These read GameRun.Current from inside an object; reach the run through the world:\n" + string.Join("\n", readers));
    }

    private static bool IsFacadeOrRun(MethodDefinition method)
    {
        var outermost = (TypeDefinition)GameAssembly.Outermost(method.DeclaringType);
        if (GameAssembly.RoomOf(outermost) == GameAssembly.RunRoom)
        {
            return true;
        }

        // The state and the lambdas of a static facade are the facade's own (a file's clock read at each line).
        if (outermost.IsAbstract && outermost.IsSealed)
        {
            return true;
        }

        // The publisher's session is made as "a session of the current run", by the game and by its callers alike.
        if (method.DeclaringType.FullName == "Velmor.Analytics.GameSession" && method.IsConstructor)
        {
            return true;
        }

        return method.IsStatic && !IsCompilerMade(method.DeclaringType);
    }

    private static bool IsCompilerMade(TypeDefinition type) => type.Name.StartsWith('<');

    private static string RoomName(string folder) => folder switch
    {
        "ui" => "UI",
        _ => char.ToUpperInvariant(folder[0]) + folder[1..],
    };

    private static string ContentRoot()
    {
        var content = Tilewright.Engine.ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");
        return Path.GetDirectoryName(content)!;
    }
}
