using System.Globalization;
using System.Runtime.InteropServices;

namespace Tilewright.Engine;

/// <summary>What a path names, told without opening it.</summary>
public enum DataFileKind
{
    Missing,
    Regular,
    Folder,

    /// <summary>A pipe, a device, a socket: opening it may wait for ever or never end.</summary>
    Other,

    /// <summary>Something is there, but the platform cannot say what.</summary>
    Unknown,
}

/// <summary>A file read whole (<see cref="Bytes"/>), or why it was not (<see cref="Problem"/>).</summary>
public readonly record struct DataFileContents(DataFileKind Kind, byte[]? Bytes, string Problem)
{
    /// <summary>Something is at the path, readable or not.</summary>
    public bool Exists => Kind != DataFileKind.Missing;
}

/// <summary>
/// How every file in the data folder is handled, the store's and the others': a file is replaced whole in one step (a
/// synced temporary file renamed over it), read only up to a size and never opened when it is a pipe or a device, and
/// a file that is not used is kept aside as <c>NAME.broken-&lt;time&gt;</c> instead of being written over.
/// </summary>
public static class DataFile
{
    /// <summary>What a kept-aside file's name says after the file's own name: <c>prefs.json.broken-20270101-120000</c>.</summary>
    public const string BrokenWord = "broken";

