/*
 * Shows the achievement records page by page in a fixed set of fifteen cells that are refilled
 * rather than rebuilt. Build creates every node once and leaves the screen hidden. Show syncs the
 * records, subscribes Refresh to the manager's Changed event and draws; Hide unsubscribes.
 * TurnPage only moves Page and calls Refresh, which reads the records afresh, fills the cells and
 * switches off those with no record. The static helpers Solid, Text and MakeButton put everything
 * on one sorting layer, where the order numbers decide what covers what.
 */
using System.Globalization;
using System.Numerics;
using Gravemint.Core;
using Gravemint.Online;
using Gravemint.Online.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>
/// The achievements list, opened from the main menu: fifteen to a page, unlocked ones in gold with their
/// badge lit, locked ones greyed, the two counted ones with a progress bar; a line says whether the unlocks
/// are kept on this computer only or synchronised with the game server. Back or Escape returns to the menu.
/// </summary>
public sealed class AchievementsScreen : SingletonBehaviour<AchievementsScreen>
{
    public const string Layer = "Achievements";
    public const int Columns = 3, Rows = 5, PerPage = Columns * Rows;

    private static readonly Color Panel = new(27, 21, 38, 244);
    private static readonly Color Ink = new(239, 230, 210);
    private static readonly Color Dim = new(150, 140, 160);
    private static readonly Color Gold = new(242, 193, 78);
    private static readonly Color Locked = new(70, 60, 84);
    private static readonly Color CellColor = new(44, 36, 58);
    private static readonly Color CellDone = new(64, 50, 40);

    /// <summary>Shows the main menu again; set by the game's wiring.</summary>
    public static Action? ReturnToMenu;

    /// <summary>
    /// Zero-based, and kept while the screen is hidden, so it reopens on the page last seen.
    /// </summary>
    public int Page;
    public bool bIsShown { get; private set; }
    public Button? ButtonBack, ButtonPrevious, ButtonNext;

    private Node? root;
    private TextRenderer? count, status, pageText;
    /// <summary>
    /// One entry per place on the page, in reading order; Refresh relies on the position in this
    /// list to find the record.
    /// </summary>
    private readonly List<Cell> cells = new();

    private sealed record Cell(Node Node, SpriteRenderer Back, SpriteRenderer Badge, TextRenderer Mark, TextRenderer Title, TextRenderer Description,
        SpriteRenderer Bar, SpriteRenderer BarFill, TextRenderer Progress);

    /// <summary>
    /// Rounds up: 15 records make 1 page, 16 make 2 and 31 make 3. The minimum of 1 matters for an
    /// empty list, since Show clamps to PageCount - 1 and TurnPage divides by PageCount.
    /// </summary>
    public int PageCount => Math.Max(1, (Records.Count + PerPage - 1) / PerPage);

    /// <summary>
    /// Fetched anew on each use and empty without a manager, so the screen still opens and shows no
    /// cells.
    /// </summary>
    private static IReadOnlyList<AchievementRecord> Records => AchievementManager.instance?.m_Achievements ?? (IReadOnlyList<AchievementRecord>)Array.Empty<AchievementRecord>();

