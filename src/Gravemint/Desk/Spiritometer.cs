/*
 * Shows which world parameters the current drink affects by fading in up to four lamps. Configure
 * builds the lamps hidden, and Interact plays the blowing sound and starts the fade through Blow.
 * The fade routine clears the old reading, looks up the player's current drink and raises the
 * matching lamps to full opacity over several frames. Lights ties each lamp to its drink flags,
 * and both clearing and reading go through it.
 */
using System.Collections;
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// The spiritometer, bought in the shop: blow into it and a lamp comes on for each world parameter that
/// today's drink at the bar will touch (which ones, not which way). The lamps stay lit until the next reading.
/// </summary>
public sealed class Spiritometer : OwnableDeskItem<Spiritometer>
{
    public const string OwnedVariable = "inventory.spiritometer";
    public const float ReadingDuration = 1.5f;

    public string ClipBlow = "ClipBlow";
    public SpriteRenderer? IndicatorEcologyPos, IndicatorProsperityPos, IndicatorHealthPos, IndicatorPeacePos;
    public bool bIsFadingIn;

    public override bool IsOwned() => Flag(OwnedVariable);

    protected override void OnOwnedStatusChecked(bool owned)
    {
        if (owned)
        {
            ResetMeter();
        }
    }

    /// <summary>The four lamps along the base (ecology, health, peace, prosperity from the left) and the blowing sound.</summary>
    public override void Configure(SceneSettings settings)
    {
        ClipBlow = settings.GetString("sound_blow", ClipBlow);
        string picture = settings.GetString("light", "desk/spiritometer-light");
        float y = settings.GetFloat("lights_y", -0.5f);
        float step = settings.GetFloat("lights_step", 0.24f);
        SpriteRenderer Light(string name, int i)
        {
            var node = Node.CreateChild(name);
            // Subtracting 1.5 centres the row of four: with the default step of 0.24 the lamps sit
            // at x = -0.36, -0.12, 0.12 and 0.36.
            node.LocalPosition = new Vector3((i - 1.5f) * step, y, -0.01f);
            var r = node.AddBehaviour<SpriteRenderer>();
            r.Sprite = GameContext.SpriteLookup(picture);
            r.SolidSize = new Vector2(0.34f, 0.34f);
            r.OrderInLayer = 1;
            r.Visible = false;
            return r;
        }
        IndicatorEcologyPos = Light("IndicatorEcology", 0);
        IndicatorHealthPos = Light("IndicatorHealth", 1);
        IndicatorPeacePos = Light("IndicatorPeace", 2);
        IndicatorProsperityPos = Light("IndicatorProsperity", 3);
    }

    /// <summary>
    /// Lamps are null until Configure has run, so callers must check each one. A new lamp needs an
    /// entry here to be both cleared and lit.
    /// </summary>
    private IEnumerable<(SpriteRenderer? Light, string Negative, string Positive)> Lights()
    {
        yield return (IndicatorEcologyPos, "drink_ecology_negative", "drink_ecology_positive");
        yield return (IndicatorHealthPos, "drink_health_negative", "drink_health_positive");
        yield return (IndicatorPeacePos, "drink_peace_negative", "drink_peace_positive");
        yield return (IndicatorProsperityPos, "drink_prosperity_negative", "drink_prosperity_positive");
    }

    public override void Interact()
    {
        AudioManager.instance?.PlayOneShotEffect(ClipBlow, 0.3f);
        Blow();
    }

    public void Blow() => StartRoutine(FadeInRoutine(ReadingDuration));

    /// <summary>Puts the lamps out.</summary>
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
        // Clearing comes before the drink lookup, so a reading without a drink leaves every lamp
        // dark.
        ResetMeter();
        var drink = SaveManager.GetCurrentPlayerState()?.GetCurrentDrink();
        if (drink is null)
        {
            yield return null;
            bIsFadingIn = false;
            yield break;
        }
        // Either flag is enough, which hides the direction of the change. ToList fixes the choice
        // once, so the set of lamps cannot change during the fade.
        var lit = Lights().Where(l => l.Light is not null && (drink.GetBool(l.Negative) || drink.GetBool(l.Positive))).Select(l => l.Light!).ToList();
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Engine.Time.DeltaTime;
            // Halfway through, 0.75 of 1.5 seconds gives 127.5, rounded to 128. The clamp stops a
            // long last frame from overflowing the byte, so the fade ends at exactly 255.
            byte alpha = (byte)MathF.Round(255f * Math.Clamp(elapsed / duration, 0f, 1f));
            foreach (var light in lit)
            {
                light.Visible = true;
                light.Tint = Color.White.WithAlpha(alpha);
            }
            yield return null;
        }
        // The lamps are left visible here; only ResetMeter hides them.
        bIsFadingIn = false;
    }
}
