using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tilewright.Engine;

/// <summary>Thrown when another running copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    /// <summary>Creates the exception for <paramref name="folder"/>.</summary>
    public DataFolderInUseException(string folder, Exception? inner = null)
        : base($"Another copy of Tilewright is already using {folder}. Close it first; this copy would overwrite its progress.", inner)
    {
        Folder = folder;
    }

    /// <summary>The data folder that is in use.</summary>
    public string Folder { get; }
}

/// <summary>
/// Preferences kept as one JSON object of strings in <c>prefs.json</c> inside a data folder.
/// Changes stay in memory until <see cref="Flush"/>; the file on disk is always a whole store,
/// and the previous one is kept as <c>prefs.json.bak</c>. Each file written carries two extra string members, a
/// sequence number and a checksum, so that at start the newest whole file wins and a damaged one is noticed; files
/// without them (written by earlier versions) still load. The folder is locked for the store's lifetime.
/// Nothing here throws at the game: a read or write that fails is logged, and the last good file stays on disk.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Name of the store file inside the data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Name of the previous whole store, kept beside the store file.</summary>
    public const string BackupFileName = FileName + ".bak";

    /// <summary>Name of the file whose exclusive handle marks the folder as in use.</summary>
    public const string LockFileName = "tilewright.lock";

    /// <summary>The largest store file that is read; a bigger one is refused rather than read into memory.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    internal const string TempFileName = FileName + ".tmp";

    // Written instead of the usual temporary file when something we cannot replace (a folder, a file we may not
    // write) sits there.
    internal const string SpareTempFileName = FileName + ".tmp2";

    internal const string SequenceMember = "$sequence";

    internal const string ChecksumMember = "$checksum";

    private static JsonWriterOptions WriterOptions => new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly string storePath;
    private readonly string backupPath;
    private readonly string tempPath;
    private readonly string spareTempPath;
    private readonly Func<string, Stream> createFile;

    // Failures are reported once per kind: a full disk is one line, not one per save.
    private readonly HashSet<string> saveFailures = new(StringComparer.Ordinal);
    private readonly HashSet<string> backupFailures = new(StringComparer.Ordinal);
    private FileStream? lockHandle;
    private bool dirty;

    // The highest sequence number of any whole file seen or written; the next file written gets one more.
    private long sequence;

    // False while prefs.json holds something we did not load (a file we could not move aside):
    // such a file must never be promoted to the backup.
    private bool storeFileIsWhole = true;

    // Set once a copy was kept aside in this launch (a wipe, a damaged record): the backup then stays what it was at
    // start, so the last good state survives the launch that reset something.
    private bool keepBackup;
    private string? keptAside;

    // Why the backup found at start could not be read; until it is moved aside no new backup may replace it.
    private string? unreadBackupProblem;

    // The file the store was loaded from, byte for byte, for KeepAside.
    private byte[]? loadedBytes;

    /// <summary>Locks <paramref name="folder"/> (creating it if needed) and loads the store from it.</summary>
    /// <exception cref="DataFolderInUseException">Another copy of the game holds the folder.</exception>
    public FilePreferenceStore(string folder)
        : this(folder, null)
    {
    }

    /// <summary>A store whose written files are created by <paramref name="createFile"/> (tests inject failing disks).</summary>
    internal FilePreferenceStore(string folder, Func<string, Stream>? createFile)
    {
        this.createFile = createFile ?? (static path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None));
        DataFolder = Path.GetFullPath(folder);
        Directory.CreateDirectory(DataFolder);
        storePath = Path.Combine(DataFolder, FileName);
        backupPath = Path.Combine(DataFolder, BackupFileName);
        tempPath = Path.Combine(DataFolder, TempFileName);
        spareTempPath = Path.Combine(DataFolder, SpareTempFileName);
        lockHandle = AcquireLock(DataFolder);
        try
        {
            Load();
        }
        catch
        {
            lockHandle.Dispose();
            throw;
        }
    }

    /// <summary>The folder that holds the store, as a full path.</summary>
    public string DataFolder { get; }

    /// <inheritdoc/>
    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Opens the store in <paramref name="folder"/>, refusing a folder another copy of the game holds.</summary>
    /// <exception cref="DataFolderInUseException">Another copy of the game holds the folder.</exception>
    public static FilePreferenceStore Open(string folder) => new(folder);

    /// <summary>The per-user data folder: <c>$XDG_DATA_HOME/tilewright</c>, or the platform's equivalent.</summary>
    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            // On macOS .NET maps this to ~/Library/Application Support.
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tilewright");
        }

        return XdgDataFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    internal static string XdgDataFolder(string? xdgDataHome, string home)
    {
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        var dataHome = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "tilewright");
    }

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) ? value : defaultValue;

    /// <inheritdoc/>
    public void SetString(string key, string value)
    {
        if (key is SequenceMember or ChecksumMember)
        {
            Log.ErrorOnce("prefs-reserved-" + key, $"The preference key \"{key}\" is the store's own and cannot be set.");
            return;
        }

        if (values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        values[key] = value;
        dirty = true;
    }

    /// <inheritdoc/>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <inheritdoc/>
    public void DeleteKey(string key) => dirty |= values.Remove(key);

    /// <inheritdoc/>
    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the file the store was loaded from to <c>prefs.json.kept-&lt;time&gt;</c>, once per launch, and keeps
    /// <c>prefs.json.bak</c> as it is until the next launch. Returns the copy's path, or null when there was no file
    /// (or it could not be written; that is logged).
    /// </summary>
    public string? KeepAside(string reason)
    {
        keepBackup = true;
        if (keptAside != null || loadedBytes == null)
        {
            return keptAside;
        }

        var target = DataFile.AsideName(storePath, "kept");
        try
        {
            var bytes = loadedBytes;
            DataFile.WriteSynced(target, stream => stream.Write(bytes), static path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None));
            DataFile.SyncDirectory(DataFolder);
            keptAside = target;
        }
        catch (Exception ex) when (DataFile.IsFileFault(ex))
        {
            Log.Error($"Could not keep a copy of {FileName} aside ({reason}): {ex.Message}");
        }

        return keptAside;
    }

    /// <summary>
    /// Writes the store to disk if anything changed since the last flush. A failed write is logged once per kind of
    /// failure, leaves the previous file in place and is retried at the next flush; it never throws.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(lockHandle is null, this);
        if (!dirty)
        {
            return;
        }

        var next = sequence + 1;
        string? written = null;
        try
        {
            written = WriteTemp(next);

            // The backup is its own step: when it cannot be kept the save still goes ahead.
            if (storeFileIsWhole && !keepBackup && File.Exists(storePath))
            {
                BackUp();
            }

            // The new store was synced to disk before this rename, which replaces prefs.json in one step.
            File.Move(written, storePath, overwrite: true);
        }
        catch (Exception ex)
        {
            if (written != null)
            {
                DataFile.DeleteQuietly(written);
            }

            ReportOnce(saveFailures, ex, $"Could not save preferences to {storePath} (the previous save is kept; saving is tried again next time): {ex.Message}");
            return;
        }

        sequence = next;
        storeFileIsWhole = true;
        dirty = false;
        DataFile.SyncDirectory(DataFolder);
        if (saveFailures.Count > 0)
        {
            saveFailures.Clear();
            Log.Warning($"Preferences are saved to {storePath} again.");
        }
    }

    /// <summary>Writes pending changes and releases the data folder.</summary>
    public void Dispose()
    {
        if (lockHandle is null)
        {
            return;
        }

        Flush();
        lockHandle.Dispose();
        lockHandle = null;
    }

    /// <summary>The text of a store file holding <paramref name="entries"/> with sequence number <paramref name="sequenceNumber"/>.</summary>
    internal static byte[] Format(IEnumerable<KeyValuePair<string, string>> entries, long sequenceNumber)
    {
        using var buffer = new MemoryStream();
        Write(buffer, entries, sequenceNumber);
        return buffer.ToArray();
    }

    private static void Write(Stream stream, IEnumerable<KeyValuePair<string, string>> entries, long sequenceNumber)
    {
        using var checksum = new StoreChecksum();
        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        writer.WriteStartObject();
        var number = sequenceNumber.ToString(CultureInfo.InvariantCulture);
        writer.WriteString(SequenceMember, number);
        checksum.Add(SequenceMember, number);
        foreach (var (key, value) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            writer.WriteString(key, value);
            checksum.Add(key, value);
        }

        writer.WriteString(ChecksumMember, checksum.Finish());
        writer.WriteEndObject();
    }

    private static FileStream AcquireLock(string folder)
    {
        var path = Path.Combine(folder, LockFileName);
        try
        {
            // FileShare.None takes an OS lock that dies with the process, so a crash never leaves the folder blocked.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsHeldByAnother(ex))
        {
            throw new DataFolderInUseException(folder, ex);
        }
    }

    /// <summary>A lock or sharing failure, as opposed to a missing folder, a full disk or a read-only file system.</summary>
    private static bool IsHeldByAnother(IOException ex)
    {
        var code = ex.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 32 or 33 : ex.HResult is 11 or 35;
    }

    private void Load()
    {
        // A backup copy that was never renamed into place is half-made; the backup it was to replace is whole.
        DataFile.DeleteQuietly(backupPath + ".tmp");

        // A folder at prefs.json blocks every save, so it is moved aside like a file that cannot be read; one at the
        // backup or a temporary file only blocks that file, and saving goes round it.
        var store = Candidate.Read(storePath, folderCounts: true);
        var temps = new[] { Candidate.Read(tempPath, folderCounts: false), Candidate.Read(spareTempPath, folderCounts: false) };
        var backup = Candidate.Read(backupPath, folderCounts: false);

        string? storeProblem = null;
        if (store.Exists && !store.Whole)
        {
            var brokenPath = DataFile.MoveAside(storePath, out var moveProblem);
            storeFileIsWhole = brokenPath is not null;
            storeProblem = brokenPath is null
                ? $"{FileName} could not be read ({store.Problem}) nor moved aside ({moveProblem})"
                : $"{FileName} could not be read ({store.Problem}); moved it aside to {Path.GetFileName(brokenPath)}";
        }

        // The backup is only ever replaced by a whole store; one that cannot be read may hold the last progress there
        // is, so it is moved aside before the first new backup takes its place.
        unreadBackupProblem = backup.Exists && !backup.Whole ? backup.Problem : null;

        // The newest whole file wins: the highest sequence number, and on a tie (files written before numbers were
        // kept count as 0) prefs.json before an interrupted save before the backup, so an older file never wins.
        Candidate? winner = null;
        foreach (var candidate in new[] { store, temps[0], temps[1], backup })
        {
            if (candidate.Whole)
            {
                sequence = Math.Max(sequence, candidate.Sequence);
                if (winner == null || candidate.Sequence > winner.Sequence)
                {
                    winner = candidate;
                }
            }
        }

        foreach (var temp in temps)
        {
            if (temp != winner && temp.Exists)
            {
                // A half-written temporary file is an interrupted write; a whole one that lost is an older save.
                DataFile.DeleteQuietly(temp.Path);
            }
        }

        if (winner == null)
        {
            if (storeProblem != null || backup.Exists)
            {
                var backupState = backup.Exists ? $"{BackupFileName} is unreadable too ({backup.Problem})" : $"there is no {BackupFileName}";
                Log.Warning($"{storeProblem ?? $"{FileName} was missing"}; {backupState}, so preferences in {DataFolder} start empty.");
            }

            return;
        }

        Fill(winner.Values);
        loadedBytes = winner.Bytes;
        if (winner == store)
        {
            return;
        }

        if (winner == backup)
        {
            var why = storeProblem ?? (store.Exists ? KeepOlderStoreAside(store.Sequence, backup.Sequence) : $"{FileName} was missing (an interrupted save)");
            Log.Warning($"{why}; loaded {BackupFileName} from {DataFolder} and wrote {FileName} again from it.");

            // prefs.json is written from the backup at once, so the next start finds the whole store where it belongs.
            dirty = true;
            Flush();
            return;
        }

        Log.Warning($"Recovered a save that was interrupted before it replaced {FileName} in {DataFolder}.");
        CompleteInterruptedSave(winner.Path, storeWasWhole: store.Whole);
    }

    /// <summary>
    /// Moves a whole prefs.json that lost to a newer backup (one from before files were numbered, a copy put back by
    /// hand) out of the way of the save that follows, so what it holds is not lost; returns what to log.
    /// </summary>
    private string KeepOlderStoreAside(long storeSequence, long backupSequence)
    {
        var older = storeSequence == 0
            ? $"{FileName} (from before saves were numbered) is older than {BackupFileName} (save {backupSequence})"
            : $"{FileName} (save {storeSequence}) is older than {BackupFileName} (save {backupSequence})";
        var aside = DataFile.MoveAside(storePath, out var problem);
        return aside is null
            ? $"{older} and could not be moved aside ({problem}), so it becomes the backup"
            : $"{older}; moved it aside to {Path.GetFileName(aside)}";
    }

    /// <summary>Finishes what the interrupted flush was doing: keep the old store as backup, rename the new one in.</summary>
    private void CompleteInterruptedSave(string temp, bool storeWasWhole)
    {
        try
        {
            if (storeWasWhole)
            {
                BackUp();
            }

            File.Move(temp, storePath, overwrite: true);
            storeFileIsWhole = true;
            DataFile.SyncDirectory(DataFolder);
        }
        catch (Exception ex) when (DataFile.IsFileFault(ex))
        {
            // The values are in memory; the next flush writes them the usual way.
            dirty = true;
            ReportOnce(saveFailures, ex, $"Could not put the recovered save in place as {storePath}: {ex.Message}");
        }
    }

    private void Fill(Dictionary<string, string> loaded)
    {
        foreach (var (key, value) in loaded)
        {
            values[key] = value;
        }
    }

    /// <summary>Writes and syncs the temporary file, at its usual name or, if that is blocked, at the spare one.</summary>
    private string WriteTemp(long sequenceNumber)
    {
        try
        {
            WriteFile(tempPath, sequenceNumber);
            return tempPath;
        }
        catch (Exception ex) when (DataFile.IsFileFault(ex) && IsBlocked(tempPath, ex))
        {
            ReportOnce(backupFailures, ex, $"Cannot write {TempFileName} in {DataFolder} ({ex.Message}); saving through {SpareTempFileName} instead.");
            WriteFile(spareTempPath, sequenceNumber);
            return spareTempPath;
        }
    }

    private void WriteFile(string path, long sequenceNumber) =>
        DataFile.WriteSynced(path, stream => Write(stream, values, sequenceNumber), createFile);

    private static bool IsBlocked(string path, Exception ex) => Directory.Exists(path) || ex is UnauthorizedAccessException;

    /// <summary>Copies prefs.json to the backup through a synced temporary copy; a failure is logged and saving goes on.</summary>
    private void BackUp()
    {
        if (unreadBackupProblem != null && !KeepUnreadBackupAside())
        {
            return;
        }

        var backupTemp = backupPath + ".tmp";
        try
        {
            using (var source = new FileStream(storePath, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                DataFile.WriteSynced(backupTemp, source.CopyTo, createFile);
            }

            File.Move(backupTemp, backupPath, overwrite: true);
        }
        catch (Exception ex) when (DataFile.IsFileFault(ex))
        {
            DataFile.DeleteQuietly(backupTemp);
            ReportOnce(backupFailures, ex, $"Could not keep the previous save as {backupPath} (saving goes on without a new backup): {ex.Message}");
        }
    }

    /// <summary>Moves the backup that could not be read at start aside, once; false while it cannot be moved (it is then left alone).</summary>
    private bool KeepUnreadBackupAside()
    {
        var aside = DataFile.MoveAside(backupPath, out var problem);
        if (aside is null)
        {
            if (backupFailures.Add("unread-backup"))
            {
                Log.Error($"{BackupFileName} in {DataFolder} could not be read ({unreadBackupProblem}) nor moved aside ({problem}); it is left as it is and no new backup is kept.");
            }

            return false;
        }

        Log.Warning($"{BackupFileName} in {DataFolder} could not be read ({unreadBackupProblem}); moved it aside to {Path.GetFileName(aside)} before keeping a new backup.");
        unreadBackupProblem = null;
        return true;
    }

    private static void ReportOnce(HashSet<string> reported, Exception ex, string message)
    {
        if (reported.Add($"{ex.GetType().Name}:{ex.HResult}"))
        {
            Log.Error(message);
        }
    }

    /// <summary>One file that may hold the store, read as far as it can be trusted.</summary>
    internal sealed class Candidate
    {
        private Candidate(string path) => Path = path;

        public string Path { get; }

        public bool Exists { get; private set; }

        public bool Whole { get; private set; }

        public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

        public long Sequence { get; private set; }

        public string Problem { get; private set; } = "";

        public byte[] Bytes { get; private set; } = Array.Empty<byte>();

        /// <summary>Reads <paramref name="path"/>; a folder there counts as a file that cannot be read when <paramref name="folderCounts"/>, else as nothing.</summary>
        public static Candidate Read(string path, bool folderCounts)
        {
            var candidate = new Candidate(path);
            try
            {
                candidate.ReadFrom(path, folderCounts);
            }
            catch (Exception ex) when (DataFile.IsFileFault(ex) || ex is JsonException or ArgumentException or InvalidOperationException)
            {
                candidate.Whole = false;
                candidate.Problem = ex.Message;
            }

            return candidate;
        }

        /// <summary>Parses store text; false with the reason when it is not a whole store.</summary>
        internal static bool TryParse(ReadOnlyMemory<byte> bytes, Dictionary<string, string> result, out long sequenceNumber, out string problem)
        {
            sequenceNumber = 0;
            problem = "";
            if (bytes.Span.StartsWith("\uFEFF"u8))
            {
                // Tolerate a byte-order mark left by a hand edit.
                bytes = bytes[3..];
            }

            try
            {
                using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    problem = "not a JSON object";
                    return false;
                }

                using var checksum = new StoreChecksum();
                string? sequenceText = null;
                string? stored = null;
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    if (property.Value.ValueKind != JsonValueKind.String)
                    {
                        problem = $"the value of \"{property.Name}\" is not a string";
                        return false;
                    }

                    var value = property.Value.GetString()!;
                    if (property.Name == ChecksumMember)
                    {
                        stored = value;
                        continue;
                    }

                    checksum.Add(property.Name, value);
                    if (property.Name == SequenceMember)
                    {
                        sequenceText = value;
                    }
                    else
                    {
                        result[property.Name] = value;
                    }
                }

                if (sequenceText == null && stored == null)
                {
                    // Written before files were numbered.
                    return true;
                }

                if (sequenceText == null || stored == null)
                {
                    problem = $"it has {(stored == null ? "a sequence number but no checksum" : "a checksum but no sequence number")}";
                    return false;
                }

                if (!long.TryParse(sequenceText, NumberStyles.None, CultureInfo.InvariantCulture, out sequenceNumber))
                {
                    problem = $"its sequence number \"{sequenceText}\" is not a whole number";
                    return false;
                }

                if (!string.Equals(stored, checksum.Finish(), StringComparison.Ordinal))
                {
                    problem = "its checksum does not match its contents (the file was damaged)";
                    return false;
                }

                return true;
            }
            catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
            {
                problem = ex.Message;
                return false;
            }
        }

        private void ReadFrom(string path, bool folderCounts)
        {
            var contents = DataFile.Read(path, MaxFileBytes, "save");
            if (!contents.Exists || (contents.Kind == DataFileKind.Folder && !folderCounts))
            {
                return;
            }

            Exists = true;
            if (contents.Bytes is null)
            {
                Problem = contents.Problem;
                return;
            }

            Bytes = contents.Bytes;
            Whole = TryParse(Bytes, Values, out var number, out var problem);
            Sequence = number;
            Problem = problem;
        }
    }

    /// <summary>A checksum of the members in file order, so a flipped bit or a lost line is noticed.</summary>
    private sealed class StoreChecksum : IDisposable
    {
        private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public void Add(string name, string value)
        {
            Append(name);
            Append(value);
        }

        public string Finish() => Convert.ToHexStringLower(hash.GetHashAndReset(), 0, 16);

        public void Dispose() => hash.Dispose();

        private void Append(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            Span<byte> length = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
    }
}
