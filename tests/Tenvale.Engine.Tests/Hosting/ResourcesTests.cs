/*
 * Exercises Resources against a real temporary folder and against assets registered in code. The
 * constructor writes the folder and then creates a host rooted there; Dispose ends the host before
 * deleting the folder. Registered factories count their own runs, which lets the tests tell when
 * Resources builds something and when it hands back what it already has.
 */
namespace Tenvale.Engine.Tests.Hosting;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance its own folder, so runs don't see each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tenvale-res-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Data", "block"));
        // The text starts with a byte order mark, which the loaded text must not contain.
        File.WriteAllText(Path.Combine(_root, "Data", "block", "blockData.json"), "\uFEFF{\"a\":1}");
        File.WriteAllText(Path.Combine(_root, "Data", "notes.txt"), "hello");
        // Lies beside the root, so "../outside" would name a file that exists. A null result for
        // it then comes from refusing the path, not from a missing file.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside.txt"), "secret");
        _host = HeadlessHost.Create(resourcesRoot: _root);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void Text_assets_come_from_the_folder_by_path_without_extension()
    {
        Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>("Data/block/blockData")!.text);
        Assert.Equal("hello", Resources.Load<TextAsset>("Data/notes")!.text);
        Assert.Equal(2, Resources.LoadAll<TextAsset>("Data").Length);
    }

    [Theory]
    [InlineData("Data/missing")]
    [InlineData("../outside")]
    [InlineData("Data/../../outside")]
    [InlineData("/etc/passwd")]
    public void Missing_or_escaping_paths_give_none(string path) => Assert.Null(Resources.Load<TextAsset>(path));

    [Fact]
    public void Registered_assets_win_and_lazy_ones_load_once()
    {
        // The same path also exists on disk with other text, so getting "{}" back proves that
        // registration takes precedence.
        Resources.RegisterText("Data/block/blockData", "{}");
        Assert.Equal("{}", Resources.Load<TextAsset>("Data/block/blockData")!.text);

        int made = 0;
        Resources.Register("Sprites/dot", () =>
        {
            made++;
            return new Sprite("dot", 4, 4);
        });
        Assert.Same(Resources.Load<Sprite>("Sprites/dot"), Resources.Load<Sprite>("Sprites/dot"));
        Assert.Equal(1, made);
        // Asking for a registered path with the wrong type gives null, not an exception.
        Assert.Null(Resources.Load<TextAsset>("Sprites/dot"));
        Assert.Null(Resources.Load<GameObject>("Prefabs/None"));
    }

    [Fact]
    public void A_template_is_named_after_its_path_never_runs_and_instantiates_by_running_its_factory()
    {
        int built = 0;
        Resources.RegisterTemplate("Prefabs/block/block_7", () =>
        {
            built++;
            var go = new GameObject("whatever");
            new GameObject("Cells").transform.SetParent(go.transform, false);
            return go;
        });
        GameObject template = Resources.Load<GameObject>("Prefabs/block/block_7")!;
        Assert.Equal("block_7", template.name);
        Assert.True(template.IsTemplate);
        Assert.False(template.activeInHierarchy);
        // Find must not see the template, although loading it has already run the factory and
        // built a real object.
        Assert.Null(GameObject.Find("block_7"));

        GameObject a = Object.Instantiate(template, _host.Canvas.transform);
        GameObject b = Object.Instantiate(template);
        // One run for the Load and one for each of the two Instantiate calls: 1 + 2 = 3.
        Assert.Equal(3, built);
        Assert.Equal("block_7(Clone)", a.name);
        Assert.False(a.IsTemplate);
        Assert.True(a.activeInHierarchy);
        Assert.NotNull(a.transform.Find("Cells"));
        Assert.Same(_host.Canvas.transform, a.transform.parent);
        // Without a parent argument the copy becomes a root object.
        Assert.Null(b.transform.parent);
    }

    [Fact]
    public void A_failing_factory_fails_at_the_call_and_leaves_nothing_behind()
    {
        int calls = 0;
        Resources.RegisterTemplate("Prefabs/Flaky", () =>
        {
            var go = new GameObject("Flaky");
            new GameObject("Half").transform.SetParent(go.transform, false);
            // The first run, made by Load, succeeds with calls at 1. The second, made by
            // Instantiate, throws after Flaky and Half both exist, which leaves a half-built tree
            // to be cleared away.
            if (++calls > 1)
            {
                throw new InvalidOperationException("no art");
            }
            return go;
        });
        GameObject template = Resources.Load<GameObject>("Prefabs/Flaky")!;
        Assert.Throws<InvalidOperationException>(() => Object.Instantiate(template, _host.Canvas.transform));
        Assert.Null(GameObject.Find("Half"));
        Assert.Null(GameObject.Find("Flaky"));
        Assert.Equal(0, _host.Canvas.transform.childCount);
    }
}
