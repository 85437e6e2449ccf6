using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Building;

/// <summary>
/// A button of the elevator. A button for a floor sits in the cabin and starts a ride; a button for the
/// elevator sits on a floor and calls the elevator, or with <see cref="AskForDayEnd"/> asks whether to end the day.
/// </summary>
public sealed class ElevatorButton : Behaviour, Desk.KeyboardFocusable
{
    public const string NoMirrorKey = "General.HoverText.ElevatorButtonNoMirror";

    public EScene DestinationScene;
    public SpriteRenderer? Renderer;
    public string TextHover = "";

    /// <summary>Shown while the content has no text for <see cref="TextHover"/>.</summary>
    public string TextHoverFallback = "";
    public string SpriteHover = "";
    public string SpriteUnhover = "";

    /// <summary>The look of the button while it cannot be used; empty hides a disabled button instead.</summary>
    public string SpriteDisabled = "";
    public bool AskForDayEnd;
    public bool bIsEnabled = true;

    /// <summary>Asks the player whether to end the day; yes rides to the elevator ending the day.</summary>
    public static Action? ShowEndDayConfirm;

    /// <summary>Enables or disables the button and greys out (or hides) its picture; a disabled button still gives its hover text.</summary>
    public void ToggleEnable(bool isEnabled)
    {
        bIsEnabled = isEnabled;
        if (Renderer is not null && !string.IsNullOrEmpty(SpriteDisabled))
        {
            // Greyed out rather than gone: the player sees every floor the panel can reach.
            Renderer.Visible = true;
            string look = isEnabled ? SpriteUnhover : SpriteDisabled;
            if (look.Length > 0)
            {
                Renderer.Sprite = GameContext.SpriteLookup(look);
            }
        }
        else if (Renderer is not null)
        {
            Renderer.Visible = isEnabled;
        }
        else
        {
            Node.SetActive(isEnabled);
        }
    }

    public void Interact()
    {
        if (!bIsEnabled || ElevatorManager.instance is { bIsChangingScene: true })
        {
            return;
        }
        // The desk's call button waits for a fax being sent: the day ends with the transmission.
        if (Desk.FaxMachine.instance is { bIsFaxTransmitting: true })
        {
            return;
        }
        if (DestinationScene != EScene.Elevator)
        {
            Elevator.instance?.MoveToFloor(DestinationScene);
            return;
        }
        if (AskForDayEnd)
        {
            if (ShowEndDayConfirm is { } confirm)
            {
                confirm();
            }
            else if (Frontend.EndDayConfirm.instance is { } dialog)
            {
                dialog.Show();
            }
            else
            {
                // Without a confirmation dialog the moon button ends the day at once.
                ElevatorManager.instance?.SwitchScene(EScene.Elevator, true);
            }
            return;
        }
        ElevatorManager.instance?.SwitchScene(EScene.Elevator, false);
        AudioManager.instance?.PlayElevatorDing();
    }

    public void Hover()
    {
        if (bIsEnabled && !string.IsNullOrEmpty(SpriteHover) && Renderer is not null)
        {
            Renderer.Sprite = GameContext.SpriteLookup(SpriteHover);
        }
    }

    public void Unhover()
    {
        if (bIsEnabled && !string.IsNullOrEmpty(SpriteHover) && !string.IsNullOrEmpty(SpriteUnhover) && Renderer is not null)
        {
            Renderer.Sprite = GameContext.SpriteLookup(SpriteUnhover);
        }
    }

    public string GetHoverText()
    {
        var db = GameContext.Database;
        string text = Localize(TextHover, TextHoverFallback);
        if (DestinationScene == EScene.DressingRoom && db is not null && !db.GetBool(BuildingVars.InventoryMirror))
        {
            text += " - " + Localize(NoMirrorKey, "buy the mirror in the shop first");
        }
        return text;
    }

    /// <summary>A key's text; a key the content does not have yet gives the fallback.</summary>
    private static string Localize(string key, string fallback)
    {
        var db = GameContext.Database;
        if (db is not null && db.Localization.Find("en", key) is not null)
        {
            return db.Localize(key);
        }
        return fallback.Length > 0 ? fallback : key;
    }
}
