/*
 * Builds a hard-coded start screen on one canvas and lets its tray shapes be dragged.
 * DemoScene.Build creates the camera and canvas, then hands the canvas transform to one builder
 * per section, which loads its art by name and places it at fixed offsets. DemoPiece, attached to
 * each tray shape, turns pointer callbacks into movement, scale and sound, and its Update slides
 * the shape back. DemoPiece and DemoNotices report what they receive through DemoScene's internal
 * methods, which raise two static events for outside subscribers.
 */
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The window's start scene until the game's own screens take its place: an empty 9 by 9 board, a tray of
/// three shapes that can be dragged about, and a line in each language's own script. Remove with its caller.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Side of a board cell in canvas units. Board derives the frame size and the cell offsets from
    /// it; tray cells have their own size of 70.
    /// </summary>
    public const float CellSize = 108f;

    /// <summary>The application notices the scene hears: "pause True", "focus False", "quit" and so on.</summary>
    public static event Action<string>? NoticeSeen;

    /// <summary>Every pointer event a tray piece receives: kind ("press", "dragstart", "drag", "release", "dragend"), canvas position, piece name.</summary>
    public static event Action<string, Vector2, string>? PointerEventSeen;

    /// <summary>
    /// Key looks up the language's own name in LanguageDic and also names the label; NewGame is the
    /// phrase after it. The panel has two columns of 12, so these 23 entries leave one place free,
    /// and a 25th would land on the 13th.
    /// </summary>
    private static readonly (string Key, string NewGame)[] s_lines =
    [
        ("English", "New Game"), ("ChineseSimplified", "新游戏"), ("French", "Nouvelle partie"), ("German", "Neues Spiel"),
        ("Portuguese", "Novo jogo"), ("Spanish", "Nuevo juego"), ("Japanese", "新しいゲーム"), ("Russian", "Новая игра"),
        ("ChineseTraditional", "新遊戲"), ("Italian", "Nuova partita"), ("Dutch", "Nieuw spel"), ("Korean", "새 게임"),
        ("Indonesian", "Permainan baru"), ("Czech", "Nová hra"), ("Polish", "Nowa gra"), ("Greek", "Νέο παιχνίδι"),
        ("Hebrew", "משחק חדש"), ("Arabic", "لعبة جديدة"), ("Danish", "Nyt spil"), ("Vietnamese", "Trò chơi mới"),
        ("Malay", "Permainan baharu"), ("Hindi", "नया खेल"), ("Filipino", "Bagong laro"),
    ];

    // Three shapes of the tray: cells (column, row from the bottom) and a colour index.
    private static readonly (Vector2Int[] Cells, int Colour)[] s_tray =
    [
        ([new(0, 0), new(1, 0), new(0, 1), new(0, 2)], 2),
        ([new(0, 0), new(1, 0), new(0, 1), new(1, 1)], 0),
        ([new(0, 0), new(1, 0), new(2, 0)], 3),
    ];

    /// <summary>
    /// The canvas has to exist first, since every section is parented to it. The sections become
    /// its children in call order, from the background to the language panel.
    /// </summary>
    public static void Build()
    {
        var camera = GameHost.CreateCamera();
        camera.backgroundColor = new Color(0.12f, 0.15f, 0.32f, 1f);
        var root = Canvas.Create("Canvas").transform;
        root.gameObject.AddComponent<DemoNotices>();

        var bg = UIBuild.Image("Background", root, Vector2.zero, null, Sprite(ArtBook.Names.Background));
        UIBuild.Fill(bg.transform);
        bg.raycastTarget = false;

        // The quiet tune, as the game's audio player will loop it.
        var music = camera.gameObject.AddComponent<AudioSource>();
        music.clip = Resources.Load<AudioClip>("Sound/Bgm");
        music.loop = true;
        music.volume = 0.5f;
        music.Play();

        TopBar(root);
        Board(root);
        Tray(root);
        Languages(root);
    }

    private static Sprite? Sprite(string name) => Resources.Load<Sprite>(ArtRegistry.SpritesFolder + name);

    /// <summary>
    /// Sets both anchors to one point, so the element keeps its own size and the position is an
    /// offset from that point of the parent. Anchor y is 1 at the top and 0 at the bottom, which is
    /// why top elements use negative y offsets.
    /// </summary>
    private static RectTransform At(RectTransform t, Vector2 anchor, Vector2 position)
    {
        t.anchorMin = anchor;
        t.anchorMax = anchor;
        t.anchoredPosition = position;
        return t;
    }

    /// <summary>
    /// The coin count and the best score are fixed text, not read from any game state. Elements
    /// under the root are anchored to the top edge through At; those inside the coin box and the
    /// settings button are only offset within their parent.
    /// </summary>
    private static void TopBar(RectTransform root)
    {
        var title = UIBuild.Label("Title", root, new Vector2(700, 120), "Tenvale", 92);
        title.fontStyle = FontStyle.Bold;
        title.font = Resources.Load<Font>(ArtRegistry.BoldFont);
        At(title.transform, new Vector2(0.5f, 1f), new Vector2(0, -110));

        var coins = UIBuild.Image("Coins", root, new Vector2(300, 96), new Color(0f, 0f, 0f, 0.25f), Sprite(ArtBook.Names.Round));
        coins.type = ImageType.Sliced;
        At(coins.transform, new Vector2(0f, 1f), new Vector2(200, -110));
        var coin = UIBuild.Image("Icon", coins.transform, new Vector2(88, 88), null, Sprite(ArtBook.Names.Coin));
        coin.transform.anchoredPosition = new Vector2(-100, 0);
        UIBuild.Label("Count", coins.transform, new Vector2(180, 80), "1 250", 48).transform.anchoredPosition = new Vector2(40, 0);

        var settings = UIBuild.Image("Settings", root, new Vector2(120, 120), null, Sprite(ArtBook.Names.RoundButton));
        At(settings.transform, new Vector2(1f, 1f), new Vector2(-100, -110));
        UIBuild.Image("Icon", settings.transform, new Vector2(84, 84), null, Sprite(ArtBook.Names.Settings)).transform.anchoredPosition = new Vector2(0, 4);

        var crown = UIBuild.Image("Crown", root, new Vector2(76, 76), null, Sprite(ArtBook.Names.Crown));
        At(crown.transform, new Vector2(0.5f, 1f), new Vector2(-150, -215));
        var best = UIBuild.Label("Best", root, new Vector2(300, 70), "2 480", 52, TextAnchor.MiddleLeft, new Color(1f, 0.86f, 0.4f, 1f));
        At(best.transform, new Vector2(0.5f, 1f), new Vector2(50, -215));
    }

    private static void Board(RectTransform root)
    {
        // Nine cells of 108 plus 36 give 1008, which leaves a rim of 18 on each side of the cells.
        // Half the size goes into the offset below, so the frame's upper edge stays 290 under the
        // top of the canvas if the size changes.
        var size = CellSize * 9 + 36;
        var frame = UIBuild.Image("Board", root, new Vector2(size, size), null, Sprite(ArtBook.Names.Board));
        frame.type = ImageType.Sliced;
        At(frame.transform, new Vector2(0.5f, 1f), new Vector2(0, -290 - size / 2));
        var empty = Sprite("blockNull");
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                var cell = UIBuild.Image($"Cell_{x}_{y}", frame.transform, new Vector2(CellSize, CellSize), null, empty);
                // Column and row 4 are the middle, at offset 0, so the cells run from -432 to 432
                // both ways and row 0 is the bottom one.
                cell.transform.anchoredPosition = new Vector2((x - 4) * CellSize, (y - 4) * CellSize);
                cell.raycastTarget = false;
            }
        }
    }

    private static void Tray(RectTransform root)
    {
        for (var i = 0; i < s_tray.Length; i++)
        {
            var slot = UIBuild.Image("Slot" + i, root, new Vector2(370, 250), new Color(1f, 1f, 1f, 0.06f), Sprite(ArtBook.Names.Round));
            slot.type = ImageType.Sliced;
            // Centres the slots at -395, 0 and 395, which leaves 25 between slots 370 wide. The (i
            // - 1) centres the row only for three shapes.
            At(slot.transform, new Vector2(0.5f, 0f), new Vector2((i - 1) * 395, 770));
            var piece = UIBuild.Rect("Piece" + i, slot.transform, new Vector2(370, 250));
            // A fully transparent image over the whole slot area gives the piece something to be
            // hit on, so a press beside a small shape also picks it up. The visible cells below
            // turn their own raycasts off and leave the hit to this one.
            var hit = piece.gameObject.AddComponent<Image>();
            hit.color = new Color(1f, 1f, 1f, 0f);
            piece.gameObject.AddComponent<DemoPiece>();
            var (cells, colour) = s_tray[i];
            int w = 0, h = 0;
            foreach (var c in cells)
            {
                // The cells count from 0, so the largest index plus one is the width or height of
                // the shape's bounding box.
                w = Math.Max(w, c.x + 1);
                h = Math.Max(h, c.y + 1);
            }
            const float small = 70f;
            foreach (var c in cells)
            {
                var img = UIBuild.Image($"Cell_{c.x}_{c.y}", piece, new Vector2(small, small), null, Sprite("block_" + colour));
                // Centres the bounding box on the piece. The first shape has w = 2 and h = 3, so
                // its cell (0, 2) lands at (-35, 70). Dividing by 2f matters: integer division
                // would turn the half cell of an even width into 0.
                img.transform.anchoredPosition = new Vector2((c.x - (w - 1) / 2f) * small, (c.y - (h - 1) / 2f) * small);
                img.raycastTarget = false;
            }
        }
    }

    private static void Languages(RectTransform root)
    {
        var panel = UIBuild.Image("Languages", root, new Vector2(1180, 590), new Color(0f, 0f, 0f, 0.22f), Sprite(ArtBook.Names.Round));
        panel.type = ImageType.Sliced;
        panel.raycastTarget = false;
        At(panel.transform, new Vector2(0.5f, 0f), new Vector2(0, 325));
        panel.gameObject.AddComponent<RectMask>();
        const int rows = 12;
        for (var i = 0; i < s_lines.Length; i++)
        {
            var (key, phrase) = s_lines[i];
            var text = LanguageSelectData.LanguageDic[key] + " · " + phrase;
            var label = UIBuild.Label(key, panel.transform, new Vector2(560, 46), text, 34, TextAnchor.MiddleLeft);
            // Each line is in its own script, whatever the current language: fixed as the language list fixes its names.
            ArabicTextTools.FixArabicText(label, RtlShaper.ContainsRtl(text), false, false);
            label.raycastTarget = false;
            // The first 12 entries fill the left column and the rest the right one, each starting
            // again at the top. Rows step down by 46 from 253 to -253, so a full column is centred
            // in the panel.
            label.transform.anchoredPosition = new Vector2(i < rows ? -285 : 295, 253 - (i % rows) * 46);
        }
    }

    internal static void Notice(string notice) => NoticeSeen?.Invoke(notice);

    /// <summary>
    /// Converts the raw pointer position to canvas units, so subscribers see the coordinates in
    /// which the pieces are laid out. Without a subscriber the call does nothing.
    /// </summary>
    internal static void Report(string kind, Vector2 screen, string piece) =>
        PointerEventSeen?.Invoke(kind, Canvas.ScreenToCanvas(screen), piece);
}

