using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// The desk calendar from the shop: a month of four weeks on which every day already worked is crossed off
/// and today is ringed. The markers are set at the start of each day.
/// </summary>
public sealed class Calendar : DeskItem, Interactable, Ownable
{
    public const string OwnedVariable = "inventory.calendar";

    public static Calendar? instance;

    /// <summary>One marker per day, in day order: marker 0 crosses off the first day.</summary>
    public readonly List<Node> DayMarkers = new();

    /// <summary>The ring around today's square (may be null), placed at <see cref="DayCells"/>.</summary>
    public Node? TodayMarker;
    public readonly List<System.Numerics.Vector3> DayCells = new();

    protected override float DrawerDepth => -0.9f;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Shows the first <c>DayIndex</c> markers: none on the first day, twelve on the thirteenth.</summary>
    public void UpdateForDay()
    {
        int day = SaveManager.GetCurrentPlayerState()?.DayIndex ?? 0;
        for (int i = 0; i < DayMarkers.Count; i++)
        {
            DayMarkers[i].SetActive(i < day);
        }
        if (TodayMarker is not null)
        {
            bool inMonth = day >= 0 && day < DayCells.Count;
            TodayMarker.SetActive(inMonth);
            if (inMonth)
            {
                TodayMarker.LocalPosition = DayCells[day];
            }
        }
    }

    public void Interact()
    {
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
