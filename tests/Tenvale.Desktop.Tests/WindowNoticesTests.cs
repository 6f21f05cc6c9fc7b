/*
 * Feeds raw window events to WindowNotices and compares the exact sequence that reaches a
 * recording sink. Repeated events must be swallowed, and closing must end the stream of notices.
 */
using Tenvale.Desktop;

namespace Tenvale.Desktop.Tests;

public class WindowNoticesTests
{
    private sealed class Sink : IWindowNoticeSink
    {
        public List<string> Heard { get; } = [];
        public void Focus(bool focused) => Heard.Add(focused ? "focus" : "blur");
        public void Pause(bool paused) => Heard.Add(paused ? "pause" : "resume");
        public void Quit() => Heard.Add("quit");
    }

    [Fact]
    public void Losing_focus_and_minimising_pause_once_and_coming_back_resumes_once()
    {
        var sink = new Sink();
        var n = new WindowNotices(sink);
        n.FocusChanged(false);
        n.MinimisedChanged(true);
        n.MinimisedChanged(true);
        // Restoring the window does not resume by itself: "resume" is expected after "focus", so
        // the lost focus still holds the pause.
        n.MinimisedChanged(false);
        n.FocusChanged(true);
        n.FocusChanged(true);
        Assert.Equal(["blur", "pause", "focus", "resume"], sink.Heard);
    }

    [Fact]
    public void Closing_pauses_first_so_the_game_saves_then_quits_once()
    {
        var sink = new Sink();
        var n = new WindowNotices(sink);
        n.Closing();
        n.Closing();
        // An event after closing is dropped, so no "blur" follows "quit".
        n.FocusChanged(false);
        Assert.Equal(["pause", "quit"], sink.Heard);
    }

    [Fact]
    public void Closing_while_already_paused_does_not_pause_twice()
    {
        var sink = new Sink();
        var n = new WindowNotices(sink);
        n.MinimisedChanged(true);
        n.Closing();
        Assert.Equal(["pause", "quit"], sink.Heard);
    }
}
