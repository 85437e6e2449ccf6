using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.State;

namespace Gravemint.Bench.Desk;

/// <summary>A working day at the desk for the benchmarks that run the desk headless: reaching it, and a full day.</summary>
internal static class DeskDay
{
    internal static bool ReachDesk(Action frame)
    {
        for (int i = 0; i < 1200; i++)
        {
            if (ElevatorManager.instance is { bIsChangingScene: false } manager && manager.GetCurrentScene() == EScene.Desktop
                && PaperworkManager.instance?.PaperworkList.Count > 0)
            {
                return true;
            }
            frame();
        }
        Console.Error.WriteLine("desk: the desk mode never reached the desk");
        return false;
    }

    /// <summary>Ten documents, every desk item and gadget, salary coins wailing, the spinner in flames, a focused document and the marker in the hand.</summary>
    internal static void FillDay()
    {
        var db = GameContext.Database!;
        var papers = PaperworkManager.instance!;
        foreach (var doc in papers.PaperworkList.ToList())
        {
            doc.DestroyWithEffects();
        }
        papers.PaperworkList.Clear();
        var desk = DesktopManager.instance!;
        desk.Profiles.Clear();
        desk.Profiles.AddRange(db.GetObjectsOfTemplate("template_profile").Take(10));
        papers.NotifyStartDay(false);
        // The coins first: once the piggy bank is owned the salary goes into it.
        db.SetBool(Gadgets.PiggyBank.OwnedVariable, false);
        GrimDesk.instance?.SpawnSalary(500);
        // Every gadget (the piggy bank, its piglets, the spirits and the egg too), and each one's particles going.
        SaveManager.GetCurrentCarryoverPlayerState()!.AmountOfMoneyBankedTotal = 10000;
        InputManager.instance!.DebugAddAllGadgets();
        foreach (var coin in GrimDesk.instance!.SalaryCoinList)
        {
            coin.WailDuration = float.MaxValue;
            coin.Wail();
        }
        if (Gadgets.Spinner.instance is { } spinner)
        {
            spinner.SpinSpeed = 1e6f;
        }
        papers.PaperworkList[^1].FocusPaperwork();
        MarkerOfDeath.instance?.Interact();
    }
}
