/*
 * Opens UIStore in a new MenuScene for each test and presses its buttons, then checks coins, prop
 * counts, texts, events and the values on disk. The page passed to Show selects the shop or one of
 * the video pages, while the static DataManager.iStore selects the store or the statistics.
 * Rewarded videos come from a simulated ad network, so a test decides whether a video is ready and
 * whether it runs to its end.
 */
using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Menus;

/// <summary>The store's faces, buying, the video pages and the way back to the pause page.</summary>
public sealed class StorePanelTests
{
    /// <summary>
    /// iStore is static and outlives a scene, so it is written on each call, before Show, and a
    /// value left by another test cannot choose the wrong face.
    /// </summary>
    private static UIStore OpenStore(MenuScene scene, int page = 1, int iStore = 0)
    {
        DataManager.iStore = iStore;
        return scene.UI.Show<UIStore>(page)!;
    }

    /// <summary>
    /// 99 and 100 lie on either side of the price. At 100 the coins drop to 0, the prop count rises
    /// by one and one RefreshItem is raised; at 99 nothing changes and no event comes.
    /// </summary>
    [Theory]
    [InlineData(true, 99)]
    [InlineData(false, 99)]
    [InlineData(true, 100)]
    [InlineData(false, 100)]
    public void A_prop_costs_100_coins_and_below_100_the_button_only_clicks(bool rotate, int coins)
    {
        using var scene = new MenuScene();
        var items = scene.Data.ItemData;
        items.GlodNum = coins;
        int props = rotate ? items.RotationNum : items.ResetNum;
        var store = OpenStore(scene);
        // Listening starts after the store is open, so events raised by opening it are not
        // counted.
        var refreshed = scene.Listen(BlockPEventType.RefreshItem);

        (rotate ? store.BtnBuyRote : store.BtnBuyReset)!.onClick.Invoke();

        bool bought = coins >= 100;
        Assert.Equal(bought ? 0 : coins, items.GlodNum);
        Assert.Equal(props + (bought ? 1 : 0), rotate ? items.RotationNum : items.ResetNum);
        Assert.Equal(items.GlodNum.ToString(CultureInfo.InvariantCulture), store.txtGold!.text);
        // The low colour holds in both cases: 99 is below the price, and 100 has become 0 by now.
        Assert.Equal(UIStore.LowGoldColor, store.txtGold.color);
        Assert.Equal(bought ? 1 : 0, refreshed.Count);
        var plus = rotate ? store.RotaAddBg_pz! : store.ResetAddBg_pz!;
        Assert.Equal(bought, plus.gameObject.activeSelf);
        if (!bought)
            return;
        Assert.Equal("+1", plus.text);
        Assert.Contains(rotate ? AnalyticsKey.Game_Shop_BuyRob : AnalyticsKey.Game_Shop_BuyRes, scene.Analytics.Names);
        // On disk at once: the player saw the coins go.
        var disk = SettingsStore.OpenFolder(scene.DataPath);
        // The settings are opened anew from the folder, so these reads show what was written
        // without any save call in the test.
        Assert.Equal(0, disk.GetInt(PrefsKey.Player_GlodNum));
        Assert.Equal(props + 1, disk.GetInt(rotate ? PrefsKey.Player_RotationNum : PrefsKey.Player_ResetNum));
        // The "+1" label has to hide itself once its short display time is over.
        scene.Host.StepSeconds(0.6f);
        Assert.False(plus.gameObject.activeSelf);
    }

