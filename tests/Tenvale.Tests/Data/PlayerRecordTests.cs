/*
 * Checks that the player-data records come back unchanged from both forms of storage: JSON text,
 * kept as strings in the settings store, and the .dat record files. Two builders fill a game and
 * an archive with distinctive values, and the round-trip tests compare the JSON of the record
 * written with the JSON of the record read, so no record needs its own equality. The rest pin the
 * exact layout, the reading of older or damaged data, and the number format. Tests that store
 * something open their own DataFolder first.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using QVSdk;
using Tenvale.Engine;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Data;

public class PlayerRecordTests
{
    /// <summary>
    /// Lists the top-level names in the order the text holds them, so a test can check order as
    /// well as presence. Nested names are not included, and a text whose root is not an object
    /// throws.
    /// </summary>
    private static string[] Members(string json) => [.. JsonNode.Parse(json)!.AsObject().Select(p => p.Key)];

    /// <summary>
    /// Returns a new instance on each call, so a test may change its copy and still compare with a
    /// fresh one. The two blocks are built from different vector types, and index 31 is the last of
    /// the 32 ScoreNewEx slots.
    /// </summary>
    private static SingleBlockData SampleGame()
    {
        var game = new SingleBlockData { Socre = 1234, RoundNum = 7, AdNum = 0, ShowCrown = true, isEmpty = true, Is1_6_7_Version = true, curGetBoxCount = 2 };
        game.mlistBlockInfo.Add(new BlockInfo(3, new SerializableVector2Int(4, 5)));
        game.mlistBlockInfo.Add(new BlockInfo(0, new Vector2Int(8, 0)));
        game.blockGroups[0] = new BlockGroup(0, 11, 2, 90);
        game.blockGroups[2] = new BlockGroup(2, 15, 5, 0);
        game.comboData = new ComboData { continuous = 3, curStep = 1 };
        game.ListScore[24] = 5000;
        game.ScoreNewEx[31] = 9;
        return game;
    }

    /// <summary>
    /// Fills listDailyNew although JSON and the record file both leave it out, so a test can show
    /// that the entry is gone after loading. The null entries in blockGroup stand for empty tray
    /// slots.
    /// </summary>
    private static GameArchiveData SampleArchive()
    {
        var archive = new GameArchiveData { Is_1_7_7_Version = 1, IsLoad = true, HistoryScore = 9000, NotificationNum = 3, Timer = 0.55f, strDayTime = "x", DayScore = 10, YearScore = 40 };
        archive.listStrDayTime.Add("2026-12-01");
        archive.listDaily.Add(new DailyBlockData { data = "20261201", score = 120, blockDailies = [new BlockDaily(new(1, 2), 2, -1)], blockGroup = [new BlockGroup(0, 18, 5, 0), null, null, null], comboData = new() });
        archive.listDailyNew.Add(new DailyBlockData { data = "20261202" });
        archive.listDailyDatas.Add("20261201");
        archive.listDailyDay.Add("2026-12-1");
        archive.DailyTimes.Add(50);
        return archive;
    }

    [Fact]
    public void Json_members_follow_declaration_order_and_leave_out_what_is_not_stored()
    {
        Assert.Equal(["Language", "isBgMusicNew", "isSoundNew", "isHintNew", "isLeftHandNew"], Members(QVJsonTools.ToJson(new SettingData())));
        Assert.Equal(
            ["Socre", "RoundNum", "AdNum", "ShowCrown", "isEmpty", "Is1_6_7_Version", "mlistBlockInfo", "blockGroups", "comboData", "ListScore", "ScoreNew", "ScoreNewEx", "curGetBoxCount"],
            Members(QVJsonTools.ToJson(new SingleBlockData())));
        var archive = Members(QVJsonTools.ToJson(new GameArchiveData()));
        Assert.Equal(23, archive.Length);
        Assert.DoesNotContain("listDailyNew", archive);
        Assert.Equal(["Is_1_7_7_Version", "IsLoad", "HistoryScore"], archive.Take(3));
        // Skipping 17 names looks at the 18th and 19th, which pins these two as neighbours, with
        // no listDailyNew between them.
        Assert.Equal(["listDaily", "listDailyDatas"], archive.Skip(17).Take(2));
        Assert.Equal(["data", "score", "blockDailies", "blockGroup", "comboData"], Members(QVJsonTools.ToJson(new DailyBlockData())));
        Assert.Equal(["Score", "firstCombo", "firstStreak", "roundNum"], Members(QVJsonTools.ToJson(new EventData())));
        Assert.Equal("""{"Language":"","isBgMusicNew":false,"isSoundNew":true,"isHintNew":true,"isLeftHandNew":false}""", QVJsonTools.ToJson(new SettingData()));
        // The constructor takes the colour first, but the text has pos before Color; stored layout
        // and argument order are independent.
        Assert.Equal("""{"pos":{"x":4,"y":5},"Color":3}""", QVJsonTools.ToJson(new BlockInfo(3, new(4, 5))));
    }

    [Fact]
    public void Records_survive_the_settings_store_across_runs()
    {
        using var folder = new DataFolder();
        var settings = new SettingData { Language = "English", isBgMusicNew = true, isHintNew = false };
        object[] records = [settings, SampleGame(), SampleArchive(), new DailyBlockData { data = "20261227", score = 3, blockDailies = [], blockGroup = new BlockGroup?[4], comboData = new() }, new EventData()];
        // The index becomes part of the key, so the order of the array matters: record1 is the
        // sample game, which is read again by that key below.
        for (int i = 0; i < records.Length; i++)
            QVPlayerPrefs.SaveString("record" + i, QVJsonTools.ToJson(records[i]));

        folder.Reopen();
        for (int i = 0; i < records.Length; i++)
        {
            var text = QVPlayerPrefs.GetString("record" + i, "");
            // Comparing text covers every stored member at once. A member that is not written,
            // such as listDailyNew, has no effect on the result.
            Assert.Equal(QVJsonTools.ToJson(records[i]), QVJsonTools.ToJson(Read(records[i].GetType(), text)));
        }
        var game = QVJsonTools.FromJson<SingleBlockData>(QVPlayerPrefs.GetString("record1", ""));
        Assert.Equal(new Vector2Int(8, 0), (Vector2Int)game.mlistBlockInfo[1].pos);
        Assert.Equal("continuous:3,curStep:1", game.comboData.ToString());
        Assert.Equal("[4, 5]", game.mlistBlockInfo[0].pos.ToString());
    }

    /// <summary>
    /// The record type is known here only at run time, so the generic FromJson is closed over it by
    /// reflection. The lookup goes by name alone and would become ambiguous if FromJson gained a
    /// public overload. An exception from the reader would arrive wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static object Read(Type type, string json)
    {
        var method = typeof(QVJsonTools).GetMethod(nameof(QVJsonTools.FromJson))!.MakeGenericMethod(type);
        return method.Invoke(null, [json])!;
    }

    [Fact]
    public void Record_files_keep_every_field_including_the_private_switches()
    {
        using var folder = new DataFolder();
        // Each switch is the opposite of the value its matching New member has in a fresh record,
        // so a switch lost on the way would show up as a default.
        var settings = new SettingData { Language = "Deutsch", IsBgMusic = true, IsSound = false, IsHint = false, IsLeftHand = true };
        Assert.True(SerializableData.Save(settings, "SettingData"));
        Assert.True(SerializableData.Save(SampleGame(), "SingleBlockData"));
        Assert.True(SerializableData.Save(SampleArchive(), "GameArchiveData"));
        var events = new EventData();
        // Index 12 needs a thirteenth slot, one more than the twelve-milestone layout had.
        events.Score[12] = 10000;
        events.roundNum[7] = 80;
        Assert.True(SerializableData.Save(events, "EventData"));
        Assert.True(File.Exists(Path.Combine(folder.Path, "SettingData.dat")));

        var s = SerializableData.Load<SettingData>("SettingData")!;
        Assert.Equal(("Deutsch", true, false, false, true), (s.Language, s.IsBgMusic, s.IsSound, s.IsHint, s.IsLeftHand));
        // Music is on and sound is off here, so one of the two being on is enough for the record
        // not to count as muted.
        Assert.False(s.IsMute());
        Assert.Equal(QVJsonTools.ToJson(SampleGame()), QVJsonTools.ToJson(SerializableData.Load<SingleBlockData>("SingleBlockData")!));
        var archive = SerializableData.Load<GameArchiveData>("GameArchiveData")!;
        Assert.Equal(QVJsonTools.ToJson(SampleArchive()), QVJsonTools.ToJson(archive));
        // The sample put one entry in this list. After loading it is empty rather than null, since
        // Assert.Empty fails on null.
        Assert.Empty(archive.listDailyNew);
        Assert.Equal(QVJsonTools.ToJson(events), QVJsonTools.ToJson(SerializableData.Load<EventData>("EventData")!));
    }

    /// <summary>
    /// The two storage forms bring an empty slot back differently. JSON gives an object whose
    /// isInstance is 0, while the record file gives null, so code reading a tray has to accept
    /// both.
    /// </summary>
    [Fact]
    public void An_empty_tray_slot_is_written_as_all_zeros_and_reads_back_empty()
    {
        var game = SampleGame();
        game.blockGroups[1] = null;
        game.blockGroups[3] = null;
        var json = QVJsonTools.ToJson(game);
        // The index is 0 even for slots 1 and 3, so an empty slot is identified by its place in
        // the array and not by its index member.
        const string zero = """{"index":0,"id":0,"color":0,"angle":0,"isInstance":0}""";
        Assert.Contains("\"blockGroups\":[{\"index\":0,\"id\":11,\"color\":2,\"angle\":90,\"isInstance\":1}," + zero + ",", json);
        // The quoted name "comboData" is 11 characters long, so the cut ends right after it. What
        // must stand just before it is the zero text of slot 3 and the closing bracket of the
        // tray.
        Assert.EndsWith("," + zero + "],\"comboData\"", json[..(json.IndexOf("\"comboData\"", StringComparison.Ordinal) + 11)]);

        var back = QVJsonTools.FromJson<SingleBlockData>(json);
        Assert.Equal([1, 0, 1, 0], back.blockGroups.Select(g => (int)g!.isInstance));
        Assert.Equal(15, back.blockGroups[2]!.id);

        using var folder = new DataFolder();
        SerializableData.Save(game, "SingleBlockData");
        var fromFile = SerializableData.Load<SingleBlockData>("SingleBlockData")!;
        Assert.Null(fromFile.blockGroups[1]);
        Assert.Null(fromFile.blockGroups[3]);
        Assert.Equal(90, fromFile.blockGroups[0]!.angle);
    }

    [Fact]
    public void Older_layouts_read_with_their_gaps_so_the_upgrades_can_see_them()
    {
        // A classic game from before the milestone markers were widened, with slots lacking isInstance.
        var old = QVJsonTools.FromJson<SingleBlockData>("""{"Socre":40,"ListScore":[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20],"blockGroups":[{"index":0,"id":3,"color":1,"angle":0},{"index":1,"id":4,"color":1,"angle":0,"isInstance":1}],"unknown":7}""");
        // An array present in the text replaces the new record's array whole. The 20 entries are
        // not padded to the current length, which is how an upgrade can recognise the old layout.
        Assert.Equal(20, old.ListScore.Length);
        Assert.Equal(40, old.Socre);
        // AdNum and ScoreNewEx are missing from the text and keep the values of a new record, 1
        // and 32 slots. The unknown member is skipped without an error.
        Assert.Equal(1, old.AdNum);
        Assert.Equal(32, old.ScoreNewEx.Length);
        // The first slot has an id but no isInstance and reads as 0, not 1, although it holds a
        // shape.
        Assert.Equal([0, 1], old.blockGroups.Select(g => (int)g!.isInstance));
        Assert.False(old.Is1_6_7_Version);

        // Settings written before the switches had their stored copies keep the new-record values.
        var settings = QVJsonTools.FromJson<SettingData>("""{"Language":"English"}""");
        Assert.Equal(("English", false, true, true, false), (settings.Language, settings.isBgMusicNew, settings.isSoundNew, settings.isHintNew, settings.isLeftHandNew));

        // An archive of the layout that kept the daily boards inside it.
        var archive = QVJsonTools.FromJson<GameArchiveData>("""{"HistoryScore":77,"listDaily":[{"data":"20240301","score":9,"blockDailies":[{"pos":{"x":1,"y":1},"clear":1,"color":-1}],"blockGroup":[{"index":0,"id":2,"color":5,"angle":0,"isInstance":1},{"index":0,"id":0,"color":0,"angle":0,"isInstance":0}]}]}""");
        // A missing version marker reads as 0, which sets this archive apart from one already
        // carrying 1.
        Assert.Equal(0, archive.Is_1_7_7_Version);
        Assert.True(archive.IsNewbie);
        Assert.Equal("20240301", archive.listDaily[0].data);
        Assert.Equal(0, archive.listDaily[0].blockGroup![1]!.isInstance);

        // Markers from a build with twelve score milestones.
        var events = QVJsonTools.FromJson<EventData>("""{"Score":[1,2,3,4,5,6,7,8,9,10,11,12]}""");
        // Score keeps its twelve stored entries, while firstCombo, missing from the text, has the
        // eight slots of a new record.
        Assert.Equal(12, events.Score.Length);
        Assert.Equal(8, events.firstCombo.Length);
    }

    [Fact]
    public void Corrupt_texts_throw_and_corrupt_record_files_read_as_absent()
    {
        Assert.ThrowsAny<JsonException>(() => QVJsonTools.FromJson<SingleBlockData>("""{"Socre":12,"mlistBl"""));
        // This text is valid JSON, but an array cannot become a record, so a wrong shape throws
        // just as a cut-off text does.
        Assert.ThrowsAny<JsonException>(() => QVJsonTools.FromJson<SettingData>("[]"));

        using var folder = new DataFolder();
        Assert.Null(SerializableData.Load<EventData>("EventData"));
        SerializableData.Save(new EventData(), "EventData");
        var path = Path.Combine(folder.Path, "EventData.dat");
        var bytes = File.ReadAllBytes(path);
        // Half of a real file gives a damaged record that still begins like a good one.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        Assert.Null(SerializableData.Load<EventData>("EventData"));
        SerializableData.Save(new SettingData(), "SettingData");
        // An undamaged file holding another record type must also read as absent, so the type is
        // checked and not just whether the file can be read.
        File.Copy(Path.Combine(folder.Path, "SettingData.dat"), path, overwrite: true);
        Assert.Null(SerializableData.Load<EventData>("EventData"));

        // The capture starts after the damaged files have been read, so the count of two covers
        // just the two calls with a path separator in the name.
        using var log = new LogCapture();
        Assert.Null(SerializableData.Load<EventData>("../EventData"));
        Assert.False(SerializableData.Save(new EventData(), "a/b"));
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void Stored_numbers_do_not_follow_the_user_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes 0.55 with a comma, which would break the JSON if the writer followed
            // the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var json = QVJsonTools.ToJson(new GameArchiveData { Timer = 0.55f });
            Assert.Contains("\"Timer\":0.55", json);
            Assert.Equal(0.55f, QVJsonTools.FromJson<GameArchiveData>(json).Timer);
        }
        finally
        {
            // The culture belongs to the thread and would otherwise carry over into whatever runs
            // on it next, even after a failed assertion.
            CultureInfo.CurrentCulture = culture;
        }
    }
}
