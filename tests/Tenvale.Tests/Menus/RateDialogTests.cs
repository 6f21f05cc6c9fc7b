/*
 * Runs the rating dialog in the whole game, from the star row through the feedback form to the
 * closing tip. ServicesScene writes the service settings to a folder, builds the game on it, waits
 * for loading to end and records analytics, log lines and opened pages for the tests to check.
 * OpenFromSettings then reaches the dialog as a player does, by way of the menu and its settings
 * page. The number of stars decides the path: five end the dialog at once, and fewer lead to the
 * form.
 */
using System.Text.Json;
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;
using Tenvale.Tests.Classic;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Menus;

/// <summary>The game built by its composition root on a data folder with the given "services.json".</summary>
internal sealed class ServicesScene : IDisposable
{
    public readonly EventRecorder Analytics = new();
    public readonly LogCapture Log = new();
    /// <summary>
    /// Gets the addresses the game asks to open, in place of a browser.
    /// </summary>
    public readonly List<string> Opened = [];
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tenvale-rate-" + Guid.NewGuid().ToString("N"));

    public ServicesScene(Dictionary<string, string>? services = null, string? dataDir = null)
    {
        if (dataDir is not null)
            dir = dataDir;
        Directory.CreateDirectory(dir);
        // The settings must be on disk before the host builds the game on this folder. With null
        // no file is written, which is how a test runs without any service.
        if (services is not null)
            File.WriteAllText(Path.Combine(dir, ServiceSettings.FileName), JsonSerializer.Serialize(services));
        Host = HeadlessHost.Create(GameRoot.Build, dir);
        Application.OpenUrlHandler = Opened.Add;
        // The recorder joins after the build, so events sent during the build are not in its list.
        QVAnalytics.items.Add(Analytics);
        // Despite its name, isLoading turns true when loading is over; it is false while the
        // loading screen counts.
        Assert.True(Host.StepUntil(() => GameManager.Instance.isLoading, 120));
        UI = UIManager.Instance!;
    }

    public string DataDir => dir;

    public HeadlessHost Host { get; }

    public UIManager UI { get; }

    /// <summary>The settings page of the menu, opened as the menu's button does, and settled.</summary>
    public UISetting Settings()
    {
        EventCenter.Broadcast(BlockPEventType.UIMeunPanel, false);
        UI.GetUIView<MenuPanel>()!.OnClickSetting();
        Host.StepSeconds(0.6f);
        return UI.GetUIView<UISetting>()!;
    }

    /// <summary>
    /// Steps one frame after the tap, so the press has been handled when the caller checks its
    /// effect.
    /// </summary>
    public void Tap(Component c)
    {
        Host.Pointer.TapOn(c.transform);
        Host.Step();
    }

    /// <summary>
    /// Clears the static analytics and service settings, which would otherwise reach the next test.
    /// The folder stays, and DeleteFolder removes it.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        QVAnalytics.ResetForNewRun();
        ServiceSettings.Current = ServiceSettings.Empty();
    }

    public void DeleteFolder() => MenuScene.TryDelete(dir);
}

public sealed class RateDialogTests
{
    /// <summary>
    /// Waits out the dialog's opening, so the callers can tap its buttons right away.
    /// </summary>
    private static UIRate OpenFromSettings(ServicesScene scene)
    {
        var settings = scene.Settings();
        scene.Tap(settings.MenuPage.BtnRateUS!);
        scene.Host.StepSeconds(0.6f);
        var rate = scene.UI.GetUIView<UIRate>()!;
        Assert.True(rate.IsActive());
        return rate;
    }

    /// <summary>
    /// A button's mark is its child named "1"; the result keeps the order of the buttons.
    /// </summary>
    private static bool[] Marks(IEnumerable<Button> buttons) => buttons.Select(b => b.transform.Find("1")!.gameObject.activeSelf).ToArray();

