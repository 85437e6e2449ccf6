using System.Numerics;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Platform.Backends.Raylib;
using Gravemint.State;

namespace Gravemint.Bench.Scenes;

/// <summary>How the scene benchmarks reach their scenes, with the game's own calls, and what happens in them.</summary>
internal static class DeskScenes
{
    /// <summary>The pointer on a slow loop over the desk: hovers over the documents, the fax, the letter, the drawers.</summary>
    public static Vector2 DeskLoop(int frame)
    {
        double t = frame / 60.0 * 0.6;
        return new Vector2(960f + 620f * (float)Math.Cos(t), 520f + 300f * (float)Math.Sin(t * 1.3));
    }

    public static bool ReachDesk(WindowHost host) => FrameMeasure.RunUntil(host, () =>
        ElevatorManager.instance is { bIsChangingScene: false } manager && manager.GetCurrentScene() == EScene.Desktop
            && PaperworkManager.instance?.PaperworkList.Count > 0, 3000);

    /// <summary>Day 12 at the desk with every desk item owned and salary on the desk, as the game lays it out.</summary>
    public static bool ReachDayTwelve(WindowHost host)
    {
        if (!ReachDesk(host) || GameContext.Database is not { } db || SaveManager.GetCurrentPlayerState() is not { } player)
        {
            return false;
        }
        foreach (var doc in PaperworkManager.instance!.PaperworkList.ToList())
        {
            doc.DestroyWithEffects();
        }
        PaperworkManager.instance.PaperworkList.Clear();
        for (int i = player.DayIndex; i < 11; i++)
        {
            player.IncrementDayIndex();
        }
        DesktopManager.instance?.StartDay(false);
        // The salary of the days worked, then every gadget (the developer's key for it: the piggy bank, its piglets,
        // the spirits and the egg too).
        db.SetBool(Gadgets.PiggyBank.OwnedVariable, false);
        GrimDesk.instance?.SpawnSalary(700);
        SaveManager.GetCurrentCarryoverPlayerState()!.AmountOfMoneyBankedTotal = 10000;
        InputManager.instance?.DebugAddAllGadgets();
        foreach (string variable in InputManager.AllItemVariables)
        {
            db.SetBool(variable, true);
        }
        GrimDesk.instance?.UpdateDeskItemOwnedStatus();
        return FrameMeasure.RunUntil(host, () => PaperworkManager.instance?.PaperworkList.Count > 0, 600);
    }

    public static bool ReachMenu(WindowHost host) => FrameMeasure.RunUntil(host, () => IntroController.instance?.IsShown == true, 3000);

    /// <summary>A floor of the building, from the desk, by the elevator's switch.</summary>
    public static bool ReachFloor(WindowHost host, EScene floor)
    {
        if (!ReachDesk(host))
        {
            return false;
        }
        ElevatorManager.instance?.SwitchScene(floor, false);
        return FrameMeasure.RunUntil(host, () => ElevatorManager.instance is { bIsChangingScene: false } m && m.GetCurrentScene() == floor, 3000);
    }
}
