/*
 * Checks the binary files in which RecordFile saves an object's fields and from which it loads
 * them into a new object. The tests save sample records in a temporary folder, in some cases alter
 * the bytes or make a step fail, and then look at the result, the log and the files left behind.
 * Load answers null when it has no record to give, and Save answers false when it fails. The hooks
 * used to force failures are static, so they are put back in finally blocks. A second class checks
 * which kinds of field count as data.
 */
namespace Tenvale.Engine.Tests.Storage;

public class RecordFileTests
{
    public class Item
    {
        public string name = "";
        public int count;
    }

    public enum Level : byte
    {
        Low,
        High,
    }

    /// <summary>
    /// Covers the kinds of field a record may hold. The initial values matter: the round trip saves
    /// something different in each stored field, so one that was skipped would show its initial
    /// value and fail the test.
    /// </summary>
    public class Saved
    {
        public int coins = 5;
        public long ticks;
        public bool music = true;
        public byte flag;
        public float volume = 0.5f;
        public double exact;
        public string? title = "t";
        public Level level;
        public int[] grid = [];
        public List<Item> items = [];
        public List<Item?>? maybe;
        public Item? best;
        public List<int[]> rows = [];
        /// <summary>
        /// Starts at 1 and is saved as 0, which tells a loaded value from an untouched one.
        /// </summary>
        private int secretSwitch = 1;
        [NonSerialized] public int transientValue = 42;

        public int Secret { get => secretSwitch; set => secretSwitch = value; }
    }

    [Fact]
    public void A_record_round_trips_with_private_fields_nested_records_and_arrays()
    {
        using var dir = new TempDir();
        var path = dir.File("SettingData.dat");
        var s = new Saved
        {
            coins = 1234, ticks = long.MinValue, music = false, flag = 255, volume = float.NaN, exact = Math.PI, title = null,
            level = Level.High, grid = [0, -1, int.MaxValue], items = [new Item { name = "金币", count = 3 }],
            maybe = [null, new Item { name = "x" }], best = new Item { count = 9 }, rows = [[1, 2], []], Secret = 0, transientValue = 1,
        };

        Assert.True(RecordFile.Save(path, s));
        var back = RecordFile.Load<Saved>(path)!;

        Assert.Equal((1234, long.MinValue, false, (byte)255, Level.High, (string?)null), (back.coins, back.ticks, back.music, back.flag, back.level, back.title));
        Assert.True(float.IsNaN(back.volume));
        Assert.Equal(Math.PI, back.exact);
        Assert.Equal([0, -1, int.MaxValue], back.grid);
        Assert.Equal(("金币", 3), (back.items[0].name, back.items[0].count));
        Assert.Null(back.maybe![0]);
        Assert.Equal("x", back.maybe[1]!.name);
        Assert.Equal(9, back.best!.count);
        Assert.Equal([[1, 2], []], back.rows);
        Assert.Equal(0, back.Secret);
        // Set to 1 before saving but left out of the file, so the new object's initial 42 stands.
        Assert.Equal(42, back.transientValue);
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Shares field names with Saved: coins and title match, flag is a float instead of a byte, and
    /// added is missing from the file being read.
    /// </summary>
    public class SavedV2
    {
        public int coins = 77;
        public string title = "new field default";
        public float flag;
        public int added = 11;
    }

    [Fact]
    public void Fields_are_matched_by_name_and_tag_so_a_changed_record_type_still_reads()
    {
        using var dir = new TempDir();
        var path = dir.File("Saved.dat");
        Assert.True(RecordFile.Save(path, new Saved { coins = 3, title = "old", flag = 2 }));
        // Same type name, different shape: known fields load, unknown ones are skipped, a retyped one keeps its default.
        var bytes = File.ReadAllBytes(path);
        var renamed = dir.File("SavedV2.dat");
        File.WriteAllBytes(renamed, ReplaceTypeName(bytes, "Saved", "SavedV2"));
        var v2 = RecordFile.Load<SavedV2>(renamed)!;
        // flag was written as the byte 2 but reads as 0: its tag differs, so the value is skipped,
        // not converted.
        Assert.Equal((3, "old", 0f, 11), (v2.coins, v2.title, v2.flag, v2.added));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var path = dir.File("Saved.dat");
        RecordFile.Save(path, new Saved { coins = 1 });
        // Throws before the new file takes the place of the old one. Save has to catch it, return
        // false, log one error and clear away its temporary file.
        RecordFile.BeforeReplace = _ => throw new IOException("disk full");
        try
        {
            Assert.False(RecordFile.Save(path, new Saved { coins = 2 }));
        }
        finally
        {
            RecordFile.BeforeReplace = null;
        }
        Assert.Single(log.Errors);
        Assert.Equal(1, RecordFile.Load<Saved>(path)!.coins);
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Names the cases built by the switch in the test below; "empty" falls to its default branch.
    /// </summary>
    public static TheoryData<string> Damage => new() { "truncated", "version", "magic", "type", "garbage", "count", "trailing", "empty" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_reads_as_absent_with_one_log_line(string damage)
    {
        using var dir = new TempDir();
        var path = dir.File("Saved.dat");
        var other = dir.File("Item.dat");
        // Saved only once, so there is no earlier save to recover from and Load has to give null.
        RecordFile.Save(path, new Saved { items = [new Item { name = "abc" }] });
        RecordFile.Save(other, new Item { name = "safe" });
        var good = File.ReadAllBytes(path);
        // Offsets follow the header: bytes 4 to 7 hold the version, and with the five-byte name
        // "Saved" the name ends before byte 18. The count case overwrites the four bytes there
        // with 2147483647, and the garbage case keeps two of them before its filler. The trailing
        // case adds one byte to an otherwise whole file, so leftover bytes also count as damage.
        byte[] bad = damage switch
        {
            "truncated" => good[..(good.Length - 3)],
            "version" => [.. good[..4], 2, 0, 0, 0, .. good[8..]],
            "magic" => [(byte)'X', .. good[1..]],
            "type" => ReplaceTypeName(good, "Saved", "Other"),
            "garbage" => [.. good[..20], .. Enumerable.Repeat((byte)0xEE, 40)],
            "count" => [.. good[..18], 0xFF, 0xFF, 0xFF, 0x7F, .. good[22..]],
            "trailing" => [.. good, 0],
            _ => [],
        };
        File.WriteAllBytes(path, bad);
        // Opened after the saves, so the single line belongs to the load.
        using var log = new LogCapture();

        Assert.Null(RecordFile.Load<Saved>(path));
        Assert.Single(log.Lines);
        // One copy keeps the bad bytes exactly as they were found.
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(StoreFile.DamagedCopies(path))));
        Assert.Equal("safe", RecordFile.Load<Item>(other)!.name);
    }

    [Fact]
    public void An_absent_file_reads_as_null()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        Assert.Null(RecordFile.Load<Saved>(dir.File("none.dat")));
        Assert.Single(log.Lines);
        // There was nothing to set aside, so an absent file is logged but leaves no damaged copy.
        Assert.Empty(StoreFile.DamagedCopies(dir.File("none.dat")));
    }

