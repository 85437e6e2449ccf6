using System.Numerics;

namespace Gravemint.Platform.Backend;

/// <summary>One finger on a touch screen: a stable id while it is down, and its position in window pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