    /// <summary>Builds the screen, hidden, under <paramref name="parent"/>.</summary>
    public static AchievementsScreen Build(Node parent)
    {
        parent.Engine?.Drawing.Layers.Add(Layer);
        var node = parent.CreateChild("AchievementsScreen");
        var screen = node.AddBehaviour<AchievementsScreen>();
        screen.root = node;
        int order = 0;
        var blocker = Solid(node, "Dim", new Vector2(960, 540), new Vector2(1920, 1080), new Color(0, 0, 0, 190), order++);
        // The screen takes every press, so nothing behind it is clicked.
        var catcher = blocker.Node.AddBehaviour<Button>();
        // Covers the full 1920 by 1080 design area, the same as the backdrop it sits on.
        catcher.Size = new Vector2(1920, 1080);
        catcher.SkipKeyboard = true;
        var focus = node.AddBehaviour<FocusGroup>();
        focus.CollectChildren = true;
        focus.RingLayer = Layer;
        // All four states repeat the backdrop's own colour, so hovering over or pressing the
        // background gives no visible change.
        catcher.NormalColor = catcher.HoverColor = catcher.PressedColor = catcher.DisabledColor = new Color(0, 0, 0, 190);
        Solid(node, "Panel", new Vector2(960, 540), new Vector2(1640, 1000), Panel, order++);
        Text(node, "Title", new Vector2(180, 62), L("General.Achievements", "Achievements"), 52, order++, Gold);
        screen.count = Text(node, "Count", new Vector2(1740, 80), "", 34, order++, Ink, TextAlignment.Right);
        screen.status = Text(node, "Status", new Vector2(180, 134), "", 24, order++, Dim);

        for (int i = 0; i < PerPage; i++)
        {
            int col = i % Columns, row = i / Columns;
            // Steps of 540 and 146 around cells of 520 by 132 leave gaps of 20 and 14. Cell 7 is
            // column 1, row 2, so its centre is (960, 548).
            var centre = new Vector2(420 + col * 540, 256 + row * 146);
            var cellNode = node.CreateChild("Cell" + i.ToString(CultureInfo.InvariantCulture));
            // All cells share the same order numbers, which works because they do not overlap.
            // Within a cell the back lies lowest, then the badge, then the texts and the empty
            // bar, then the bar's fill and the progress text.
            var back = Solid(cellNode, "Back", centre, new Vector2(520, 132), CellColor, order);
            var badge = Solid(cellNode, "Badge", centre + new Vector2(-205, 0), new Vector2(84, 84), Locked, order + 1);
            var mark = Text(cellNode, "Mark", centre + new Vector2(-205, -14), "", 44, order + 2, Panel, TextAlignment.Center);
            var title = Text(cellNode, "Title", centre + new Vector2(-148, -52), "", 27, order + 2, Ink);
            var description = Text(cellNode, "Description", centre + new Vector2(-148, -42), "", 20, order + 2, Dim, wrap: 395);
            // Hung from its top, so one line and two start under the title alike.
            description.Pivot = new Vector2(0f, 1f);
            var bar = Solid(cellNode, "Bar", centre + new Vector2(20, 48), new Vector2(330, 10), Locked, order + 2);
            var fill = Solid(cellNode, "BarFill", centre + new Vector2(20, 48), new Vector2(330, 10), Gold, order + 3);
            var progress = Text(cellNode, "Progress", centre + new Vector2(245, 34), "", 20, order + 3, Ink, TextAlignment.Right);
            screen.cells.Add(new Cell(cellNode, back, badge, mark, title, description, bar, fill, progress));
        }
        // Steps past the four order numbers the cells used (order to order + 3), so the buttons
        // and the page number come above them.
        order += 4;

        screen.ButtonPrevious = MakeButton(node, "ButtonPrevious", new Vector2(760, 1000), new Vector2(90, 60), "<", order);
        screen.pageText = Text(node, "Page", new Vector2(960, 980), "", 28, order + 2, Ink, TextAlignment.Center);
        screen.ButtonNext = MakeButton(node, "ButtonNext", new Vector2(1160, 1000), new Vector2(90, 60), ">", order);
        screen.ButtonBack = MakeButton(node, "ButtonBack", new Vector2(1580, 1000), new Vector2(240, 64), L("General.Back", "Back"), order);
        screen.ButtonPrevious.Clicked += () => screen.TurnPage(-1);
        screen.ButtonNext.Clicked += () => screen.TurnPage(1);
        screen.ButtonBack.Clicked += screen.OnBackClicked;
        // Hidden only when the tree is complete; Show switches it on.
        node.SetActive(false);
        return screen;
    }

