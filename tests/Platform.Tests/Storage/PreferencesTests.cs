/*
 * Tests the preferences stores. The contract tests run the same steps against the memory store and
 * the file store, while the rest cover what only the file store does: loading in its constructor,
 * saving on Flush, and recovering from damage. Most tests write a file, build a store over it, and
 * then build a second store on the same folder to see what really reached the disk. A damaged file
 * is set aside under a time-stamped name, what can be read is kept, and the next start must be
 * quiet.
 */
using System.Text;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;

namespace Drawbridge.Platform.Tests.Storage;

/// <summary>Behaviour that every preferences store shares.</summary>
public class PreferencesContractTests
{
    /// <summary>
    /// The names are handed to Make, which turns them into stores, so a new kind of store needs an
    /// entry here and a branch there.
    /// </summary>
    public static TheoryData<string> Stores => new() { "memory", "file" };

    /// <summary>
    /// The memory store gets a folder it does not use, so that callers can clean up in the same way
    /// for both kinds. The caller must dispose Cleanup.
    /// </summary>
    private static (IPreferences Store, IDisposable Cleanup) Make(string kind)
    {
        var folder = new TempFolder();
        IPreferences store = kind == "memory" ? new MemoryPreferences() : new FilePreferences(folder.Path, Log.Silent());
        return (store, folder);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Missing_keys_give_the_default_and_set_keys_their_value(string kind)
    {
        var (store, cleanup) = Make(kind);
        using (cleanup)
        {
            Assert.Equal(0, store.GetInt("Coins"));
            Assert.Equal(-5, store.GetInt("Coins", -5));
            Assert.False(store.HasKey("Coins"));

            store.SetInt("Coins", int.MinValue);

            Assert.True(store.HasKey("Coins"));
            // The default of 7 must lose to the stored value, even though that is the smallest
            // int.
            Assert.Equal(int.MinValue, store.GetInt("Coins", 7));
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Only_real_changes_count_as_unsaved(string kind)
    {
        var (store, cleanup) = Make(kind);
        using (cleanup)
        {
            store.SetInt("a", 1);
            Assert.True(store.HasUnsavedChanges);
            store.Flush();
            Assert.False(store.HasUnsavedChanges);

            // Writing the value already held and deleting an absent key both leave the contents as
            // they were, so there is nothing to save.
            store.SetInt("a", 1);
            store.DeleteKey("missing");
            Assert.False(store.HasUnsavedChanges);

            store.DeleteKey("a");
            Assert.True(store.HasUnsavedChanges);
            store.Flush();

            // The only key was deleted above, so clearing the empty store is no change; further
            // down, with "b" saved, the same call is one.
            store.DeleteAll();
            Assert.False(store.HasUnsavedChanges);
            store.SetInt("b", 2);
            store.Flush();
            store.DeleteAll();
            Assert.True(store.HasUnsavedChanges);
            Assert.False(store.HasKey("b"));
        }
    }
}

public class FilePreferencesTests
{
    /// <summary>
    /// A fixed clock, set to 21:00:00 UTC, so that the time stamp in the names of set-aside files
    /// can be written out in the tests.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 22, 21, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Values_survive_into_a_new_instance()
    {
        using var folder = new TempFolder();
        var first = new FilePreferences(folder.Path, Log.Silent());
        first.SetInt("LevelIndex", 12);
        first.SetInt("audioON", 0);
        // The quotes and the accented letter have to survive being written as JSON and read back.
        first.SetInt("odd \"key\" \u00e9", int.MaxValue);
        first.SetInt("gone", 3);
        first.DeleteKey("gone");
        first.Flush();

        var second = new FilePreferences(folder.Path, Log.Silent());

        Assert.Equal(12, second.GetInt("LevelIndex"));
        // The default of 1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, second.GetInt("audioON", 1));
        Assert.True(second.HasKey("audioON"));
        Assert.Equal(int.MaxValue, second.GetInt("odd \"key\" \u00e9"));
        Assert.False(second.HasKey("gone"));
        Assert.False(second.HasUnsavedChanges);
    }

    [Fact]
    public void Nothing_is_written_until_something_changes()
    {
        using var folder = new TempFolder();
        var store = new FilePreferences(folder.Path, Log.Silent());

        store.Flush();
        Assert.False(File.Exists(store.FilePath));

        store.SetInt("Coins", 10);
        store.Flush();
        Assert.True(File.Exists(store.FilePath));

        // The file is removed behind the store's back. Setting the same value again is no change,
        // so Flush must skip the write, and the missing file shows that it did.
        File.Delete(store.FilePath);
        store.SetInt("Coins", 10);
        store.Flush();
        Assert.False(File.Exists(store.FilePath));
    }

    [Fact]
    public void A_save_that_fails_midway_leaves_the_old_file_whole_and_no_temporary_file()
    {
        using var folder = new TempFolder();
        var log = Log.Capturing(out var capture);
        var store = new FilePreferences(folder.Path, log);
        store.SetInt("Coins", 100);
        store.Flush();
        byte[] saved = File.ReadAllBytes(store.FilePath);

        // Lets 5 bytes through to the file and then throws, which leaves a half-written temporary
        // file to clean up.
        store.WrapSaveStream = inner => new FailingStream(inner, failAfterBytes: 5);
        store.SetInt("Coins", 250);
        store.SetInt("LevelIndex", 3);
        store.Flush();
        // The second attempt fails in the same way. Flush must not throw either time, and the two
        // failures together may log only one warning.
        store.Flush();

        Assert.Equal(saved, File.ReadAllBytes(store.FilePath));
        // The folder may hold only the real file, so the partial temporary file must be gone.
        Assert.Equal(new[] { FilePreferences.FileName }, folder.FileNames());
        // The changes stay marked as unsaved, which is what lets the Flush below, on a working
        // stream, write 250 after all.
        Assert.True(store.HasUnsavedChanges);
        Assert.Single(capture.At(LogLevel.Warning));

        store.WrapSaveStream = null;
        store.Flush();

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(250, new FilePreferences(folder.Path, Log.Silent()).GetInt("Coins"));
    }

    [Fact]
    public void A_save_syncs_the_folder_after_the_rename_so_the_new_name_survives_a_power_cut()
    {
        using var folder = new TempFolder();
        var store = new FilePreferences(folder.Path, Log.Silent());
        var synced = new List<(string Folder, string Contents)>();
        // Reads the file under its final name at the moment of the sync. Finding the new value
        // there proves that the rename came first; synced earlier, the folder could still lose the
        // new name.
        store.SyncFolder = path =>
        {
            synced.Add((path, File.ReadAllText(store.FilePath)));
            return true;
        };

        store.SetInt("Coins", 7);
        store.Flush();

        var (path, contents) = Assert.Single(synced);
        Assert.Equal(folder.Path, path);
        Assert.Contains("\"Coins\": 7", contents);
    }

    [Fact]
    public void The_folder_sync_is_real_where_the_system_has_one()
    {
        using var folder = new TempFolder();

        // The result says whether a sync took place: false on Windows, and false for a missing
        // folder instead of an exception.
        Assert.Equal(!OperatingSystem.IsWindows(), DataFile.SyncFolder(folder.Path));
        Assert.False(DataFile.SyncFolder(folder.File("missing")));
    }

    [Fact]
    public void Temporary_files_left_by_a_crash_are_removed_and_the_old_file_kept()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(FilePreferences.FileName), "{\"Coins\": 5}");
        // A temporary file is known by the file name followed by the marker, whatever comes after
        // that. Its contents are half a save and must not be used.
        File.WriteAllText(folder.File(FilePreferences.FileName + FilePreferences.TempMarker + "abc"), "{\"Coi");

        var store = new FilePreferences(folder.Path, Log.Silent());

        Assert.Equal(5, store.GetInt("Coins"));
        Assert.Equal(new[] { FilePreferences.FileName }, folder.FileNames());
    }

    /// <summary>
    /// None of these holds a usable value. The 100,000 open brackets would exhaust the stack of a
    /// parser that recurses without a limit, and .NET cannot catch a stack overflow.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage bytes", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x7B] },
        { "empty file", [] },
        { "only white space", Encoding.UTF8.GetBytes(" \n\t ") },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "cut short", Encoding.UTF8.GetBytes("{\"Coi") },
        { "nested too deeply", Encoding.UTF8.GetBytes("{\"x\": " + new string('[', 100_000)) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_as_a_copy_with_a_warning_and_defaults_are_used(string why, byte[] contents)
    {
        using var folder = new TempFolder();
        string path = folder.File(FilePreferences.FileName);
        File.WriteAllBytes(path, contents);
        var log = Log.Capturing(out var capture);

        var store = new FilePreferences(folder.Path, log, () => Noon);

        Assert.False(store.HasKey("Coins"), why);
        Assert.Equal(0, store.GetInt("Coins"));
        string expectedAside = path + ".damaged-20261222-210000";
        Assert.Equal(expectedAside, store.SetAsidePath);
        // The copy must match byte for byte, so that nothing the user had is lost.
        Assert.Equal(contents, File.ReadAllBytes(expectedAside));
        var warning = Assert.Single(capture.At(LogLevel.Warning));
        Assert.Contains("preferences.json.damaged-20261222-210000", warning.Text);
        Assert.Contains("starting from defaults", warning.Text);

        // Recovery must leave a store that works: a new value is saved under the normal name, and
        // the next start finds nothing to warn about.
        store.SetInt("Coins", 1);
        store.Flush();
        var next = new FilePreferences(folder.Path, Log.Capturing(out var quiet));
        Assert.Equal(1, next.GetInt("Coins"));
        Assert.Empty(quiet.Lines);
    }

    /// <summary>
    /// The number is what Coins should become, and null means that the key is dropped. Fractions
    /// are cut toward zero (-2.99 gives -2) and values out of range stop at the nearest int, so
    /// 2147483648 gives 2147483647. Strings, booleans and nested values are not converted. In a cut
    /// file a space or comma after the 12 shows that the number is complete. Text after the closing
    /// brace is ignored, but the file still counts as damaged.
    /// </summary>
    public static TheoryData<string, int?> DamagedValues => new()
    {
        { "{\"Coins\": 1.5, \"LevelIndex\": 3}", 1 },
        { "{\"Coins\": -2.99, \"LevelIndex\": 3}", -2 },
        { "{\"Coins\": 2147483648, \"LevelIndex\": 3}", int.MaxValue },
        { "{\"Coins\": -1e300, \"LevelIndex\": 3}", int.MinValue },
        { "{\"Coins\": 1e999, \"LevelIndex\": 3}", int.MaxValue },
        { "{\"Coins\": \"12\", \"LevelIndex\": 3}", null },
        { "{\"Coins\": true, \"LevelIndex\": 3}", null },
        { "{\"Coins\": null, \"LevelIndex\": 3}", null },
        { "{\"Coins\": {\"v\": [1, {}]}, \"LevelIndex\": 3}", null },
        // A number at the very end of a cut file may itself be cut short ("12" of "1200"); it is not trusted.
        { "{\"LevelIndex\": 3, \"Coins\": 12", null },
        { "{\"LevelIndex\": 3, \"Coins\": 12 ", 12 },
        { "{\"LevelIndex\": 3, \"Coins\": 12, \"Lev", 12 },
        { "{\"LevelIndex\": 3, \"Coins\": 12} {\"Coins\": 2}", 12 },
        { "{\"LevelIndex\": 3, \"Coins\": 12} trailing", 12 },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void One_damaged_value_costs_only_itself(string contents, int? coins)
    {
        using var folder = new TempFolder();
        string path = folder.File(FilePreferences.FileName);
        File.WriteAllText(path, contents);
        var log = Log.Capturing(out var capture);

        var store = new FilePreferences(folder.Path, log, () => Noon);

        Assert.Equal(3, store.GetInt("LevelIndex"));
        Assert.Equal(coins.HasValue, store.HasKey("Coins"));
        Assert.Equal(coins ?? 0, store.GetInt("Coins"));
        // The original is kept even though most of it was recovered, because the rewritten file no
        // longer shows what was dropped.
        Assert.Equal(contents, File.ReadAllText(path + ".damaged-20261222-210000"));
        var warning = Assert.Single(capture.At(LogLevel.Warning));
        Assert.DoesNotContain('\n', warning.Text);

        // No Flush was called, so this quiet start shows that the first store wrote the recovered
        // values back by itself.
        var next = new FilePreferences(folder.Path, Log.Capturing(out var quiet));
        Assert.Equal(3, next.GetInt("LevelIndex"));
        Assert.Equal(coins ?? 0, next.GetInt("Coins"));
        Assert.Empty(quiet.Lines);
    }

    [Fact]
    public void A_damaged_key_is_quoted_on_one_line()
    {
        using var folder = new TempFolder();
        // The doubled backslashes reach the file as JSON escapes, so the parsed key holds a real
        // line break and a terminal escape character. Written raw, they could split the log line
        // or recolour a terminal.
        File.WriteAllText(folder.File(FilePreferences.FileName), "{\"bad\\nkey\\u001b[31m\": \"x\"}");
        var log = Log.Capturing(out var capture);

        _ = new FilePreferences(folder.Path, log);

        string text = Assert.Single(capture.At(LogLevel.Warning)).Text;
        Assert.Contains("\"bad\\nkey\\u001b[31m\"", text);
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain('\u001b', text);
    }

    /// <summary>
    /// Shows two ways for a key to be invalid text: an escape for half of a surrogate pair, and
    /// bytes that are not UTF-8. Valid entries stand on both sides, so reading must carry on past
    /// the bad one.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableKeys => new()
    {
        { "escaped lone surrogate", Encoding.UTF8.GetBytes("{\"Coins\": 120, \"level\\ud800\": 3, \"LevelIndex\": 4}") },
        { "invalid UTF-8", [.. Encoding.UTF8.GetBytes("{\"Coins\": 120, \"le"), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("vel\": 3, \"LevelIndex\": 4}")] },
    };

    [Theory]
    [MemberData(nameof(UnreadableKeys))]
    public void A_key_that_is_not_valid_text_is_left_out_and_the_rest_kept(string why, byte[] contents)
    {
        using var folder = new TempFolder();
        string path = folder.File(FilePreferences.FileName);
        File.WriteAllBytes(path, contents);
        var log = Log.Capturing(out var capture);

        var store = new FilePreferences(folder.Path, log, () => Noon);

        Assert.True(store.HasKey("Coins"), why);
        Assert.Equal(120, store.GetInt("Coins"));
        Assert.Equal(4, store.GetInt("LevelIndex"));
        Assert.Equal(path + ".damaged-20261222-210000", store.SetAsidePath);
        Assert.Equal(contents, File.ReadAllBytes(store.SetAsidePath!));
        var warning = Assert.Single(capture.At(LogLevel.Warning));
        Assert.Contains("not valid text", warning.Text, StringComparison.Ordinal);

        // The file on disk now holds what was kept, so the next start reads it cleanly.
        var next = new FilePreferences(folder.Path, Log.Capturing(out var quiet));
        Assert.Equal(120, next.GetInt("Coins"));
        Assert.Equal(4, next.GetInt("LevelIndex"));
        Assert.Empty(quiet.Lines);
        Assert.Null(next.SetAsidePath);
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_file_is_set_aside_without_waiting_for_it()
    {
        using var folder = new TempFolder();
        string path = folder.File(FilePreferences.FileName);
        if (!PipesAndDevices.TryMakePipe(path)) return;
        var log = Log.Capturing(out var capture);
        FilePreferences? store = null;

        // The constructor loads the file, so it would hang here if it opened the pipe for reading;
        // the time limit turns that into a failed assertion.
        Assert.True(PipesAndDevices.FinishesWithin(TimeSpan.FromSeconds(30), path, () => store = new FilePreferences(folder.Path, log, () => Noon)));

        Assert.Equal(path + ".damaged-20261222-210000", store!.SetAsidePath);
        Assert.Contains("named pipe", Assert.Single(capture.At(LogLevel.Warning)).Text);
        // With the pipe moved out of the way the normal name is free again, so an ordinary save
        // has to work.
        store.SetInt("Coins", 3);
        store.Flush();
        Assert.Equal(3, new FilePreferences(folder.Path, Log.Silent()).GetInt("Coins"));
    }

    [Fact]
    public void A_link_to_an_endless_device_is_refused_without_reading_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        string path = folder.File(FilePreferences.FileName);
        // Reading this device never reaches an end, so the store has to judge the link's target
        // before reading from it.
        File.CreateSymbolicLink(path, "/dev/zero");
        var log = Log.Capturing(out var capture);

        var store = new FilePreferences(folder.Path, log, () => Noon);

        Assert.Equal(path + ".damaged-20261222-210000", store.SetAsidePath);
        Assert.Contains("device", Assert.Single(capture.At(LogLevel.Warning)).Text);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_replace_the_first()
    {
        using var folder = new TempFolder();
        string path = folder.File(FilePreferences.FileName);
        File.WriteAllText(path, "first");
        // Both stores get the same clock and so want the same set-aside name; the second has to
        // add -2 instead of overwriting the first copy.
        _ = new FilePreferences(folder.Path, Log.Silent(), () => Noon);
        File.WriteAllText(path, "second");

        var store = new FilePreferences(folder.Path, Log.Silent(), () => Noon);

        Assert.Equal(path + ".damaged-20261222-210000-2", store.SetAsidePath);
        Assert.Equal("first", File.ReadAllText(path + ".damaged-20261222-210000"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_and_whitespace_is_read()
    {
        using var folder = new TempFolder();
        // The first three bytes are the UTF-8 byte order mark, which some editors add; it must not
        // count as damage.
        File.WriteAllBytes(folder.File(FilePreferences.FileName),
            [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("\n { \"Coins\" : -3 }\n\n")]);

        var store = new FilePreferences(folder.Path, Log.Silent());

        Assert.Equal(-3, store.GetInt("Coins"));
        Assert.Null(store.SetAsidePath);
    }

    /// <summary>Passes writes through until a number of bytes, then fails as a full disk would.</summary>
    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        /// <summary>
        /// Bytes passed on so far, added up over all writes; it never goes above failAfterBytes.
        /// </summary>
        private int written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>
        /// Goes through the span overload, so that both ways of writing share one count.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a limit of 5 and 3 bytes already written, a buffer of 10 has 2 bytes passed on
            // and then throws. After that nothing is allowed, so any later write that is not empty
            // throws at once.
            int allowed = Math.Min(buffer.Length, failAfterBytes - written);
            // The allowed part is written before the exception, so the file really is left cut
            // short, as on a full disk.
            inner.Write(buffer[..allowed]);
            written += allowed;
            if (allowed < buffer.Length) throw new IOException("No space left on device");
        }

        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
