/*
 * Lists the actions with their keys and lets the player rebind them. Build makes the rows; a row's
 * button calls StartWaiting, OnUpdate catches the next key pressed and Bind stores and saves it.
 * Waiting is the state they share: while it is set, keyboard focus is blocked, Refresh leaves that
 * row's prompt alone and Escape ends the wait instead of closing the screen. Frame numbers keep
 * one key press from being handled twice.
 */
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;
using Gravemint.State;

namespace Gravemint.Frontend;

/// <summary>
/// The controls screen, opened from the options' accessibility page: every action with its key. Using a key's
/// button waits for the next key pressed and gives it to that action (an action that had it takes the old key);
/// Escape stops waiting. The keys are kept in the options file; Reset puts the defaults back. The keys that
/// cannot be changed are listed below.
/// </summary>
public sealed class ControlsScreen : SingletonBehaviour<ControlsScreen>
{
    public readonly Dictionary<EInputAction, Button> KeyButtons = new();
    private readonly Dictionary<EInputAction, TextRenderer> _keyTexts = new();
    public Button? ButtonReset, ButtonDone;
    public TextRenderer? TextStatus;
    public FocusGroup? Focus;
    public bool bIsShown { get; private set; }

    /// <summary>The action waiting for its new key, if any.</summary>
    public EInputAction? Waiting { get; private set; }

    /// <summary>
    /// The frame in which the wait began; OnUpdate takes keys only from later frames, so the press
    /// that used the button does not become the new key.
    /// </summary>
    private long _waitingSince;
    /// <summary>
    /// The last frame in which OnUpdate consumed a key. The start value -1 differs from the -2 that
    /// OnEscape uses without an engine, so the two do not match by accident.
    /// </summary>
    private long _handledFrame = -1;
    private Node? _root;

    /// <summary>
    /// Without a save manager each read gives fresh default options, so a change made to them is
    /// not kept. Callers that change and save must hold on to one object, as Bind does.
    /// </summary>
    private static Options Current => SaveManager.instance?.CurrentOptions ?? new Options();

    /// <summary>
    /// Gives the localisation key and the English text to fall back on. An action without a case
    /// gets an empty key and its enum name.
    /// </summary>
    public static (string Key, string English) ActionText(EInputAction action) => action switch
    {
        EInputAction.FocusNext => ("General.Controls.FocusNext", "Next thing (Shift: previous)"),
        EInputAction.Use => ("General.Controls.Use", "Use, open, press"),
        EInputAction.Menu => ("General.Controls.Menu", "Pause menu, back"),
        EInputAction.NextDocument => ("General.Controls.NextDocument", "Next unmarked document"),
        EInputAction.Marker => ("General.Controls.Marker", "Pick up or put down the marker"),
        EInputAction.Eraser => ("General.Controls.Eraser", "Pick up or put down the eraser"),
        EInputAction.MarkDie => ("General.Controls.MarkDie", "Mark the open document: die"),
        EInputAction.MarkSpare => ("General.Controls.MarkSpare", "Mark the open document: spare"),
        EInputAction.SendFax => ("General.Controls.SendFax", "Send the fax"),
        _ => ("", action.ToString()),
    };

    public static ControlsScreen Build(Node optionsRoot, ref int order)
    {
        var node = OptionsPageParts.Card(optionsRoot, "ControlsScreen", "General.Options.Controls", "Controls", ref order);
        var screen = node.AddBehaviour<ControlsScreen>();
        screen._root = node;
        var focus = screen.Focus = node.AddBehaviour<FocusGroup>();
        focus.RingLayer = OptionsScreenBuilder.Layer;
        // While a row waits, the keys that normally move or use the focus must be free to become
        // the new binding.
        focus.IsBlocked = () => screen.Waiting is not null;
        float y = 235;
        foreach (var action in KeyBindings.Actions)
        {
            var (key, english) = ActionText(action);
            OptionsPageParts.Label(node, new Vector2(420, y), key, english, 30, order++);
            var button = OptionsPageParts.Button(node, "Key " + action, new Vector2(1340, y), new Vector2(300, 52), "", "", ref order, out var text);
            var a = action;
            button.Clicked += () => screen.StartWaiting(a);
            screen.KeyButtons[action] = button;
            screen._keyTexts[action] = text;
            // The order of adding puts the rows first, then Reset and Done.
            focus.Controls.Add(button);
            y += 60;
        }
        // Placed from where the rows end, so it moves down with each added action, while the
        // buttons stay at y 920. Nine rows leave y at 775, the hint at 797 and the status line at
        // 837.
        OptionsPageParts.Label(node, new Vector2(960, y + 22), "General.Controls.Fixed",
            "Arrows: move between things, scroll the comic and the elevator · Space: use · 1-6: elevator floors · F11: full screen",
            22, order++, OptionsPageParts.Hint, TextAlignment.Center);
        screen.TextStatus = OptionsPageParts.Label(node, new Vector2(960, y + 62), "", "", 26, order++, OptionsScreenBuilder.Accent, TextAlignment.Center);
        screen.ButtonReset = OptionsPageParts.Button(node, "ButtonReset", new Vector2(760, 920), new Vector2(360, 64),
            "General.Controls.Reset", "Reset to defaults", ref order, out _);
        screen.ButtonReset.Clicked += screen.OnResetClicked;
        screen.ButtonDone = OptionsPageParts.Button(node, "ButtonDone", new Vector2(1160, 920), new Vector2(260, 64),
            "General.Done", "Done", ref order, out _);
        screen.ButtonDone.Clicked += screen.OnDoneClicked;
        focus.Controls.Add(screen.ButtonReset);
        focus.Controls.Add(screen.ButtonDone);
        node.SetActive(false);
        return screen;
    }

