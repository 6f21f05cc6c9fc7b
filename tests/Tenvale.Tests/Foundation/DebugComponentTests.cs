/*
 * Checks small diagnostic components on a running host: the texture probe, the camera shake, the
 * frame-rate label and the typewriter text. The pure size and format helpers are called directly,
 * while the components are attached to game objects and driven by host.Step, since their work
 * happens over frames.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Foundation;

public sealed class DebugComponentTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();

    public void Dispose()
    {
        // DebugKeys is static and would stay on for later tests.
        LaunchOptions.DebugKeys = false;
        host.Dispose();
    }

    [Theory]
    [InlineData(TextureFormat.Alpha8, 1f)]
    [InlineData(TextureFormat.RGB24, 3f)]
    [InlineData(TextureFormat.RGBA32, 4f)]
    [InlineData(TextureFormat.ASTC_6x6, 0.452f)]
    [InlineData(TextureFormat.ETC_RGB4Crunched, 0.2f)]
    [InlineData(TextureFormat.ARGB4444, 4f)]
    public void Bytes_per_pixel_by_format(TextureFormat format, float expected)
        => Assert.Equal(expected, TextureMemorySize.GetBytesPerPixel(format));

    /// <summary>
    /// Megabytes begin only above 1024 KB: exactly 1024 * 1024 bytes still reads in KB, while 10 KB
    /// more gives 1034 / 1024, shown as 1.01 MB.
    /// </summary>
    [Theory]
    [InlineData(512, "0.50 KB")]
    [InlineData(1024 * 1024, "1024.00 KB")]
    [InlineData(1024 * 1024 + 10 * 1024, "1.01 MB")]
    public void Memory_reads_in_kilobytes_up_to_a_megabyte(int bytes, string expected)
        => Assert.Equal(expected, TextureMemorySize.FormatMemoryOutput(bytes));

    [Fact]
    public void The_texture_probe_logs_its_format_once_per_installation()
    {
        using var log = new LogCapture();
        new GameObject("probe").AddComponent<TextureMemorySize>().textureToCheck = new Sprite("s", 8, 8);
        host.Step(2);
        // The first probe left 1 under FormatKey, so this second one finds it and stays silent,
        // which keeps the count of logged lines at one.
        new GameObject("again").AddComponent<TextureMemorySize>().textureToCheck = new Sprite("s", 8, 8);
        host.Step(2);

        Assert.Single(log.Errors, e => e.Contains("format = RGBA32", StringComparison.Ordinal));
        Assert.Equal(1, QVPlayerPrefs.GetInt(TextureMemorySize.FormatKey, 0));
        Assert.Equal(8 * 8 * 4, TextureMemorySize.GetTextureMemorySize(new Sprite("s", 8, 8)));
    }

    [Fact]
    public void The_shake_keys_act_only_with_the_debug_keys_on()
    {
        var camera = Camera.main!;
        var shake = camera.gameObject.AddComponent<ShakeCamera>();
        var target = UIBuild.Rect("target", null, new Vector2(10f, 10f));
        target.anchoredPosition = new Vector2(30f, 40f);
        shake.trans = target;
        host.Step(1);

        // The same key is tapped twice, first with the switch off, where the target must stay at
        // (30, 40), then with it on, where it goes to zero.
        host.Keys.Tap(KeyCode.S);
        host.Step(1);
        Assert.Equal(new Vector2(30f, 40f), target.anchoredPosition);

        LaunchOptions.DebugKeys = true;
        host.Keys.Tap(KeyCode.S);
        host.Step(1);
        Assert.Equal(Vector2.zero, target.anchoredPosition);

        shake.shake();
        // 0.15 s is still inside the shake, so the camera rect is displaced. After 0.6 s more the
        // shake has ended, the rect is back and shakeTime reads 0.35 again.
        host.Step(5, 0.03f);
        Assert.NotEqual(0f, camera.rect.xMin);
        host.Step(20, 0.03f);
        Assert.False(shake.isshakeCamera);
        Assert.Equal(0f, camera.rect.xMin);
        Assert.Equal(0.35f, shake.shakeTime);
    }

    [Fact]
    public void The_frame_rate_label_and_the_typewriter_reach_their_ends()
    {
        var canvas = Canvas.Create("c");
        var fps = canvas.gameObject.AddComponent<ShowFPS>();
        var label = UIBuild.Label("avg", canvas.transform, new Vector2(800f, 100f), "");
        var avg = label.gameObject.AddComponent<AVGTextPanel>();
        // Sixty frames make one second, time enough for the frame-rate average to settle and for
        // the typewriter to finish, leaving its first character fully opaque.
        host.Step(60, 1f / 60f);

        Assert.StartsWith("FPS:", fps.label!.text, StringComparison.Ordinal);
        Assert.InRange(fps.f_Fps, 55f, 65f);
        Assert.False(avg.isPlaying);
        Assert.StartsWith("<color=#FFFFFFFF>文</color>", label.text, StringComparison.Ordinal);
        Assert.Equal(4, AVGTextPanel.kFadeCharCount);
    }
}
