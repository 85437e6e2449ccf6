/*
 * Engraves the award plaque with a fixed title and a number line that follows the save. Configure
 * builds both text children and writes the title once, but only styles the number line and stores
 * its key. OnUpdate then looks up that key, puts in the spawn counter of the current player state
 * and so keeps the engraving current without being told of a change.
 */
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using System.Numerics;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>The award plaque from the shop, engraved with the reaper's number.</summary>
public sealed class Plaque : OwnableDeskItem<Plaque>
{
    public const string OwnedVariable = "inventory.award_plaque";

    /// <summary>The engraved number line (may be null); "[SPAWN_COUNTER]" in its key becomes the reaper's number.</summary>
    public TextRenderer? TextEngraving;
    public string EngravingKey = "";

    public override bool IsOwned() => Flag(OwnedVariable);

    /// <summary>The engraved title and the number line, in the picture's plate.</summary>
    public override void Configure(SceneSettings s)
    {
        var ink = s.GetColor("text_color", new Color(0x1B, 0x15, 0x26));
        var title = GadgetParts.Child(Node, "TextTitle", s.GetVector3("title", new Vector3(0.22f, 0.1f, -0.01f))).AddBehaviour<TextRenderer>();
        title.FontSize = s.GetFloat("title_size", 16f);
        title.Color = ink;
        title.Style = FontStyle.Bold;
        title.WrapWidth = s.GetFloat("title_width", 130f);
        title.Alignment = TextAlignment.Center;
        title.Text = DeskText.L(s.GetString("title_key", "General.Plaque.Title"));
        TextEngraving = GadgetParts.Child(Node, "TextEngraving", s.GetVector3("engraving", new Vector3(0.22f, -0.28f, -0.01f))).AddBehaviour<TextRenderer>();
        TextEngraving.FontSize = s.GetFloat("engraving_size", 18f);
        TextEngraving.Color = ink;
        TextEngraving.Alignment = TextAlignment.Center;
        EngravingKey = s.GetString("engraving_key", "General.Plaque.Number");
    }

    protected override void OnUpdate()
    {
        StandardUpdate();
        if (TextEngraving is not null)
        {
            int number = SaveManager.GetCurrentPlayerState()?.GetSpawnCounter() ?? 0;
            // The marker is replaced after the lookup, so it must stand in the localised text, not
            // in the key; with a counter of 12, "No. [SPAWN_COUNTER]" becomes "No. 12". Without a
            // player state the number is 0.
            string text = DeskText.L(EngravingKey).Replace("[SPAWN_COUNTER]", number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The string is rebuilt on each update but assigned only when it differs.
            if (TextEngraving.Text != text)
            {
                TextEngraving.Text = text;
            }
        }
    }
}
