using QVSdk;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale;

/// <summary>
/// Builds the game's start scene: the top-level canvas object carrying the controller, and below it "UIRoot" with the
/// board-screen table ("UITable/GamePanelReference"), the overlay "UIMask" beside it, and the panel layers above.
/// <code>
/// using var host = HeadlessHost.Create(StartScene.Build, dataPath);
/// </code>
/// </summary>
public static class StartScene
{
    public const string RootName = "GameManager";
    public const string UITableName = "UITable";
    public const string GamePanelReferenceName = "GamePanelReference";
    public const string UIMaskName = "UIMask";

    /// <summary>Builds the scene; the controller wakes with it when the host boots.</summary>
    public static void Build()
    {
        var root = BuildTree();
        // Only the game opens on the loading screen; a board-screen rig starts at once.
        var loading = MenuTemplates.BuildLoading(root.transform.Find(UIManager.RootName)!);
        root.AddComponent<GameManager>().UiLoading = loading;
        root.AddComponent<BlockPool>();
    }

    /// <summary>The scene's objects and templates without the controller and the piece pool (a board-screen rig adds its own).</summary>
    public static GameObject BuildTree()
    {
        BoardTemplates.Register();
        if (Object.FindObjectOfType<Camera>(true) is null)
            GameHost.CreateCamera();

        var canvas = Canvas.Create(RootName);
        var root = canvas.gameObject;
        var ui = UIManager.CreateUIRoot(root.transform).transform;

        // The board screens draw below every panel layer; the overlay sits right above them.
        var table = UIBuild.Stretch(UITableName, ui);
        table.SetSiblingIndex(0);
        UIBuild.Stretch(GamePanelReferenceName, table);

        var mask = UIBuild.Stretch(UIMaskName, ui);
        mask.SetSiblingIndex(1);
        UIBuild.Stretch("Mask", mask).gameObject.SetActive(false);
        var endMask = UIBuild.Stretch("GameEndMask", mask);
        UIBuild.Stretch("Text", endMask);
        endMask.gameObject.SetActive(false);
        mask.gameObject.AddComponent<UIMask>();
        OverlayTemplates.RegisterAll();
        NewbieGuideTemplates.Register();
        MenuTemplates.RegisterAll();
        RateLanguageTemplates.RegisterAll();
        ConsentTemplates.RegisterAll();
        TetrisTemplates.Register();
        OverlayPreview.AddIfRequested(root);
        return root;
    }
}
