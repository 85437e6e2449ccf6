using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>The dressing room's bed: once the day is done, sleeping starts the next day. Its tint tells whether it may be used.</summary>
public sealed class Bed : SingletonBehaviour<Bed>, Desk.KeyboardFocusable
{
    public const string HoverKey = "General.HoverText.Bed";


    public SpriteRenderer? Renderer;

    /// <summary>Tints laid over the bed's colours: the day is not yet done, the day is done.</summary>
    public Color TintNotDone = new(255, 191, 191);
    public Color TintDone = new(204, 255, 204);

    protected override void OnEnabled() => NotifyBedDayDone(SaveManager.GetCurrentPlayerState()?.bDayDone ?? false);

    public void Interact()
    {
        var player = SaveManager.GetCurrentPlayerState();
        if (player is null || !player.bDayDone || ElevatorManager.instance is { bIsChangingScene: true })
        {
            return;
        }
        ElevatorManager.StartNextDay(player, fromBed: true);
        NotifyBedDayDone(player.bDayDone);
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }

    public string GetHoverText() => GameContext.Database?.Localize(HoverKey) ?? HoverKey;

    public void NotifyBedDayDone(bool isDone)
    {
        if (Renderer is not null)
        {
            Renderer.Tint = isDone ? TintDone : TintNotDone;
        }
    }
}
