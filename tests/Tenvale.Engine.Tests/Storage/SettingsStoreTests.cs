/*
 * Checks the key-value settings store, in memory and in a folder. Setters change memory only; Save
 * writes a temporary file that then replaces the main file, while the previous save stays as a
 * backup. OpenFolder reads the main file and can fall back to a complete temporary file or to the
 * backup. The disk tests save, damage or block something and then open the folder with a new
 * store, because that shows what was really written. Log lines are counted too, since a failure is
 * to be reported once.
 */
namespace Tenvale.Engine.Tests.Storage;

public class SettingsStoreTests
{
    /// <summary>
    /// A key holds one value of one type. Reading it as another type gives the default, 7 or zero
    /// here, without conversion, and setting it with another type replaces the old value: after
    /// SetString the int 5 under "a" is gone.
    /// </summary>
    [Fact]
    public void Values_are_typed_per_key()
    {
        var s = SettingsStore.InMemory();
        s.SetInt("a", 5);
        s.SetString("b", "x");
        s.SetFloat("c", 1.5f);
        Assert.Equal(5, s.GetInt("a"));
        Assert.Equal(7, s.GetInt("b", 7));
        Assert.Equal("dflt", s.GetString("a", "dflt"));
        Assert.Equal(0f, s.GetFloat("a"));
        Assert.Equal(1.5f, s.GetFloat("c"));
        Assert.True(s.HasKey("b"));
        s.SetString("a", "now text");
        Assert.Equal(0, s.GetInt("a"));
        s.DeleteKey("a");
        Assert.False(s.HasKey("a"));
        s.DeleteAll();
        Assert.Empty(s.Keys);
    }

    [Fact]
    public void A_record_stored_in_its_own_buffer_writes_the_same_file_as_its_text_and_rewrites_without_garbage()
    {
        using var dir = new TempDir();
        // Quotes, a line break, an emoji and NaN are where writing straight into a buffer could
        // differ from the text that ToJson makes.
        var record = new Tenvale.Engine.Tests.Json.FieldJsonTests.Archive
        {
            Language = "玩家 \"one\"\n😀", volume = float.NaN, scores = [1, 2, 3],
            cells = [new() { id = 4, isInstance = 1 }], held = new() { color = 2 },
        };
        var byText = SettingsStore.OpenFolder(Path.Combine(dir.Path, "text"));
        byText.SetString("game", FieldJson.ToJson(record));
        Assert.True(byText.Save());
        var byRecord = SettingsStore.OpenFolder(Path.Combine(dir.Path, "record"));
        // The text entry comes first, so the record has to take its place under the same key.
        byRecord.SetString("game", "old");
        byRecord.SetRecord("game", record);
        Assert.True(byRecord.Save());
        Assert.Equal(File.ReadAllBytes(byText.FilePath!), File.ReadAllBytes(byRecord.FilePath!));
        Assert.Equal(FieldJson.ToJson(record), byRecord.GetString("game"));
        Assert.Equal(FieldJson.ToJson(record), SettingsStore.OpenFolder(Path.Combine(dir.Path, "record")).GetString("game"));

        FieldJson.Prepare(record.GetType());
        long bytes = 0;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Differs from round to round, so the first call below has new content to write and
            // the second meets the same content again.
            record.scores[0] = i;
            byRecord.SetRecord("game", record);
            byRecord.SetRecord("game", record);     // unchanged: kept as it is
            // Overwritten each round, so only the last one is checked; earlier rounds may still
            // grow buffers.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);
        Assert.Equal(FieldJson.ToJson(record), byRecord.GetString("game"));
    }

    [Fact]
    public void A_warmed_up_save_to_the_disk_makes_no_garbage_also_for_a_record_with_an_empty_part()
    {
        using var dir = new TempDir();
        var s = SettingsStore.OpenFolder(dir.Path);
        // held and the single slot are null, so the measured saves cover empty parts as well.
        var record = new Tenvale.Engine.Tests.Json.FieldJsonTests.Archive { scores = [0], held = null, slots = [null] };
        FieldJson.Prepare(record.GetType());
        long bytes = 0;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            record.scores[0] = i;
            s.SetRecord("game", record);
            // Inside the measured stretch, so writing the file counts along with storing the
            // record.
            Assert.True(s.Save());
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Elsewhere the runtime's file handle is made for each write.
        if (PosixWrite.Supported)
            Assert.Equal(0, bytes);
        Assert.Equal(FieldJson.ToJson(record), SettingsStore.OpenFolder(dir.Path).GetString("game"));
        Assert.False(File.Exists(dir.File(SettingsStore.FileName + ".tmp")));
    }

