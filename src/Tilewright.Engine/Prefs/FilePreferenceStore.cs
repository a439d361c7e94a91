using System.Runtime.InteropServices;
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
/// and the previous one is kept as <c>prefs.json.bak</c>. The folder is locked for the store's lifetime.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Name of the store file inside the data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Name of the previous whole store, kept beside the store file.</summary>
    public const string BackupFileName = FileName + ".bak";

    /// <summary>Name of the file whose exclusive handle marks the folder as in use.</summary>
    public const string LockFileName = "tilewright.lock";

    internal const string TempFileName = FileName + ".tmp";

    private static JsonWriterOptions WriterOptions => new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly string storePath;
    private readonly string backupPath;
    private readonly string tempPath;
    private FileStream? lockHandle;
    private bool dirty;

    // False while prefs.json holds something we did not load (a file we could not move aside):
    // such a file must never be promoted to the backup.
    private bool storeFileIsWhole = true;

    /// <summary>Locks <paramref name="folder"/> (creating it if needed) and loads the store from it.</summary>
    /// <exception cref="DataFolderInUseException">Another copy of the game holds the folder.</exception>
    public FilePreferenceStore(string folder)
    {
        DataFolder = Path.GetFullPath(folder);
        Directory.CreateDirectory(DataFolder);
        storePath = Path.Combine(DataFolder, FileName);
        backupPath = Path.Combine(DataFolder, BackupFileName);
        tempPath = Path.Combine(DataFolder, TempFileName);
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
    /// Writes the store to disk if anything changed since the last flush. A failed write is logged,
    /// leaves the previous file in place and is retried at the next flush.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(lockHandle is null, this);
        if (!dirty)
        {
            return;
        }

        try
        {
            WriteTemp();
            if (storeFileIsWhole && File.Exists(storePath))
            {
                // The backup is copied, not moved, so a whole prefs.json exists at every moment; the copy itself is
                // renamed into place so the backup is whole too.
                var backupTemp = backupPath + ".tmp";
                File.Copy(storePath, backupTemp, overwrite: true);
                File.Move(backupTemp, backupPath, overwrite: true);
            }

            // The new store was synced to disk before this rename, which replaces prefs.json in one step.
            File.Move(tempPath, storePath, overwrite: true);
            storeFileIsWhole = true;
            dirty = false;
            SyncDirectory(DataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save preferences to {storePath}: {ex.Message}");
            TryDelete(tempPath);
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
        // A temporary file that reads as a whole store is a save that was synced but not yet renamed into place: it is
        // the newest one. Anything else there is a half-finished write, and the files it was meant to replace are whole.
        if (File.Exists(tempPath) && TryRead(tempPath, out var interrupted, out _))
        {
            Fill(interrupted);
            dirty = true;
            storeFileIsWhole = File.Exists(storePath) && TryRead(storePath, out _, out _);
            Log.Warning($"Recovered a save that was interrupted before it replaced {FileName} in {DataFolder}.");
            TryDelete(tempPath);
            return;
        }

        TryDelete(tempPath);
        TryDelete(backupPath + ".tmp");

        if (File.Exists(storePath))
        {
            if (TryRead(storePath, out var loaded, out var problem))
            {
                Fill(loaded);
                return;
            }

            var brokenPath = MoveAside(storePath);
            var what = brokenPath is null
                ? $"{FileName} could not be read ({problem}) nor moved aside"
                : $"{FileName} could not be read ({problem}); moved it aside to {Path.GetFileName(brokenPath)}";
            storeFileIsWhole = brokenPath is not null;
            var backupProblem = "";
            if (File.Exists(backupPath) && TryRead(backupPath, out var backup, out backupProblem))
            {
                Fill(backup);
                Log.Warning($"{what} and loaded {BackupFileName} from {DataFolder}.");
            }
            else
            {
                var backupState = File.Exists(backupPath) ? $"{BackupFileName} is unreadable too ({backupProblem})" : $"there is no {BackupFileName}";
                Log.Warning($"{what}; {backupState}, so preferences in {DataFolder} start empty.");
            }

            return;
        }

        if (File.Exists(backupPath))
        {
            // A save was interrupted between keeping the backup and renaming the new file into place.
            if (TryRead(backupPath, out var backup, out var backupProblem))
            {
                Fill(backup);
                Log.Warning($"{FileName} was missing (an interrupted save); loaded {BackupFileName} from {DataFolder}.");
            }
            else
            {
                Log.Warning($"{FileName} was missing and {BackupFileName} is unreadable ({backupProblem}), so preferences in {DataFolder} start empty.");
            }
        }
    }

    private void Fill(Dictionary<string, string> loaded)
    {
        foreach (var (key, value) in loaded)
        {
            values[key] = value;
        }
    }

    private static bool TryRead(string path, out Dictionary<string, string> result, out string problem)
    {
        result = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = "";
        try
        {
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(path);
            if (bytes.Span.StartsWith("\uFEFF"u8))
            {
                // Tolerate a byte-order mark left by a hand edit.
                bytes = bytes[3..];
            }

            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    problem = $"the value of \"{property.Name}\" is not a string";
                    return false;
                }

                result[property.Name] = property.Value.GetString()!;
            }

            return true;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
    }

    private static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.broken-{stamp}";
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{path}.broken-{stamp}-{n}";
        }

        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void WriteTemp()
    {
        using var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                writer.WriteString(key, values[key]);
            }

            writer.WriteEndObject();
        }

        stream.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete {path}: {ex.Message}");
        }
    }

    // Makes the renames durable: without it a power cut may bring back the old directory entry.
    private static void SyncDirectory(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            var fd = LibC.open(folder, LibC.O_RDONLY);
            if (fd < 0)
            {
                return;
            }

            LibC.fsync(fd);
            LibC.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // The rename is done; only the extra durability is lost.
        }
    }

    private static class LibC
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
