/*
 * Edits three online settings through controls that act as a scratch copy: Show fills them from
 * the current options, and nothing is written back until OnDoneClicked accepts the address. Build
 * creates the page once, inactive, and must run before Show. Done stores the values, saves them,
 * has OnlineManager apply them and then hides the page, while a bad address leaves the page open
 * with a message. While the page is shown, OnUpdate refreshes the connection line about twice a
 * second from the online client's state.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Online;
using Gravemint.Online.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;
using Gravemint.State;

namespace Gravemint.Frontend;

/// <summary>
/// The options' online page: the game server's address (empty keeps the game offline, as it starts), whether
/// play statistics may be sent (off until the player says yes) and whether the save is kept on the server too
/// (off by default), with a line telling the connection's state. Done saves the options and reconnects.
/// </summary>
public sealed class OnlineOptionsPanel : SingletonBehaviour<OnlineOptionsPanel>
{
    public TextField? InputServerAddress;
    public Toggle? ToggleAnalytics, ToggleCloudSaves;
    public Button? ButtonDone;
    public bool bIsShown { get; private set; }

    /// <summary>
    /// The panel's own node, so hiding the page deactivates the behaviour along with its controls.
    /// </summary>
    private Node? root;
    private TextRenderer? status;
    /// <summary>
    /// Seconds of unscaled time since the status line was last written by UpdateStatus.
    /// </summary>
    private float sinceStatus;

    /// <summary>
    /// Without a SaveManager each read makes a fresh Options, so the page shows defaults and values
    /// written to that object are not kept.
    /// </summary>
    private static Options Current => SaveManager.instance?.CurrentOptions ?? new Options();

    /// <summary>Builds the page, hidden, over the options screen <paramref name="optionsRoot"/>.</summary>
    public static OnlineOptionsPanel Build(Node optionsRoot, ref int order)
    {
        // The order counter is shared with the caller by reference: each drawn piece takes the
        // next number, so pieces built later lie over earlier ones, and the caller carries on
        // above this page.
        var node = optionsRoot.CreateChild("OnlineOptions");
        var panel = node.AddBehaviour<OnlineOptionsPanel>();
        panel.root = node;
        // Opaque, over the options page it replaces; it takes every press on it.
        var face = new Color(OptionsScreenBuilder.Panel.R, OptionsScreenBuilder.Panel.G, OptionsScreenBuilder.Panel.B, 255);
        var dim = OptionsPageParts.Solid(node, "Panel", new Vector2(960, 540), OptionsScreenBuilder.PanelSize, face, order++);
        var catcher = dim.Node.AddBehaviour<Button>();
        catcher.Size = OptionsScreenBuilder.PanelSize;
        // One colour for every button state keeps the backdrop from changing when it is hovered or
        // pressed.
        catcher.NormalColor = catcher.HoverColor = catcher.PressedColor = catcher.DisabledColor = face;
        Label(node, new Vector2(960, 150), "General.Options.Online", "Online", 52, order++, OptionsScreenBuilder.Accent, TextAlignment.Center);

        Label(node, new Vector2(560, 252), "General.Options.ServerAddress", "Game server", 32, order++);
        var field = node.CreateChild("InputServerAddress");
        field.LocalPosition = new Vector3(960, 330, 0);
        // The face takes its order number before the text does, so the typed address is drawn over
        // it.
        OptionsPageParts.Solid(field, "Face", Vector2.Zero, new Vector2(800, 56), new Color(60, 50, 78), order++);
        var text = field.AddBehaviour<TextRenderer>();
        text.Space = RenderSpace.Screen;
        text.SortingLayer = OptionsScreenBuilder.Layer;
        text.OrderInLayer = order++;
        text.Pivot = new Vector2(0.5f, 0.5f);
        text.Settings = new TextSettings(FontSize: 28, Alignment: TextAlignment.Center, Color: OptionsScreenBuilder.Ink);
        var input = field.AddBehaviour<TextField>();
        input.Size = new Vector2(800, 56);
        input.MaxLength = 200;
        input.Placeholder = L("General.Options.ServerAddressEmpty", "none: the game stays offline");
        panel.InputServerAddress = input;
        Label(node, new Vector2(560, 372), "General.Options.ServerAddressHint", "For example http://127.0.0.1:5180. Leave it empty to play offline.", 22, order++, new Color(180, 170, 190));

        panel.ToggleAnalytics = ToggleRow(node, ref order, 480, "General.Options.Analytics", "Send play statistics to the server");
        Label(node, new Vector2(560, 520), "General.Options.AnalyticsHint", "Off unless you switch it on. Sends how days are played: choices, marks, clicks.", 22, order++, new Color(180, 170, 190));
        panel.ToggleCloudSaves = ToggleRow(node, ref order, 610, "General.Options.CloudSaves", "Keep the save on the server too");
        Label(node, new Vector2(560, 650), "General.Options.CloudSavesHint", "Off by default. The copy played longer wins.", 22, order++, new Color(180, 170, 190));

        // An empty key leaves this label without an OptionsLanguageText, so its text is left to
        // UpdateStatus and OnDoneClicked.
        panel.status = Label(node, new Vector2(960, 740), "", "", 26, order++, OptionsScreenBuilder.Accent, TextAlignment.Center);

        var done = node.CreateChild("ButtonDone");
        done.LocalPosition = new Vector3(960, 900, 0);
        var button = done.AddBehaviour<Button>();
        button.Size = new Vector2(260, 64);
        var doneFace = OptionsPageParts.Solid(done, "Face", Vector2.Zero, button.Size, OptionsScreenBuilder.Track, order++);
        var caption = Label(done, new Vector2(0, -20), "General.Done", "Done", 34, order++, null, TextAlignment.Center);
        // The look copies the face's tint and the caption's colour as the unlit state, so both
        // have to be created and coloured first.
        MenuButtonLook.ForPlain(button, doneFace, caption);
        panel.ButtonDone = button;
        button.Clicked += panel.OnDoneClicked;
        // The keyboard walks the page's controls while it shows (it has the keyboard over the options').
        var focus = node.AddBehaviour<FocusGroup>();
        focus.RingLayer = OptionsScreenBuilder.Layer;
        // Listed in the order they stand on the page, from the address down to Done; a new control
        // has to be added here as well, because this group is given its controls explicitly.
        focus.Controls.AddRange(new UiControl[] { input, panel.ToggleAnalytics, panel.ToggleCloudSaves, button });
        focus.Marker = OptionsPageParts.Solid(node, "KeyboardMark", new Vector2(960, 540), new Vector2(10, 10), OptionsScreenBuilder.Accent.WithAlpha(46), order++);
        node.SetActive(false);
        return panel;
    }

    public void Show()
    {
        // Reading the options again on every opening discards edits left from a visit that did not
        // end with an accepted Done. The toggles are set without notifying, as this is not the
        // player's doing.
        var o = Current;
        InputServerAddress!.Text = o.OnlineServerAddress;
        ToggleAnalytics?.SetWithoutNotify(o.bAnalyticsAllowed);
        ToggleCloudSaves?.SetWithoutNotify(o.bCloudSaves);
        bIsShown = true;
        root?.SetActive(true);
        UpdateStatus();
    }

    /// <summary>Keeps what the player set: the options file is written and the client made for the new address.</summary>
    public void OnDoneClicked()
    {
        Gravemint.Audio.AudioManager.instance?.PlayButtonClick();
        var o = Current;
        // Trimming makes an address of spaces count as empty, which skips the validity check and
        // is stored as the offline setting.
        string address = InputServerAddress?.Text.Trim() ?? "";
        if (address.Length > 0 && !BackendClientSettings.IsValidAddress(address, out _))
        {
            if (status is not null)
            {
                status.Text = L("General.Options.ServerAddressBad", "That is not a server address (http://host:port).");
            }
            // Leaves before anything is stored, so a bad address also holds back the two toggles
            // and the page stays open for a correction.
            return;
        }
        o.OnlineServerAddress = address;
        // Comparing with true makes a missing toggle count as off, so neither permission is
        // granted by accident.
        o.bAnalyticsAllowed = ToggleAnalytics?.IsOn == true;
        o.bCloudSaves = ToggleCloudSaves?.IsOn == true;
        SaveManager.instance?.SaveOptions(o);
        // Comes after the values are stored and saved, since it is passed nothing and the new
        // settings must already be in place.
        OnlineManager.instance?.ApplyOptions();
        Hide();
    }

    /// <summary>
    /// Closes without saving; storing the values is done in OnDoneClicked before it calls this.
    /// </summary>
    public void Hide()
    {
        bIsShown = false;
        root?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // Unscaled time keeps the refresh going when the game's time is slowed or stopped. With
        // frames of 0.2 seconds the third one reaches 0.6, passes the 0.5 limit and triggers a
        // refresh.
        sinceStatus += Node.Engine?.Time.UnscaledDeltaTime ?? 0f;
        if (bIsShown && sinceStatus > 0.5f)
        {
            UpdateStatus();
        }
    }

    private void UpdateStatus()
    {
        // Reset here rather than in OnUpdate, so the refresh made by Show also starts a new
        // half-second wait.
        sinceStatus = 0f;
        if (status is null)
        {
            return;
        }
        var client = OnlineManager.instance?.Client;
        // The pattern matches a missing client as well as a disabled one, so both read as offline
        // and the switch below always has a client. A status other than Online or Unreachable
        // falls to the connecting text.
        status.Text = client is not { Enabled: true } ? L("General.Options.StatusOffline", "Offline")
            : client.Status switch
            {
                BackendStatus.Online => L("General.Options.StatusOnline", "Connected to the game server"),
                BackendStatus.Unreachable => L("General.Options.StatusUnreachable", "The game server does not answer; playing offline"),
                _ => L("General.Options.StatusConnecting", "Connecting..."),
            };
    }

    private static string L(string key, string english) => GameText.Or(key, english);

    /// <summary>
    /// Uses three order numbers, for the caption, the box and the check over it. The caption is
    /// placed 18 above the toggle's centre to line up with it: a row at 480 asks for its label at
    /// 462, before Label adds TextDrop.
    /// </summary>
    private static Toggle ToggleRow(Node root, ref int order, float y, string key, string english)
    {
        Label(root, new Vector2(560, y - 18), key, english, 30, order++);
        var node = root.CreateChild("Toggle " + english);
        node.LocalPosition = new Vector3(1360, y, 0);
        var toggle = node.AddBehaviour<Toggle>();
        toggle.Size = new Vector2(44, 44);
        OptionsPageParts.Solid(node, "Box", Vector2.Zero, new Vector2(44, 44), OptionsScreenBuilder.Track, order++);
        var check = OptionsPageParts.Solid(node, "Check", Vector2.Zero, new Vector2(26, 26), OptionsScreenBuilder.Accent, order++);
        // The view is handed the check's node alone, so the box stays drawn whatever the toggle's
        // state.
        node.AddBehaviour(new OptionsControlView { Control = toggle, Check = check.Node });
        return toggle;
    }

    /// <summary>
    /// The position is the middle of centred text but the left edge of other text, through the
    /// pivot chosen below. With a key, the attached OptionsLanguageText is given the key, the
    /// English fallback and the renderer to fill; with none, the text is the caller's to write.
    /// </summary>
    private static TextRenderer Label(Node parent, Vector2 at, string key, string english, float size, int order,
        Color? color = null, TextAlignment align = TextAlignment.Left)
    {
        var node = parent.CreateChild(key.Length > 0 ? key : "Status");
        node.LocalPosition = new Vector3(at + new Vector2(0, OptionsScreenBuilder.TextDrop), 0);
        var text = node.AddBehaviour<TextRenderer>();
        text.Space = RenderSpace.Screen;
        text.SortingLayer = OptionsScreenBuilder.Layer;
        text.OrderInLayer = order;
        text.Pivot = align == TextAlignment.Center ? new Vector2(0.5f, 0f) : Vector2.Zero;
        text.Settings = new TextSettings(FontSize: size, Alignment: align, Color: color ?? OptionsScreenBuilder.Ink);
        if (key.Length > 0)
        {
            node.AddBehaviour(new OptionsLanguageText { Key = key, Fallback = english, Target = text });
        }
        return text;
    }
}