    /// <summary>Whether <paramref name="ex"/> is the file system saying no, as opposed to a fault in our code.</summary>
    public static bool IsFileFault(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    /// <summary>A size for messages: <c>64 MiB</c>, <c>64 KiB</c> or bytes.</summary>
    public static string Size(long bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MiB" : bytes % 1024 == 0 ? $"{bytes / 1024} KiB" : $"{bytes} bytes";

    /// <summary>What kind of file <paramref name="path"/> names, without opening it: opening a pipe would wait for a writer.</summary>
    public static DataFileKind KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Guess(path);
        }

        try
        {
            var buffer = new byte[256];
            if (LibC.statx(LibC.AT_FDCWD, path, 0, LibC.STATX_TYPE, buffer) != 0)
            {
                return Marshal.GetLastPInvokeError() == LibC.ENOENT ? DataFileKind.Missing : DataFileKind.Unknown;
            }

            var mode = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(28, 2)) & 0xF000;
            return mode switch
            {
                0x8000 => DataFileKind.Regular,
                0x4000 => DataFileKind.Folder,
                _ => DataFileKind.Other,
            };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return Guess(path);
        }
    }

    /// <summary>
    /// Why <paramref name="path"/>, of <paramref name="kind"/>, cannot be read whole within <paramref name="maxBytes"/>,
    /// told before opening it; empty when it may be read. <paramref name="noun"/> names what it holds ("save", "replay").
    /// </summary>
    public static string Refusal(string path, DataFileKind kind, long maxBytes, string noun)
    {
        switch (kind)
        {
            case DataFileKind.Folder:
                return $"it is a directory where the {noun} should be";
            case DataFileKind.Other:
                return "it is not a regular file (a pipe or a device?)";
        }

        var length = new FileInfo(path).Length;
        return length > maxBytes ? $"it is {length} bytes, more than the {Size(maxBytes)} a {noun} may have" : "";
    }

    /// <summary>
    /// Reads <paramref name="path"/> whole, refusing a folder, a pipe or a device and anything over
    /// <paramref name="maxBytes"/>; a missing file is <see cref="DataFileKind.Missing"/>. Never throws for the file's
    /// sake: a read that fails is a <see cref="DataFileContents.Problem"/>.
    /// </summary>
    public static DataFileContents Read(string path, long maxBytes, string noun)
    {
        var kind = KindOf(path);
        if (kind == DataFileKind.Unknown && !File.Exists(path) && !Directory.Exists(path))
        {
            kind = DataFileKind.Missing;
        }

        if (kind == DataFileKind.Missing)
        {
            return new(kind, null, "");
        }

        try
        {
            var refused = Refusal(path, kind, maxBytes, noun);
            if (refused.Length > 0)
            {
                return new(kind, null, refused);
            }

            // Read no more than the limit even if the size was wrong (a file that grows, a device we could not tell).
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, read);
                if (buffer.Length > maxBytes)
                {
                    return new(kind, null, $"it holds more than the {Size(maxBytes)} a {noun} may have");
                }
            }

            return new(kind, buffer.ToArray(), "");
        }
        catch (Exception ex) when (IsFileFault(ex))
        {
            return new(kind, null, ex.Message);
        }
    }

    /// <summary>
    /// Creates <paramref name="path"/> through <paramref name="create"/> (a new file by default), lets
    /// <paramref name="write"/> fill it and syncs it to disk. A failure deletes what was written and is thrown on.
    /// </summary>
    public static void WriteSynced(string path, Action<Stream> write, Func<string, Stream>? create = null)
    {
        try
        {
            using var stream = (create ?? CreateOnDisk)(path);
            write(stream);
            SyncToDisk(stream);
        }
        catch
        {
            // A full disk leaves a partial file; it must not hold the space nor look like a whole one.
            DeleteQuietly(path);
            throw;
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> writes, in one step: a synced temporary file
    /// beside it is renamed over it, so a crash leaves the old file or the new one, never half of one. A failure leaves
    /// the old file as it was and is thrown on.
    /// </summary>
    public static void Replace(string path, Action<Stream> write)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = path + ".tmp";
        Directory.CreateDirectory(folder);
        WriteSynced(temp, write);
        try
        {
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }

        SyncDirectory(folder);
    }

    /// <summary>
    /// Renames <paramref name="path"/> (a file, a folder, a pipe: whatever is there) to
    /// <c>PATH.broken-&lt;time&gt;</c>, the time in UTC from <paramref name="utcNow"/> (the machine's clock when null).
    /// Returns the new path, or null when it could not be moved, with the reason in <paramref name="problem"/>.
    /// </summary>
    public static string? MoveAside(string path, out string problem, DateTime? utcNow = null)
    {
        problem = "";
        try
        {
            var target = AsideName(path, BrokenWord, utcNow);
            if (KindOf(path) == DataFileKind.Folder)
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }

            SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return target;
        }
        catch (Exception ex) when (IsFileFault(ex))
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>A name beside <paramref name="path"/> nothing holds yet: <c>PATH.WHAT-yyyyMMdd-HHmmss</c>, then <c>-2</c>, <c>-3</c>, ….</summary>
    public static string AsideName(string path, string what, DateTime? utcNow = null)
    {
        // The engine's own clock read: a name for a file kept aside, never game state.
        var stamp = (utcNow ?? DateTime.UtcNow).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.{what}-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{path}.{what}-{stamp}-{n}";
        }

        return target;
    }

    /// <summary>Deletes the file at <paramref name="path"/> if there is one; a folder there, or a failure, is left alone.</summary>
    public static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (IsFileFault(ex))
        {
            // Whatever is left there is checked again before it is ever read.
        }
    }

    /// <summary>Pushes what was written to <paramref name="stream"/> down to the disk, not just to the system's cache.</summary>
    public static void SyncToDisk(Stream stream)
    {
        if (stream is FileStream file)
        {
            file.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    /// <summary>Makes the renames in <paramref name="folder"/> durable: without it a power cut may bring back the old entry.</summary>
    public static void SyncDirectory(string folder)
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

    private static Stream CreateOnDisk(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    private static DataFileKind Guess(string path) =>
        Directory.Exists(path) ? DataFileKind.Folder : File.Exists(path) ? DataFileKind.Unknown : DataFileKind.Missing;

    private static class LibC
    {
        public const int O_RDONLY = 0;
        public const int AT_FDCWD = -100;
        public const uint STATX_TYPE = 0x1;
        public const int ENOENT = 2;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        // statx's buffer has the same layout on every architecture (unlike stat's); the file type is in stx_mode at 28.
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}
