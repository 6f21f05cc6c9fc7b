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
        host.StepSeconds(0.6f, 0.1f);
        Assert.Equal("<color=#ffcc00>No</color> s", label.text);
        Assert.Equal(1, label.KillTweens(complete: true));
        Assert.Equal("<color=#ffcc00>No</color> space", label.text);
        Assert.False(tw.IsActive);

        label.TypeText("again", 1f);
        host.Step(2);
        Object.Destroy(label.gameObject);
        host.StepSeconds(1.2f);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(host.Errors);
    }
}
