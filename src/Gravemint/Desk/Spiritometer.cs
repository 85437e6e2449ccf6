using System.Collections;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// The spiritometer: blow into it and a light comes on for each world parameter that today's drink at the bar
/// will touch (which ones, not which way). The lights stay lit until the next reading.
/// </summary>
public sealed class Spiritometer : DeskItem, Interactable, Ownable
{
    public static Spiritometer? instance;

    public const string OwnedVariable = "inventory.spiritometer";
    public const float ReadingDuration = 1.5f;

    public string ClipBlow = "";
    public SpriteRenderer? IndicatorEcologyPos, IndicatorProsperityPos, IndicatorHealthPos, IndicatorPeacePos;
    public bool bIsFadingIn;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private IEnumerable<(SpriteRenderer? Light, string Negative, string Positive)> Lights()
    {
        yield return (IndicatorEcologyPos, "drink_ecology_negative", "drink_ecology_positive");
        yield return (IndicatorHealthPos, "drink_health_negative", "drink_health_positive");
        yield return (IndicatorPeacePos, "drink_peace_negative", "drink_peace_positive");
        yield return (IndicatorProsperityPos, "drink_prosperity_negative", "drink_prosperity_positive");
    }

    public void Interact()
    {
        AudioManager.instance?.PlayOneShotEffect(ClipBlow, 0.3f);
        Blow();
    }

    public void Blow() => StartRoutine(FadeInRoutine(ReadingDuration));

    public void ResetMeter()
    {
        foreach (var (light, _, _) in Lights())
        {
            if (light is not null)
            {
                light.Visible = false;
            }
        }
    }

    public IEnumerator FadeInRoutine(float duration)
    {
        bIsFadingIn = true;
        ResetMeter();
        var drink = SaveManager.GetCurrentPlayerState()?.GetCurrentDrink();
        if (drink is null)
        {
            yield return null;
            bIsFadingIn = false;
            yield break;
        }
        var lit = Lights().Where(l => l.Light is not null && (drink.GetBool(l.Negative) || drink.GetBool(l.Positive))).Select(l => l.Light!).ToList();
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Engine.Time.DeltaTime;
            byte alpha = (byte)MathF.Round(255f * Math.Clamp(elapsed / duration, 0f, 1f));
            foreach (var light in lit)
            {
                light.Visible = true;
                light.Tint = Platform.Graphics.Color.White.WithAlpha(alpha);
            }
            yield return null;
        }
        bIsFadingIn = false;
    }

    public void HandleOwnedStatus()
    {
        bool owned = GameContext.Database?.GetBool(OwnedVariable) == true;
        Node.SetActive(owned);
        if (owned)
        {
            ResetMeter();
        }
    }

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
