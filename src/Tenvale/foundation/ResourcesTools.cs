using Tenvale.Engine;

namespace QVSdk;

/// <summary>Loading of built-in resources by path, with a cache of sprite atlases.</summary>
public static class ResourcesTools
{
    public static Dictionary<string, object[]>? atlasDict;

    /// <summary>The resource of type <typeparamref name="T"/> at the path, or null.</summary>
    public static T? Load<T>(string name) where T : class => Resources.Load<T>(name);

    public static T[] LoadAll<T>(string name) where T : class => Resources.LoadAll<T>(name);

    public static object[] LoadAll(string name) => Resources.LoadAll<object>(name);

    public static string? ReadTextFile(string textName)
    {
        var asset = Load<TextAsset>(textName);
        if (asset is null)
        {
            QVLog.Warning("ReadTextFile not find " + textName);
            return null;
        }
        return asset.text;
    }

    public static Sprite? LoadAtlasSprite(string spriteAtlasPath, string spriteName)
    {
        var sprite = FindSpriteFormCache(spriteAtlasPath, spriteName);
        if (sprite is not null)
            return sprite;
        atlasDict ??= [];
        if (!atlasDict.TryGetValue(spriteAtlasPath, out var atlas))
        {
            atlas = AllObjectsOf(spriteAtlasPath);
            atlasDict[spriteAtlasPath] = atlas;
        }
        return SpriteFormAtlas(atlas, spriteName);
    }

    public static Sprite? FindSpriteFormCache(string spriteAtlasPath, string spriteName)
    {
        if (atlasDict is null || !atlasDict.TryGetValue(spriteAtlasPath, out var atlas))
            return null;
        return SpriteFormAtlas(atlas, spriteName);
    }

    public static Sprite? SpriteFormAtlas(object[] atlas, string spriteName)
    {
        foreach (var item in atlas)
        {
            if (item is Sprite s && s.name == spriteName)
                return s;
        }
        QVLog.Warning(spriteName + " not found !");
        return null;
    }

    // "All objects of a path": the sprites of an atlas registered there, or whatever lies under the folder.
    private static object[] AllObjectsOf(string path)
    {
        if (Resources.Load<SpriteAtlas>(path) is { } atlas)
            return [.. atlas.GetSprites()];
        return Resources.LoadAll<object>(path);
    }
}
