using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.State;

namespace Gravemint.Comics;

/// <summary>
/// What the ending comic is composed from: the world's four parameters, their ranking, the evil triggers and
/// the story's flags at the end of a run. <see cref="FromWorld"/> reads them from the live game (or a headless
/// simulation); tests write them out directly.
/// </summary>
public sealed record EndingState
{
    public int Ecology { get; init; }
    public int Health { get; init; }
    public int Peace { get; init; }
    public int Prosperity { get; init; }
    public bool EvilEcology { get; init; }
    public bool EvilHealth { get; init; }
    public bool EvilPeace { get; init; }
    public bool EvilProsperity { get; init; }

    /// <summary>The names the day's end wrote ("ecology", "health", "peace", "prosperity").</summary>
    public string BestParameterName { get; init; } = "";
    public string WorstParameterName { get; init; } = "";

    /// <summary>The runners-up as the run state ranks them.</summary>
    public string SecondBestParameterName { get; init; } = "";
    public string SecondWorstParameterName { get; init; } = "";

    public bool Finished { get; init; }
    public bool SubplotFinaleActivated { get; init; }
    public bool FateSpared { get; init; }
    public bool FourteenGotExtreme { get; init; }

    public bool AnyEvilTrigger => EvilEcology || EvilHealth || EvilPeace || EvilProsperity;

    /// <summary>The four parameters' average, truncated toward zero.</summary>
    public int Average => (Ecology + Prosperity + Peace + Health) / 4;

    /// <summary>The state of the world now, from the database's variables and the run state's ranking.</summary>
    public static EndingState FromWorld(NarrativeDatabase db, PlayerState player) => new()
    {
        Ecology = db.GetInt(GlobalVars.Ecology),
        Health = db.GetInt(GlobalVars.Health),
        Peace = db.GetInt(GlobalVars.Peace),
        Prosperity = db.GetInt(GlobalVars.Prosperity),
        EvilEcology = db.GetBool(GlobalVars.EvilEcologyTrigger),
        EvilHealth = db.GetBool(GlobalVars.EvilHealthTrigger),
        EvilPeace = db.GetBool(GlobalVars.EvilPeaceTrigger),
        EvilProsperity = db.GetBool(GlobalVars.EvilProsperityTrigger),
        BestParameterName = db.GetText(GlobalVars.BestParameterName) ?? "",
        WorstParameterName = db.GetText(GlobalVars.WorstParameterName) ?? "",
        SecondBestParameterName = player.GetSecondBestParameter().Name,
        SecondWorstParameterName = player.GetSecondWorstParameter().Name,
        Finished = db.GetBool(BuildingVars.GameFinished),
        SubplotFinaleActivated = db.GetBool(BuildingVars.SubplotFinaleActivated),
        FateSpared = db.GetBool(BuildingVars.FateSpared),
        FourteenGotExtreme = db.GetBool(FourteenGotExtremeVariable),
    };

    public const string FourteenGotExtremeVariable = "day.fourteen_got_extreme";
}