/// <summary>A tray piece of the start scene: follows the pointer while dragged and slides home when let go.</summary>
public sealed class DemoPiece : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Resting position inside the slot, taken once in Start. A piece caught while sliding back
    /// therefore still returns to the true home.
    /// </summary>
    private Vector2 _home;
    /// <summary>
    /// Pointer position minus piece position at the moment of the press; it stays constant for the
    /// whole drag.
    /// </summary>
    private Vector2 _grab;
    /// <summary>
    /// True from release until the piece is home again; Update moves the piece only while it is
    /// set.
    /// </summary>
    private bool _returning;

    protected override void Start() => _home = transform.anchoredPosition;

    public void OnPointerDown(PointerEventData eventData)
    {
        DemoScene.Report("press", eventData.position, name);
        Sound("PutPress");
        // Stops a slide still under way, or Update would pull the piece away from the pointer.
        _returning = false;
        // Keeps the piece from jumping its centre to the pointer. With the piece at (0, 0) and a
        // press at (300, 800), the offset is (300, 800); moving the pointer to (350, 820) puts the
        // piece at (50, 20).
        _grab = Canvas.ScreenToCanvas(eventData.position) - transform.anchoredPosition;
        transform.localScale = new Vector3(1.15f, 1.15f, 1f);
        // Raises the slot, not the piece: the piece is its slot's only child, and it is the slots
        // that are ordered against each other and the other sections under the canvas.
        transform.parent!.SetAsLastSibling();
    }

    public void OnBeginDrag(PointerEventData eventData) => DemoScene.Report("dragstart", eventData.position, name);

    public void OnDrag(PointerEventData eventData)
    {
        DemoScene.Report("drag", eventData.position, name);
        transform.anchoredPosition = Canvas.ScreenToCanvas(eventData.position) - _grab;
    }

    public void OnEndDrag(PointerEventData eventData) => DemoScene.Report("dragend", eventData.position, name);

    /// <summary>
    /// The return starts here and not in OnEndDrag, so a press without any drag also restores the
    /// scale and clears the pressed state.
    /// </summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        DemoScene.Report("release", eventData.position, name);
        Sound("PutBack");
        transform.localScale = Vector3.one;
        _returning = true;
    }

    private void Sound(string clip)
    {
        // The audio source is added on the first sound and reused after that.
        var source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        source.PlayOneShot(Resources.Load<AudioClip>("Sound/" + clip), 0.3f);
    }

    protected override void Update()
    {
        if (!_returning)
        {
            return;
        }
        var p = transform.anchoredPosition;
        // Covers a share of the remaining way that grows with the frame time: about 23% at 60
        // frames a second, and all of it once a frame takes 1/14 second or longer. The cap at 1
        // prevents overshooting home. Unscaled time keeps the slide independent of the game's time
        // scale.
        var next = Vector2.Lerp(p, _home, Math.Min(1f, Time.unscaledDeltaTime * 14f));
        transform.anchoredPosition = next;
        // Each step covers only a share of the distance, so the slide would creep on; within half
        // a unit (0.25 squared) it snaps home and ends.
        if ((next - _home).sqrMagnitude < 0.25f)
        {
            transform.anchoredPosition = _home;
            _returning = false;
        }
    }
}

/// <summary>Passes the application notices of the start scene on, so a check can see what closing the window does.</summary>
public sealed class DemoNotices : MonoBehaviour
{
    protected override void OnApplicationPause(bool pauseStatus) => DemoScene.Notice("pause " + pauseStatus);

    protected override void OnApplicationFocus(bool hasFocus) => DemoScene.Notice("focus " + hasFocus);

    protected override void OnApplicationQuit() => DemoScene.Notice("quit");
}
