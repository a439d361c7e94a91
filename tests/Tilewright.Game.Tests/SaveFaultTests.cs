/*
 * Runs the game's start-up against saves that are damaged, of another version or out of range,
 * then checks stored values, log lines and play results. The file-based tests follow one order:
 * WriteGoodSaves prepares the folder, the backup's bytes are read, PlayOneLaunch starts, saves and
 * stops, and only then are the files on disk examined. The other tests use a store in memory or
 * the default TestGame, because they look at the running game and not at files. Log lines reach
 * the assertions through Collect, which fills the shared list.
 */
namespace Tilewright.Game.Tests;

using System.Text.Json;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

/// <summary>
/// Damaged saves met at start, on the file store as the program uses it: whatever the game resets, the last good
/// state is still on disk afterwards (a copy kept aside, the backup untouched for the launch) and the log says why.
/// </summary>
public sealed class SaveFaultTests : IDisposable
{
    /// <summary>
    /// The amounts make the outcomes distinguishable: a launch adds two coins, so a kept stock ends
    /// at 62 and an erased one at 2.
    /// </summary>
    private const string GoodStock = """{"Resources":[{"Key":"Coin","Value":60},{"Key":"Tree1","Value":7}]}""";

    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case its own
    /// folder and the searches for kept copies find only its own files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tilewright-savefaults-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Message)> log = new();

    public SaveFaultTests() => Directory.CreateDirectory(folder);

    private string StorePath => Path.Combine(folder, FilePreferenceStore.FileName);

    private string BackupPath => Path.Combine(folder, FilePreferenceStore.BackupFileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A null version leaves the key out, while an empty one stores empty text, and the two must be
    /// logged differently. A null reason marks the case in which the save is accepted.
    /// </summary>
    [Theory]
    [InlineData(null, "has no save version")]
    [InlineData("{", "has a damaged save version")]
    [InlineData("", "has a damaged save version")]
    [InlineData("1", "is of version 1, not 2")]
    [InlineData("2", null)]
    public void A_save_of_another_or_no_version_is_erased_only_after_a_copy_is_kept_and_the_log_says_so(string? version, string? reason)
    {
        WriteGoodSaves(("SaveVersion", version), ("StockSave", GoodStock));
        // Read after the preparation and before the launch, so any later write that changes the
        // backup shows up as a difference in bytes.
        var backupBefore = File.ReadAllBytes(BackupPath);

        PlayOneLaunch();

        var warning = log.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("erased")).Select(l => l.Message).ToList();
        var kept = Directory.GetFiles(folder, "prefs.json.kept-*");
        if (reason == null)
        {
            Assert.Empty(warning);
            Assert.Empty(kept);
            // 60 saved coins plus the two added by the launch: the stock was loaded, not reset.
            Assert.Contains("\"Coin\",\"Value\":62", Values(StorePath)["StockSaveSave"]);
            return;
        }

        Assert.Contains(reason, Assert.Single(warning));
        // The warning must name the kept file, so that a reader of the log can find the copy.
        Assert.Contains(Path.GetFileName(Assert.Single(kept)), warning[0]);

        // The progress from before the wipe is whole in the kept copy, and the backup is what it was at start.
        Assert.Equal(GoodStock, Values(kept[0])["StockSaveSave"]);
        Assert.Equal(backupBefore, File.ReadAllBytes(BackupPath));
        Assert.Equal("2", Values(StorePath)["SaveVersionSave"]);
        // The stock began again at zero and received two coins. The closing brace keeps an amount
        // such as 20 from matching.
        Assert.Contains("\"Coin\",\"Value\":2}", Values(StorePath)["StockSaveSave"]);
    }

    [Fact]
    public void A_first_start_on_an_empty_folder_wipes_nothing_and_says_nothing()
    {
        // The folder has no prefs.json here, so a missing version must be told apart from a save
        // that lacks one.
        PlayOneLaunch();

        Assert.DoesNotContain(log, l => l.Level != LogLevel.Info);
        Assert.Empty(Directory.GetFiles(folder, "prefs.json.kept-*"));
        Assert.Equal("2", Values(StorePath)["SaveVersionSave"]);
    }

    /// <summary>
    /// The cases go from a wrong outer shape, through empty and cut-off text, to single bad
    /// entries. 5000000000 does not fit an int, whose maximum is 2147483647, and the message points
    /// at the entry by its index.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "expected an object of StockSave")]
    [InlineData("", "the stored text is empty")]
    [InlineData("""{"Resources":[{"Key":"Coin","Val""", "was ignored")]
    [InlineData("""{"Resources":"lots"}""", "Resources: expected an object or an array of Key/Value pairs")]
    [InlineData("""{"Resources":[{"Key":"Coin","Value":5000000000}]}""", "Resources[0]")]
    [InlineData("""{"Resources":[{"Key":99,"Value":5},{"Key":"Coin","Value":3}]}""", "Resources[0]")]
    public void A_damaged_record_is_logged_with_its_key_the_whole_file_is_kept_and_the_backup_survives(string damaged, string logSays)
    {
        // The current version keeps the version check from erasing the save first, so the damaged
        // stock record is what the launch meets.
        WriteGoodSaves(("SaveVersion", "2"), ("StockSave", damaged));
        var backupBefore = File.ReadAllBytes(BackupPath);

        PlayOneLaunch();

        var error = Assert.Single(log, l => l.Level == LogLevel.Error && l.Message.Contains("StockSaveSave")).Message;
        Assert.Contains(logSays, error);
        var kept = Assert.Single(Directory.GetFiles(folder, "prefs.json.kept-*"));
        Assert.Contains(Path.GetFileName(kept), error);
        // The copy holds the damaged text exactly as it was stored, not a repaired form.
        Assert.Equal(damaged, Values(kept)["StockSaveSave"]);

        // Two saves in the launch that reset the stock, and the backup is still the last good file from before it.
        Assert.Equal(backupBefore, File.ReadAllBytes(BackupPath));
        Assert.Equal(GoodStock, Values(BackupPath)["StockSaveSave"]);
    }

