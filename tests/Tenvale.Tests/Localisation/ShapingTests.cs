using System.Globalization;
using Tenvale.Engine;

namespace Tenvale.Tests.Localisation;

public sealed class ShapingTests : IDisposable
{
    private readonly HarfBuzzShaper shaper = new();

    public void Dispose()
    {
        shaper.Dispose();
        LocalizationManager.ResetForTests();
    }

    private ShapedGlyph[] Shape(string text) => shaper.Shape(null, false, text).Glyphs;

    private int GlyphOf(string letter) => Assert.Single(Shape(letter)).GlyphId;

    [Theory]
    [InlineData("क्ष")]
    [InlineData("स्क")]
    [InlineData("श्र")]
    [InlineData("स्त्र")]
    public void A_conjunct_is_one_cluster(string conjunct)
    {
        var glyphs = Shape(conjunct);
        Assert.All(glyphs, g => Assert.Equal(0, g.Cluster));
        // A ligature or half forms: fewer glyphs than characters, none of them the virama.
        Assert.True(glyphs.Length < conjunct.Length);
    }

    [Fact]
    public void Reph_follows_its_consonant_and_the_short_i_precedes_it()
    {
        // सर्व: र् goes over व, drawn after it with no advance of its own.
        var sarva = Shape("सर्व");
        Assert.Equal([GlyphOf("स"), GlyphOf("व")], sarva.Take(2).Select(g => g.GlyphId));
        Assert.Equal(3, sarva.Length);
        Assert.Equal(0f, sarva[2].Advance);
        Assert.Equal(sarva[1].Cluster, sarva[2].Cluster);

        // कि: the sign is typed after क but drawn before it, in the same cluster.
        var ki = Shape("कि");
        Assert.Equal(2, ki.Length);
        Assert.Equal(GlyphOf("क"), ki[1].GlyphId);
        Assert.NotEqual(GlyphOf("क"), ki[0].GlyphId);
        Assert.All(ki, g => Assert.Equal(0, g.Cluster));
    }

    [Fact]
    public void Arabic_joins_takes_the_lam_alef_ligature_and_keeps_its_marks()
    {
        // سلام in display order: three glyphs for four letters, none of them the letter alone.
        var salam = Shape(ArabicTextTools.FixUnwrapped("سلام"));
        Assert.Equal(3, salam.Length);
        Assert.Equal([0, 1, 3], salam.Select(g => g.Cluster));
        Assert.NotEqual(GlyphOf("س"), salam[2].GlyphId);
        // The meem after the lam-alef, which joins only to the right, stands alone.
        Assert.Equal(GlyphOf("م"), salam[0].GlyphId);

        // مَا: the fatha is drawn, with no advance, in its letter's cluster.
        var ma = Shape(ArabicTextTools.FixUnwrapped("مَا", showTashkeel: true));
        Assert.Equal(3, ma.Length);
        var fatha = Assert.Single(ma, g => g.Advance == 0f);
        Assert.Equal(GlyphOf("\u064E"), fatha.GlyphId);
        Assert.Equal(1, fatha.Cluster);
    }

    [Fact]
    public void A_mixed_arabic_line_keeps_the_order_of_its_number_and_latin_word()
    {
        var visual = ArabicTextTools.FixUnwrapped("النتيجة 123 points");
        var glyphs = Shape(visual);
        var ids = glyphs.Select(g => g.GlyphId).ToList();
        // Right to left: the Arabic word on the right, then the number, then the Latin word on the left.
        var latin = Shape("points").Select(g => g.GlyphId).ToArray();
        var digits = Shape("123").Select(g => g.GlyphId).ToArray();
        Assert.Equal(latin, ids.Take(latin.Length));
        Assert.Equal(digits, ids.Skip(latin.Length + 1).Take(digits.Length));
        Assert.True(glyphs.Zip(glyphs.Skip(1)).All(p => p.First.Cluster <= p.Second.Cluster));
        Assert.Equal(visual.IndexOf('ة'), glyphs[latin.Length + 1 + digits.Length + 1].Cluster);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(70f)]
    [InlineData(95f)]
    public void A_wrapped_hindi_line_never_breaks_inside_a_cluster(float width)
    {
        using var host = HeadlessHost.Create();
        TextMeasurement.Shaper = shaper;
        const string text = "सर्वश्रेष्ठस्कोरक्षत्रियस्थिति नया सर्वश्रेष्ठ स्कोर!";
        var label = UIBuild.Label("label", host.Canvas.transform, new Vector2(width, 2000f), text, 20, TextAnchor.UpperLeft);
        var starts = Shape(text).Select(g => g.Cluster).ToHashSet();
        var lines = label.Lines;
        Assert.True(lines.Count > 2);
        Assert.All(lines, line => Assert.Contains(line.startCharIdx, starts));
        // What was measured is what is drawn: each run's width is its glyphs' advances.
        foreach (var run in label.Layout.Runs)
        {
            var advances = 0f;
            foreach (var g in run.Glyphs)
            {
                advances += g.Advance * 20;
            }
            Assert.Equal(run.Width, advances, 3);
        }
    }

