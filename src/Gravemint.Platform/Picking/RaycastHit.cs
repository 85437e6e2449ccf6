using System.Numerics;

namespace Gravemint.Platform.Picking;

/// <summary>What a ray met: the collider, the distance along the ray and the world point.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector2 Point);
