/*
 * Damages a well-formed store image and checks that the reader either returns exactly what was
 * written or refuses it with a reason. The tests share the bytes in File, built once from Written
 * with sequence 41, and damage copies of them. ReadWholeOrRefused judges a parse in memory, while
 * the last property goes through the disk, with an older backup beside the damaged file.
 */
using System.Text;
using FsCheck;
using FsCheck.Xunit;

namespace Tilewright.Engine.Tests;

/// <summary>
/// The store reader against damage: every truncation and every flipped bit of a store file is read whole (exactly
/// the values written) or refused with a reason; never a crash, never a partial or altered store.
/// </summary>
public sealed class StoreReaderPropertyTests
{
    private static readonly KeyValuePair<string, string>[] Written =
    {
        KeyValuePair.Create("SaveVersionSave", "2"),
        KeyValuePair.Create("StockSaveSave", """{"Resources":[{"Key":"Coin","Value":60},{"Key":"Tree1","Value":7}]}"""),
        KeyValuePair.Create("Awkward", "quote \" backslash \\ newline \n ünïcödé 🐉"),
        KeyValuePair.Create("Empty", ""),
    };

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Written, which it reads.
    /// </summary>
    private static readonly byte[] File = FilePreferenceStore.Format(Written, 41);

    /// <summary>
    /// The modulus is Length + 1, so the cut ranges from an empty file to the undamaged one, which
    /// must read whole. Slicing an array copies it, so File keeps its bytes.
    /// </summary>
    [Property(MaxTest = 1000)]
    public bool Every_truncation_is_read_whole_or_refused_with_a_reason(NonNegativeInt cut) =>
        ReadWholeOrRefused(File[..(cut.Get % (File.Length + 1))]);

    [Property(MaxTest = 2000)]
    public bool Every_bit_flip_is_read_whole_or_refused_with_a_reason(NonNegativeInt position, byte bit)
    {
        var damaged = (byte[])File.Clone();
        // Both inputs wrap into range: a bit of 13 becomes 5, giving the mask 32.
        damaged[position.Get % damaged.Length] ^= (byte)(1 << (bit % 8));
        return ReadWholeOrRefused(damaged);
    }

    [Fact]
    public void Flipping_any_bit_of_a_value_is_noticed()
    {
        // Valid JSON with one letter changed is the damage a parser alone cannot see.
        var text = Encoding.UTF8.GetString(File);
        var at = text.IndexOf("Tree1", StringComparison.Ordinal);
        for (var bit = 0; bit < 8; bit++)
        {
            var damaged = (byte[])File.Clone();
            // The index counts characters but the damage needs a byte offset, and the two differ
            // once a multi-byte character comes earlier. Flipping bit 0 here turns T into U, which
            // is still valid JSON.
            damaged[Encoding.UTF8.GetByteCount(text[..at])] ^= (byte)(1 << bit);
            Assert.False(FilePreferenceStore.Candidate.TryParse(damaged, new Dictionary<string, string>(), out _, out var problem));
            Assert.NotEmpty(problem);
        }
    }

    [Property(MaxTest = 150)]
    public bool A_store_opened_on_a_damaged_file_holds_the_written_values_or_the_backup_and_says_so(NonNegativeInt position, byte bit, bool truncate)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tw-prop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var context = new EngineContext();
        context.Enter();
        context.Log.RemoveConsole();
        var warnings = new List<string>();
        context.Log.AddSink((level, message) => warnings.Add(message));
        try
        {
            var damaged = (byte[])File.Clone();
            if (truncate)
            {
                // Unlike the in-memory truncation, this drops at least one byte, since the
                // remainder stays below Length.
                damaged = damaged[..(position.Get % damaged.Length)];
            }
            else
            {
                damaged[position.Get % damaged.Length] ^= (byte)(1 << (bit % 8));
            }

            System.IO.File.WriteAllBytes(Path.Combine(folder, FilePreferenceStore.FileName), damaged);
            System.IO.File.WriteAllBytes(Path.Combine(folder, FilePreferenceStore.BackupFileName), FilePreferenceStore.Format(new[] { KeyValuePair.Create("Backup", "yes") }, 40));
            using var store = FilePreferenceStore.Open(folder);
            var whole = Written.All(w => store.GetString(w.Key, "<missing>") == w.Value) && store.Keys.Count == Written.Length;
            var backup = store.GetString("Backup") == "yes" && store.Keys.Count == 1 && warnings.Any(w => w.Contains("loaded prefs.json.bak"));
            // Exactly one outcome must hold. An empty or mixed store makes both false and fails,
            // as does a backup loaded without the warning.
            return whole != backup;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool ReadWholeOrRefused(byte[] bytes)
    {
        var values = new Dictionary<string, string>();
        if (FilePreferenceStore.Candidate.TryParse(bytes, values, out var sequence, out var problem))
        {
            // The count rules out extra keys, which the key-by-key comparison would miss.
            return sequence == 41 && values.Count == Written.Length && Written.All(w => values.TryGetValue(w.Key, out var v) && v == w.Value);
        }

        return problem.Length > 0;
    }
}