    [Fact]
    public void A_damaged_record_comes_back_from_the_save_before_the_last()
    {
        using var dir = new TempDir();
        var path = dir.File("Saved.dat");
        RecordFile.Save(path, new Saved { coins = 1 });
        RecordFile.Save(path, new Saved { coins = 2 });
        var good = File.ReadAllBytes(path);
        // Cuts the newer save short; the one before it, with coins 1, is still there to fall back
        // on.
        File.WriteAllBytes(path, good[..(good.Length - 3)]);
        using var log = new LogCapture();

        Assert.Equal(1, RecordFile.Load<Saved>(path)!.coins);
        Assert.Contains("recovered", Assert.Single(log.Lines).Text, StringComparison.Ordinal);
        // This save must leave coins 1 as the fallback. Had the cut file taken that place,
        // emptying the main file would leave nothing good to load.
        Assert.True(RecordFile.Save(path, new Saved { coins = 3 }));
        File.WriteAllBytes(path, []);
        Assert.Equal(1, RecordFile.Load<Saved>(path)!.coins);
    }

    [Fact]
    public void A_record_that_cannot_be_read_is_never_written_over()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var path = dir.File("Saved.dat");
        RecordFile.Save(path, new Saved { coins = 777 });
        var before = File.ReadAllBytes(path);
        StoreFile.ReadAllBytes = p => throw new IOException("Input/output error");
        try
        {
            Assert.Null(RecordFile.Load<Saved>(path));
        }
        finally
        {
            StoreFile.ReadAllBytes = File.ReadAllBytes;
        }
        // Reading works again by now, but the failed load is remembered: writing 150 would destroy
        // the 777 that could not be read.
        Assert.False(RecordFile.Save(path, new Saved { coins = 150 }));
        Assert.True(RecordFile.AnySaveFailing);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(2, log.Errors.Count());
        // The refusal is remembered behind static calls, so it is cleared here to keep it out of
        // other tests.
        RecordFile.ResetState();
    }

    /// <summary>
    /// Swaps the type name in a saved file and rewrites its length, so the rest stays readable.
    /// From "Saved" to "SavedV2" the length goes from 5 to 7, and everything from byte 18 on moves
    /// by two.
    /// </summary>
    private static byte[] ReplaceTypeName(byte[] file, string from, string to)
    {
        // Header: magic (4), version (4), present flag (1), name length (4), name bytes.
        int len = BitConverter.ToInt32(file, 9);
        // Stops here if the header layout has changed, instead of cutting the file in the wrong
        // place.
        Assert.Equal(from, System.Text.Encoding.UTF8.GetString(file, 13, len));
        var name = System.Text.Encoding.UTF8.GetBytes(to);
        return [.. file[..9], .. BitConverter.GetBytes(name.Length), .. name, .. file[(13 + len)..]];
    }
}

public class RecordShapeTests
{
    /// <summary>
    /// Only score is of a kind that gets stored; the other fields must be left out without making
    /// the save fail.
    /// </summary>
    public class WithSceneReference
    {
        public int score = 3;
        public GameObject? owner;
        public Action? changed;
        public Dictionary<string, int> map = [];
    }

    [Fact]
    public void Scene_references_delegates_and_framework_types_are_not_record_data()
    {
        using var dir = new TempDir();
        var record = new WithSceneReference { owner = new GameObject("o"), score = 5 };
        Assert.Equal("{\"score\":5}", FieldJson.ToJson(record));
        var path = dir.File("r.dat");
        Assert.True(RecordFile.Save(path, record));
        var back = RecordFile.Load<WithSceneReference>(path)!;
        Assert.Equal(5, back.score);
        // owner was set before saving, so null shows that the file does not carry it.
        Assert.Null(back.owner);
    }
}
