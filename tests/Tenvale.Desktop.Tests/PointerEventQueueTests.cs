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
        q.Add(PointerEventKind.KeyDown, (int)Tenvale.Engine.KeyCode.A, 0);
        q.Add(PointerEventKind.Move, 2, 2);
        q.Add(PointerEventKind.KeyUp, (int)Tenvale.Engine.KeyCode.A, 0);
        q.Add(PointerEventKind.KeyDown, (int)Tenvale.Engine.KeyCode.A, 0);
        q.Add(PointerEventKind.KeyUp, (int)Tenvale.Engine.KeyCode.A, 0);
        q.Drain(sink, untilCut: false);
        Assert.Equal(["move 1 1", "A down", "move 2 2", "A up", "A down", "A up"], sink.Heard);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_both_arrive_in_order_and_moves_keep_the_last()
    {
        var q = new PointerEventQueue();
        var sink = new Sink();
        q.Add(PointerEventKind.Move, 1, 1);
        q.Add(PointerEventKind.Move, 5, 5);
        q.Add(PointerEventKind.Down, 5, 5);
        q.Add(PointerEventKind.Up, 5, 5);
        q.Add(PointerEventKind.Down, 5, 5);
        q.Add(PointerEventKind.Move, 8, 9);
        q.Add(PointerEventKind.Move, 30, 40);
        q.Add(PointerEventKind.Up, 30, 40);
        q.Drain(sink, untilCut: false);
        Assert.Equal(["move 5 5", "down 5 5", "up 5 5", "down 5 5", "move 30 40", "up 30 40"], sink.Heard);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void Before_a_focus_notice_only_what_came_before_the_loss_goes_and_the_rest_waits()
    {
        var q = new PointerEventQueue();
        var sink = new Sink();
        q.Add(PointerEventKind.Down, 1, 2);
        q.Add(PointerEventKind.Move, 50, 60);
        q.Add(PointerEventKind.Cut, 0, 0);
        q.Add(PointerEventKind.Up, 50, 60);
        q.Add(PointerEventKind.Cut, 0, 0);
        q.Drain(sink, untilCut: true);
        Assert.Equal(["down 1 2", "move 50 60"], sink.Heard);
        q.Drain(sink, untilCut: false);
        Assert.Equal(["down 1 2", "move 50 60", "up 50 60"], sink.Heard);
    }

    [Fact]
    public void A_full_queue_drops_new_events_and_counts_them()
    {
        var q = new PointerEventQueue(capacity: 4);
        for (int i = 0; i < 6; i++)
            q.Add(i % 2 == 0 ? PointerEventKind.Down : PointerEventKind.Up, i, i);
        Assert.Equal(4, q.Count);
        Assert.Equal(2, q.Dropped);
    }
}