    [Fact]
    public void The_same_text_shapes_once()
    {
        var first = shaper.Shape(null, true, "नया सर्वश्रेष्ठ स्कोर!");
        var count = shaper.ShapeCount;
        Assert.Same(first, shaper.Shape(null, true, "नया सर्वश्रेष्ठ स्कोर!"));
        Assert.Equal(count, shaper.ShapeCount);
    }

    [Fact]
    public void A_frame_with_unchanged_shaped_labels_shapes_nothing_and_allocates_nothing()
    {
        using var host = HeadlessHost.Create();
        TextMeasurement.Shaper = shaper;
        string[] texts = ["नया सर्वश्रेष्ठ स्कोर!", ArabicTextTools.FixUnwrapped("لا توجد مساحة!"), "No space left"];
        for (var i = 0; i < 30; i++)
        {
            UIBuild.Label("label" + i, host.Canvas.transform, new Vector2(200f, 100f), texts[i % 3], 30, TextAnchor.MiddleCenter);
        }
        host.Step(3);
        host.Render();
        var shaped = shaper.ShapeCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            host.Render();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(shaped, shaper.ShapeCount);
    }

    [Fact]
    public void A_label_laid_out_again_draws_what_a_new_label_draws()
    {
        using var host = HeadlessHost.Create();
        TextMeasurement.Shaper = shaper;
        const string text = "<b>नया</b> सर्वश्रेष्ठ स्कोर क्षत्रिय स्थिति";
        const string plain = "नया सर्वश्रेष्ठ स्कोर";
        var label = UIBuild.Label("label", host.Canvas.transform, new Vector2(400f, 400f), text, 30, TextAnchor.UpperLeft);
        Assert.Single(label.Lines);

        label.transform.sizeDelta = new Vector2(120f, 400f);
        Assert.Equal(Drawn(Fresh(text, FontStyle.Normal)), Drawn(label));
        // The same letters in the other weight are shaped again.
        label.text = plain;
        label.ForceLayout();
        label.fontStyle = FontStyle.Bold;
        Assert.Equal(Drawn(Fresh(plain, FontStyle.Bold)), Drawn(label));

        Label Fresh(string shown, FontStyle style)
        {
            var fresh = UIBuild.Label("fresh", host.Canvas.transform, new Vector2(120f, 400f), shown, 30, TextAnchor.UpperLeft);
            fresh.fontStyle = style;
            return fresh;
        }

        static List<string> Drawn(Label l) => l.Layout.Runs
            .Select(r => $"{r.Text}@{r.X:0.###},{r.Y:0.###}:" + string.Join(" ", r.Glyphs.ToArray().Select(g => $"{g.Face}/{g.GlyphId}/{g.Cluster}/{g.Advance:0.####}")))
            .ToList();
    }

    public static TheoryData<string, float> ChangingTexts => new()
    {
        { "Score {0}", 400f },
        { "<color=#FFD700>नया सर्वश्रेष्ठ</color> <b>{0}</b> स्कोर क्षत्रिय", 120f },
        { ArabicTextTools.FixUnwrapped("لا توجد مساحة") + " {0}", 400f },
    };

    [Theory]
    [MemberData(nameof(ChangingTexts))]
    public void A_label_given_a_new_text_every_frame_lays_out_and_renders_without_allocating(string pattern, float width)
    {
        using var host = HeadlessHost.Create();
        TextMeasurement.Shaper = shaper;
        var label = UIBuild.Label("label", host.Canvas.transform, new Vector2(width, 400f), "", 30, TextAnchor.MiddleCenter);
        // Texts never shown before, made before the measured frames (the caller's strings are not the layout's cost).
        var texts = Enumerable.Range(0, 90).Select(i => string.Format(CultureInfo.InvariantCulture, pattern, 1000 + i)).ToArray();
        for (var i = 0; i < 30; i++)
        {
            label.text = texts[i];
            host.Step();
            host.Render();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 30; i < texts.Length; i++)
        {
            label.text = texts[i];
            host.Step();
            host.Render();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(texts[^1], label.text);
        Assert.NotEmpty(label.Layout.Runs[0].Glyphs.ToArray());
    }

    [Fact]
    public void A_label_laid_out_once_takes_a_second_text_of_the_same_length_without_allocating()
    {
        // A popup's "+n" is laid out once a round; its second text must not find the layout's other buffers empty.
        using var host = HeadlessHost.Create();
        TextMeasurement.Shaper = shaper;
        var label = UIBuild.Label("label", host.Canvas.transform, new Vector2(400f, 100f), "", 30, TextAnchor.MiddleCenter);
        label.SetChars("+23");
        host.Step();
        host.Render();
        var before = GC.GetAllocatedBytesForCurrentThread();
        label.SetChars("+31");
        host.Step();
        host.Render();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("+31", label.text);
    }
}
