/*
 * Makes a change by tapping in a running game, notes the state the player saw, kills and restarts
 * the run, and compares the state again. The game comes from GameRun, which keeps its data across
 * KillAndRestart. The state is read through run after the restart, not from objects kept from
 * before, which would say nothing about what was stored.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Tests.Classic;

namespace Tenvale.Tests.Menus;

/// <summary>
/// The store, the settings and the language list, killed right after the player saw a change: the next run comes
/// back to it, and a payment is neither lost nor made twice.
/// </summary>
public sealed class MenuKillTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Tuples compare by value, so one assertion checks all four counts together.
    /// </summary>
    private (int Coins, int Rotations, int Resets, int CoinVideos) Items()
    {
        var i = run.Data.ItemData;
        return (i.GlodNum, i.RotationNum, i.ResetNum, i.coinADNum);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_prop_bought_with_coins_survives_a_kill_with_its_price_paid(bool rotate)
    {
        var store = GameRun.UI.Show<UIStore>(1)!;
        // The dialog gets time to settle, so that the tap meets the button at its final place.
        run.Host.StepSeconds(0.6f);
        var before = Items();

        run.Host.Pointer.TapOn((rotate ? store.BtnBuyRote : store.BtnBuyReset)!.transform);
        // Read before the kill: it proves the price of 100 was taken, and is the state the restart
        // must bring back.
        var seen = Items();
        Assert.Equal(before.Coins - 100, seen.Coins);

        run.KillAndRestart();

        Assert.Equal(seen, Items());
    }

    [Fact]
    public void A_store_video_pays_its_coins_and_counts_for_the_day_together_across_a_kill()
    {
        var store = GameRun.UI.Show<UIStore>(3)!;
        run.Host.StepSeconds(0.6f);
        Assert.True(run.Host.StepUntil(GameAdHelper.IsRewardVideoReady, 120));
        var before = Items();

        run.Host.Pointer.TapOn(store.ADPlay!.transform);
        // Stops as soon as the coins change, and the day's count is read in that same moment; a
        // count raised on a later frame would fail the next check.
        Assert.True(run.Host.StepUntil(() => Items().Coins != before.Coins, 60));
        var seen = Items();
        Assert.Equal((before.Coins + 100, before.CoinVideos + 1), (seen.Coins, seen.CoinVideos));

        run.KillAndRestart();

        Assert.Equal(seen, Items());
    }

    [Theory]
    [InlineData("Sound")]
    [InlineData("Music")]
    [InlineData("Hint")]
    public void A_flipped_switch_comes_back_flipped_after_a_kill(string name)
    {
        GameRun.UI.GetUIView<UIBlockTop>()!.OnClickSwith();
        var dialog = GameRun.UI.GetUIView<UISetting>()!;
        run.Host.StepSeconds(0.6f);
        bool before = Setting(run.Data.SettingData, name);
        var page = dialog.MainPage;
        var toggle = name switch
        {
            "Sound" => page.TogSound!,
            "Music" => page.TogMusic!,
            _ => page.TogTips!,
        };

        run.Host.Pointer.TapOn(toggle.transform);
        // Compared with the value before the tap, so the test does not depend on the setting's
        // default.
        Assert.Equal(!before, Setting(run.Data.SettingData, name));

        run.KillAndRestart();

        Assert.Equal(!before, Setting(run.Data.SettingData, name));
    }

    private static bool Setting(SettingData s, string name) => name switch
    {
        "Sound" => s.IsSound,
        "Music" => s.IsBgMusic,
        _ => s.IsHint,
    };

    [Fact]
    public void A_chosen_language_is_the_language_after_a_kill()
    {
        var panel = GameRun.UI.Show<LanguageSelectPanel>()!;
        run.Host.StepSeconds(0.6f);

        run.Host.Pointer.TapOn(panel.items["French"].transform);
        Assert.Equal("French", LocalizationManager.Language);

        run.KillAndRestart();

        // Both are needed: the first shows the choice was stored, the second that the new run
        // applied it.
        Assert.Equal("French", run.Data.SettingData.Language);
        Assert.Equal("French", LocalizationManager.Language);
    }
}