    [Fact]
    public void The_coin_text_is_white_from_100_coins()
    {
        using var scene = new MenuScene();
        scene.Data.ItemData.GlodNum = 100;
        var store = OpenStore(scene);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), store.txtGold!.color);
    }

    /// <summary>
    /// Page 3 counts in coinADNum, page 2 in roteADNum and page 0 in resetADNum. Starting from 4
    /// the click pays and reaches the limit; starting from 5 it must do nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(2, 4)]
    [InlineData(0, 4)]
    [InlineData(3, 5)]
    [InlineData(2, 5)]
    public void A_video_page_counts_to_5_a_day_pays_100_coins_and_reopens_on_its_page(int page, int watched)
    {
        using var scene = new MenuScene();
        scene.InstantAds(loaded: true);
        var items = scene.Data.ItemData;
        // A ref local aliases the chosen counter field, so the assignment below sets the field
        // itself and the later read of count sees what the store wrote to it.
        ref int count = ref page == 3 ? ref items.coinADNum : ref page == 2 ? ref items.roteADNum : ref items.resetADNum;
        count = watched;
        int coins = items.GlodNum, rotate = items.RotationNum, reset = items.ResetNum;
        var store = OpenStore(scene, page);
        Assert.Equal(page, UIStore.getadType);
        Assert.True(store.ADPanel!.gameObject.activeSelf);
        Assert.False(store.Store!.gameObject.activeSelf);
        Assert.Equal("(" + watched + "/5)", store.adNum!.text);
        Assert.Equal(watched >= 5, store.ADPlay!.GetComponent<Image>()!.grey);
        // Collects the payload of each RewardADYes, so the check on it covers both the number of
        // events and their value.
        var asks = scene.Listen<bool>(BlockPEventType.RewardADYes);

        store.ADPlay.onClick.Invoke();

        // Invoking onClick does not depend on the grey image, so this shows that the click handler
        // itself refuses a sixth video.
        if (watched >= 5)
        {
            Assert.Empty(asks);
            Assert.Equal(coins, items.GlodNum);
            return;
        }
        Assert.Equal([true], asks);
        // The reward is coins on each page, even on the two reached through a missing prop, so the
        // prop counts stay as they were.
        Assert.Equal(coins + 100, items.GlodNum);
        Assert.Equal(rotate, items.RotationNum);
        Assert.Equal(reset, items.ResetNum);
        Assert.Equal(watched + 1, count);
        Assert.True(store.IsActive());
        // The literal fits because the paying cases all start at 4.
        Assert.Equal("(5/5)", store.adNum.text);
        Assert.True(store.ADPlay.GetComponent<Image>()!.grey);
        var disk = SettingsStore.OpenFolder(scene.DataPath);
        Assert.Equal(coins + 100, disk.GetInt(PrefsKey.Player_GlodNum));
        // The flag is still set right after the reward and has to clear by itself within the next
        // 1.1 seconds.
        Assert.True(scene.Game.isRewardAds);
        scene.Host.StepSeconds(1.1f);
        Assert.False(scene.Game.isRewardAds);
    }

    /// <summary>
    /// With no video loaded, the click must show the tip and leave isRewardAds false, since no
    /// video will come to end that flow.
    /// </summary>
    [Fact]
    public void Without_a_ready_video_the_tip_shows_and_the_rewarded_flow_is_not_left_set()
    {
        using var scene = new MenuScene();
        scene.InstantAds(loaded: false);
        var store = OpenStore(scene, 3);
        store.ADPlay!.onClick.Invoke();
        Assert.True(scene.UI.IsShowing<UITips>());
        Assert.False(scene.Game.isRewardAds);
        scene.UI.GetUIView<UITips>()!.btnYes!.onClick.Invoke();
        Assert.False(scene.UI.IsShowing<UITips>());
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void A_prop_asked_for_with_neither_props_nor_coins_opens_its_video_page(bool rotate, int page)
    {
        using var scene = new MenuScene();
        var items = scene.Data.ItemData;
        // 50 coins are below the price of 100 and both prop counts are 0, so neither a prop nor a
        // purchase can meet the request.
        items.GlodNum = 50;
        items.RotationNum = 0;
        items.ResetNum = 0;
        var panel = scene.Game.MainGamePanel!;
        scene.Host.StepSeconds(1.5f);
        if (rotate)
            panel.transform.Find("transProp/ImgRotating/TogRotating")!.GetComponent<Toggle>()!.isOn = true;
        else
            panel.OnClickReset();
        var store = scene.UI.GetUIView<UIStore>()!;
        Assert.True(store.IsActive());
        Assert.Equal(page, UIStore.getadType);
        Assert.True(store.ADPanel!.gameObject.activeSelf);
        // Switching the toggle on must not leave rotation mode running behind the store.
        Assert.False(DataManager.isRotation);
        Assert.Equal(50, items.GlodNum);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_and_ends_the_rewarded_flow()
    {
        using var scene = new MenuScene();
        // Loading takes no time but the video lasts 5 seconds. The host is not stepped between the
        // click and Close, so the video is cut off well before its reward.
        var net = Tenvale.Platform.SimulatedAdNetwork.Reset(new Tenvale.Platform.SimulatedAdSettings { LoadSeconds = 0f, RewardedSeconds = 5f });
        QVSdk.OutsideServices.Ads = net;
        GameAdHelper.RequestAd();
        Assert.True(scene.Host.StepUntil(GameAdHelper.IsRewardVideoReady, 120));
        var items = scene.Data.ItemData;
        int coins = items.GlodNum;
        var store = OpenStore(scene, 3);
        store.ADPlay!.onClick.Invoke();
        Assert.True(net.IsShowing);
        Assert.True(scene.Game.isRewardAds);

        net.Close();

        Assert.False(scene.Game.isRewardAds);
        Assert.Equal(coins, items.GlodNum);
        Assert.Equal(0, items.coinADNum);
    }

    [Fact]
    public void The_statistics_page_shows_the_five_period_bests()
    {
        using var scene = new MenuScene();
        // Five different values make a swapped pair of text fields show up.
        var a = scene.Data.mGameArchiveData;
        a.DayScore = 11;
        a.WeekScore = 22;
        a.MonthScore = 33;
        a.YearScore = 44;
        a.HistoryScore = 55;
        var store = OpenStore(scene, 1, iStore: 1);
        Assert.True(store.transStatistics!.gameObject.activeSelf);
        Assert.Equal(["11", "22", "33", "44", "55"], store.txtSore.Select(t => t.text));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_opened_from_pause_returns_to_pause_unless_the_game_ended(bool ended)
    {
        using var scene = new MenuScene();
        var pause = scene.Pause();
        pause.BtnShop!.onClick.Invoke();
        var store = scene.UI.GetUIView<UIStore>()!;
        Assert.False(pause.IsActive());
        Assert.True(store.IsActive());
        Assert.True(store.transStore!.gameObject.activeSelf);
        // The flag is set while the store is already open, so the choice between pause and no
        // pause has to be made on closing.
        if (ended)
            DataManager.isGameEnd = true;

        store.BtnClose!.onClick.Invoke();

        Assert.False(store.IsActive());
        Assert.Equal(!ended, pause.IsActive());
    }
}