    [Fact]
    public void Stars_fill_up_to_the_one_chosen_a_repeat_does_nothing_and_a_lower_one_clears_the_higher()
    {
        using var scene = new ServicesScene();
        var rate = OpenFromSettings(scene);
        Assert.Equal([false, false, false, false, false], Marks(rate.firestar_star));
        Assert.False(rate.firestar_rate!.interactable);
        Assert.True(rate.firestar_rate.GetComponent<Image>()!.material!.Grey);

        // Indexes start at 0, so this is the fourth star and four marks light up.
        scene.Tap(rate.firestar_star[3]);
        // The marks look the same after a repeat, so the log line written for a pick is counted
        // instead: an unchanged count shows that the second tap was ignored.
        int picks = scene.Log.Lines.Count(l => l.Text == "3>>>>>>>>");
        scene.Tap(rate.firestar_star[3]);
        Assert.Equal(picks, scene.Log.Lines.Count(l => l.Text == "3>>>>>>>>"));
        Assert.Equal([true, true, true, true, false], Marks(rate.firestar_star));
        Assert.True(rate.firestar_rate.interactable);
        Assert.False(rate.firestar_rate.GetComponent<Image>()!.material!.Grey);

        scene.Tap(rate.firestar_star[1]);
        Assert.Equal([true, true, false, false, false], Marks(rate.firestar_star));
        Assert.Equal(1, rate.curStar);
    }

    [Theory]
    [InlineData("https://store.example.com/tenvale", "https://store.example.com/tenvale")]
    [InlineData("", null)]
    [InlineData("http://store.example.com/tenvale", null)]
    public void Five_stars_close_the_dialog_send_the_rating_and_open_only_an_https_page(string page, string? opened)
    {
        using var scene = new ServicesScene(new() { [FeedbackPost.RatePageKey] = page });
        var rate = OpenFromSettings(scene);

        scene.Tap(rate.firestar_star[4]);
        scene.Tap(rate.firestar_rate!);
        scene.Host.StepSeconds(0.5f);

        Assert.False(rate.IsActive());
        Assert.False(rate.feedback!.gameObject.activeSelf);
        Assert.Contains("Game_Rate_5", scene.Analytics.Names);
        // The rating is sent and the dialog closed in all three cases; only the https address
        // reaches the handler, while an empty or plain http one opens nothing.
        Assert.Equal(opened is null ? [] : [opened], scene.Opened);
        scene.DeleteFolder();
    }

    [Fact]
    public void Three_stars_and_a_typed_text_post_the_form_to_the_configured_server_and_thank_the_player()
    {
        // Created first because its address goes into the scene's settings, and so disposed last,
        // after the game that posts to it.
        using var server = new LoopbackServer();
        using var scene = new ServicesScene(new() { [FeedbackPost.BaseUrlKey] = server.BaseUrl, [FeedbackPost.EmailKey] = "team@example.com" });
        var rate = OpenFromSettings(scene);
        scene.Tap(rate.firestar_star[2]);
        scene.Tap(rate.firestar_rate!);
        Assert.True(rate.feedback!.gameObject.activeSelf);
        // Grey is only a look: a tap on the empty form still gets through and brings up the tip
        // about it.
        Assert.True(rate.feedback_submit!.GetComponent<Image>()!.material!.Grey);

        scene.Tap(rate.feedback_suggest!);
        // The quotation marks show that the text is escaped properly in the JSON body.
        scene.Host.Keys.Type("Secret \"words\"");
        scene.Host.Step();
        Assert.False(rate.feedback_submit.GetComponent<Image>()!.material!.Grey);
        scene.Tap(rate.feedback_submit);

        Assert.True(rate.tip!.gameObject.activeSelf);
        Assert.True(rate.tip_thanks!.gameObject.activeSelf);
        Assert.False(rate.tip_empty!.gameObject.activeSelf);
        Assert.Contains("Game_Rate_3", scene.Analytics.Names);
        // The request runs in real time; the dialog learns of its end on the next frame. A loaded machine may take
        // long over a first request, so the wait outlasts the post's own time-out.
        var post = rate.pendingPost!;
        Assert.True(SpinWait.SpinUntil(() => post.IsCompleted, FeedbackPost.Timeout + TimeSpan.FromSeconds(5)));
        scene.Host.Step(2);
        Assert.Null(rate.pendingPost);
        var request = Assert.Single(server.Requests);
        using var body = JsonDocument.Parse(request.Body);
        var json = body.RootElement;
        // The names are compared in order, so adding, dropping or moving a field of the form fails
        // here.
        Assert.Equal(["star", "type", "content", "email", "system", "mobile", "version"], json.EnumerateObject().Select(p => p.Name));
        // The form carries the index of the star, 2 for the third, while the analytics name above
        // counts from one.
        Assert.Equal(2, json.GetProperty("star").GetInt32());
        Assert.Equal("", json.GetProperty("type").GetString());
        // The posted content ends in a space that the player did not type.
        Assert.Equal("Secret \"words\" ", json.GetProperty("content").GetString());
        Assert.Equal("team@example.com", json.GetProperty("email").GetString());
        Assert.StartsWith("Desktop ", json.GetProperty("mobile").GetString(), StringComparison.Ordinal);
        // The form must not give away the name of the player's computer, nor the log below the
        // words the player typed.
        Assert.DoesNotContain(Environment.MachineName, request.Body, StringComparison.Ordinal);
        // No reason was ticked, so nothing follows the last underscore.
        Assert.Equal("Game_Rate_Type_", scene.Analytics.Names[^1]);
        Assert.Contains(scene.Log.Lines, l => l.Text.StartsWith("收到服务器回复++++++++++++++++++++++200", StringComparison.Ordinal));
        Assert.DoesNotContain(scene.Log.Lines, l => l.Text.Contains("Secret", StringComparison.Ordinal));

        scene.Tap(rate.tip_btn!);
        scene.Host.StepSeconds(0.5f);
        Assert.False(rate.IsActive());
        scene.DeleteFolder();
    }

