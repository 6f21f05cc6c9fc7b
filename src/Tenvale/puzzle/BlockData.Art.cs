using Tenvale.Engine;

namespace Tenvale;

public static partial class BlockData
{
    /// <summary>Coloured cell sprites of colour index 0 to 5.</summary>
    public static Sprite?[] BlockImg = new Sprite?[6];

    /// <summary>Background and grey sprites: plain block, empty cell, grey (classic), grey (daily), the two obstacle greys.</summary>
    public static Sprite?[] BlockGrey = new Sprite?[6];

    /// <summary>Obstacle overlays of a daily pre-filled cell.</summary>
    public static Sprite?[] BlockLevel = new Sprite?[3];

    public static Font?[] BlockFonts = new Font?[6];

    private static float lastScaleFactor = 1f;

    static partial void LoadArt()
    {
        for (int i = 0; i < sprtiesBG.Length; i++)
            BlockGrey[i] = SpriteManager.GetSingleSprite(sprtiesBG[i]);
        for (int i = 0; i < sprtiesLev.Length; i++)
            BlockLevel[i] = SpriteManager.GetSingleSprite(sprtiesLev[i]);
        for (int i = 0; i < sprtiesName.Length; i++)
            BlockImg[i] = SpriteManager.GetSingleSprite(sprtiesName[i]);
        for (int i = 0; i < BlockFonts.Length; i++)
            BlockFonts[i] = Resources.Load<Font>("Fonts/blockNum_" + i);
    }

    /// <summary>True: the coloured sprite of colour <paramref name="index"/>; false: sprite <paramref name="index"/> of the background and grey set.</summary>
    public static Sprite? getSprties(int index, bool isBg) => isBg ? BlockImg[index] : BlockGrey[index];

    public static string getSprtiesName(int index, bool isBg) => isBg ? sprtiesName[index] : sprtiesBG[index];

    public static Sprite? getSpriteLevel(int index) => BlockLevel[index];

    public static Font? GetNumFont(int index) => BlockFonts[index];

    /// <summary>
    /// 0.5625 / (width / height): 1 on a 9:16 portrait screen. A minimised window reports no size; the last
    /// factor then stands.
    /// </summary>
    public static float getScaleFactor()
    {
        if (Screen.width > 0 && Screen.height > 0)
            lastScaleFactor = 0.5625f / ((float)Screen.width / Screen.height);
        return lastScaleFactor;
    }
}