    public void Show()
    {
        Waiting = null;
        bIsShown = true;
        _root?.SetActive(true);
        if (TextStatus is not null)
        {
            TextStatus.Text = "";
        }
        // Also clears a "Press a key..." prompt left in a row when the screen was hidden during a
        // wait, since Hide does not rewrite the rows.
        Refresh();
        GameContext.Log.Info("Controls shown");
    }

    public void Hide()
    {
        Waiting = null;
        bIsShown = false;
        _root?.SetActive(false);
    }

    public void OnDoneClicked()
    {
        AudioManager.instance?.PlayButtonClick();
        Hide();
    }

    /// <summary>Escape: stops waiting for a key, else closes the screen.</summary>
    public void OnEscape()
    {
        // OnUpdate may already have ended the wait with this same press. Waiting would then be
        // null here, and without this check the screen would close as well.
        if (_handledFrame == (Node.Engine?.Time.FrameCount ?? -2))
        {
            return; // the key was taken by the waiting row this frame
        }
        if (Waiting is not null)
        {
            Waiting = null;
            SetStatus("");
            Refresh();
            return;
        }
        Hide();
    }

    public void StartWaiting(EInputAction action)
    {
        Waiting = action;
        _waitingSince = Node.Engine?.Time.FrameCount ?? 0;
        if (_keyTexts.TryGetValue(action, out var text))
        {
            text.Text = GameText.Or("General.Controls.PressKey", "Press a key...");
        }
        var (key, english) = ActionText(action);
        SetStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            GameText.Or("General.Controls.Waiting", "The new key for \"{0}\" (Escape: keep the old one)"), GameText.Or(key, english)));
    }

    /// <summary>Gives the waiting action <paramref name="key"/> and saves; false for a key the game keeps for itself.</summary>
    public bool Bind(EInputAction action, Key key)
    {
        var o = Current;
        // On a refused key Waiting stays set, so the player can press another one straight away;
        // nothing is saved.
        if (!KeyBindings.Set(o, action, key))
        {
            SetStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                GameText.Or("General.Controls.Reserved", "{0} keeps its own use; choose another key."), KeyBindings.DisplayName(key)));
            return false;
        }
        SaveManager.instance?.SaveOptions(o);
        AudioManager.instance?.PlayButtonClick();
        // Must come before Refresh, which skips the waiting row and would leave the prompt in
        // place of the new key.
        Waiting = null;
        SetStatus("");
        Refresh();
        return true;
    }

    public void OnResetClicked()
    {
        var o = Current;
        KeyBindings.ResetAll(o);
        SaveManager.instance?.SaveOptions(o);
        AudioManager.instance?.PlayButtonClick();
        Refresh();
    }

    public void Refresh()
    {
        foreach (var (action, text) in _keyTexts)
        {
            // With nothing waiting, null differs from every action, so all rows are rewritten.
            // That matters after a swap, which changes two rows.
            if (Waiting != action)
            {
                text.Text = KeyBindings.DisplayName(KeyBindings.Get(Current, action));
            }
        }
    }

    private void SetStatus(string text)
    {
        if (TextStatus is not null)
        {
            TextStatus.Text = text;
        }
    }

    protected override void OnUpdate()
    {
        if (Waiting is not { } action || Node.Engine is not { } engine || engine.Time.FrameCount <= _waitingSince)
        {
            return;
        }
        var key = engine.Input.KeyPressed;
        // F11 keeps its full-screen use, so it neither ends the wait nor becomes a binding.
        if (key is Key.None or Key.F11)
        {
            return;
        }
        // Set before the key is judged, so OnEscape ignores this frame whether the key is bound,
        // refused or cancels the wait.
        _handledFrame = engine.Time.FrameCount;
        // Escape (and F10) stop waiting and keep the old key.
        if (key is Key.Escape or Key.F10)
        {
            Waiting = null;
            SetStatus("");
            Refresh();
            return;
        }
        Bind(action, key);
    }
}
