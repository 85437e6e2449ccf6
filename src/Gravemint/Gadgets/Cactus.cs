using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Online;
using Gravemint.Platform.Core;

namespace Gravemint.Gadgets;

/// <summary>
/// Gerald the cactus, bought in the shop. A click strums him like a guitar; from the twentieth click on, one click
/// in twenty meows instead (and the first meow unlocks the cactus achievement).
/// </summary>
public sealed class Cactus : OwnableDeskItem<Cactus>
{
    public const string OwnedVariable = "inventory.cactus";
    public const string MeowAchievement = AchievementManager.WhatDoesTheCactusSay;

    /// <summary>Clicks before the cactus can meow.</summary>
    public const int ClicksBeforeMeow = 20;

    public string ClipMeow = "ClipMeow";
    public string ClipGuitar = "ClipGuitar";
    public int Clicks;

    /// <summary>Meows so far (since the desk was made).</summary>
    public int Meows;

    public override bool IsOwned() => Flag(OwnedVariable);

    public override void Configure(SceneSettings s)
    {
        ClipGuitar = s.GetString("sound_guitar", ClipGuitar);
        ClipMeow = s.GetString("sound_meow", ClipMeow);
    }

    public override void Interact()
    {
        int r = GameContext.Range(0, 200);
        Clicks++;
        if (r < 190 || Clicks < ClicksBeforeMeow)
        {
            AudioManager.instance?.PlayOneShotEffect(ClipGuitar, 0.3f);
            return;
        }
        Meows++;
        AudioManager.instance?.PlayOneShotEffect(ClipMeow, 0.3f);
        AchievementManager.instance?.UnlockAchievement(MeowAchievement);
    }
}
