/*
 * Checks the demo scene from outside, through what it renders and how a tray piece answers a drag.
 * Boot registers art and sounds and then builds the scene; a first Step has to run before the
 * tests render or touch the pointer.
 */
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

public class DemoSceneTests
{
    private static HeadlessHost Boot() => HeadlessHost.Create(() =>
    {
        ArtRegistry.RegisterAll();
        Tenvale.Audio.SoundBook.RegisterClips();
        DemoScene.Build();
    });

    [Fact]
    public void The_start_scene_shows_an_empty_board_three_shapes_and_every_language()
    {
        using var host = Boot();
        host.Step();
        var list = host.Render();
        var items = list.Items.ToArray();
        // 81 empty-cell sprites are the nine by nine board.
        Assert.Equal(81, items.Count(i => i.Sprite?.name == "blockNull"));
        Assert.Equal(3, host.Canvas.GetComponentsInChildren<DemoPiece>().Length);
        var texts = items.Where(i => i.Kind == RenderItemKind.Text).Select(i => string.Concat(i.Text!.Runs.Select(r => r.Text))).ToList();
        // Right-to-left names are left out because their drawn text is not in the stored order, so
        // a prefix check would fail.
        foreach (var name in LanguageSelectData.LanguageDic.Values.Where(n => !RtlShaper.ContainsRtl(n)))
        {
            Assert.Contains(texts, t => t.StartsWith(name, StringComparison.Ordinal));
        }
        // Right-to-left lines arrive in display order; the shaper joins them when it draws.
        Assert.Contains(texts, RtlShaper.ContainsRtl);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Dragging_a_tray_shape_reports_press_drag_start_drags_and_release_where_the_pointer_is_then_it_slides_home()
    {
        using var host = Boot();
        host.Step();
        var seen = new List<(string Kind, Vector2 At, string Piece)>();
        // The event is static, so the finally block removes the handler even when an assertion
        // throws.
        DemoScene.PointerEventSeen += Record;
        try
        {
            var piece = GameObject.Find("Canvas/Slot1/Piece1")!.transform;
            var home = piece.anchoredPosition;
            var from = HeadlessPointer.CenterOf(piece);
            var to = from + new Vector2(0, 600);
            host.Pointer.Drag(from, to, steps: 4);

            // Several drag events arrive on the way, and Distinct keeps the first of each kind, so
            // this checks the order in which the kinds first appear, not their number.
            Assert.Equal(["press", "dragstart", "drag", "release", "dragend"], seen.Select(s => s.Kind).Distinct());
            Assert.All(seen, s => Assert.Equal("Piece1", s.Piece));
            Assert.Equal(from.y, seen[0].At.y, 1);
            Assert.Equal(to.y, seen.Last(s => s.Kind == "release").At.y, 1);

            // The release was reported 600 units above the start; a second later the piece must be
            // back at its home height.
            host.StepSeconds(1f);
            Assert.Equal(home.y, piece.anchoredPosition.y, 1);
        }
        finally
        {
            DemoScene.PointerEventSeen -= Record;
        }

        void Record(string kind, Vector2 at, string name) => seen.Add((kind, at, name));
    }
}
