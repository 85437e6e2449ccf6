using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Frontend;

/// <summary>
/// Tells the player, over every scene, that the game cannot save: what failed (the system's reason), where (the
/// saves folder), and that it keeps trying. It also says when the save found at start cannot be read, and, for a
/// few seconds, that the game saved again. It hangs from the heads-up display's manager, so it stays up across
/// scene switches and over the main menu; it never takes a click.
/// </summary>
public sealed partial class SaveNotice : SingletonBehaviour<SaveNotice>
{
    /// <summary>The sorting layer of the notice and the quit question, kept in front of every other one.</summary>
    public const string Layer = "Notice";

    /// <summary>Seconds the "saved again" line stays up.</summary>
    public const float SavedAgainSeconds = 4f;

    public static readonly Vector2 CardSize = new(1000, 118);

    /// <summary>Where the notice sits during play (above the desk) and over the main menu (beside its buttons).</summary>
    public static readonly Vector2 PlayPosition = new(960, 66), MenuPosition = new(1390, 968);

    public string KeyWriteFailed = "General.SaveNotice.WriteFailed";
    public string KeyWriteFailedWhere = "General.SaveNotice.WriteFailedWhere";
    public string KeyReadFailed = "General.SaveNotice.ReadFailed";
    public string KeyReadFailedWhere = "General.SaveNotice.ReadFailedWhere";
    public string KeySavedAgain = "General.SaveNotice.SavedAgain";

    public SpriteRenderer? Card, Edge;
    public TextRenderer? TextTitle;
    public TextRenderer? TextBody;

    /// <summary>What the notice says now (empty when hidden); tests and the screenshots read it.</summary>
    public string Shown { get; private set; } = "";

    private bool _wasFailing;
    private float _savedAgainLeft;

    public static SaveNotice Create(Node parent)
    {
        var node = parent.CreateChild("SaveNotice");
        node.LocalPosition = new Vector3(PlayPosition, 0);
        var notice = node.AddBehaviour<SaveNotice>();
        // A plain card: a warm red edge around the dark of the display's other panels.
        notice.Edge = ScreenParts.Picture(node, "", CardSize + new Vector2(8, 8), 200, new Color(176, 37, 42, 245), Layer);
        notice.Card = ScreenParts.Picture(node, "", CardSize, 201, new Color(30, 24, 36, 240), Layer);
        var title = ScreenParts.Child(node, "Title", new Vector2(0, -28));
        notice.TextTitle = ScreenParts.Text(title, "", 27, new Color(0xFF, 0xD2, 0xC4), CardSize.X - 50, 202, Layer);
        notice.TextTitle.Style = FontStyle.Bold;
        var body = ScreenParts.Child(node, "Body", new Vector2(0, 20));
        notice.TextBody = ScreenParts.Text(body, "", 23, ScreenParts.Bone, CardSize.X - 50, 202, Layer);
        notice.Show("", "");
        return notice;
    }

    protected override void OnLateUpdate()
    {
        var save = SaveManager.instance;
        string title = "", body = "";
        if (save?.WriteProblem is { } write)
        {
            _wasFailing = true;
            _savedAgainLeft = 0;
            title = Format(KeyWriteFailed, "The game could not be saved: {0}", ShortReason(write));
            body = Format(KeyWriteFailedWhere, "Saves folder: {0}. The game keeps trying; your progress is kept while it stays open.", save.Files.Folder);
        }
        else if (save?.ReadProblem is { } read)
        {
            title = Format(KeyReadFailed, "The saved game cannot be read: {0}", ShortReason(read));
            body = Format(KeyReadFailedWhere, "{0} is left as it is, and the game tries again.", save.Files.SavePath);
        }
        else if (_wasFailing)
        {
            _wasFailing = false;
            _savedAgainLeft = SavedAgainSeconds;
        }
        if (title.Length == 0 && _savedAgainLeft > 0)
        {
            _savedAgainLeft -= Node.Engine?.Time.UnscaledDeltaTime ?? 0f;
            title = DeskLocalize(KeySavedAgain, "The game is saved again.");
        }
        Show(title, body);
        if (title.Length > 0 && Node.Engine is { } engine)
        {
            var at = IntroController.instance?.IsShown == true ? MenuPosition : PlayPosition;
            Node.LocalPosition = new Vector3(at, 0);
            KeepInFront(engine);
        }
    }

    private void Show(string title, string body)
    {
        string shown = body.Length == 0 ? title : title + "\n" + body;
        if (shown == Shown && Card is not null && Card.Visible == (title.Length > 0))
        {
            return;
        }
        Shown = shown;
        bool visible = title.Length > 0;
        if (Card is not null && Edge is not null)
        {
            Card.Visible = visible;
            Edge.Visible = visible;
        }
        if (TextTitle is not null)
        {
            TextTitle.Text = Escape(title);
            TextTitle.Node.LocalPosition = new Vector3(0, body.Length == 0 ? 0 : -28, 0);
        }
        if (TextBody is not null)
        {
            TextBody.Text = Escape(body);
        }
    }

    /// <summary>Keeps the notices' layer in front of all others (scenes reorder the layers when they load).</summary>
    public static void KeepInFront(Engine engine)
    {
        var layers = engine.Drawing.Layers;
        var names = layers.Names;
        if (names.Count == 0 || names[^1] != Layer)
        {
            layers.SetOrder(names.Where(n => n != Layer).Append(Layer).ToList());
        }
    }

    /// <summary>
    /// The system's reason without the file the runtime appends to it ("No space left on device : '/x/Save.RIPtemp'"
    /// gives "No space left on device"), short enough for one line.
    /// </summary>
    public static string ShortReason(string message)
    {
        string reason = message;
        int file = reason.IndexOf(" : '", StringComparison.Ordinal);
        int errno = reason.IndexOf(" (errno ", StringComparison.Ordinal);
        if (file > 0)
        {
            reason = reason[..file];
        }
        else if (errno > 0)
        {
            // "fsync /x/Save.RIPtemp: Input/output error (errno 5)"
            reason = reason[..errno];
            int colon = reason.LastIndexOf(": ", StringComparison.Ordinal);
            reason = colon >= 0 ? reason[(colon + 2)..] : reason;
        }
        else if (reason.StartsWith("Access to the path", StringComparison.Ordinal))
        {
            reason = "Permission denied";
        }
        // A path the message quotes is named by its last part: the folder is on the line below.
        reason = QuotedPath().Replace(reason, m => "'" + Path.GetFileName(m.Groups[1].Value.TrimEnd('/')) + "'");
        reason = reason.Trim().TrimEnd('.');
        return reason.Length > 90 ? reason[..87] + "..." : reason;
    }

    [System.Text.RegularExpressions.GeneratedRegex("'(/[^']*)'")]
    private static partial System.Text.RegularExpressions.Regex QuotedPath();

    private static string Format(string key, string fallback, string value) =>
        DeskLocalize(key, fallback).Replace("{0}", value, StringComparison.Ordinal);

    private static string DeskLocalize(string key, string fallback) => Comics.ComicScene.Localized(key, fallback);

    /// <summary>Paths and system messages are shown as they are, never read as rich-text tags.</summary>
    private static string Escape(string text) => text.Replace("<", "<\u200B", StringComparison.Ordinal);
}
