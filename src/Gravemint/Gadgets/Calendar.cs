using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Graphics;
using Gravemint.State;
using System.Numerics;

namespace Gravemint.Gadgets;

/// <summary>
/// The desk calendar from the shop: a month of four weeks on which every day already worked is crossed off
/// and today is ringed. The markers are set at the start of each day.
/// </summary>
public sealed class Calendar : OwnableDeskItem<Calendar>
{
    public const string OwnedVariable = "inventory.calendar";

    /// <summary>One marker per day, in day order: marker 0 crosses off the first day.</summary>
    public readonly List<Node> DayMarkers = new();

    /// <summary>The ring around today's square (may be null), placed at <see cref="DayCells"/>.</summary>
    public Node? TodayMarker;
    public readonly List<Vector3> DayCells = new();

    protected override float DrawerDepth => -0.9f;

    public override bool IsOwned() => Flag(OwnedVariable);

    /// <summary>A cross for every square of the month (seven columns, Monday first) and the ring for today.</summary>
    public override void Configure(SceneSettings s)
    {
        var grid = GadgetParts.Section(s, "grid");
        var first = grid.GetVector2("first_cell", new Vector2(-0.84f, 0.24f));
        var step = grid.GetVector2("step", new Vector2(0.28f, -0.25f));
        int columns = Math.Max(1, grid.GetInt("columns", 7)), days = grid.GetInt("days", 28);
        string marker = s.GetString("marker_picture", "desk/calendar-cross");
        var markerSize = s.GetVector2("marker_size", new Vector2(30, 26));
        for (int d = 0; d < days; d++)
        {
            var cell = new Vector3(first.X + step.X * (d % columns), first.Y + step.Y * (d / columns), -0.01f);
            DayCells.Add(cell);
            var m = GadgetParts.Child(Node, "DayMarker" + d, cell);
            GadgetParts.Picture(m, marker, markerSize, new Color(176, 37, 42));
            m.SetActive(false);
            DayMarkers.Add(m);
        }
        TodayMarker = GadgetParts.Child(Node, "Today", DayCells.Count > 0 ? DayCells[0] - new Vector3(0, 0, 0.005f) : Vector3.Zero);
        GadgetParts.Picture(TodayMarker, s.GetString("today_picture", "desk/calendar-today"), s.GetVector2("today_size", new Vector2(36, 32)), new Color(62, 138, 140, 120));
        UpdateForDay();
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
                TodayMarker.LocalPosition = DayCells[day] - new Vector3(0, 0, 0.005f);
            }
        }
    }
}
