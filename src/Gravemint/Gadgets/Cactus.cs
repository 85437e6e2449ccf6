using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Online;

namespace Gravemint.Gadgets;

/// <summary>
/// The cactus from the shop. A click strums it like a guitar; from the twentieth click on, one click in twenty
/// meows instead (and the first meow unlocks the cactus achievement).
/// </summary>
public sealed class Cactus : DeskItem, Interactable, Ownable
{
    public const string OwnedVariable = "inventory.cactus";
    public const string MeowAchievement = "achievement_what_does_the_cactus_say";

    /// <summary>Clicks before the cactus can meow.</summary>
    public const int ClicksBeforeMeow = 20;

    public static Cactus? instance;

    public string ClipMeow = "";
    public string ClipGuitar = "";
    public int Clicks;

    /// <summary>Meows so far (since the desk was made).</summary>
    public int Meows;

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
