using Tenvale;
using Tenvale.Engine;

/// <summary>Sprites by name from the atlas "Sprites/Atlas_0".</summary>
public static class SpriteManager
{
    public static string[] paths = ["Sprites/Atlas_0"];
    public static List<SpriteAtlas> sprites = [];
    public static int curUseTheme;

    /// <summary>The sprite of that name in the atlas (fetched on every call), or null.</summary>
    public static Sprite? GetSingleSprite(string name) => Resources.Load<SpriteAtlas>(paths[0])?.GetSprite(name);

    public static void Init(GameSettingData gsd)
    {
        sprites.Clear();
        if (Resources.Load<SpriteAtlas>(paths[0]) is { } atlas)
            sprites.Add(atlas);
        curUseTheme = gsd.CurUseTheme;
    }

    public static void SetUseTheme(int useTheme) => curUseTheme = useTheme;

    public static Sprite? GetSprite(string name)
        => curUseTheme >= 0 && curUseTheme < sprites.Count ? sprites[curUseTheme].GetSprite(name) : null;
}
