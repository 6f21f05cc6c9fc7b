/*
 * Draws one fixed test picture per frame: a full-canvas background, a 9 by 9 board over it, then
 * the text lines below the board. Positions are canvas units with y up, and the Letterbox turns
 * them into pixels with y down. Textures are made on first use, kept by name for later frames and
 * released in Dispose. Input, stepping and pausing change nothing, and the scene never asks to
 * quit.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Tenvale.Art;

namespace Tenvale.Desktop;

// Temporary: draws the art and a line per language straight onto the batch until the engine's scene draws.
internal sealed class FontCheckScene(FontBank fonts) : IFrameSource
{
    private readonly Dictionary<string, Texture2D> _textures = [];
    private static readonly string[] s_lines =
    [
        "English: fit the blocks, clear the lines!", "简体中文：放置方块，消除整行！", "Français : placez les blocs, effacez les lignes !",
        "Deutsch: Blöcke legen, Reihen räumen – groß!", "Português: encaixe os blocos, limpe as linhas!", "Español: ¡coloca los bloques, limpia las líneas!",
        "日本語：ブロックを置いて、列を消そう！", "Русский: ставьте блоки и очищайте линии!", "繁體中文：放置方塊，消除整行！",
        "Italiano: posiziona i blocchi, cancella le righe!", "Nederlands: plaats de blokken, wis de rijen!", "한국어: 블록을 놓고 줄을 지우세요!",
        "Bahasa Indonesia: susun balok, hapus barisnya!", "Čeština: pokládejte bloky a mažte řádky!", "Polski: układaj klocki, czyść linie!",
        "Ελληνικά: τοποθετήστε τα τουβλάκια!", "עברית: הניחו את הקוביות ונקו שורות!", "العربية: ضع الكتل وامسح الصفوف!",
        "Dansk: placér klodserne, ryd rækkerne!", "Tiếng Việt: đặt các khối, xóa các hàng!", "Bahasa Melayu: letak blok, kosongkan baris!",
        "हिंदी: नया खेल, नया दिन, मज़ा करिए!", "Filipino: ilagay ang mga bloke, linisin ang hanay!",
    ];

    public (float Width, float Height) CanvasSize => (1242f, 2208f);

    /// <summary>
    /// The name must exist in ArtBook. Pixels are drawn and uploaded only on a miss, so later
    /// frames cost one lookup.
    /// </summary>
    private Texture2D Tex(GraphicsDevice gd, string name)
    {
        if (!_textures.TryGetValue(name, out var t))
        {
            var e = ArtBook.Find(name)!;
            t = SpriteTextures.FromRgba(gd, e.Width, e.Height, e.Draw());
            _textures[name] = t;
        }
        return t;
    }

    public void Draw(QuadBatch batch, Letterbox box)
    {
        var gd = batch.GraphicsDevice;
        void Img(string name, float x, float y, float w, float h)
        {
            // y is the bottom edge on the canvas, so y + h gives the top-left pixel, and the
            // height is then added downwards.
            var (px, py) = box.ToPixels(x, y + h);
            var s = box.Scale;
            batch.Quad(Tex(gd, name), new Vector2(px, py), new Vector2(px + w * s, py), new Vector2(px, py + h * s), new Vector2(px + w * s, py + h * s), 0, 0, 1, 1, Color.White);
        }
        Img(ArtBook.Names.Background, 0, 0, 1242, 2208);
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                // Coloured blocks fall where x + y is 0, 7 or 14: x = 7, y = 0 gives block_1. Nine
                // cells of 120 from 81 end at 1161, leaving 81 on the right too.
                Img((x + y) % 7 == 0 ? "block_" + (x % 6) : "blockNull", 81 + x * 120, 1000 + y * 120, 120, 120);
            }
        }
        var line = 0;
        foreach (var text in s_lines)
        {
            var font = fonts.Get(null, line % 2 == 0, 36 * box.Scale);
            // Lines step down by 42 from 980, so the 23rd starts at 56, still on the canvas.
            var (px, py) = box.ToPixels(60, 980 - line * 42);
            font.DrawText(batch, text, new Vector2(px, py), Color.White);
            line++;
        }
    }

    public void Pointer(float screenX, float screenY, bool down) { }
    public bool QuitRequested => false;
    public void Keys(KeyboardState keys) { }
    public void TextInput(char c) { }
    public void Step(double seconds, Letterbox box) { }
    public void Focus(bool focused) { }
    public void Pause(bool paused) { }
    public void Quit() { }

    /// <summary>
    /// The scene owns its textures; Draw must not run afterwards, as the dictionary still holds
    /// them.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            t.Dispose();
        }
    }
}
