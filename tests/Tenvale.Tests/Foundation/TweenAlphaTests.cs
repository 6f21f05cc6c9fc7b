/*
 * Tests which target TweenAlpha fades when it has a CanvasGroup, a graphic element, both or
 * neither. The tests step the host through the tween and read logged problems from the errors
 * list.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

public sealed partial class NatTweenTests
{
    [Fact]
    public void Alpha_sets_only_the_group_when_both_targets_are_set()
    {
        var tween = Make<TweenAlpha>();
        var image = tween.gameObject.AddComponent<Image>();
        var group = tween.gameObject.AddComponent<CanvasGroup>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        tween.graphics = image;
        tween.group = group;
        tween.from = 0f;
        tween.to = 1f;
        tween.duration = 0.5f;
        tween.Play();

        host.Step(4, Frame);

        Assert.Equal(1f, group.alpha);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.color);

        // Passing a graphic makes it the target and drops the group; the image's alpha then runs
        // to 0 while its red, green and blue stay.
        tween.Play(1f, 0f, 0.5f, image);
        host.Step(4, Frame);
        Assert.Null(tween.group);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.color);
        Assert.Empty(errors);
    }

    [Fact]
    public void Alpha_without_any_target_logs_once_per_play_and_samples_nothing()
    {
        var tween = Make<TweenAlpha>();
        Assert.Null(tween.graphics);

        tween.Play(0f, 1f, 0.5f);
        host.Step(4, Frame);

        // Four frames pass but there is one entry, so the complaint belongs to the Play call and
        // not to the frames.
        Assert.Equal(["graphics == null || group == null"], errors);
    }

    [Fact]
    public void Alpha_takes_its_own_group_or_element_when_made()
    {
        var go = new GameObject("withImage");
        // The image is added before the tween, which picks its target when it is added.
        var image = go.AddComponent<Image>();
        var tween = go.AddComponent<TweenAlpha>();
        Assert.Same(image, tween.graphics);

        // Kill also lets go of the target, so the tween no longer refers to the image.
        tween.Kill();
        Assert.Null(tween.graphics);
    }
}
