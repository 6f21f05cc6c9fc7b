/*
 * Checks the tween shortcuts on transforms by running them in the frame loop of a headless host. A
 * new host is created for each test and disposed after it. Objects made by Make hang under the
 * host's canvas unless a parent is given, and time moves on only when a test steps the host.
 * Assertions without a precision argument are exact, so a tween has to land on its target value
 * and not merely near it.
 */
namespace Tenvale.Engine.Tests.Tweening;

public sealed class TransformTweenTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();

    public void Dispose() => host.Dispose();

    private RectTransform Make(string name, RectTransform? parent = null)
    {
        var go = new GameObject(name);
        // Passing false keeps the local values instead of the world position, so a new object is
        // not shifted by the canvas's own placement.
        go.transform.SetParent(parent ?? host.Canvas.transform, false);
        return go.transform;
    }

    [Fact]
    public void Shortcuts_end_exactly_on_their_targets_in_the_frame_loop()
    {
        var t = Make("piece");
        t.anchoredPosition = new Vector2(-800f, 3f);
        int done = 0;
        t.AnchorXTo(0.3f, 0.5f).Eased(Ease.OutExpo).OnComplete(() => done++);
        t.ScaleTo(0.7f, 0.3f);
        t.RotateZTo(90f, 0.3f);
        t.LocalMoveYTo(12.5f, 0.2f);
        // Halfway through its 0.5 s, OutExpo has covered 1 - 2^-5, about 97% of the way, which
        // from -800 still leaves roughly 25 units to go.
        host.StepSeconds(0.25f);
        Assert.NotEqual(0.3f, t.anchoredPosition.x);
        host.StepSeconds(0.5f);
        Assert.Equal(0.3f, t.anchoredPosition.x);
        Assert.Equal(new Vector3(0.7f, 0.7f, 0.7f), t.localScale);
        Assert.Equal(90f, t.localEulerAngles.z);
        Assert.Equal(12.5f, t.localPosition.y);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_return_tween_built_before_a_reparent_carries_the_piece_into_its_new_parent()
    {
        var slotA = Make("slotA");
        var hold = Make("hold");
        hold.anchoredPosition = new Vector2(400f, -200f);
        var piece = Make("piece", slotA);
        piece.localPosition = new Vector3(50f, 60f, 0f);
        piece.LocalMoveTo(Vector3.zero, 0.11f);
        piece.SetParent(hold, worldPositionStays: true);
        var startInHold = piece.localPosition;
        // The move to the new parent turns (50, 60) into about (-350, 260), some 436 units from
        // the target. A tween still using the old start would jump near (50, 60), about 447 units
        // away, and fail the check below.
        host.Step(1);
        // The first update starts from where the piece is in its new parent, not where it was.
        Assert.True(Vector3.Distance(piece.localPosition, startInHold) < startInHold.magnitude);
        host.StepSeconds(0.2f);
        Assert.Equal(Vector3.zero, piece.localPosition);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_quietly()
    {
        var t = Make("gone");
        int completed = 0;
        t.MoveTo(new Vector3(5f, 5f, 0f), 1f).OnComplete(() => completed++);
        // This tween is not bound with For and reaches the object only inside its setter, yet it
        // too must end without completing or logging an error.
        Tweens.Float(() => 0f, _ => t.gameObject.SetActive(true), 1f, 1f).OnComplete(() => completed++);
        host.Step(3);
        Object.Destroy(t.gameObject);
        host.StepSeconds(1.5f);
        Assert.Equal(0, completed);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Kill_by_transform_and_kill_with_completion()
    {
        var a = Make("a");
        var b = Make("b");
        a.ScaleTo(2f, 1f);
        b.ScaleTo(3f, 1f);
        host.Step(2);
        // The return value is the number of tweens killed. Without completion the scale stays
        // where the two frames left it, while completing puts b on its end value.
        Assert.Equal(1, a.KillTweens());
        Assert.Equal(1, b.KillTweens(complete: true));
        var aScale = a.localScale;
        host.StepSeconds(1.2f);
        Assert.Equal(aScale, a.localScale);
        Assert.Equal(new Vector3(3f, 3f, 3f), b.localScale);
    }

    [Fact]
    public void A_shake_swings_around_its_start_and_returns_there()
    {
        var t = Make("cam");
        t.localPosition = new Vector3(10f, 20f, 0f);
        float furthest = 0f;
        t.ShakePosition(0.5f, new Vector3(8f, 8f, 0f), vibrato: 20).OnUpdate(() =>
            furthest = MathF.Max(furthest, Vector3.Distance(t.localPosition, new Vector3(10f, 20f, 0f))));
        host.StepSeconds(0.6f);
        // The lower bound proves that the shake moved at all. Full swings on both axes together
        // would reach about 11.3, so the upper bound also limits the combined offset to 8.
        Assert.InRange(furthest, 2f, 8.001f);
        Assert.Equal(new Vector3(10f, 20f, 0f), t.localPosition);
        Assert.True(float.IsFinite(t.localPosition.x));
    }

    [Fact]
    public void A_shake_leaves_the_game_random_source_alone()
    {
        EngineRandom.InitState(7);
        // A separate generator with the same seed predicts the first draw. If the shake took even
        // one number from the shared source, the draw at the end would be a later one in the
        // sequence.
        int expected = new SeededRandom(7).Range(0, 1000);
        Make("s").ShakePosition(0.3f, 5f);
        host.StepSeconds(0.4f);
        Assert.Equal(expected, EngineRandom.Range(0, 1000));
    }

    [Fact]
    public void Vectors_and_colours_blend_every_component()
    {
        var c = new Color(0f, 0f, 0f, 0f);
        Tweens.Tint(() => c, v => c = v, new Color(1f, 0.5f, 0.25f, 1f), 1f).Eased(Ease.Linear);
        // Two frames of 0.25 s bring the linear blend to its middle, so green is half of 0.5.
        host.StepSeconds(0.5f, 0.25f);
        Assert.Equal(0.25f, c.g, 4);
        host.StepSeconds(0.6f, 0.25f);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), c);
    }
}