    public void Show()
    {
        bIsShown = true;
        // Runs before the page is clamped and drawn, so whatever it changes in the records is
        // already in the first picture.
        AchievementManager.instance?.SyncWithCarryover();
        if (AchievementManager.instance is { } manager)
        {
            // Removing before adding keeps a single subscription even if Show is called twice
            // without a Hide between; otherwise each change would redraw more than once.
            manager.Changed -= Refresh;
            manager.Changed += Refresh;
        }
        // The remembered page may lie past the end if the list has become shorter.
        Page = Math.Clamp(Page, 0, PageCount - 1);
        root?.SetActive(true);
        Refresh();
    }

    public void Hide()
    {
        bIsShown = false;
        if (AchievementManager.instance is { } manager)
        {
            // Ends the redraws while hidden; Show draws everything again, so no change is missed.
            manager.Changed -= Refresh;
        }
        root?.SetActive(false);
    }

    public void OnBackClicked()
    {
        AudioManager();
        // The list is put away before the menu is asked to return, so the two are not shown
        // together.
        Hide();
        ReturnToMenu?.Invoke();
    }

    public void TurnPage(int by)
    {
        AudioManager();
        // Wraps round at both ends. Adding PageCount keeps the sum from going negative: with 3
        // pages, back from page 0 gives (0 - 1 + 3) % 3 = 2, and on from page 2 gives 0. This
        // holds as long as by is not below -PageCount.
        Page = (Page + by + PageCount) % PageCount;
        Refresh();
    }

    /// <summary>
    /// The method's name hides the class of the same name inside this type, hence the full name in
    /// the call.
    /// </summary>
    private static void AudioManager() => Gravemint.Audio.AudioManager.instance?.PlayButtonClick();

