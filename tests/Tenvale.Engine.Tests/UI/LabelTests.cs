/*
 * Tests how a label breaks its text into lines, splits it into styled runs and places them in its
 * rectangle. Make builds a label of size 10, aligned to the upper left and 200 high, so the
 * headless measurer's fixed widths allow exact expected numbers. Several tests change a property
 * after reading the layout and read it again, which shows that the label does not keep serving an
 * outdated one.
 */
namespace Tenvale.Engine.Tests.UI;

public sealed class LabelTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    // The headless measurer: at size 10 a lowercase letter is 5.2 wide, a space 3, an ideograph 10.
    private Label Make(string text, float width, RectTransform? parent = null)
    {
        Label l = UIBuild.Label("l", parent ?? _host.Canvas.transform, new Vector2(width, 200f), text, 10, TextAnchor.UpperLeft);
        return l;
    }

    /// <summary>
    /// Two words of 20.8 and a space of 3 make 44.6 and fit in 50; a third would make 68.4. In the
    /// punctuation case three ideographs fill 30 of 35, but the closing mark would then start the
    /// next line, so the third ideograph moves down with it and that line starts at 2.
    /// </summary>
    [Theory]
    [InlineData("aaaa aaaa aaaa", 50f, new[] { 0, 10 })]              // words wrap at spaces
    [InlineData("aaaaaaaaaa", 30f, new[] { 0, 5 })]                    // a word longer than the line breaks inside
    [InlineData("aa\naa", 500f, new[] { 0, 3 })]                       // explicit line breaks
    [InlineData("你好世界你好", 35f, new[] { 0, 3 })]                  // ideographs break anywhere
    [InlineData("你好世。界", 35f, new[] { 0, 2 })]                    // but not before closing punctuation
    [InlineData("ok 你好世界", 35f, new[] { 0, 5 })]                   // mixed scripts
    [InlineData("<b>aaaa</b> aaaa", 30f, new[] { 0, 12 })]             // starts index the text with its tags
    [InlineData("", 30f, new[] { 0 })]
    public void Lines_start_where_the_wrap_puts_them(string text, float width, int[] starts)
    {
        Label l = Make(text, width);
        Assert.Equal(starts, l.Lines.Select(x => x.startCharIdx));
    }

    [Fact]
    public void Wrapping_is_measured_in_local_units_so_a_scaled_out_dialog_wraps_the_same()
    {
        RectTransform dialog = UIBuild.Rect("dialog", _host.Canvas.transform, new Vector2(500f, 500f));
        // At scale zero the label has no width in world units, so measuring there would break the
        // text differently.
        dialog.localScale = Vector3.zero;
        Label hidden = Make("aaaa aaaa aaaa", 50f, dialog);
        Assert.Equal(2, hidden.Lines.Count);
        dialog.localScale = new Vector3(3f, 3f, 1f);
        Assert.Equal(2, hidden.Lines.Count);
    }

    [Fact]
    public void Rich_text_colours_and_bold_split_the_runs_and_the_tags_are_not_shown()
    {
        Label l = Make("<color=#FF000080>ab</color> <b>cd</b> <i>x</i>", 500f);
        l.color = Color.blue;
        TextLayout layout = l.Layout;
        // The italic tag is not among those interpreted here: it stays visible as text and shares
        // a run with the space before it, since no style changes between them.
        Assert.Equal(new[] { "ab", " ", "cd", " <i>x</i>" }, layout.Runs.Select(r => r.Text));
        Assert.True(layout.Runs[0].HasColor);
        // The alpha comes from the tag's last two digits, 80 in hexadecimal or 128 of 255, and the
        // label's own blue does not replace the tag's colour.
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), layout.Runs[0].Color);
        Assert.False(layout.Runs[1].HasColor);
        Assert.True(layout.Runs[2].Bold);

        l.supportRichText = false;
        // The runs are joined before comparing, so the test does not depend on how plain text is
        // divided.
        Assert.Equal("<color=#FF000080>ab</color> <b>cd</b> <i>x</i>", string.Concat(l.Layout.Runs.Select(r => r.Text)));
    }

    [Fact]
    public void Alignment_places_lines_in_the_rectangle()
    {
        Label l = Make("aa", 100f);
        l.alignment = TextAnchor.MiddleCenter;
        TextRun run = l.Layout.Runs[0];
        // Two letters are 10.4 wide, so centring leaves 44.8 on the left. Y is the top of the
        // line, counted upwards from the bottom of the rectangle: a centred line spans 94 to 106,
        // and one at the bottom has its top at 12.
        Assert.Equal((100f - 10.4f) / 2f, run.X, 3);
        Assert.Equal((200f + 12f) / 2f, run.Y, 3);   // one line of 12 centred in 200
        l.alignment = TextAnchor.LowerRight;
        Assert.Equal(100f - 10.4f, l.Layout.Runs[0].X, 3);
        Assert.Equal(12f, l.Layout.Runs[0].Y, 3);
    }

    [Fact]
    public void Labels_lay_out_again_when_their_width_or_text_changes()
    {
        Label l = Make("aaaa aaaa", 100f);
        Assert.Single(l.Lines);
        // The text is 44.6 wide, so it fits in 100 but needs a second line at 30.
        l.transform.sizeDelta = new Vector2(30f, 200f);
        Assert.Equal(2, l.Lines.Count);
        l.text = "a";
        Assert.Single(l.Lines);
        Assert.Equal(5.2f, l.preferredWidth, 3);
    }

    /// <summary>
    /// Covers zero, both signs and long.MinValue, whose positive counterpart does not fit in a
    /// long, so digits cannot be produced by simply negating the value.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(7L)]
    [InlineData(-42L)]
    [InlineData(1234567L)]
    [InlineData(long.MinValue)]
    public void A_number_shows_and_reads_as_its_invariant_text(long value)
    {
        string expected = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Label byString = Make(expected, 30f);
        Label byNumber = Make("old", 30f);
        // Hides part of the old text first, to show that SetNumber also ends a partial reveal.
        byNumber.Reveal(1, 0, 0);
        byNumber.SetNumber(value);

        Assert.False(byNumber.IsPartlyRevealed);
        Assert.Equal(expected, byNumber.text);
        Assert.Equal(byString.Lines.Select(x => x.startCharIdx), byNumber.Lines.Select(x => x.startCharIdx));
        Assert.Equal(byString.Layout.Runs.Select(r => (r.Text, r.X, r.Y)), byNumber.Layout.Runs.Select(r => (r.Text, r.X, r.Y)));
        // A copy shows the number too, and setting the same text again keeps the label as it is.
        Label copy = Object.Instantiate(byNumber.gameObject, _host.Canvas.transform).GetComponent<Label>()!;
        // Changing the source after the copy was made proves that the copy holds its own number.
        byNumber.SetNumber(value + 1);
        Assert.Equal(expected, copy.text);
        copy.Reveal(0, 0, 0);
        // The text equals what the copy already shows as its number, so the assignment must count
        // as no change and leave the reveal untouched.
        copy.text = expected;
        Assert.True(copy.IsPartlyRevealed);
    }
}
