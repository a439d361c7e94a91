/*
 * Pins down how string preferences survive on disk: prefs.json is the current store,
 * prefs.json.bak the one before it, and prefs.json.tmp a save in progress. Most tests arrange
 * these files in a private folder as an interrupted save or damage would leave them, open a
 * FilePreferenceStore, then check its values and the files left behind. An open store keeps the
 * folder to itself, so a test disposes one before opening the next. Captured log warnings tell a
 * silent recovery from a reported one.
 */
using System.Text.Json;

namespace Tilewright.Engine.Tests;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tilewright-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Message)> log = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added; a second,
    /// identical lambda would not be equal to it.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public FilePreferenceStoreTests()
    {
        Directory.CreateDirectory(folder);
        sink = (level, message) => log.Add((level, message));
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        // Log is static, so a sink left behind would go on collecting messages from later tests.
        Log.RemoveSink(sink);
        Directory.Delete(folder, recursive: true);
    }

    private string StorePath => Path.Combine(folder, FilePreferenceStore.FileName);

    private string BackupPath => Path.Combine(folder, FilePreferenceStore.BackupFileName);

    /// <summary>
    /// Filters the log afresh on each enumeration, so it includes whatever was logged up to that
    /// moment.
    /// </summary>
    private IEnumerable<string> Warnings => log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>
    /// Plain key and value JSON with no sequence number or checksum; the tests that use it show
    /// that such a store is still accepted. Repeated keys make ToDictionary throw.
    /// </summary>
    private static string StoreText(params (string Key, string Value)[] entries) =>
        JsonSerializer.Serialize(entries.ToDictionary(e => e.Key, e => e.Value));

    [Fact]
    public void Values_survive_a_new_instance_and_flush_keeps_the_previous_store_as_backup()
    {
        // Mixes characters JSON must escape, a NUL, accented letters and one outside the 16-bit
        // range, all of which have to come back unchanged.
        const string awkward = "quote \" backslash \\ newline \n tab \t nul \0 ünïcödé 🐉 </script>";
        using (var store = FilePreferenceStore.Open(folder))
        {
            store.SetString("First", "1");
            // This flush writes First = "1", and the second one turns that file into the backup.
            // Disposing afterwards must not save again, or the backup would hold the newer values
            // and the check at the end would fail.
            store.Flush();
            store.SetString("Awkward", awkward);
            store.SetString("First", "one");
            store.SetString("Gone", "x");
            store.DeleteKey("Gone");
            store.Flush();
        }

        using (var reopened = FilePreferenceStore.Open(folder))
        {
            Assert.Equal(awkward, reopened.GetString("Awkward"));
            Assert.Equal("one", reopened.GetString("First"));
            Assert.False(reopened.HasKey("Gone"));
            Assert.Equal("fallback", reopened.GetString("Gone", "fallback"));
            // Sorted so that the test does not depend on the order in which Keys lists them.
            Assert.Equal(new[] { "Awkward", "First" }, reopened.Keys.Order());
        }

        Assert.Equal(new Dictionary<string, string> { ["First"] = "1" }, ReadJson(BackupPath));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Nothing_is_written_until_flush_and_unchanged_stores_are_not_rewritten()
    {
        using var store = FilePreferenceStore.Open(folder);
        store.SetString("A", "1");
        Assert.False(File.Exists(StorePath));

        store.Flush();
        var written = File.GetLastWriteTimeUtc(StorePath);
        // Moved back an hour so that a rewrite would show even where file times are coarse.
        File.SetLastWriteTimeUtc(StorePath, written.AddHours(-1));
        // Setting the value already held and deleting a key that is absent do not count as
        // changes, so the next flush has nothing to write.
        store.SetString("A", "1");
        store.DeleteKey("Missing");
        store.Flush();

        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(StorePath));
        // There has been just one real save and no earlier store to keep, hence no backup.
        Assert.False(File.Exists(BackupPath));
    }

    [Fact]
    public void DeleteAll_empties_the_store_on_disk()
    {
        using (var store = FilePreferenceStore.Open(folder))
        {
            store.SetString("A", "1");
            store.SetString("B", "2");
            store.Flush();
            store.DeleteAll();
            Assert.Empty(store.Keys);
            store.Flush();
        }

        Assert.Empty(ReadJson(StorePath));
        using var reopened = FilePreferenceStore.Open(folder);
        Assert.Empty(reopened.Keys);
    }

    [Fact]
    public void A_save_interrupted_after_keeping_the_backup_loads_the_backup_and_drops_the_temporary_file()
    {
        // The crash left the new store half-written in the temporary file and the old one only as the backup.
        File.WriteAllText(BackupPath, StoreText(("Level", "3")));
        var temp = Path.Combine(folder, "prefs.json.tmp");
        File.WriteAllText(temp, "{\"Level\":\"4\",\"Ha");

        using var store = FilePreferenceStore.Open(folder);

        Assert.Equal("3", store.GetString("Level"));
        Assert.False(File.Exists(temp));
        // With no prefs.json to keep, this save must leave the backup alone: it ends with "5" in
        // the store and "3" still in the backup.
        store.SetString("Level", "5");
        store.Flush();
        Assert.Equal("5", ReadJson(StorePath)["Level"]);
        Assert.Equal("3", ReadJson(BackupPath)["Level"]);
    }

    [Fact]
    public void A_save_synced_but_not_yet_renamed_into_place_is_the_one_loaded()
    {
        // Both files are complete, so the sequence number decides: 4 in the temporary file is
        // newer than 3. Opening then finishes the interrupted save by moving "3" to the backup and
        // "4" into place, and logs one warning.
        File.WriteAllBytes(StorePath, NumberedStore(3, ("Level", "3")));
        File.WriteAllBytes(Path.Combine(folder, "prefs.json.tmp"), NumberedStore(4, ("Level", "4")));

        using (var store = FilePreferenceStore.Open(folder))
        {
            Assert.Equal("4", store.GetString("Level"));
            Assert.Single(Warnings);
        }

        Assert.Equal("4", ReadJson(StorePath)["Level"]);
        Assert.Equal("3", ReadJson(BackupPath)["Level"]);
        Assert.False(File.Exists(Path.Combine(folder, "prefs.json.tmp")));
    }

    [Fact]
    public void A_save_interrupted_while_writing_the_temporary_file_keeps_the_whole_store()
    {
        // Here the store itself is whole, so the torn temporary file costs nothing and is passed
        // over without a warning.
        File.WriteAllText(StorePath, StoreText(("Level", "3")));
        File.WriteAllText(Path.Combine(folder, "prefs.json.tmp"), "{\"Lev");

        using var store = FilePreferenceStore.Open(folder);

        Assert.Equal("3", store.GetString("Level"));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Cut off, empty, a list in place of an object, and a number where a string belongs: each
    /// makes the entire store count as broken, even when the JSON itself parses.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\":\"9\"")]
    [InlineData("")]
    [InlineData("[\"Level\"]")]
    [InlineData("{\"Level\":9}")]
    public void A_broken_store_is_moved_aside_and_the_backup_loaded(string broken)
    {
        var backup = StoreText(("Level", "3"));
        File.WriteAllText(StorePath, broken);
        File.WriteAllText(BackupPath, backup);

        using (var store = FilePreferenceStore.Open(folder))
        {
            Assert.Equal("3", store.GetString("Level"));
            store.SetString("Level", "4");
            store.Flush();
        }

        // The damaged text is preserved under a name ending in eight and then six digits, and the
        // warning has to mention that name so the player can find it.
        var aside = Assert.Single(Directory.GetFiles(folder, "prefs.json.broken-*"));
        Assert.Matches(@"prefs\.json\.broken-\d{8}-\d{6}$", aside);
        Assert.Equal(broken, File.ReadAllText(aside));
        // The backup still holds "3" after "4" was saved, because the broken store had been moved
        // away and so could not replace the good backup.
        Assert.Equal(new Dictionary<string, string> { ["Level"] = "3" }, ReadJson(BackupPath));
        Assert.Equal("4", ReadJson(StorePath)["Level"]);
        var warning = Assert.Single(Warnings);
        Assert.Contains(Path.GetFileName(aside), warning);
        Assert.Contains("loaded prefs.json.bak", warning);
    }

    [Fact]
    public void When_store_and_backup_are_both_broken_it_starts_empty_and_overwrites_neither()
    {
        File.WriteAllText(StorePath, "{\"Level\":");
        File.WriteAllText(BackupPath, "not json");

        using (var store = FilePreferenceStore.Open(folder))
        {
            Assert.Empty(store.Keys);
            store.SetString("Level", "1");
            store.Flush();
        }

        var aside = Assert.Single(Directory.GetFiles(folder, "prefs.json.broken-*"));
        Assert.Equal("{\"Level\":", File.ReadAllText(aside));
        // Even an unreadable backup is left as it was by the save, since it may be all that
        // remains of the old values.
        Assert.Equal("not json", File.ReadAllText(BackupPath));
        var warning = Assert.Single(Warnings);
        Assert.Contains(Path.GetFileName(aside), warning);
        Assert.Contains("start empty", warning);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_until_the_first_is_disposed()
    {
        var first = FilePreferenceStore.Open(folder);
        // Deliberately not flushed: the second store reads "2" at the end only because Dispose
        // writes pending changes.
        first.SetString("Level", "2");

        // The refusal comes from Open itself, before the second copy holds anything it could
        // write, and it applies within a single process too.
        var refused = Assert.Throws<DataFolderInUseException>(() => FilePreferenceStore.Open(folder));
        Assert.Equal(
            $"Another copy of Tilewright is already using {folder}. Close it first; this copy would overwrite its progress.",
            refused.Message);

        first.Dispose();
        using var second = FilePreferenceStore.Open(folder);
        Assert.Equal("2", second.GetString("Level"));
    }

    /// <summary>
    /// Only an absolute path is honoured; empty, null and relative values fall back to .local/share
    /// under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/tilewright")]
    [InlineData("", "/home/orc/.local/share/tilewright")]
    [InlineData(null, "/home/orc/.local/share/tilewright")]
    [InlineData("relative/dir", "/home/orc/.local/share/tilewright")]
    public void The_data_folder_follows_XDG_DATA_HOME(string? xdgDataHome, string expected)
    {
        Assert.Equal(expected, FilePreferenceStore.XdgDataFolder(xdgDataHome, "/home/orc"));
    }

    /// <summary>The values a store file holds, without the file's own sequence number and checksum.</summary>
    private static Dictionary<string, string> ReadJson(string path)
    {
        // Reading into string values means each member, the sequence number and checksum included,
        // has to be a JSON string, or this throws.
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        values.Remove(FilePreferenceStore.SequenceMember);
        values.Remove(FilePreferenceStore.ChecksumMember);
        return values;
    }

    /// <summary>
    /// Goes through the store's own Format, so the bytes carry the given sequence number, which
    /// StoreText leaves out.
    /// </summary>
    private static byte[] NumberedStore(long sequence, params (string Key, string Value)[] entries) =>
        FilePreferenceStore.Format(entries.Select(e => KeyValuePair.Create(e.Key, e.Value)), sequence);
}
