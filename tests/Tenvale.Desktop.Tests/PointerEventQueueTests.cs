/*
 * Checks PointerEventQueue, which holds mouse and key events between frames and hands them to a
 * sink in order of arrival when Drain is called. Sink writes each call down as text, so that the
 * tests can compare whole sequences. Moves that follow each other directly shrink to the last one,
 * a cut lets a drain stop early, and a full queue refuses new events.
 */
using Tenvale.Desktop;

namespace Tenvale.Desktop.Tests;

public class PointerEventQueueTests
{
    private sealed class Sink : IWindowPointerSink
    {
        public List<string> Heard { get; } = [];
        public void Down(int x, int y) => Heard.Add($"down {x} {y}");
        public void Move(int x, int y) => Heard.Add($"move {x} {y}");
        public void Up(int x, int y) => Heard.Add($"up {x} {y}");
        public void Key(Tenvale.Engine.KeyCode key, bool down) => Heard.Add($"{key} {(down ? "down" : "up")}");
    }

    [Fact]
    public void Keys_tapped_between_two_frames_arrive_pressed_and_released_in_order_with_the_mouse()
    {
        var q = new PointerEventQueue();
        var sink = new Sink();
        q.Add(PointerEventKind.Move, 1, 1);
        // Key events carry the key code in the place of x, and y is passed as 0.
        q.Add(PointerEventKind.KeyDown, (int)Tenvale.Engine.KeyCode.A, 0);
        q.Add(PointerEventKind.Move, 2, 2);
        q.Add(PointerEventKind.KeyUp, (int)Tenvale.Engine.KeyCode.A, 0);
        q.Add(PointerEventKind.KeyDown, (int)Tenvale.Engine.KeyCode.A, 0);
        q.Add(PointerEventKind.KeyUp, (int)Tenvale.Engine.KeyCode.A, 0);
        q.Drain(sink, untilCut: false);
        // Both moves arrive because a key event lies between them; merging them would lose where
        // the pointer was when the key went down.
        Assert.Equal(["move 1 1", "A down", "move 2 2", "A up", "A down", "A up"], sink.Heard);
    }

    // Events are "kind x y" ("cut" for a focus notice); each drain is "all:" or "cut:" (up to the next notice) and
    // what it newly delivers, drains split by "|". Every case ends with the queue empty.
    [Theory]
    [InlineData("a press and release between two frames both arrive in order and moves keep the last",
        "move 1 1, move 5 5, down 5 5, up 5 5, down 5 5, move 8 9, move 30 40, up 30 40",
        "all: move 5 5, down 5 5, up 5 5, down 5 5, move 30 40, up 30 40")]
    [InlineData("before a focus notice only what came before the loss goes and the rest waits",
        "down 1 2, move 50 60, cut, up 50 60, cut",
        "cut: down 1 2, move 50 60 | all: up 50 60")]
    public void Drains_deliver_in_order(string why, string events, string drains)
    {
        var q = new PointerEventQueue();
        var sink = new Sink();
        foreach (var e in List(events))
        {
            // Kinds are parsed by name, so the words in the cases must match PointerEventKind
            // apart from case. A cut has no coordinates and is added on its own.
            var p = e.Split(' ');
            if (p[0] == "cut")
                q.Add(PointerEventKind.Cut, 0, 0);
            else
                q.Add(Enum.Parse<PointerEventKind>(p[0], ignoreCase: true), int.Parse(p[1]), int.Parse(p[2]));
        }
        // The sink keeps what it heard in earlier drains, so the expected list grows with it and
        // each check covers everything delivered so far.
        var expected = new List<string>();
        foreach (var drain in drains.Split('|'))
        {
            var (mode, heard) = (drain.Split(':')[0].Trim(), drain.Split(':')[1]);
            q.Drain(sink, untilCut: mode == "cut");
            expected.AddRange(List(heard));
            Assert.True(expected.SequenceEqual(sink.Heard), $"{why}: heard {string.Join(", ", sink.Heard)}");
        }
        // In the focus case the last cut has no event after it, and the full drain must clear that
        // one as well.
        Assert.Equal(0, q.Count);
    }

    private static IEnumerable<string> List(string items) => items.Split(',').Select(x => x.Trim());

    [Fact]
    public void A_full_queue_drops_new_events_and_counts_them()
    {
        var q = new PointerEventQueue(capacity: 4);
        // Presses and releases alternate because moves in a row would merge and never fill the
        // queue. Events 0 to 3 take the four places, and 4 and 5 are dropped.
        for (int i = 0; i < 6; i++)
            q.Add(i % 2 == 0 ? PointerEventKind.Down : PointerEventKind.Up, i, i);
        Assert.Equal(4, q.Count);
        Assert.Equal(2, q.Dropped);
    }
}