    /// <summary>Redraws the page from the records.</summary>
    public void Refresh()
    {
        var records = Records;
        var manager = AchievementManager.instance;
        if (count is not null)
        {
            count.Text = (manager?.UnlockedCount ?? 0).ToString(CultureInfo.InvariantCulture) + " / " + records.Count.ToString(CultureInfo.InvariantCulture);
        }
        if (status is not null)
        {
            status.Text = StatusLine(manager);
        }
        if (pageText is not null)
        {
            pageText.Text = (Page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < cells.Count; i++)
        {
            // On page 1 (the second), cell 3 shows record 1 * 15 + 3 = 18.
            int index = Page * PerPage + i;
            var cell = cells[i];
            // Cells are reused from page to page, so those past the last record are switched off
            // here and must be switched on again below.
            if (index >= records.Count)
            {
                cell.Node.SetActive(false);
                continue;
            }
            cell.Node.SetActive(true);
            var record = records[index];
            var description = manager?.Describe(record.Id);
            bool done = record.Completed;
            cell.Back.Tint = done ? CellDone : CellColor;
            cell.Badge.Tint = done ? Gold : Locked;
            cell.Mark.Text = done ? "\u2713" : "?";
            // The with expression replaces the colour alone and keeps the size, wrap and alignment
            // given in Build. The dark panel colour is used for the tick because it stands on the
            // gold badge.
            cell.Mark.Settings = cell.Mark.Settings with { Color = done ? Panel : Dim };
            // Falls back from the translated text to the manager's own title, and then to the bare
            // id.
            cell.Title.Text = L("General.Achievement." + record.Id + ".Title", description?.Title ?? record.Id);
            cell.Title.Settings = cell.Title.Settings with { Color = done ? Gold : Ink };
            cell.Description.Text = L("General.Achievement." + record.Id + ".Description", description?.Description ?? "");
            // An achievement done in a single step has no bar. The test also guarantees that the
            // division below is by 2 or more.
            bool counted = record.TotalSteps > 1;
            cell.Bar.Node.SetActive(counted);
            // With no steps taken the fill is hidden rather than drawn at zero width.
            cell.BarFill.Node.SetActive(counted && record.Steps > 0);
            cell.Progress.Node.SetActive(counted);
            if (counted)
            {
                float share = Math.Clamp(record.Steps / (float)record.TotalSteps, 0f, 1f);
                cell.BarFill.SolidSize = new Vector2(330 * share, 10);
                // The fill is positioned by its centre, so it moves as it grows to hold the left
                // edge still. At a share of 0.4 it is 132 wide and its centre is at -165 + 66 =
                // -99, which puts the left edge at -99 - 66 = -165, level with the bar's.
                cell.BarFill.Node.LocalPosition = cell.Bar.Node.LocalPosition + new Vector3(-165 + 165 * share, 0, 0);
                // Capped like the share above, so 12 steps of 10 read "10 / 10".
                cell.Progress.Text = Math.Min(record.Steps, record.TotalSteps).ToString(CultureInfo.InvariantCulture) + " / " + record.TotalSteps.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private static string StatusLine(AchievementManager? manager)
    {
        var client = OnlineManager.instance?.Client;
        // Covers both a missing client and one that is switched off.
        if (client is not { Enabled: true })
        {
            return L("General.Achievements.Local", "Kept on this computer. Set a game server in the options to keep them online too.");
        }
        // Being online is not enough for the synced line: until the manager reports a sync, an
        // online client falls through to the connecting text.
        return client.Status switch
        {
            BackendStatus.Online when manager?.bSyncedWithServer == true => L("General.Achievements.Synced", "Kept on this computer and on the game server."),
            BackendStatus.Unreachable => L("General.Achievements.Unreachable", "The game server does not answer: unlocks are kept here and sent later."),
            _ => L("General.Achievements.Connecting", "Kept on this computer; connecting to the game server..."),
        };
    }

    private static string L(string key, string english) => GameText.Or(key, english);

    private static Button MakeButton(Node parent, string name, Vector2 at, Vector2 size, string label, int order)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(at, 0);
        var button = node.AddBehaviour<Button>();
        button.Size = size;
        // The face and the label are children of the button's node, so they are placed relative to
        // it; the label's order is one higher to draw over the face.
        var face = node.CreateChild("Face").AddBehaviour<SpriteRenderer>();
        face.Space = RenderSpace.Screen;
        face.SortingLayer = Layer;
        face.OrderInLayer = order;
        face.SolidSize = size;
        face.Tint = Locked;
        var text = Text(node, "Text", new Vector2(0, -20), label, 32, order + 1, Ink, TextAlignment.Center);
        text.Node.LocalPosition = new Vector3(0, -20 + OptionsScreenBuilder.TextDrop, 0);
        return button;
    }

    /// <summary>
    /// Here at is the centre of the rectangle, unlike in Text, where it is an edge or middle point
    /// set by the alignment.
    /// </summary>
    private static SpriteRenderer Solid(Node parent, string name, Vector2 at, Vector2 size, Color color, int order)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(at, 0);
        var r = node.AddBehaviour<SpriteRenderer>();
        r.Space = RenderSpace.Screen;
        r.SortingLayer = Layer;
        r.OrderInLayer = order;
        r.SolidSize = size;
        r.Tint = color;
        return r;
    }

    private static TextRenderer Text(Node parent, string name, Vector2 at, string text, float size, int order, Color color,
        TextAlignment align = TextAlignment.Left, float wrap = 0f)
    {
        var node = parent.CreateChild(name);
        // TextDrop is added for every text made here, so callers pass positions without it.
        node.LocalPosition = new Vector3(at + new Vector2(0, OptionsScreenBuilder.TextDrop), 0);
        var r = node.AddBehaviour<TextRenderer>();
        r.Space = RenderSpace.Screen;
        r.SortingLayer = Layer;
        r.OrderInLayer = order;
        // The pivot follows the alignment, so at marks the left edge, the middle or the right edge
        // of the text. The right-aligned count at x = 1740 therefore grows to the left as its
        // numbers get longer.
        r.Pivot = align switch
        {
            TextAlignment.Center => new Vector2(0.5f, 0f),
            TextAlignment.Right => new Vector2(1f, 0f),
            _ => Vector2.Zero,
        };
        r.Settings = new TextSettings(FontSize: size, WrapWidth: wrap, Alignment: align, Color: color);
        r.Text = text;
        return r;
    }
}
