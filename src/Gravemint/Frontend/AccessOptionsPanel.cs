/*
 * Builds and runs the accessibility page, whose controls write straight into the current options.
 * Build creates the page once and leaves it hidden; Show copies the saved values into the controls
 * before making it visible, and Hide only puts it away. Every edit goes through Change, which
 * alters the options object, hands it to the save manager and plays a test sound. Nothing is held
 * back until Done, so closing the page needs no saving step.
 */
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;
using Gravemint.State;

namespace Gravemint.Frontend;

/// <summary>
/// The options' accessibility page: text size (100 to 150 %), reduced motion, captions, high contrast and
/// hold-free play, each saved the moment it changes, a sample line at the chosen size, and the way to the
/// controls screen.
/// </summary>
public sealed class AccessOptionsPanel : SingletonBehaviour<AccessOptionsPanel>
{
    /// <summary>
    /// The dropdown's entries are made from this array in the same order, so a dropdown index is
    /// also an index into it.
    /// </summary>
    public static readonly int[] TextSizes = { 100, 110, 120, 130, 140, 150 };

    public DropdownList? DropdownTextSize;
    public Toggle? ToggleReducedMotion, ToggleCaptions, ToggleHighContrast, ToggleHoldFree;
    public Button? ButtonControls, ButtonDone;
    public TextRenderer? TextSample;
    public FocusGroup? Focus;
    public bool bIsShown { get; private set; }

    private Node? _root;

    private static Options Current => SaveManager.instance?.CurrentOptions ?? new Options();

    /// <summary>Builds the page, hidden, over the options screen <paramref name="optionsRoot"/>.</summary>
    public static AccessOptionsPanel Build(Node optionsRoot, ref int order)
    {
        var node = OptionsPageParts.Card(optionsRoot, "AccessOptions", "General.Options.Accessibility", "Accessibility", ref order);
        var panel = node.AddBehaviour<AccessOptionsPanel>();
        panel._root = node;
        const float labelX = 330, controlX = 1480;
        float y = 260;
        OptionsPageParts.RowLabel(node, labelX, y, "General.Options.TextSize", "Text size", "General.Options.TextSizeHint",
            "Dialogue lines, documents, hover and screen texts.", ref order);
        var size = panel.DropdownTextSize = OptionsPageParts.Dropdown(node, new Vector2(controlX - 100, y), 240, "TextSize", ref order);
        size.Options.AddRange(TextSizes.Select(p => p + " %"));
        size.ValueChanged += i => panel.SetTextSize(TextSizes[Math.Clamp(i, 0, TextSizes.Length - 1)]);

        // C# does not let a local function capture a ref parameter, so Row counts in this copy,
        // and the result is written back to order once the rows are done.
        int next = order;
        Toggle Row(string key, string english, string hint)
        {
            // Moves down before placing, so the first toggle sits at 260 + 92 = 352, below the
            // text size row, and the fourth at 628. The key names the control and also forms the
            // text keys, so renaming it changes which translations are looked up.
            y += 92;
            OptionsPageParts.RowLabel(node, labelX, y, "General.Options." + key, english, "General.Options." + key + "Hint", hint, ref next);
            return OptionsPageParts.Toggle(node, new Vector2(controlX, y), key, ref next);
        }
        panel.ToggleReducedMotion = Row("ReducedMotion", "Reduced motion", "No screen shake, shaking particles, fast scrolling or flashes.");
        panel.ToggleCaptions = Row("Captions", "Captions", "Short captions for the sounds that matter: the phone, the fax, voices.");
        panel.ToggleHighContrast = Row("HighContrast", "High contrast", "Stronger colours for the hover line and the documents.");
        panel.ToggleHoldFree = Row("HoldFree", "Click to pick up, click to put down", "No holding a button: the next click puts a thing down.");
        order = next;
        // Handlers are attached after all the rows exist; each writes one field, and Change does
        // the rest.
        panel.ToggleReducedMotion.ValueChanged += v => panel.Change(o => o.bReducedMotion = v);
        panel.ToggleCaptions.ValueChanged += v => panel.Change(o => o.bCaptions = v);
        panel.ToggleHighContrast.ValueChanged += v => panel.Change(o => o.bHighContrast = v);
        panel.ToggleHoldFree.ValueChanged += v => panel.Change(o => o.bHoldFree = v);

        var sampleNode = node.CreateChild("Sample");
        sampleNode.LocalPosition = new Vector3(960, 770, 0);
        var sample = panel.TextSample = sampleNode.AddBehaviour<TextRenderer>();
        sample.Space = Platform.Drawing.RenderSpace.Screen;
        sample.SortingLayer = OptionsScreenBuilder.Layer;
        sample.OrderInLayer = order++;
        sample.Pivot = new Vector2(0.5f, 0.5f);
        sample.Settings = new TextSettings(FontSize: 26, WrapWidth: 1300, Alignment: TextAlignment.Center, Color: OptionsScreenBuilder.Ink);
        // Makes the sample scale along with the chosen text size, which is its whole purpose; its
        // FontSize of 26 is the unscaled size.
        sample.FollowsTextSize = true;
        sampleNode.AddBehaviour(new OptionsLanguageText
        {
            Key = "General.Options.TextSizeSample",
            Fallback = "Marta Quill, 41, lighthouse keeper. Die, or spare? (This is how big the texts will be.)",
            Target = sample,
        });

        panel.ButtonControls = OptionsPageParts.Button(node, "ButtonControls", new Vector2(760, 900), new Vector2(300, 64),
            "General.Options.Controls", "Controls", ref order, out _);
        panel.ButtonDone = OptionsPageParts.Button(node, "ButtonDone", new Vector2(1160, 900), new Vector2(260, 64),
            "General.Done", "Done", ref order, out _);
        panel.ButtonDone.Clicked += panel.OnDoneClicked;

        var focus = panel.Focus = node.AddBehaviour<FocusGroup>();
        focus.RingLayer = OptionsScreenBuilder.Layer;
        // Listed from the top of the page to the bottom; a new control has to be added here as
        // well as built.
        focus.Controls.AddRange(new UiControl[]
        {
            size, panel.ToggleReducedMotion, panel.ToggleCaptions, panel.ToggleHighContrast, panel.ToggleHoldFree,
            panel.ButtonControls, panel.ButtonDone,
        });
        node.SetActive(false);
        return panel;
    }