    /// <summary>
    /// Each value is well-formed JSON, so the world it names has to be rejected after parsing.
    /// </summary>
    [Theory]
    [InlineData("""{"worldName":7}""")]
    [InlineData("""{"worldName":"7"}""")]
    [InlineData("""{"worldName":"Level3"}""")]
    [InlineData("""{"worldName":-1}""")]
    public void A_saved_world_that_does_not_exist_or_has_no_scene_starts_the_first_island_with_a_log_line(string travel)
    {
        var store = new MemoryPreferenceStore();
        store.SetString("SaveVersionSave", "2");
        store.SetString("ResourcePanelSave", travel);
        var game = new TestGame(store);
        // Added before Boot, so that messages logged during the start are collected.
        Log.AddSink(Collect);

        game.Boot();
        // Comparing with true also covers a load that has not begun: a null CurrentLoad counts as
        // not done.
        game.RunUntil(() => GameManager.CurrentLoad?.IsDone == true, "the world to load");

        Assert.Null(GameManager.CurrentLoad!.Error);
        Assert.Equal("Level0", game.World.Scenes.ActiveScene.Name);
        Assert.Equal(WorldName.Level0, TravelManager.GetCurrentWorld());
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.Contains("ResourcePanelSave"));
    }

    /// <summary>
    /// Only the negative entry is changed: -40 coins become 0, while the 5 of Tree1 in the same
    /// record are kept.
    /// </summary>
    [Fact]
    public void A_negative_saved_amount_starts_at_zero_with_a_log_line()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("StockSaveSave", """{"Resources":[{"Key":"Coin","Value":-40},{"Key":"Tree1","Value":5}]}""");
        TestRun.Enter(store);
        Log.AddSink(Collect);

        Stock.LoadSave();

        Assert.Equal(0, Stock.GetCount(ResourceType.Coin));
        Assert.Equal(5, Stock.GetCount(ResourceType.Tree1));
        Assert.Contains(log, l => l.Message.Contains("-40 Coin"));
    }

    /// <summary>
    /// The checks fall at 29.5, 30.5 and 60.5 seconds of play, just around the thirty-second marks,
    /// so the frame on which a save lands does not matter.
    /// </summary>
    [Fact]
    public void Progress_is_saved_every_thirty_seconds_of_play_but_not_while_in_the_background()
    {
        var game = new TestGame();
        game.Boot();
        var saves = 0;
        ApplicationLoader.SaveEvent += () => saves++;

        // The world load at four seconds saves once; the next save comes thirty seconds after start.
        game.RunSeconds(29.5f);
        Assert.Equal(1, saves);
        game.RunSeconds(1f);
        Assert.Equal(2, saves);
        game.RunSeconds(30f);
        Assert.Equal(3, saves);

        // Away: one save on the way out, none while the window is in the background.
        game.Host.SetPaused(true);
        Assert.Equal(4, saves);
        // 61 seconds would hold two saves if time in the background counted.
        game.RunSeconds(61f);
        Assert.Equal(4, saves);
        game.Host.SetPaused(false);
        game.RunSeconds(29.5f);
        Assert.Equal(4, saves);
        game.RunSeconds(1f);
        Assert.Equal(5, saves);
    }

    private void Collect(LogLevel level, string message)
    {
        // List is not made for concurrent writers, so the lock keeps additions whole if messages
        // arrive on several threads.
        lock (log)
        {
            log.Add((level, message));
        }
    }

    /// <summary>prefs.json holds the given records (a null value leaves the key out); its backup the good stock.</summary>
    private void WriteGoodSaves(params (string Key, string? Value)[] records)
    {
        // Two flushes are needed. The first writes the good state to prefs.json; the second writes
        // the records under test there and leaves the good state in the backup.
        using var store = FilePreferenceStore.Open(folder);
        store.SetString("SaveVersionSave", "2");
        store.SetString("StockSaveSave", GoodStock);
        store.SetString("ResourcePanelSave", """{"worldName":"Level0"}""");
        store.Flush();
        foreach (var (key, value) in records)
        {
            if (value == null)
            {
                store.DeleteKey(key + "Save");
            }
            else
            {
                store.SetString(key + "Save", value);
            }
        }

        // Makes the second state differ from the first even when the records repeat the good
        // values, as in the version 2 case.
        store.SetString("Marker", "second save");
        store.Flush();
    }

    /// <summary>Starts the game on the file store, plays into the world, saves twice and quits.</summary>
    private void PlayOneLaunch()
    {
        using var store = FilePreferenceStore.Open(folder);
        var game = new TestGame(store);
        Log.AddSink(Collect);
        game.Boot();
        game.RunUntil(() => GameManager.CurrentLoad?.IsDone == true, "the world to load");
        Stock.Add(ResourceType.Coin, 1);
        // Saving twice matters: if each save moved the previous file into the backup, the second
        // would put the reset state there and the good one would be lost.
        ApplicationLoader.CallSaveEvent();
        Stock.Add(ResourceType.Coin, 1);
        ApplicationLoader.CallSaveEvent();
        game.Host.Stop();
    }

    /// <summary>
    /// Reads the file directly instead of opening a store, so the assertions see what is on disk.
    /// The file must be one flat object whose values are strings.
    /// </summary>
    private static Dictionary<string, string> Values(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
}
