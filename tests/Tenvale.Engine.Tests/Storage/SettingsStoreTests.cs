namespace Tenvale.Engine.Tests.Storage;

public class SettingsStoreTests
{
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
    public void Saved_values_read_back_from_the_folder_and_unsaved_ones_do_not()
    {
        using var dir = new TempDir();
        var s = SettingsStore.OpenFolder(dir.Path);
        s.SetInt("score", 1234);
        s.SetFloat("vol", 0.25f);
        s.SetFloat("odd", float.NaN);
        s.SetString("name", "玩家 \"one\"\n");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        Assert.True(s.Save());
        s.SetInt("score", 9999); // never flushed

        var again = SettingsStore.OpenFolder(dir.Path);
        Assert.Equal(1234, again.GetInt("score"));
        Assert.Equal(0.25f, again.GetFloat("vol"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("玩家 \"one\"\n", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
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
        s.BeforeReplace = () => throw new IOException("power cut");
        Assert.False(s.Save());
        Assert.Single(log.Errors);

        var after = SettingsStore.OpenFolder(dir.Path);
        Assert.Equal(10, after.GetInt("coins"));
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
        File.WriteAllText(dir.File(SettingsStore.FileName + ".tmp"), "{\"format\":\"tenv");
        Assert.Equal(1, SettingsStore.OpenFolder(dir.Path).GetInt("k"));
    }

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
    public void A_damaged_store_reads_empty_with_one_log_line_and_is_kept_aside(string content)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, content);

        var s = SettingsStore.OpenFolder(dir.Path);

        Assert.Empty(s.Keys);
        Assert.Single(log.Lines);
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        s.SetInt("fresh", 1);
        Assert.True(s.Save());
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.Equal(1, SettingsStore.OpenFolder(dir.Path).GetInt("fresh"));
    }

    [Fact]
    public void A_truncated_store_file_reads_empty()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var s = SettingsStore.OpenFolder(dir.Path);
        for (int i = 0; i < 50; i++)
            s.SetString("key" + i, new string('x', i));
        s.Save();
        var path = dir.File(SettingsStore.FileName);
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length * 2 / 3)]);

        Assert.Empty(SettingsStore.OpenFolder(dir.Path).Keys);
        Assert.Single(log.Lines);
        Assert.True(File.Exists(path + ".corrupt"));
    }

    [Fact]
    public void A_save_into_an_unwritable_place_reports_failure()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var blocker = dir.File("file-not-folder");
        File.WriteAllText(blocker, "");
        var s = SettingsStore.OpenFolder(Path.Combine(blocker, "data"));
        s.SetInt("a", 1);
        Assert.False(s.Save());
        Assert.Single(log.Errors);
    }
}
