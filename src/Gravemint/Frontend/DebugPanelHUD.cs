/*
 * Builds a hidden panel of developer buttons from the Operations table, which pairs each button's
 * name and caption with a call on the input manager. Build turns each entry into a button and
 * files it in Buttons under its name; Toggle then shows or hides the whole panel. A new operation
 * needs only a new table entry, as long as the grid still fits the frame.
 */
using Gravemint.Core;
using System.Numerics;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>The developer panel (developer mode only): buttons bound to the input router's developer operations.</summary>
public sealed class DebugPanelHUD : SingletonBehaviour<DebugPanelHUD>
{
    /// <summary>
    /// Filled by Build and empty before it. Names are compared ordinally, so upper and lower case
    /// must match the table.
    /// </summary>
    public readonly Dictionary<string, Button> Buttons = new(StringComparer.Ordinal);

    /// <summary>
    /// Looks at the panel's own active flag only, not at its parents'.
    /// </summary>
    public bool IsVisible() => Node.ActiveSelf && !Node.IsDestroyed;

    public void Toggle() => Node.SetActive(!Node.ActiveSelf);

    /// <summary>The panel's buttons and the developer operation each runs.</summary>
    public static IReadOnlyList<(string Name, string Caption, Action<InputManager> Run)> Operations { get; } = new (string, string, Action<InputManager>)[]
    {
        ("ButtonDebugPlusEco", "Ecology +", i => i.DebugIncreaseEcologyParameter()),
        ("ButtonDebugMinusEco", "Ecology -", i => i.DebugDecreaseEcologyParameter()),
        ("ButtonDebugPlusPeace", "Peace +", i => i.DebugIncreasePeaceParameter()),
        ("ButtonDebugMinusPeace", "Peace -", i => i.DebugDecreasePeaceParameter()),
        ("ButtonDebugPlusHealth", "Health +", i => i.DebugIncreaseHealthParameter()),
        ("ButtonDebugMinusHealth", "Health -", i => i.DebugDecreaseHealthParameter()),
        ("ButtonDebugPlusProsperity", "Prosperity +", i => i.DebugIncreaseProsperityParameter()),
        ("ButtonDebugMinusProsperity", "Prosperity -", i => i.DebugDecreaseProsperityParameter()),
        ("ButtonDebugSkipDialogue", "Skip dialogue", i => i.DebugSkipDialogue()),
        ("ButtonDebugFinishDay", "Finish day", i => i.DebugFinishDay()),
        ("ButtonDebugSetGameFinished", "Game finished", i => i.DebugSetGameFinished()),
        ("ButtonDebugSetSubplotFinaleActive", "Subplot finale", i => i.DebugSetSubplotFinaleActive()),
        ("ButtonDebugSetSelfiePrimed", "Selfie primed", i => i.DebugSetSelfiePrimed()),
        ("ButtonDebugAddAllItems", "All items", i => i.DebugAddAllItems()),
        ("ButtonDebugCheatMoney", "Money +500", i => i.DebugCheatMoney()),
        ("ButtonDebugAddAllAccessories", "All accessories", i => i.DebugAddAllAccessories()),
        ("ButtonDebugRefreshShop", "Refresh shop", i => i.DebugResetDayAlsoRefreshesShop()),
        ("ButtonDebugPlusLoyalty", "Loyalty +", i => i.DebugIncreaseLoyalty()),
        ("ButtonDebugMinusLoyalty", "Loyalty -", i => i.DebugDecreaseLoyalty()),
        ("ButtonDebugEcoTrigger", "Evil ecology", i => i.DebugSetEvilTriggerEco()),
        ("ButtonDebugPeaceTrigger", "Evil peace", i => i.DebugSetEvilTriggerPeace()),
        ("ButtonDebugHealthTrigger", "Evil health", i => i.DebugSetEvilTriggerHealth()),
        ("ButtonDebugProsperityTrigger", "Evil prosperity", i => i.DebugSetEvilTriggerProsperity()),
    };

    /// <summary>Builds the panel (centred on the screen) with its 23 buttons in two columns, hidden.</summary>
    public void Build()
    {
        // Everything below is placed relative to this centre, with y growing downwards: the title
        // at -370 stands near the top of the frame.
        Node.LocalPosition = new Vector3(960, 540, 0);
        var frame = ScreenParts.Child(Node, "Frame", Vector2.Zero);
        ScreenParts.Picture(frame, "hud/dev-panel-frame", new Vector2(640, 880), 110, new Color(30, 26, 40, 235));
        var title = ScreenParts.Child(Node, "Title", new Vector2(0, -370));
        ScreenParts.Text(title, "Developer", 30, ScreenParts.Bone, 0, 111);
        for (int i = 0; i < Operations.Count; i++)
        {
            var (name, caption, run) = Operations[i];
            // Entries fill the grid left to right, then down; the whole-number division gives both
            // buttons of a pair the same row. Entry 5 lands at (140, -184). The last of the 23,
            // entry 22, stands alone on the left at y 338, and its lower edge at 363 is still
            // inside the frame's 440.
            var at = new Vector2(i % 2 == 0 ? -140 : 140, -300 + (i / 2) * 58);
            var node = ScreenParts.Child(Node, name, at);
            ScreenParts.Picture(node, "", new Vector2(260, 50), 111, new Color(70, 56, 96));
            var button = node.AddBehaviour<Button>();
            button.Size = new Vector2(260, 50);
            var label = ScreenParts.Child(node, "Caption", Vector2.Zero);
            ScreenParts.Text(label, caption, 22, ScreenParts.Bone, 0, 112);
            // The manager is looked up at each click rather than when the panel is built, so the
            // button reaches the current one and does nothing while there is none. Each handler
            // keeps the operation of its own table entry.
            button.Clicked += () =>
            {
                if (InputManager.instance is { } input)
                {
                    run(input);
                }
            };
            Buttons[name] = button;
        }
        // Hidden only once complete, so the first Toggle shows it.
        Node.SetActive(false);
    }
}
