/*
 * Runs the egg's life on the desk, driven by a click counter. Interact raises the count and picks
 * sound and picture from it; the last click also clears the flag that IsOwned reads, marks the
 * save as changed and starts a routine that fades the egg and then deactivates its node. Configure
 * has to run first, since it supplies the sounds, pictures and renderer.
 */
using System.Collections;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// The secret egg. Each poke is heard; the tenth cracks it and the twentieth breaks it: it fades away for good
/// (its unlock flag is cleared, so it never comes back).
/// </summary>
public sealed class Egg : OwnableDeskItem<Egg>
{
    public const string UnlockedVariable = "game.easter_egg_unlocked";
    public const int CrackClicks = 10;
    public const int BreakClicks = 20;
    public const float DisappearDuration = 1.5f;

    public string ClipBreak = "", ClipCrack = "", ClipPoke = "";
    public SpriteRenderer? EggRenderer;
    public Sprite? EggSpriteNormal, EggSpriteCracked, EggSpriteBroken;
    public int Clicks;

    /// <summary>The egg is broken.</summary>
    public bool Borken;

    public override bool IsOwned() => Flag(UnlockedVariable);

    public override void Configure(SceneSettings s)
    {
        ClipBreak = s.GetString("sound_break", "ClipBreak");
        ClipCrack = s.GetString("sound_crack", "ClipCrack");
        ClipPoke = s.GetString("sound_poke", "ClipPoke");
        // The "normal" setting wins, then "picture", then the built-in name.
        EggSpriteNormal = GadgetParts.Art(s.GetString("normal", s.GetString("picture", "desk/egg")));
        EggSpriteCracked = GadgetParts.Art(s.GetString("cracked", "desk/egg-cracked"));
        EggSpriteBroken = GadgetParts.Art(s.GetString("broken", "desk/egg-broken"));
        EggRenderer = GadgetParts.Look(Node);
    }

    public override void Interact()
    {
        // Clicks during the fade are ignored, so the break and its routine happen only once.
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
            // Click 10 plays the crack; clicks 11 to 19 play the poke again.
            audio?.PlayOneShotEffect(Clicks == CrackClicks ? ClipCrack : ClipPoke, 1f);
        }
        else
        {
            audio?.PlayOneShotEffect(ClipPoke, 1f);
            Show(EggSpriteNormal);
        }
    }

    /// <summary>
    /// A missing picture leaves the current one in place instead of blanking the egg.
    /// </summary>
    private void Show(Sprite? sprite)
    {
        if (EggRenderer is not null && sprite is not null)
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
                // Alpha falls linearly with time: at 0.75 of 1.5 seconds it is 255 * 0.5, cut to
                // 127. The clamp keeps the last step, which may overshoot, from going below 0.
                EggRenderer.Tint = Color.White.WithAlpha((byte)(255 * Math.Clamp(1f - elapsed / DisappearDuration, 0f, 1f)));
            }
            yield return null;
        }
        Node.SetActive(false);
    }

    /// <summary>
    /// Uses the same limits as Interact: 0 to 9 clicks give Egg1, 10 to 19 give Egg10, and 20 gives
    /// Egg20.
    /// </summary>
    public override string GetHoverText() => DeskText.L(Clicks >= BreakClicks
        ? "General.HoverText.Egg20"
        : Clicks < CrackClicks ? "General.HoverText.Egg1" : "General.HoverText.Egg10");
}