    [Fact]
    public void A_save_whose_temporary_file_another_writer_holds_fails_and_leaves_the_last_save()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var s = SettingsStore.OpenFolder(dir.Path);
        s.SetInt("coins", 10);
        Assert.True(s.Save());
        s.SetInt("coins", 20);
        // Holds the temporary file with no sharing, so Save cannot write it. The main file is
        // replaced only after that step, which is why 10 is still there.
        using (new FileStream(dir.File(SettingsStore.FileName + ".tmp"), FileMode.Create, FileAccess.Write, FileShare.None))
            Assert.False(s.Save());
        Assert.Single(log.Errors);
        Assert.Equal(10, SettingsStore.OpenFolder(dir.Path).GetInt("coins"));
        // The value 20 stayed in memory through the failed save, so it needs no second SetInt.
        Assert.True(s.Save());
        Assert.Equal(20, SettingsStore.OpenFolder(dir.Path).GetInt("coins"));
    }

    [Fact]
    public void A_saved_file_gets_the_permissions_of_any_file_the_game_makes()
    {
        // Windows has no Unix file modes, and GetUnixFileMode throws there.
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDir();
        var s = SettingsStore.OpenFolder(dir.Path);
        s.SetInt("a", 1);
        Assert.True(s.Save());
        // A plain file made in the same folder is the measure, so the check does not depend on the
        // umask the tests run under.
        File.WriteAllBytes(dir.File("other"), [1]);
        Assert.Equal(File.GetUnixFileMode(dir.File("other")), File.GetUnixFileMode(dir.File(SettingsStore.FileName)));
    }

    [Fact]
    public void A_data_folder_removed_while_the_game_runs_is_made_again_at_the_next_save()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "data");
        var s = SettingsStore.OpenFolder(folder);
        s.SetInt("a", 1);
        Assert.True(s.Save());
        // Takes any backup away too, so the 2 read at the end can only come from the save that
        // follows.
        Directory.Delete(folder, recursive: true);
        s.SetInt("a", 2);
        Assert.True(s.Save());
        Assert.Equal(2, SettingsStore.OpenFolder(folder).GetInt("a"));
    }

    [Fact]
    public void Saved_values_read_back_from_the_folder_and_unsaved_ones_do_not()
    {
        using var dir = new TempDir();
        var s = SettingsStore.OpenFolder(dir.Path);
        s.SetInt("score", 1234);
        s.SetFloat("vol", 0.25f);
        s.SetFloat("odd", float.NaN);
        s.SetString("name", "玩家 \"one\"\n");
        // Values that a careless text form would lose: the smallest positive and the largest
        // float, negative zero, and fractions with no exact binary form. The literal 16777217
        // already becomes 16777216 as a float.
        float[] awkward = [float.Epsilon, float.MaxValue, -0f, 1 / 3f, 0.1f, 16777217f];
        for (int i = 0; i < awkward.Length; i++)
            s.SetFloat("f" + i, awkward[i]);
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        Assert.True(s.Save());
        // Changes memory only; the new store must still read 1234.
        s.SetInt("score", 9999); // never flushed

        using var log = new LogCapture();
        var again = SettingsStore.OpenFolder(dir.Path);
        Assert.Empty(log.Lines); // the check holds over what was written
        Assert.Equal(1234, again.GetInt("score"));
        Assert.Equal(0.25f, again.GetFloat("vol"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("玩家 \"one\"\n", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        // Compared as bits, because -0f equals 0f as a number.
        for (int i = 0; i < awkward.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(awkward[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i)));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_state()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var s = SettingsStore.OpenFolder(dir.Path);
        s.SetInt("coins", 10);
        Assert.True(s.Save());

        s.SetInt("coins", 20);
        // Throws once the new content is written but before it replaces the main file. The hook
        // belongs to this one store, so the stores opened below are not affected by it.
        s.BeforeReplace = () => throw new IOException("power cut");
        Assert.False(s.Save());
        Assert.Single(log.Errors);

        var after = SettingsStore.OpenFolder(dir.Path);
        Assert.Equal(10, after.GetInt("coins"));
        // A save that fails by exception clears up after itself; the next test covers a file that
        // a real kill would leave.
        Assert.False(File.Exists(dir.File(SettingsStore.FileName + ".tmp")));

        s.BeforeReplace = null;
        Assert.True(s.Save());
        Assert.Equal(20, SettingsStore.OpenFolder(dir.Path).GetInt("coins"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_is_ignored()
    {
        using var dir = new TempDir();
        var s = SettingsStore.OpenFolder(dir.Path);
        s.SetInt("k", 1);
        s.Save();
        // Cut off in the middle, so it cannot pass for a save; the main file is whole and its 1 is
        // read.
        File.WriteAllText(dir.File(SettingsStore.FileName + ".tmp"), "{\"format\":\"tenv");
        Assert.Equal(1, SettingsStore.OpenFolder(dir.Path).GetInt("k"));
    }

    /// <summary>
    /// In order: an empty file, no JSON at all, JSON cut short, a version other than 1, text where
    /// an int belongs, and a top level that is not an object.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "",
        "not json at all",
        "{\"format\":\"tenvale-settings\",\"version\":1,\"ints\":{\"a\":1},\"floa",
        "{\"format\":\"tenvale-settings\",\"version\":2,\"ints\":{},\"floats\":{},\"strings\":{}}",
        "{\"format\":\"tenvale-settings\",\"version\":1,\"ints\":{\"a\":\"x\"},\"floats\":{},\"strings\":{}}",
        "[1,2,3]",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_store_without_a_good_copy_reads_empty_with_one_log_line_and_is_kept_aside(string content)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, content);

        // Damage does not make opening fail: the store comes up empty and usable, with the old
        // content set aside first.
        var s = SettingsStore.OpenFolder(dir.Path);

        Assert.Empty(s.Keys);
        Assert.Single(log.Lines);
        var aside = Assert.Single(StoreFile.DamagedCopies(path));
        Assert.Equal(content, File.ReadAllText(aside));
        // Saving over the damaged file must leave the copy alone, or the old data would be lost
        // with the first new value.
        s.SetInt("fresh", 1);
        Assert.True(s.Save());
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, SettingsStore.OpenFolder(dir.Path).GetInt("fresh"));
    }

    public static TheoryData<string> Damage => new() { "truncated", "bit flipped", "out of range", "not json", "other format" };

    /// <summary>
    /// Applies one kind of damage to a saved store whose best is 5000. The position is found in the
    /// text but used on the bytes, which agree only while everything before it is ASCII, so the
    /// calling test must keep to ASCII values.
    /// </summary>
    private static byte[] Damaged(byte[] good, string damage)
    {
        var text = System.Text.Encoding.UTF8.GetString(good);
        int at = text.IndexOf("5000", StringComparison.Ordinal);
        switch (damage)
        {
            case "truncated":
                return good[..(good.Length / 2)];
            case "bit flipped":
                var flipped = (byte[])good.Clone();
                flipped[at] ^= 0x01; // "5000" reads "4000": still JSON, only the check sees it
                return flipped;
            case "out of range":
                // Eleven digits do not fit an int, which ends at 2147483647. With a backup at hand
                // the store recovers the earlier value instead of clamping this one.
                return System.Text.Encoding.UTF8.GetBytes(text.Replace("5000", "99999999999", StringComparison.Ordinal));
            case "not json":
                // The byte 0xFF occurs in no valid UTF-8 text; here it takes the place of the
                // digit 5.
                return [.. good[..at], 0xFF, .. good[(at + 1)..]];
            default:
                return System.Text.Encoding.UTF8.GetBytes(text.Replace("tenvale-settings", "other-settings", StringComparison.Ordinal));
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_comes_back_from_the_save_before_the_last(string damage)
    {
        using var dir = new TempDir();
        var path = dir.File(SettingsStore.FileName);
        var s = SettingsStore.OpenFolder(dir.Path);
        // The first save becomes the backup when the second is written. Both keys change between
        // them, so the result must be 4321 with "board A", and a mix of the two saves would be
        // noticed.
        s.SetInt("best", 4321);
        s.SetString("game", "board A");
        Assert.True(s.Save());
        s.SetInt("best", 5000);
        s.SetString("game", "board B");
        Assert.True(s.Save());
        var bad = Damaged(File.ReadAllBytes(path), damage);
        File.WriteAllBytes(path, bad);
        using var log = new LogCapture();

        var back = SettingsStore.OpenFolder(dir.Path);

        Assert.Equal((4321, "board A"), (back.GetInt("best"), back.GetString("game")));
        var line = Assert.Single(log.Lines).Text;
        Assert.Contains("recovered", line, StringComparison.Ordinal);
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(StoreFile.DamagedCopies(path))));
        // The next save keeps the good copy as its backup, not the damaged file.
        back.SetInt("best", 6000);
        Assert.True(back.Save());
        // Damages the main file once more. 6000 was only in that file and is lost, while 4321
        // shows that the backup outlived the save after the recovery.
        File.WriteAllText(path, "{");
        Assert.Equal(4321, SettingsStore.OpenFolder(dir.Path).GetInt("best"));
    }

    [Fact]
    public void A_number_out_of_range_without_a_good_copy_is_clamped_with_one_log_line()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // The text is otherwise well formed, so it is not treated as damaged. Values out of range
        // move to the nearest limit, 99999999999 to 2147483647 and 1e40 to float.MaxValue, while
        // coins and game are read as they are.
        File.WriteAllText(dir.File(SettingsStore.FileName),
            "{\"format\":\"tenvale-settings\",\"version\":1,\"ints\":{\"best\":99999999999,\"low\":-99999999999,\"coins\":777},"
            + "\"floats\":{\"vol\":1e40},\"strings\":{\"game\":\"kept\"}}");

        var s = SettingsStore.OpenFolder(dir.Path);

        Assert.Equal((int.MaxValue, int.MinValue, 777, float.MaxValue, "kept"),
            (s.GetInt("best"), s.GetInt("low"), s.GetInt("coins"), s.GetFloat("vol"), s.GetString("game")));
        // Three values are clamped but one line is logged, giving the key, the old value and the
        // new one.
        var line = Assert.Single(log.Lines).Text;
        Assert.Contains("best 99999999999 to 2147483647", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Damaged_copies_kept_aside_are_capped()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var path = dir.File(SettingsStore.FileName);
        // Each pass writes its own damaged text and opens the folder, which sets another copy
        // aside. With a cap of 3 the last pass writes "damaged 5", which must then end the list;
        // another cap needs another number in the last check.
        for (int i = 0; i < StoreFile.KeptDamagedCopies + 3; i++)
        {
            File.WriteAllText(path, "damaged " + i);
            SettingsStore.OpenFolder(dir.Path);
        }
        var kept = StoreFile.DamagedCopies(path);
        Assert.Equal(StoreFile.KeptDamagedCopies, kept.Count);
        Assert.Equal("damaged 5", File.ReadAllText(kept[^1]));
    }

    [Fact]
    public void A_store_that_cannot_be_read_is_refused_and_never_written_over()
    {
        using var dir = new TempDir();
        var path = dir.File(SettingsStore.FileName);
        var s = SettingsStore.OpenFolder(dir.Path);
        s.SetInt("best", 4321);
        Assert.True(s.Save());
        var before = File.ReadAllBytes(path);
        // Root reads any file, so the refusal is made through the read seam (the desktop check does it for real).
        StoreFile.ReadAllBytes = p => throw new UnauthorizedAccessException("Access to the path is denied.");
        try
        {
            // An unreadable file may be perfectly whole, unlike a damaged one. Opening therefore
            // throws instead of starting empty, since an empty store would replace the file at its
            // next save.
            var ex = Assert.Throws<StoreUnreadableException>(() => SettingsStore.OpenFolder(dir.Path));
            Assert.Equal(path, ex.FilePath);
            Assert.Throws<StoreUnreadableException>(() => new GameHost(new GameHostOptions { DataPath = dir.Path }));
        }
        finally
        {
            // The read function is static and shared by the stores, so it is put back even when a
            // check above fails.
            StoreFile.ReadAllBytes = File.ReadAllBytes;
        }
        Assert.Equal(before, File.ReadAllBytes(path));
        // The refused host did not stay registered as running.
        new GameHost(new GameHostOptions { DataPath = dir.Path }).Dispose();
    }

    [Fact]
    public void A_run_of_failed_saves_is_said_once_and_once_more_when_saving_works_again()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var s = SettingsStore.OpenFolder(dir.Path);
        // Five failures give one line, the first success gives a second with the count, and the
        // success after that gives none.
        s.BeforeReplace = () => throw new IOException("No space left on device");
        for (int i = 0; i < 5; i++)
            Assert.False(s.Save());
        Assert.True(s.SaveFailing);
        Assert.Single(log.Lines);
        s.BeforeReplace = null;
        Assert.True(s.Save());
        Assert.True(s.Save());
        Assert.False(s.SaveFailing);
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("after 5 failed saves", log.Lines[1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_kill_between_the_two_moves_of_a_save_takes_up_the_new_save()
    {
        using var dir = new TempDir();
        var path = dir.File(SettingsStore.FileName);
        var s = SettingsStore.OpenFolder(dir.Path);
        s.SetInt("k", 1);
        s.Save();
        s.SetInt("k", 2);
        // From here the backup holds 1 and the main file 2.
        s.Save();
        // As a kill after the old file became the backup and before the new one was moved in.
        File.Move(path, StoreFile.TempOf(path));
        // The temporary file is complete and newer than the backup, so it wins: 2, not 1.
        Assert.Equal(2, SettingsStore.OpenFolder(dir.Path).GetInt("k"));
        // Moved into place, so the next save's temporary file cannot take the only copy of it.
        Assert.True(File.Exists(path));
        Assert.False(File.Exists(StoreFile.TempOf(path)));
    }

    [Fact]
    public void A_save_into_an_unwritable_place_reports_failure()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var blocker = dir.File("file-not-folder");
        File.WriteAllText(blocker, "");
        // A folder cannot be made beneath a regular file, whatever rights the tests run with.
        // Opening still gives a store that takes values; the failure shows at Save, as false and
        // one logged error.
        var s = SettingsStore.OpenFolder(Path.Combine(blocker, "data"));
        s.SetInt("a", 1);
        Assert.False(s.Save());
        Assert.Single(log.Errors);
    }
}
