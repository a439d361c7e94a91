/*
 * Puts real damage into the folder of a FilePreferenceStore and checks both what the store loads
 * and what it leaves on disk. Most tests begin with WriteTwoGoodSaves, and the large theory then
 * calls Arrange to bring in its fault before it opens the store. Results are mostly read with
 * ReadValues, straight from the file, so the store does not vouch for itself. Failed writes come
 * from a tiny mounted disk or from FailingDisk, whose Create method is handed to the store. The
 * mounted flag decides which folder the paths point to, so it must be settled before the first
 * save.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Tilewright.Engine.Tests;

/// <summary>
/// Faults at the save store's edge. Every row starts from two good saves on disk (prefs.json with Level 4, its backup
/// with Level 3), brings in one fault, saves or starts again, and expects the last good state still on disk and a
/// log line that says what happened.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tilewright-faults-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Message)> log = new();
    /// <summary>
    /// Takes effect only in stores that are given disk.Create; those made by
    /// FilePreferenceStore.Open do not use it.
    /// </summary>
    private readonly FailingDisk disk = new();

    // Files a fault left that the store must not load; each must turn up, byte for byte, among the copies kept aside.
    private readonly List<(string Name, byte[] Bytes)> notLoaded = new();
    /// <summary>
    /// True once a tiny disk is mounted; from then on DataFolder and the paths built on it lie on
    /// that disk.
    /// </summary>
    private bool mounted;
    /// <summary>
    /// A field and not a local, so that Dispose can close the store when an assertion fails halfway
    /// through the theory.
    /// </summary>
    private FilePreferenceStore? store;

    /// <summary>
    /// The store is not handed a log. Its lines reach the list through the engine context entered
    /// here, so this must happen before a store is opened.
    /// </summary>
    public StoreFaultTests()
    {
        Directory.CreateDirectory(folder);
        var context = new EngineContext();
        context.Enter();
        context.Log.RemoveConsole();
        context.Log.AddSink((level, message) =>
        {
            // LogText takes the same lock, so it does not join the list while a line is being
            // added.
            lock (log)
            {
                log.Add((level, message));
            }
        });
    }

    /// <summary>
    /// Each value has one row in the theory and a case in Arrange. Arrange has no default, so a new
    /// value without a case would run with no fault at all.
    /// </summary>
    public enum Fault
    {
        FullDisk,
        WriteError,
        FolderAtBackup,
        FolderAtTemp,
        FolderAtBackupCopy,
        StaleTemp,
        Pipe,
        Device,
        Oversized,
        FlippedBit,
        Truncated,
        FlippedBitInBoth,
        UnnumberedStoreBesideNumberedBackup,
        FolderAtStore,
    }

    /// <summary>
    /// The order matters: close the store, detach the mounted disk, then delete the folder that
    /// contained it. A directory with a disk still mounted on it cannot be removed. The -l option
    /// detaches the disk even while something still uses it.
    /// </summary>
    public void Dispose()
    {
        store?.Dispose();
        if (mounted)
        {
            Run("umount", "-l", Path.Combine(folder, "disk"));
        }

        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Worked out at each use, so the paths follow mounted as soon as it changes.
    /// </summary>
    private string DataFolder => mounted ? Path.Combine(folder, "disk") : folder;

    private string StorePath => Path.Combine(DataFolder, FilePreferenceStore.FileName);

    private string BackupPath => Path.Combine(DataFolder, FilePreferenceStore.BackupFileName);

    private string TempPath => Path.Combine(DataFolder, FilePreferenceStore.TempFileName);

    /// <summary>
    /// Leaves out Info lines, so an empty text means that nothing worse than Info was logged.
    /// </summary>
    private string LogText
    {
        get
        {
            lock (log)
            {
                return string.Join("\n", log.Where(l => l.Level != LogLevel.Info).Select(l => l.Message));
            }
        }
    }

    /// <summary>
    /// The first string is the level loaded at the start: "4" from prefs.json, "3" from the backup,
    /// or empty when neither can be used. The second is a piece of the expected log line, and null
    /// means that nothing above Info may be logged.
    /// </summary>
    [Theory]
    [InlineData(Fault.FullDisk, "4", "No space left on device")]
    [InlineData(Fault.WriteError, "4", "Input/output error")]
    [InlineData(Fault.FolderAtBackup, "4", "Could not keep the previous save")]
    [InlineData(Fault.FolderAtTemp, "4", "saving through prefs.json.tmp2")]
    [InlineData(Fault.FolderAtBackupCopy, "4", "Could not keep the previous save")]
    [InlineData(Fault.StaleTemp, "4", null)]
    [InlineData(Fault.Pipe, "3", "not a regular file")]
    [InlineData(Fault.Device, "3", "not a regular file")]
    [InlineData(Fault.Oversized, "3", "more than the 64 MiB")]
    [InlineData(Fault.FlippedBit, "3", "checksum does not match")]
    [InlineData(Fault.Truncated, "3", "could not be read")]
    [InlineData(Fault.FlippedBitInBoth, "", "start empty")]
    [InlineData(Fault.UnnumberedStoreBesideNumberedBackup, "3", "older than prefs.json.bak")]
    [InlineData(Fault.FolderAtStore, "3", "a directory where the save should be")]
    public void The_last_good_state_stays_on_disk_and_the_log_says_what_happened(Fault fault, string loadsAtStart, string? logSays)
    {
        // Comes before the first save, because mounting changes DataFolder and saves written
        // earlier would be in the wrong place.
        if (fault == Fault.FullDisk)
        {
            // A real full disk where this machine lets us mount a tiny one; else a writer that fails the same way.
            mounted = TryMountTinyDisk(Path.Combine(folder, "disk"));
        }

        WriteTwoGoodSaves();
        Arrange(fault);

        // Saving (and saving again) or starting again must never throw.
        store = fault is Fault.FullDisk or Fault.WriteError
            ? new FilePreferenceStore(DataFolder, disk.Create)
            : FilePreferenceStore.Open(DataFolder);
        // Level 4 when prefs.json can be trusted, else the backup's 3.
        Assert.Equal(loadsAtStart, store.GetString("Level"));
        store.SetString("Level", "5");
        store.Flush();
        // The level changes and returns to what was just saved, while Other is new, so the second
        // Flush has a real change to write.
        store.SetString("Level", "5b");
        store.SetString("Level", "5");
        store.SetString("Other", "x");
        store.Flush();
        // Closed before the disk is inspected, because disposing can itself write.
        store.Dispose();
        store = null;

        if (logSays != null)
        {
            // Said once per kind of failure, not once per save.
            Assert.Single(log, l => l.Level != LogLevel.Info && l.Message.Contains(logSays));
        }
        else
        {
            Assert.Empty(LogText);
        }

        // What is on disk now: the whole file a fresh start loads, and the state it holds.
        if (fault is Fault.FullDisk or Fault.WriteError)
        {
            // Both files must still hold their values from before the fault; a failed save may not
            // move the good store into the backup's place.
            Assert.Equal("4", ReadValues(StorePath)["Level"]);
            Assert.Equal("3", ReadValues(BackupPath)["Level"]);
            Assert.False(File.Exists(TempPath));

            // Space comes back: the next start loads the last good save and saving works again.
            disk.Failing = false;
            if (mounted)
            {
                // Deleting the filler frees the space on the mounted disk; in the other case,
                // clearing Failing above is enough.
                File.Delete(Path.Combine(DataFolder, "filler"));
            }

            using var recovered = new FilePreferenceStore(DataFolder, disk.Create);
            // Still 4: the 5 was never written, so it ended with the first store.
            Assert.Equal(loadsAtStart, recovered.GetString("Level"));
            recovered.SetString("Level", "6");
            recovered.Flush();
            Assert.Equal("6", ReadValues(StorePath)["Level"]);
            // The checks below expect the saves to have worked, which does not hold for these two
            // faults.
            return;
        }

        // A second start reads what the saves left, so it shows that the store got over the fault
        // and not just that it kept going.
        using var reopened = FilePreferenceStore.Open(DataFolder);
        Assert.Equal("5", reopened.GetString("Level"));
        Assert.Equal("x", reopened.GetString("Other"));
        if (fault is Fault.Pipe or Fault.Device or Fault.Oversized or Fault.FlippedBit or Fault.Truncated or Fault.FlippedBitInBoth
            or Fault.UnnumberedStoreBesideNumberedBackup or Fault.FolderAtStore)
        {
            // The refused file was moved aside, never read into the store nor deleted.
            Assert.Single(Directory.GetFileSystemEntries(DataFolder, "prefs.json.broken-*"));
        }

        // Each file that was not loaded was kept aside once, as it was, although two saves and a start came after.
        foreach (var (name, bytes) in notLoaded)
        {
            // Single also fails when a later save or start sets the same file aside again.
            var aside = Assert.Single(Directory.GetFileSystemEntries(DataFolder, name + ".broken-*"));
            Assert.Equal(bytes, File.ReadAllBytes(aside));
        }

        if (fault == Fault.FolderAtStore)
        {
            // The directory is moved whole, with the file inside it untouched.
            var aside = Assert.Single(Directory.GetDirectories(DataFolder, "prefs.json.broken-*"));
            Assert.Equal("a player's file", File.ReadAllText(Path.Combine(aside, "mine.txt")));
            Assert.Contains("prefs.json could not be read (it is a directory where the save should be); moved it aside", LogText);
        }
    }

    [Fact]
    public void A_full_disk_is_reported_once_and_saving_resumes_when_space_comes_back()
    {
        WriteTwoGoodSaves();
        using var open = new FilePreferenceStore(folder, disk.Create);
        // The disk fails only after the store has opened normally, as when space runs out during
        // play.
        disk.Failing = true;
        for (var i = 0; i < 5; i++)
        {
            open.SetString("Level", $"{10 + i}");
            open.Flush();
        }

        // Five failed saves, one error line. The log was emptied after the two good saves, so the
        // count covers this test alone.
        Assert.Single(log, l => l.Level == LogLevel.Error);
        Assert.Equal("4", ReadValues(StorePath)["Level"]);
        Assert.False(File.Exists(TempPath), "a failed write must not leave a partial file holding the space");

        disk.Failing = false;
        // No value is set here, so the store has to remember that its last change, 10 + 4 = 14, is
        // still unsaved.
        open.Flush();
        Assert.Equal("14", ReadValues(StorePath)["Level"]);
        Assert.Contains("saved to", log[^1].Message);
    }

    [Fact]
    public void An_older_whole_temporary_file_never_wins_over_a_newer_store_but_a_newer_one_does()
    {
        WriteTwoGoodSaves();
        // The backup is a complete, valid save with Level 3, so as a temporary file it can be
        // turned down only for its age.
        var older = File.ReadAllBytes(BackupPath);
        File.WriteAllBytes(TempPath, older);
        using (var open = FilePreferenceStore.Open(folder))
        {
            Assert.Equal("4", open.GetString("Level"));
        }

        Assert.False(File.Exists(TempPath));

        // A kill after the new file was synced but before it was renamed: it is the newest and is put in place at once.
        var newer = FilePreferenceStore.Format(new[] { KeyValuePair.Create("Level", "9") }, 99);
        // Number 99 is higher than the two saves before it could have reached, which makes this
        // file the newest of the three.
        File.WriteAllBytes(TempPath, newer);
        using (var open = FilePreferenceStore.Open(folder))
        {
            Assert.Equal("9", open.GetString("Level"));
            // Read while the store is still open, so the new file was put in place at the start
            // and not by Dispose. The former store, with Level 4, becomes the backup.
            Assert.Equal("9", ReadValues(StorePath)["Level"]);
            Assert.Equal("4", ReadValues(BackupPath)["Level"]);
            Assert.False(File.Exists(TempPath));
        }
    }

    [Fact]
    public void After_loading_the_backup_the_store_is_written_again_from_it_at_once()
    {
        WriteTwoGoodSaves();
        // With prefs.json gone, the backup with Level 3 is the only save left to load.
        File.Delete(StorePath);

        using (FilePreferenceStore.Open(folder))
        {
            // Nothing was changed, yet prefs.json is back before the first save.
            Assert.Equal("3", ReadValues(StorePath)["Level"]);
        }

        Assert.Contains("wrote prefs.json again", LogText);
    }

    [Fact]
    public void An_old_store_without_a_sequence_number_still_loads_and_is_numbered_at_the_next_save()
    {
        // Has neither a sequence number nor a checksum. Both members are ordinary values, so the
        // store must report two keys.
        File.WriteAllText(StorePath, "{\n  \"Level\": \"2\",\n  \"SaveVersionSave\": \"2\"\n}");

        using (var open = FilePreferenceStore.Open(folder))
        {
            Assert.Equal("2", open.GetString("Level"));
            Assert.Equal(2, open.Keys.Count);
            // There is no Flush, so disposing the store has to write the change.
            open.SetString("Level", "3");
        }

        var text = File.ReadAllText(StorePath);
        Assert.Contains("\"$sequence\": \"1\"", text);
        Assert.Contains("\"$checksum\"", text);
        // Missing bookkeeping members alone are no reason for a warning when no numbered backup
        // stands beside the file.
        Assert.Empty(LogText);
    }

    [Fact]
    public void Keeping_aside_copies_the_file_as_loaded_once_and_leaves_the_backup_alone_for_the_launch()
    {
        WriteTwoGoodSaves();
        var loaded = File.ReadAllBytes(StorePath);
        var backup = File.ReadAllBytes(BackupPath);

        using (var open = FilePreferenceStore.Open(folder))
        {
            // The values are wiped before the file is kept aside, yet the copy must equal the file
            // as it was loaded, so it cannot be made from the values in memory.
            open.DeleteAll();
            var kept = open.KeepAside("a test wipe");
            // A second call returns the path of the first copy, whatever reason it is given.
            Assert.Equal(kept, open.KeepAside("again"));
            open.SetString("Level", "1");
            open.Flush();
            open.SetString("Level", "2");
            open.Flush();

            Assert.NotNull(kept);
            Assert.Equal(loaded, File.ReadAllBytes(kept));
        }

        // Two saves came after KeepAside, and without it the first would have replaced the
        // backup's Level 3 with 4.
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        Assert.Single(Directory.GetFiles(folder, "prefs.json.kept-*"));

        // The next launch keeps backups again.
        using (var next = FilePreferenceStore.Open(folder))
        {
            next.SetString("Level", "3");
            next.Flush();
        }

        // The store held 2 when this launch saved 3, so 2 is what moves into the backup.
        Assert.Equal("2", ReadValues(BackupPath)["Level"]);
    }

    /// <summary>
    /// Brings in one fault on top of the two good saves. It runs before the theory opens its store,
    /// so the store meets the damage at its start, or at its first write for the two write faults.
    /// </summary>
    private void Arrange(Fault fault)
    {
        switch (fault)
        {
            // The guarded case must stand before the plain one, which catches the runs without a
            // mounted disk.
            case Fault.FullDisk when mounted:
                FillDisk();
                break;
            case Fault.FullDisk:
                disk.Failing = true;
                disk.Failure = () => new IOException("No space left on device : 'prefs.json.tmp'", 28);
                break;
            case Fault.WriteError:
                disk.Failing = true;
                disk.Failure = () => new IOException("Input/output error : 'prefs.json.tmp'", 5);
                break;
            case Fault.FolderAtBackup:
                File.Delete(BackupPath);
                Directory.CreateDirectory(BackupPath);
                // The file inside makes the directory non-empty, so neither a rename over it nor a
                // plain delete can clear the way.
                File.WriteAllText(Path.Combine(BackupPath, "mine.txt"), "a player's file");
                break;
            case Fault.FolderAtTemp:
                // Takes the name of the store's temporary file; the log line expected for this row
                // shows the save going through prefs.json.tmp2 instead.
                Directory.CreateDirectory(TempPath);
                File.WriteAllText(Path.Combine(TempPath, "mine.txt"), "a player's file");
                break;
            case Fault.FolderAtBackupCopy:
                Directory.CreateDirectory(BackupPath + ".tmp");
                File.WriteAllText(Path.Combine(BackupPath + ".tmp", "mine.txt"), "a player's file");
                break;
            case Fault.StaleTemp:
                // Whole but older than the store, so it must be dropped without a warning, and
                // Level 4 still loads.
                File.Copy(BackupPath, TempPath);
                break;
            case Fault.Pipe:
                File.Delete(StorePath);
                // Opening a pipe for reading waits until someone writes to it, so a store that
                // opened it like a plain file would hang at the start.
                Run("mkfifo", StorePath);
                break;
            case Fault.Device:
                File.Delete(StorePath);
                // Reading /dev/zero never reaches an end, so the store must see what the link
                // leads to before it reads.
                File.CreateSymbolicLink(StorePath, "/dev/zero");
                break;
            case Fault.Oversized:
                // One byte over the limit. FileMode.Open keeps the old save at the front, so the
                // size is what must get the file refused.
                using (var big = new FileStream(StorePath, FileMode.Open, FileAccess.Write))
                {
                    // Sparse: the length is what counts.
                    big.SetLength(FilePreferenceStore.MaxFileBytes + 1);
                }

                break;
            case Fault.FlippedBit:
                FlipBitOfLevel(StorePath, "4");
                break;
            case Fault.FlippedBitInBoth:
                // Both files are damaged, so nothing can be loaded and both must be found aside
                // with exactly these bytes.
                notLoaded.Add((FilePreferenceStore.FileName, FlipBitOfLevel(StorePath, "4")));
                notLoaded.Add((FilePreferenceStore.BackupFileName, FlipBitOfLevel(BackupPath, "3")));
                break;
            case Fault.UnnumberedStoreBesideNumberedBackup:
                // As an earlier version, or a hand edit that dropped the file's own members, leaves it.
                File.WriteAllText(StorePath, "{\n  \"Level\": \"4\",\n  \"Mine\": \"only here\"\n}");
                // Valid JSON that loses to the numbered backup. Its member Mine exists nowhere
                // else, so the bytes are noted here to check that they are kept.
                notLoaded.Add((FilePreferenceStore.FileName, File.ReadAllBytes(StorePath)));
                break;
            case Fault.FolderAtStore:
                File.Delete(StorePath);
                // Here a directory bears the name of the save itself, and the backup's Level 3 is
                // what loads.
                Directory.CreateDirectory(StorePath);
                File.WriteAllText(Path.Combine(StorePath, "mine.txt"), "a player's file");
                break;
            case Fault.Truncated:
                var whole = File.ReadAllBytes(StorePath);
                // Half of a JSON text cannot be parsed, so this fails earlier than a checksum
                // mismatch, and with another message.
                File.WriteAllBytes(StorePath, whole[..(whole.Length / 2)]);
                break;
        }
    }

    /// <summary>Flips one bit of the value <paramref name="level"/> in the file; returns the damaged bytes.</summary>
    private static byte[] FlipBitOfLevel(string path, string level)
    {
        var bytes = File.ReadAllBytes(path);
        // Searches for the value with its quotes, so a digit inside a longer string does not
        // match; adding 1 steps over the opening quote.
        var at = Encoding.UTF8.GetString(bytes).IndexOf($"\"{level}\"", StringComparison.Ordinal) + 1;
        // The lowest bit turns "4" into "5" and "3" into "2". The file stays valid JSON with a
        // believable level, so only the checksum can show the damage.
        bytes[at] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// The second Flush moves the first save into the backup, which leaves Level 4 in the store and
    /// 3 in the backup. The log is emptied at the end, so tests count only the lines that come
    /// after.
    /// </summary>
    private void WriteTwoGoodSaves()
    {
        Directory.CreateDirectory(DataFolder);
        using var first = FilePreferenceStore.Open(DataFolder);
        first.SetString("Level", "3");
        first.Flush();
        first.SetString("Level", "4");
        first.Flush();
        log.Clear();
    }

    private void FillDisk()
    {
        // Unbuffered, so closing it does not try the last write again.
        using var filler = new FileStream(Path.Combine(DataFolder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        // Large blocks fill most of the disk quickly, then single bytes use up what is left. Each
        // inner loop ends only when a write throws.
        foreach (var size in new[] { 1024, 1 })
        {
            var block = new byte[size];
            try
            {
                while (true)
                {
                    filler.Write(block);
                }
            }
            catch (IOException)
            {
                // Full at this block size.
            }
        }
    }

    /// <summary>
    /// Gives false when not on Linux, when not run as root, or when the mount fails; the theory
    /// then falls back to FailingDisk.
    /// </summary>
    private static bool TryMountTinyDisk(string path)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return false;
        }

        Directory.CreateDirectory(path);
        return Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", path) == 0;
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code, or -1 if it could not be started.
    /// Arguments go in one by one, so a path with spaces needs no quoting.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program does not exist. TryMountTinyDisk takes
            // anything but 0 as failure, so a missing mount command only means no tiny disk.
            return -1;
        }
    }

    /// <summary>
    /// Reads the file without the store and drops the two members the store adds for itself. It
    /// throws on text that is not valid JSON, so a result also shows that the file is whole.
    /// </summary>
    private static Dictionary<string, string> ReadValues(string path)
    {
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        values.Remove(FilePreferenceStore.SequenceMember);
        values.Remove(FilePreferenceStore.ChecksumMember);
        return values;
    }

    /// <summary>Creates files on disk until told to fail, then fails on the first write the way a sick disk does.</summary>
    private sealed class FailingDisk
    {
        /// <summary>
        /// Looked at when a file is created, so a change affects the next file and not a stream
        /// already open.
        /// </summary>
        public bool Failing { get; set; }

        /// <summary>
        /// A function, so that each failure throws a new exception.
        /// </summary>
        public Func<IOException> Failure { get; set; } = () => new IOException("No space left on device", 28);

        public Stream Create(string path)
        {
            // The real file is created even when the write is going to fail, so a partial file is
            // left on disk for the store to clean up.
            var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            return Failing ? new FailingStream(file, Failure) : file;
        }
    }

    /// <summary>
    /// A write-only wrapper that owns the file it is given. Writing and flushing both throw the
    /// chosen failure, and the members for reading and seeking are not supported.
    /// </summary>
    private sealed class FailingStream(FileStream inner, Func<IOException> failure) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        public override void Flush() => throw failure();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// A write of 100 bytes puts 50 into the file and then throws, so the temporary file exists
        /// but is incomplete.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Half of it lands, as on a disk that runs out mid-write.
            inner.Write(buffer, offset, count / 2);
            throw failure();
        }

        /// <summary>
        /// Closes the inner file too, so its handle is released when the store disposes the stream.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
