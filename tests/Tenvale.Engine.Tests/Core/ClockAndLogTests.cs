/*
 * Checks the static game clock and the static engine log. The clock is driven by a ManualClock;
 * the log is observed through a LogCapture and through files in a temporary folder. Both are
 * process-wide, so the cases that change their settings put them back in a finally block, even
 * when an assertion fails.
 */
namespace Tenvale.Engine.Tests.Core;

public class ClockAndLogTests
{
    [Fact]
    public void The_game_clock_follows_a_manual_clock()
    {
        var clock = new ManualClock(new DateTime(2024, 3, 1, 23, 30, 0));
        GameClock.Provider = clock;
        try
        {
            Assert.Equal(new DateTime(2024, 3, 1), GameClock.Today);
            // 23:30 plus one hour crosses midnight, so both the time and the date must move.
            clock.Advance(TimeSpan.FromHours(1));
            Assert.Equal(new DateTime(2024, 3, 2, 0, 30, 0), GameClock.Now);
            Assert.Equal(new DateTime(2024, 3, 2), GameClock.Today);

            // The time given is local to the zone: 09:00 at an offset of +9 hours is 00:00 UTC.
            var tokyo = new ManualClock(new DateTime(2024, 3, 1, 9, 0, 0), TimeZoneInfo.CreateCustomTimeZone("t9", TimeSpan.FromHours(9), "t9", "t9"));
            GameClock.Provider = tokyo;
            Assert.Equal(new DateTime(2024, 3, 1, 0, 0, 0), GameClock.UtcNow);
            Assert.Equal(new DateTime(2024, 3, 1, 9, 0, 0), GameClock.Now);
        }
        finally
        {
            // Assigning null brings back the system clock, as the assertion below confirms.
            GameClock.Provider = null!;
        }
        Assert.Same(TimeProvider.System, GameClock.Provider);
    }

    [Fact]
    public void Log_lines_reach_listeners_and_the_file_and_the_switch_silences_them()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var file = dir.File("logs/game.log");
        EngineLog.SetLogFile(file);
        try
        {
            EngineLog.Log("hello");
            EngineLog.LogWarning("索引错误：20");
            EngineLog.LogException(new InvalidOperationException("boom"));
            // While the switch is off a line reaches neither the listeners nor the file; hence
            // three captured levels for four calls.
            EngineLog.Enabled = false;
            EngineLog.LogError("silenced");
        }
        finally
        {
            EngineLog.Enabled = true;
            EngineLog.SetLogFile(null);
        }

        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], log.Lines.Select(l => l.Level));
        Assert.Equal("索引错误：20", log.Lines[1].Text);
        Assert.Contains("InvalidOperationException: boom", log.Lines[2].Text);
        var text = File.ReadAllText(file);
        Assert.Contains("hello", text);
        Assert.Contains("[Warning] 索引错误：20", text);
        Assert.DoesNotContain("silenced", text);
    }

    [Fact]
    public void A_full_log_file_is_moved_aside_at_start_and_while_writing()
    {
        using var dir = new TempDir();
        var file = dir.File("log.txt");
        // 301 bytes, already over the limit of 200 set below, so opening the log must move this
        // file to ".1" before the first line is written.
        File.WriteAllText(file, new string('x', 300) + "\n");
        long saved = EngineLog.MaxFileBytes;
        bool echo = EngineLog.WriteToStandardError;
        EngineLog.MaxFileBytes = 200;
        EngineLog.WriteToStandardError = false;
        try
        {
            EngineLog.SetLogFile(file);
            EngineLog.Log("first run line");
            Assert.StartsWith("xxx", File.ReadAllText(file + ".1"), StringComparison.Ordinal);
            Assert.Equal("first run line\n", File.ReadAllText(file));

            // These lines add 310 bytes to the 15 of the first, which forces at least one more
            // move while writing.
            for (int i = 0; i < 40; i++)
                EngineLog.Log("line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            EngineLog.SetLogFile(null);
            EngineLog.MaxFileBytes = saved;
            EngineLog.WriteToStandardError = echo;
        }
        // Neither file outgrows the limit by more than a line, and the newest line is in the live file.
        Assert.InRange(new FileInfo(file).Length, 1, 200 + 16);
        // This also shows that the 301-byte file moved at the start has since been replaced, since
        // it would break the bound.
        Assert.InRange(new FileInfo(file + ".1").Length, 1, 200 + 16);
        Assert.EndsWith("line 39\n", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_throwing_listener_does_not_reach_the_caller()
    {
        using var log = new LogCapture();
        Action<LogLevel, string> bad = (_, _) => throw new InvalidOperationException();
        EngineLog.LineLogged += bad;
        try
        {
            EngineLog.Log("still fine");
        }
        finally
        {
            EngineLog.LineLogged -= bad;
        }
        // The capture holds the line itself and nothing more: the listener's exception adds no
        // line of its own.
        Assert.Single(log.Lines);
    }
}