    [Fact]
    public void Without_an_address_nothing_is_sent_the_player_is_still_thanked_and_the_reasons_are_counted()
    {
        using var scene = new ServicesScene();
        var rate = OpenFromSettings(scene);
        scene.Tap(rate.firestar_star[0]);
        scene.Tap(rate.firestar_rate!);
        // The third reason is tapped twice and so is off again. The first and fifth remain, which
        // gives the two texts with a slash after each, and "15" in the analytics name.
        scene.Tap(rate.feedback_content[0]);
        scene.Tap(rate.feedback_content[2]);
        scene.Tap(rate.feedback_content[2]);
        scene.Tap(rate.feedback_content[4]);

        Assert.Equal(LocalizationManager.Localize("feedback.reason1") + "/" + LocalizationManager.Localize("feedback.reason5") + "/", rate.GetTpeInfo());
        scene.Tap(rate.feedback_submit!);
        scene.Host.Step(2);

        // Without an address no request is ever begun, so there is nothing to wait for as in the
        // test with a server.
        Assert.Null(rate.pendingPost);
        Assert.True(rate.tip_thanks!.gameObject.activeSelf);
        Assert.Contains(scene.Log.Lines, l => l.Text.StartsWith("Feedback is off", StringComparison.Ordinal));
        Assert.Equal(["Game_Rate_1", "Game_Rate_Type_15"], scene.Analytics.Names.Where(n => n.StartsWith("Game_Rate", StringComparison.Ordinal)));
        scene.DeleteFolder();
    }

    [Fact]
    public void An_empty_form_posts_nothing_its_tip_returns_to_the_form_and_reopening_starts_afresh()
    {
        using var scene = new ServicesScene();
        var rate = OpenFromSettings(scene);
        scene.Tap(rate.firestar_star[1]);
        scene.Tap(rate.firestar_rate!);

        // Neither a reason nor a text is given, so the tip about an empty form comes up. Closing
        // that tip leads back to the form, whereas closing the thanks ends the dialog.
        scene.Tap(rate.feedback_submit!);
        Assert.True(rate.tip_empty!.gameObject.activeSelf);
        Assert.False(rate.tip_thanks!.gameObject.activeSelf);
        scene.Tap(rate.tip_btn!);
        Assert.False(rate.tip!.gameObject.activeSelf);
        Assert.True(rate.feedback!.gameObject.activeSelf);
        Assert.True(rate.IsActive());
        Assert.DoesNotContain(scene.Analytics.Names, n => n.StartsWith("Game_Rate", StringComparison.Ordinal));

        // Leaves a ticked reason and a text behind, besides the chosen star, so that reopening has
        // something to clear.
        scene.Tap(rate.feedback_content[3]);
        rate.feedback_suggest!.text = "typed";
        scene.Tap(rate.feedback_close!);
        scene.Host.StepSeconds(0.5f);
        scene.UI.Show<UIRate>();
        scene.Host.StepSeconds(0.6f);

        // Checked through the reference from the first opening, so the test relies on the dialog
        // object being used again.
        Assert.True(rate.firestar!.gameObject.activeSelf);
        Assert.False(rate.feedback.gameObject.activeSelf);
        // -1 stands for no star chosen, as 0 is already the first star.
        Assert.Equal(-1, rate.curStar);
        Assert.DoesNotContain(true, Marks(rate.firestar_star));
        Assert.DoesNotContain(true, Marks(rate.feedback_content));
        Assert.Equal("", rate.feedback_suggest.text);
        Assert.Equal(FeedbackPost.MaxContentLength, rate.feedback_suggest.characterLimit);
        scene.DeleteFolder();
    }
}
