namespace Tenvale.Desktop;

/// <summary>What the game hears of the window's life.</summary>
public interface IWindowNoticeSink
{
    void Focus(bool focused);
    void Pause(bool paused);
    void Quit();
}

/// <summary>
/// Turns window events into the game's focus, pause and quit notices: one pause per change (losing focus and
/// minimising together pause once), and closing always pauses first, so the game saves, then quits once.
/// </summary>
public sealed class WindowNotices(IWindowNoticeSink sink)
{
    private bool _unfocused;
    private bool _minimised;
    private bool _paused;
    private bool _quit;

    public bool Paused => _paused;

    public void FocusChanged(bool focused)
    {
        if (_quit || _unfocused == !focused)
        {
            return;
        }
        _unfocused = !focused;
        sink.Focus(focused);
        Update();
    }

    public void MinimisedChanged(bool minimised)
    {
        if (_quit || _minimised == minimised)
        {
            return;
        }
        _minimised = minimised;
        Update();
    }

    public void Closing()
    {
        if (_quit)
        {
            return;
        }
        if (!_paused)
        {
            _paused = true;
            sink.Pause(true);
        }
        _quit = true;
        sink.Quit();
    }

    private void Update()
    {
        var paused = _unfocused || _minimised;
        if (paused != _paused)
        {
            _paused = paused;
            sink.Pause(paused);
        }
    }
}
