using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Backend;

/// <summary>The per-quad material state passed with every draw (no uniforms, so it batches).</summary>
public readonly record struct QuadMaterial(MaterialKind Kind, float Level, Color EdgeColor)
{
    public static readonly QuadMaterial Default = new(MaterialKind.Default, 0f, Color.White);

    public static QuadMaterial Dissolve(float level, Color edgeColor) =>
        new(MaterialKind.Dissolve, Math.Clamp(level, 0f, 1f), edgeColor);
}
