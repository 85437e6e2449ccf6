using System.Globalization;
using System.Numerics;
using System.Text;
using Gravemint.Desk;

namespace Gravemint.Tests.Desk;

/// <summary>
/// Writes the input script of a whole working day: focus each document, pick up the marker, mark it (with the
/// confirmation), put it back; then erase the first mark with the eraser and mark it the other way; send the fax.
/// </summary>
internal static class DayScript
{
    public static string Build(DeskWorld w, int documents)
    {
        var sb = new StringBuilder();
        long frame = w.Engine.Time.FrameCount + 2;
        string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        void Line(string text, int wait = 2)
        {
            sb.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(text).Append('\n');
            frame += wait;
        }
        void Click(Vector2 world, int wait = 3)
        {
            Line($"move world {F(world.X)} {F(world.Y)}");
            Line("press");
            Line("release", wait);
        }
        void ClickScreen(Vector2 design, int wait = 3)
        {
            Line($"move screen {F(design.X)} {F(design.Y)}");
            Line("press");
            Line("release", wait);
        }
        var docs = w.Papers.PaperworkList;
        var marker = DeskWorld.Flat(w.Marker.Node.WorldPosition);
        const float focusScale = 2f; // focus doubles the document in place
        Vector2 Box(Paperwork d, bool die) =>
            DeskWorld.Flat(d.Node.WorldPosition) + (DeskWorld.Flat((die ? d.MarkDie! : d.MarkLive!).Node.LocalPosition) * d.ScaleDesktop.X * focusScale);
        Vector2 Photo(Paperwork d) => DeskWorld.Flat(d.Node.WorldPosition) + DeskWorld.Flat(d.ImagePhoto!.Node.LocalPosition) * d.ScaleDesktop.X * focusScale;

        sb.Append("# A working day at the desk, written by the desk tests.\n");
        Line("move screen 960 540", 250); // the documents materialise
        Click(marker);
        for (int i = 0; i < documents; i++)
        {
            bool die = i % 2 == 1 || i == 0;
            Click(w.DeskPoint(i), 30);
            Click(Box(docs[i], die), 4);
            ClickScreen(DeskWorld.YesButton, 4);
            Click(Photo(docs[i]), 30);
        }
        // Erase the first document's mark and spare the person instead.
        Click(w.DeskPoint(0), 30);
        var eraser = DeskWorld.Flat(Eraser.instance!.Node.WorldPosition);
        Click(eraser);
        Click(Box(docs[0], die: true), 4);
        // Picking up the eraser put the marker down where its tip was, beside the eraser; over the fax it goes
        // back to its own place instead.
        var tip = DeskWorld.Flat(w.Marker.ActiveOffset!.LocalPosition);
        var held = w.Marker.Node.WorldPosition;
        w.Marker.Node.WorldPosition = new Vector3(eraser - tip, held.Z);
        bool overFax = w.Marker.CoversFax();
        w.Marker.Node.WorldPosition = held;
        Click(overFax ? marker : eraser - tip);
        Click(Box(docs[0], die: false), 4);
        ClickScreen(DeskWorld.YesButton, 4);
        Click(Photo(docs[0]), 30);
        // Send the fax.
        Click(DeskWorld.Flat(w.Fax.Node.WorldPosition) + new Vector2(0, -0.5f), 4);
        ClickScreen(DeskWorld.YesButton, 4);
        Line("move screen 960 300");
        return sb.ToString();
    }
}
