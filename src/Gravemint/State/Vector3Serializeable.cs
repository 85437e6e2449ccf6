/*
 * Carries a Vector3 through SaveSerializer, which refuses the struct itself but stores this class
 * by its field names.
 */
using System.Numerics;

namespace Gravemint.State;

/// <summary>A position in the form the save file stores it.</summary>
public sealed class Vector3Serializeable
{
    public float x;
    public float y;
    public float z;

    /// <summary>
    /// SaveSerializer creates the object through this before filling its fields.
    /// </summary>
    public Vector3Serializeable()
    {
    }

    public Vector3Serializeable(Vector3 v)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    public Vector3 ToVector3() => new(x, y, z);

    public static implicit operator Vector3(Vector3Serializeable v) => v.ToVector3();

    public static implicit operator Vector3Serializeable(Vector3 v) => new(v);
}
