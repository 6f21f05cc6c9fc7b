using Tenvale.Engine;
using Tenvale.Tests.Classic;
using Tenvale.Tests.Menus;

namespace Tenvale.Tests.Daily;

/// <summary>The real start scene at a set time, with ways to open the calendar and play a day as a player would.</summary>
internal sealed class DailyScene : IDisposable
{
    public DailyScene(DateTime? now = null, string? dataPath = null)
    {
        Menu = new MenuScene(dataPath, now);
    }

    public MenuScene Menu { get; }

    public HeadlessHost Host => Menu.Host;

    public GameManager Game => Menu.Game;

    public DataManager Data => Menu.Data;

    public DataDaily Store => Menu.Game.Daily;

    /// <summary>The calendar, opened from the menu's calendar button.</summary>
    public UIDaily OpenCalendar()
    {
        Menu.ToMenu().BtnDaily!.onClick.Invoke();
        var calendar = Menu.UI.GetUIView<UIDaily>()!;
        Assert.True(calendar.IsActive());
        return calendar;
    }

    public UIDailyDayItem Cell(UIDaily calendar, int day)
        => calendar.dayItemList.Single(c => c.gameObject.activeSelf && c.day == day);

    /// <summary>Clicks a day cell with the pointer, as a player would.</summary>
    public void Click(RectTransform target)
    {
        var at = HeadlessPointer.CenterOf(target);
        Host.Pointer.Press(at);
        Host.Step();
        Host.Pointer.Release(at);
        Host.Step();
    }

    /// <summary>Selects <paramref name="day"/> of the shown month and presses play; the daily board comes up.</summary>
    public MainGamePanel PlayDay(UIDaily calendar, int day)
    {
        Click(Cell(calendar, day).transform);
        calendar.playButton!.onClick.Invoke();
        Host.StepSeconds(1.5f);
        var panel = Game.MainGamePanel!;
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(panel.IsDaily);
        return panel;
    }

    public PlayDriver.Board Board => new(Host, Game.MainGamePanel!);

    /// <summary>Places a single cell on a free cell of the board (a real move, scored as one).</summary>
    public void PlaceOneCell()
    {
        var panel = Game.MainGamePanel!;
        var puzzle = panel.BlockPBoard!.blockPuzzle;
        for (int y = 0; y < 9; y++)
        {
            for (int x = 0; x < 9; x++)
            {
                var before = puzzle.ToArray();
                var b = Board;
                b.DropCovering(b.Give(0, 0), x, y);
                Host.Step(5);
                if (puzzle.Cast<int>().SequenceEqual(before.Cast<int>()))
                    continue;
                return;
            }
        }
        throw new InvalidOperationException("no cell could be placed");
    }

    /// <summary>Wins the day: the live score stands just below 500 and one real move takes it over.</summary>
    public UIDallyEnd Win()
    {
        Data.SetScoreTemp(UIDallyEnd.DAILYSCORE - 1);
        PlaceOneCell();
        Host.StepSeconds(2f);
        var end = Menu.UI.GetUIView<UIDallyEnd>()!;
        Assert.True(end.IsActive());
        return end;
    }

    /// <summary>Loses the day: no two free cells touch and the tray holds one line that fits nowhere.</summary>
    public UIDallyEnd Lose()
    {
        var b = Board;
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                b.Panel.BlockPBoard!.blockPuzzle[x, y] = 0;
                if ((x + y) % 2 == 0)
                    b.Fill(x, y, 5);
            }
        }
        b.EmptyTray();
        b.Give(0, 13, 0, 5);
        b.Panel.CheckBlockIsGrey();
        Host.StepSeconds(7f);
        var end = Menu.UI.GetUIView<UIDallyEnd>()!;
        Assert.True(end.IsActive());
        return end;
    }

    public void Dispose() => Menu.Dispose();
}
