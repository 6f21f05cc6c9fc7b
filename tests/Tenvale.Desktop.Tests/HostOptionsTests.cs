/*
 * Checks how HostOptions.Parse turns command-line arguments into options. Good arguments give an
 * options object and a null error; the mistakes listed here give null and a message, not an
 * exception, so a caller has to check the result before using it.
 */
using Tenvale.Desktop;

namespace Tenvale.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = HostOptions.Parse(["--data-dir", "/tmp/d", "--size", "1080x1920", "--frames", "120", "--screenshot", "a.png", "--debug-keys"], out var error);
        Assert.Null(error);
        // Comparing the whole object also catches an option that was set without being asked for.
        Assert.Equal(new HostOptions { DataDir = "/tmp/d", Width = 1080, Height = 1920, Frames = 120, Screenshot = "a.png", DebugKeys = true }, o);
    }

    [Fact]
    public void Hidden_check_options_are_read()
    {
        var o = HostOptions.Parse(["--demo", "--pointer-log", "p.log", "--stats", "--no-vsync", "--empty-window", "--guide", "--alloc-log", "a.log"], out _)!;
        Assert.Equal((true, "p.log", true, true, true, true, "a.log"), (o.Demo, o.PointerLog, o.Stats, o.NoVsync, o.EmptyWindow, o.Guide, o.AllocLog));
        Assert.False(HostOptions.Parse([], out _)!.Guide);
        // The word after --demo is optional: falling sets DemoFalling in place of Demo, while
        // above, where another option follows, plain Demo is set.
        var falling = HostOptions.Parse(["--demo", "falling", "--frames", "5"], out _)!;
        Assert.Equal((false, true, 5), (falling.Demo, falling.DemoFalling, falling.Frames));
    }

    [Fact]
    public void No_options_give_the_default_portrait_window()
    {
        var o = HostOptions.Parse([], out _)!;
        // Frames is 0 when no count was given, although a typed --frames 0 is refused.
        Assert.Equal((540, 960, 0), (o.Width, o.Height, o.Frames));
        Assert.False(o.DebugKeys);
    }

    /// <summary>
    /// A value can be well formed and still be refused, as 100x100 and shot.bmp are. The cases with
    /// a single argument are options that lack their value or are not accepted at all.
    /// </summary>
    [Theory]
    [InlineData("--size", "540")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "-540x960")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--data-dir")]
    [InlineData("--alloc-log")]
    [InlineData("--fullscreen")]
    public void Mistakes_give_a_message_and_no_options(params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_screenshot_needs_a_frame_count()
    {
        Assert.Null(HostOptions.Parse(["--screenshot", "a.png"], out var error));
        Assert.Contains("--frames", error);
    }
}
