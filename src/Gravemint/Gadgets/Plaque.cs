using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>The award plaque from the shop, engraved with the reaper's number.</summary>
public sealed class Plaque : DeskItem, Interactable, Ownable
{
    public const string OwnedVariable = "inventory.award_plaque";

    public static Plaque? instance;

    /// <summary>The engraved number line (may be null); "[SPAWN_COUNTER]" in its key becomes the reaper's number.</summary>
    public TextRenderer? TextEngraving;
    public string EngravingKey = "";

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnUpdate()
    {
        StandardUpdate();
        if (TextEngraving is not null)
        {
            int number = SaveManager.GetCurrentPlayerState()?.GetSpawnCounter() ?? 0;
            string text = DeskText.L(EngravingKey).Replace("[SPAWN_COUNTER]", number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (TextEngraving.Text != text)
            {
                TextEngraving.Text = text;
            }
        }
    }

    public void Interact()
    {
    }

    public void HandleOwnedStatus() => Node.SetActive(GameContext.Database?.GetBool(OwnedVariable) == true);

    public void HandleUsed()
    {
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }
}
