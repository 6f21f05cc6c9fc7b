/*
 * Builds a four-level hierarchy in a headless host and checks how GameObject.Find follows a
 * slash-separated path through it, from the first name down to the last.
 */
using Tenvale.Engine;

namespace Tenvale.Engine.Tests.Scene;

public sealed class PathFindBelowTopTests
{
    [Fact]
    public void A_relative_path_may_start_below_the_top_level_but_not_with_a_leading_slash()
    {
        using var host = HeadlessHost.Create(() =>
        {
            var top = new GameObject("GameManager");
            var ui = new GameObject("UIRoot");
            ui.transform.SetParent(top.transform, false);
            var table = new GameObject("UITable");
            table.transform.SetParent(ui.transform, false);
            new GameObject("GamePanelReference").transform.SetParent(table.transform, false);
        });
        var hit = GameObject.Find("UIRoot/UITable/GamePanelReference");
        Assert.NotNull(hit);
        Assert.Equal("GamePanelReference", hit!.name);
        Assert.Same(hit, GameObject.Find("GameManager/UIRoot/UITable/GamePanelReference"));
        // The leading slash ties the first name to a top-level object, and UIRoot has a parent.
        Assert.Null(GameObject.Find("/UIRoot/UITable/GamePanelReference"));

        // Only the parent is switched off, so the null below shows that Find passes over an object
        // with an inactive ancestor.
        GameObject.Find("UIRoot/UITable")!.SetActive(false);
        Assert.Null(GameObject.Find("UIRoot/UITable/GamePanelReference"));
    }
}
