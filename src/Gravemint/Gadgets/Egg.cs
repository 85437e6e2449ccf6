using System.Collections;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// The secret egg. Each poke is heard; the tenth cracks it and the twentieth breaks it: it fades away for good
/// (its unlock flag is cleared, so it never comes back).
/// </summary>
public sealed class Egg : DeskItem, Interactable, Ownable
{
    public const string UnlockedVariable = "game.easter_egg_unlocked";
    public const int CrackClicks = 10;
    public const int BreakClicks = 20;
    public const float DisappearDuration = 1.5f;

    public static Egg? instance;

    public string ClipBreak = "", ClipCrack = "", ClipPoke = "";
    public SpriteRenderer? EggRenderer;
    public Sprite? EggSpriteNormal, EggSpriteCracked, EggSpriteBroken;
    public int Clicks;

    /// <summary>The egg is broken.</summary>
    public bool Borken;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void Interact()
    {
        if (Borken)
        {
            return;
        }
        Clicks++;
        var audio = AudioManager.instance;
        if (Clicks >= BreakClicks)
        {
            Borken = true;
            audio?.PlayOneShotEffect(ClipBreak, 1f);
            GameContext.Database?.SetBool(UnlockedVariable, false);
            SaveManager.instance?.MarkSavegameDirty();
            StartRoutine(DisappearEgg());
            Show(EggSpriteBroken);
        }
        else if (Clicks >= CrackClicks)
        {
            Show(EggSpriteCracked);
            audio?.PlayOneShotEffect(Clicks == CrackClicks ? ClipCrack : ClipPoke, 1f);
        }
        else
        {
            audio?.PlayOneShotEffect(ClipPoke, 1f);
            Show(EggSpriteNormal);
        }
    }

    private void Show(Sprite? sprite)
    {
        if (EggRenderer is not null)
        {
            EggRenderer.Sprite = sprite;
        }
    }

    public IEnumerator DisappearEgg()
    {
        float elapsed = 0f;
        while (elapsed < DisappearDuration)
        {
            elapsed += Engine.Time.DeltaTime;
            if (EggRenderer is not null)
            {
                EggRenderer.Tint = Color.White.WithAlpha((byte)(255 * Math.Clamp(1f - elapsed / DisappearDuration, 0f, 1f)));
            }
            yield return null;
        }
        Node.SetActive(false);
    }

    public override string GetHoverText() => DeskText.L(Clicks >= BreakClicks
        ? "General.HoverText.Egg20"
        : Clicks < CrackClicks ? "General.HoverText.Egg1" : "General.HoverText.Egg10");

    public void HandleOwnedStatus() => Node.SetActive(GameContext.Database?.GetBool(UnlockedVariable) == true);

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
