/*
 * Checks the tween shortcuts for images, canvas groups and labels in a headless host, which is
 * created for each test and disposed after it. The tests set up a control, start a tween and step
 * the host, then read the control's own properties. The typing tests tell apart a label's text,
 * which is complete from the start, and its VisibleText, which grows as letters are revealed.
 * Errors caught by the host show whether a tween ended quietly.
 */
namespace Tenvale.Engine.Tests.Tweening;

public sealed class UITweenTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();

    public void Dispose() => host.Dispose();

    [Fact]
    public void An_alpha_fade_leaves_the_other_channels_and_a_colour_blend_reaches_every_channel()
    {
        var img = UIBuild.Image("img", host.Canvas.transform, new Vector2(10f, 10f), new Color(0.2f, 0.4f, 0.6f, 1f));
        var label = UIBuild.Label("lbl", host.Canvas.transform, new Vector2(100f, 40f), "x");
        label.color = Color.black;
        img.FadeTo(0f, 0.3f);
        label.ColorTo(new Color(1f, 0.5f, 0f, 0.5f), 0.3f);
        // Brings both tweens into mid-run, so the colour change that follows competes with an
        // active fade.
        host.Step(3);
        // Something else changes the colour while the fade runs: the fade touches only the opacity.
        img.color = new Color(0.9f, 0.9f, 0.9f, img.color.a);
        host.StepSeconds(0.4f);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f, 0f), img.color);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), label.color);
    }

    [Fact]
    public void Image_fill_ends_exactly_and_a_group_fade_past_one_is_opaque_early_and_completes_on_time()
    {
        var img = UIBuild.Image("bar", host.Canvas.transform, new Vector2(10f, 10f));
        img.fillAmount = 0f;
        img.FillTo(0.35f, 0.2f);
        var group = new GameObject("mask").AddComponent<CanvasGroup>();
        group.alpha = 0f;
        bool completed = false;
        // With the default ease the fade has covered 0.75 * 1.5 = 1.125 after half a second, which
        // the group shows as 1. Completion still has to wait for the full second.
        group.FadeTo(1.5f, 1f).OnComplete(() => completed = true);

        host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(0.35f, img.fillAmount);
        Assert.Equal(1f, group.alpha);
        Assert.False(completed);
        host.StepSeconds(0.55f, 0.05f);
        Assert.True(completed);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void A_label_types_its_text_and_stops_quietly_with_its_object()
    {
        var label = UIBuild.Label("tip", host.Canvas.transform, new Vector2(300f, 40f), "");
        var tw = label.TypeText("<color=#ffcc00>No</color> space", 1f, richText: true).Eased(Ease.Linear);
        // The shown text has eight letters without its tags. At 0.6 s, 4.8 rounds down to four:
        // "No", the space and "s".
        host.StepSeconds(0.6f, 0.1f);
        Assert.Equal("<color=#ffcc00>No</color> space", label.text);
        Assert.Equal("<color=#ffcc00>No</color> s", label.VisibleText);
        Assert.Equal(1, label.KillTweens(complete: true));
        Assert.Equal("<color=#ffcc00>No</color> space", label.VisibleText);
        Assert.False(label.IsPartlyRevealed);
        Assert.False(tw.IsActive);

        label.TypeText("again", 1f);
        // Lets the typing begin, so the label is destroyed while its tween is active.
        host.Step(2);
        Object.Destroy(label.gameObject);
        host.StepSeconds(1.2f);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(host.Errors);
    }

    // A label keeps the whole text and reveals the letters typed: what it shows is what the typed texts were, and a
    // warmed-up typing (the same tween played again) makes no text and no run at all.
    [Theory]
    [InlineData("<color=#ff0>Hi</color> yo", false)]
    [InlineData("a < b", false)]
    [InlineData("cba\nfed", true)]
    [InlineData("<b>ba</b>dc", true)]
    public void A_typed_label_shows_what_the_typed_texts_were_and_types_again_without_garbage(string text, bool rightToLeft)
    {
        var typed = new List<string>();
        // The reference tween runs in the same frames as the label's and records the strings that
        // a plain setter would receive.
        Tweens.Text(typed.Add, text, 1f, richText: true, rightToLeft).Eased(Ease.Linear);
        var label = UIBuild.Label("tip", host.Canvas.transform, new Vector2(300f, 80f), "");
        var shown = new List<string>();
        var tween = label.TypeText(text, 1f, richText: true, rightToLeft).Eased(Ease.Linear);
        long bytes = 0;
        // The first round collects what is shown and the second warms up. As bytes is overwritten
        // each time, the final assertion looks at the last round alone.
        for (int round = 0; round < 3; round++)
        {
            if (round > 0)
                tween.Restart();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 12; i++)
            {
                host.Step(1, 0.1f);
                host.Render();
                // The round check comes first so that VisibleText is not read in later rounds,
                // where building its string could count as garbage.
                if (round == 0 && (shown.Count == 0 || shown[^1] != label.VisibleText))
                    shown.Add(label.VisibleText);
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Repeated strings are dropped from the typed list, as shown records changes only. Leading
        // label states that were never typed are skipped; from there the two sequences must agree.
        Assert.Equal(typed.Distinct(), shown.SkipWhile(s => !typed.Contains(s)));
        Assert.Equal(text, label.text);
        Assert.Equal(0, bytes);
    }
}
