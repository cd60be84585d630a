using System.Runtime.InteropServices;

namespace Drawbridge.Platform.Storage;

/// <summary>How reading a data file went.</summary>
public enum DataFileOutcome
{
    /// <summary>The file was read whole.</summary>
    Read,

    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>Something is there, but not a regular file (a folder, a named pipe, a device, a socket); it was not opened.</summary>
    NotAFile,

    /// <summary>The file holds more than the limit; reading stopped there.</summary>
    TooLarge,

    /// <summary>The file could not be opened or read.</summary>
    Unreadable,
}

/// <summary>The result of <see cref="DataFile.Read"/>: the bytes when read, else why not, in words.</summary>
public readonly record struct DataFileContents(DataFileOutcome Outcome, byte[] Bytes, string Problem);

/// <summary>
/// Reads the small files of the data folder and of the game's content with care: only regular files are
/// opened (a named pipe would wait for a writer for ever, a device may never end), and never more than a
/// hard limit is read, whatever size the file claims.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// Reads the file at <paramref name="path"/> (links are followed) if it is a regular file of at most
    /// <paramref name="maxBytes"/> bytes. Never throws for what is found on disk.
    /// </summary>
    public static DataFileContents Read(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        try
        {
            if (Directory.Exists(path)) return Refused(DataFileOutcome.NotAFile, "it is a folder, not a file");
            if (!File.Exists(path)) return Refused(DataFileOutcome.Missing, "there is no such file");
            if (KindOf(path) is { } kind) return Refused(DataFileOutcome.NotAFile, $"it is {kind}, not a regular file");

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            // The size a file claims is only a hint: a device says 0, and a file may grow while it is read.
            long claimed = stream.CanSeek ? stream.Length : 0;
            var buffer = new byte[(int)Math.Clamp(claimed + 1, 1, (long)maxBytes + 1)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) return Refused(DataFileOutcome.TooLarge, $"it is larger than {maxBytes} bytes");
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
                }

                int read = stream.Read(buffer, total, buffer.Length - total);
                if (read == 0) break;
                total += read;
            }

            if (total > maxBytes) return Refused(DataFileOutcome.TooLarge, $"it is larger than {maxBytes} bytes");
            Array.Resize(ref buffer, total);
            return new DataFileContents(DataFileOutcome.Read, buffer, string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            return Refused(DataFileOutcome.Unreadable, $"it cannot be read ({e.Message})");
        }
    }

    private static DataFileContents Refused(DataFileOutcome outcome, string problem) => new(outcome, [], problem);

    /// <summary>
    /// What the existing, non-folder entry at <paramref name="path"/> is when it is not a regular file
    /// ("a named pipe", "a device", "a socket"), or null for a regular file or where the system cannot say.
    /// </summary>
    internal static string? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux() || !statxWorks) return null;
        Span<byte> status = stackalloc byte[StatxSize];
        status.Clear();
        try
        {
            if (Native.statx(AtCurrentFolder, path, 0, StatxType, ref MemoryMarshal.GetReference(status)) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxWorks = false;
            return null;
        }

        int type = BitConverter.ToUInt16(status[StatxModeOffset..]) & FileTypeMask;
        return type switch
        {
            RegularFile or 0 => null,
            NamedPipe => "a named pipe",
            CharacterDevice or BlockDevice => "a device",
            Socket => "a socket",
            _ => "not a regular file",
        };
    }

    /// <summary>
    /// Makes a rename or a new entry in <paramref name="folder"/> durable, where the system allows it
    /// (on Linux and macOS the folder itself is synced; elsewhere the rename is left to the system).
    /// Returns false when it could not be done; never throws.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || !syncWorks) return false;
        try
        {
            int descriptor = Native.open(folder, 0);
            if (descriptor < 0) return false;
            bool synced = Native.fsync(descriptor) == 0;
            Native.close(descriptor);
            return synced;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            syncWorks = false;
            return false;
        }
    }

    // statx(2) has the same layout on every Linux architecture: the 16-bit mode sits at byte 28.
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int FileTypeMask = 0xF000;
    private const int NamedPipe = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int BlockDevice = 0x6000;
    private const int RegularFile = 0x8000;
    private const int Socket = 0xC000;

    private static volatile bool statxWorks = true;
    private static volatile bool syncWorks = true;

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte status);

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int descriptor);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int descriptor);
    }
}