    public void Show()
    {
        var o = Current;
        // SetWithoutNotify keeps filling the controls from raising ValueChanged, which would save
        // the options and play the test sound on every opening. A saved size that is not offered
        // shows as its nearest neighbour, but the stored number stays until the player picks
        // another.
        DropdownTextSize?.SetWithoutNotify(Math.Max(0, Array.IndexOf(TextSizes, NearestSize(o.TextSizePercent))));
        ToggleReducedMotion?.SetWithoutNotify(o.bReducedMotion);
        ToggleCaptions?.SetWithoutNotify(o.bCaptions);
        ToggleHighContrast?.SetWithoutNotify(o.bHighContrast);
        ToggleHoldFree?.SetWithoutNotify(o.bHoldFree);
        bIsShown = true;
        _root?.SetActive(true);
        GameContext.Log.Info("Accessibility options shown");
    }

    public void Hide()
    {
        bIsShown = false;
        _root?.SetActive(false);
    }

    public void OnDoneClicked()
    {
        AudioManager.instance?.PlayButtonClick();
        Hide();
    }

    /// <summary>The offered size nearest to a percentage read from a file.</summary>
    public static int NearestSize(int percent) => TextSizes.MinBy(s => Math.Abs(s - percent));

    /// <summary>
    /// The limits come from Options rather than from TextSizes, so a caller may also pass a size
    /// between the offered ones. In NearestSize above, a tie goes to the smaller size, as MinBy
    /// keeps the first match: 115 gives 110.
    /// </summary>
    public void SetTextSize(int percent) => Change(o => o.TextSizePercent = Math.Clamp(percent, Options.MinTextSize, Options.MaxTextSize));

    /// <summary>Changes one setting and saves the options at once (they apply through the save manager).</summary>
    private void Change(Action<Options> change)
    {
        // Without a save manager this is a fresh default object, so the change is dropped after
        // the call.
        var o = Current;
        change(o);
        SaveManager.instance?.SaveOptions(o);
        // The two volumes multiply, so 0.5 and 0.8 play the clip at 0.4.
        AudioManager.instance?.PlayTestClip(o.VolumeMaster * o.VolumeGeneral);
    }
}
