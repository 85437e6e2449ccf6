using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>
/// Base of the modal confirmations: a card over a dimmed screen with a question and its buttons. Hidden
/// until its caller shows it, hidden again by any of its buttons; the click that closes it locks input for
/// the rest of the frame so it does not also reach the desk.
/// </summary>
public abstract class ConfirmDialog : Behaviour
{
    public static readonly Vector2 PanelSize = new(760, 420);

    /// <summary>The question's room above the buttons.</summary>
    public static readonly TextBox QuestionBox = new("confirm.question", 640, 190, 20);

    public TextRenderer? TextConfirm;
    public Button? ButtonYes, ButtonNo, ButtonOk;

    public bool IsVisible() => Node.ActiveSelf && !Node.IsDestroyed;

    /// <summary>
    /// Builds the card under this dialog's node (design pixels, centred at 960, 540), drawn on
    /// <paramref name="layer"/>. A <paramref name="modal"/> card also takes every click around it, so that nothing
    /// behind it (the main menu's buttons) can be pressed while it asks.
    /// </summary>
    public void BuildCard(string yesCaption, string noCaption, string okCaption, string layer = "HUD", bool modal = false)
    {
        Node.LocalPosition = new Vector3(960, 540, 0);
        var dim = ScreenParts.Child(Node, "Dim", Vector2.Zero);
        ScreenParts.Picture(dim, "", new Vector2(3000, 2000), 100, new Color(8, 6, 12, 150), layer);
        if (modal)
        {
            var blocker = dim.AddBehaviour<Button>();
            blocker.Size = new Vector2(1920, 1080);
            blocker.SkipKeyboard = true;
        }
        var panel = ScreenParts.Child(Node, "Panel", Vector2.Zero);
        ScreenParts.Picture(panel, "hud/dialog-panel", PanelSize, 101, new Color(40, 32, 52), layer);
        var text = ScreenParts.Child(Node, "Question", new Vector2(0, -76));
        TextConfirm = ScreenParts.Text(text, "", 30, ScreenParts.Bone, 600, 102, layer);
        TextConfirm.Box = QuestionBox;
        ButtonYes = ScreenParts.DialogButton(Node, "Yes", new Vector2(-140, 124), "yes", yesCaption, 103, layer).Button;
        ButtonNo = ScreenParts.DialogButton(Node, "No", new Vector2(140, 124), "no", noCaption, 103, layer).Button;
        ButtonOk = ScreenParts.DialogButton(Node, "Ok", new Vector2(0, 124), "neutral", okCaption, 103, layer).Button;
        ButtonYes.Clicked += OnYes;
        ButtonNo.Clicked += OnNo;
        ButtonOk.Clicked += OnNo;
        ButtonOk.Node.SetActive(false);
        // The keyboard has the card to itself while it asks; it starts on Yes (or OK when that is the only answer).
        Focus = Node.AddBehaviour<FocusGroup>();
        Focus.CollectChildren = true;
        Focus.RingLayer = layer;
        Focus.DefaultControl = () => ButtonYes is { } yes && yes.Node.ActiveInHierarchy ? yes : ButtonOk;
    }

    /// <summary>
    /// Ties the buttons' captions to localisation keys: written in the current language now and again at every change
    /// of language (a run's cards are built once, and the language can be changed in the pause menu's options).
    /// </summary>
    public void LocalizeCaptions(string yesKey = "General.Yes", string noKey = "General.No", string okKey = "General.Ok")
    {
        if (GameContext.Database is not { } db)
        {
            return;
        }
        foreach (var (button, key) in new[] { (ButtonYes, yesKey), (ButtonNo, noKey), (ButtonOk, okKey) })
        {
            if (button?.Node.GetInChildren<TextRenderer>() is { } caption)
            {
                db.Localization.Bind(caption, key);
            }
        }
    }

    /// <summary>The card's keyboard navigation.</summary>
    public FocusGroup? Focus;

    protected static string L(string key) => DeskText.L(key);

    protected void ShowDialog()
    {
        Node.SetActive(true);
        if (Node.Engine is { } engine)
        {
            engine.Input.CursorVisible = true;
        }
    }

    protected void HideDialog(bool pointerVisible)
    {
        Node.SetActive(false);
        if (Node.Engine is { } engine)
        {
            engine.Input.CursorVisible = pointerVisible;
        }
    }

    protected static bool MarkerHeld => MarkerOfDeath.instance?.bIsPickedUp == true || Eraser.instance?.bIsPickedUp == true;

    protected static void LockInput() => InputManager.instance?.FrameLock();

    protected abstract void OnYes();

    protected abstract void OnNo();
}
