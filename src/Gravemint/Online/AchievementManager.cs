using Gravemint.Core;

namespace Gravemint.Online;

/// <summary>Achievements of the games service; without a service the unlocks are kept for this session only.</summary>
public sealed class AchievementManager : ManagerBase<AchievementManager>
{
    public const string CuriousGrim = "achievement_curious_grim";
    public const string Lifegiver = "achievement_lifegiver";
    public const string Deathbringer = "achievement_deathbringer";
    public const string Classical = "achievement_classical";
    public const string LongLiveTheKing = "achievement_long_live_the_king";
    public const string TheGreatDying = "achievement_the_great_dying";
    public const string IllBeBack = "achievement_ill_be_back";
    public const string Ouroboros = "achievement_ouroboros";

    /// <summary>Identifiers unlocked since start-up, in order.</summary>
    public readonly List<string> Unlocked = new();

    public void UnlockAchievement(string achievementId)
    {
        if (Unlocked.Contains(achievementId))
        {
            return;
        }
        Unlocked.Add(achievementId);
        GameContext.Log.Info("Achievement Unlocked: " + achievementId);
    }
}
