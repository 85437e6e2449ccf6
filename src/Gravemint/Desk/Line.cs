using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Desk;

/// <summary>One pen stroke on a document: a polyline that grows point by point.</summary>
public sealed class Line : Behaviour
{
    public LineRenderer? Renderer;
    public Vector3 StartPoint;
    public Vector3 LastPoint;
    public int pointCount;

    protected override void OnCreated() => Renderer = Node.GetBehaviour<LineRenderer>();

    /// <summary>Appends a point (local to the stroke's parent; depth is dropped).</summary>
    public void AddPoint(Vector3 point)
    {
        Renderer ??= Node.GetBehaviour<LineRenderer>() ?? Node.AddBehaviour<LineRenderer>();
        pointCount++;
        var p = new Vector2(point.X, point.Y);
        while (Renderer.Points.Count < pointCount)
        {
            Renderer.Points.Add(p);
        }
        Renderer.Points[pointCount - 1] = p;
        if (pointCount == 1)
        {
            StartPoint = point;
        }
        LastPoint = point;
    }
}
