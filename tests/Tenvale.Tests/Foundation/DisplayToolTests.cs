/*
 * Checks the display helpers on a headless host: the object pools, sprite lookup and block art,
 * the screen scale factor and the screen rectangle of an element. Each test holds its host in a
 * using declaration, so the host ends even when an assertion fails. Templates and atlases are
 * registered as resources before the helpers look them up.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Foundation;

public class DisplayToolTests
{
    /// <summary>
    /// The factory names its object "x", so a copy called "piece_3" can only have got that name
    /// from the path.
    /// </summary>
    private static GameObject Template(string name)
    {
        Resources.RegisterTemplate("Prefabs/Test/" + name, () => new GameObject("x"));
        return Resources.Load<GameObject>("Prefabs/Test/" + name)!;
    }

    [Fact]
    public void Pools_hand_out_named_copies_and_take_them_back_in_order()
    {
        using var host = HeadlessHost.Create();
        var registry = GameObjPool.Instance;
        // A lookup without a template gives null, and that result is not remembered: the same call
        // succeeds once the template is registered.
        var pool = registry.GetPool("Prefabs/Test/piece_3");
        Assert.Null(pool);

        Template("piece_3");
        pool = registry.GetPool("Prefabs/Test/piece_3")!;
        Assert.False(registry.gameObject.activeSelf);
        // The last segment of the path finds the same pool as the full path.
        Assert.Same(pool, registry.GetPool("piece_3", null));

        var first = pool.GetGameObject();
        var second = pool.GetGameObject();
        Assert.NotSame(first, second);
        Assert.Equal(["piece_3", "piece_3"], new[] { first.name, second.name });
        Assert.True(first.activeSelf);

        // Moving both pieces to another parent first makes the later parent check prove that
        // Recycle brought them back.
        var elsewhere = new GameObject("holder");
        first.transform.SetParent(elsewhere.transform);
        second.transform.SetParent(elsewhere.transform);
        using var log = new LogCapture();
        registry.Recycle(first);
        registry.Recycle(second);
        registry.Recycle(first); // already idle: ignored
        Assert.Same(registry.transform, first.transform.parent);
        Assert.False(first.activeInHierarchy);
        // Idle pieces leave in the order they came in. The repeated recycle added no second entry,
        // so two takes empty the list.
        Assert.Same(first, pool.GetGameObject());
        Assert.Same(second, pool.GetGameObject());
        Assert.Empty(pool.poolList);

        var stranger = new GameObject("nobody");
        registry.Recycle(stranger);
        Assert.Null(registry.GetPoolForPoolName("nothing"));
        // One warning for each refused call, in call order: the repeated recycle, an object whose
        // name matches no pool, and the lookup of an unknown pool name.
        Assert.Equal(["piece_3 is already idle in its pool", "nobody找不到pool", "nothing不存在"], log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));

        registry.Recycle(first);
        registry.DestroyPool("piece_3");
        Assert.Empty(registry.gameobjPools);
    }

    [Fact]
    public void Cell_art_comes_from_the_atlas_by_name()
    {
        using var host = HeadlessHost.Create();
        var atlas = new SpriteAtlas("Atlas_0", [new Sprite("block_2", 4, 4), new Sprite("blockNull", 4, 4), new Sprite("block_level_1", 4, 4)]);
        Resources.Register("Sprites/Atlas_0", atlas);
        Assert.Equal("block_2", SpriteManager.GetSingleSprite("block_2")!.name);
        Assert.Null(SpriteManager.GetSingleSprite("nothing"));

        Catalogue.Load();
        Assert.Same(atlas.GetSprite("block_2"), BlockData.getSprties(2, true));
        Assert.Same(atlas.GetSprite("blockNull"), BlockData.getSprties(1, false));
        Assert.Same(atlas.GetSprite("block_level_1"), BlockData.getSpriteLevel(1));
        Assert.Null(BlockData.getSprties(0, true));
        Assert.Equal("blockgrey_1", BlockData.getSprtiesName(3, false));
        Assert.Equal("F90A14", BlockData.GetColor(3));
        Assert.Null(BlockData.GetNumFont(0));
    }

    /// <summary>
    /// The expected factor is height / width divided by 1920 / 1080: 2000 / 1000 gives 2 / 1.7778 =
    /// 1.125, and 900 / 1600 gives 0.5625 / 1.7778 = 0.31640625.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(1000, 2000, 1.125f)]
    [InlineData(1600, 900, 0.31640625f)]
    public void Scale_factor_follows_the_screen_and_survives_a_minimised_window(int width, int height, float factor)
    {
        using var host = HeadlessHost.Create(screenWidth: width, screenHeight: height);
        Assert.Equal(factor, BlockData.getScaleFactor(), 5);
        // A width of 0 would make the ratio meaningless, so the last good factor must be kept.
        typeof(Screen).GetProperty(nameof(Screen.width))!.SetValue(null, 0);
        Assert.Equal(factor, BlockData.getScaleFactor(), 5);
    }

    [Fact]
    public void Screen_rectangle_of_an_element_runs_between_its_corners()
    {
        using var host = HeadlessHost.Create();
        var go = new GameObject("cell");
        go.transform.SetParent(host.Canvas.transform, false);
        go.transform.sizeDelta = new Vector2(100, 50);
        var rect = RectTransTools.RectTransformToScreenSpace(go.transform, RectTransTools.GetMainCamera());
        Assert.Equal(100 * Canvas.scaleFactor, rect.width, 2);
        Assert.Equal(50 * Canvas.scaleFactor, rect.height, 2);
        Assert.True(RectTransTools.RectangleContainsScreenPoint(go.transform, rect.center));
        // The centre of the screen rectangle must map back to the middle of the element, local x
        // 0.
        Assert.True(RectTransTools.ScreenPointToLocalPoint(go.transform, rect.center, out var local));
        Assert.Equal(0f, local.x, 2);
    }
}
