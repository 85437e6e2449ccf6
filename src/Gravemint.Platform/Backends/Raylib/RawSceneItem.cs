using System.Numerics;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// One thing of a scene as a plain program would know it, in design pixels (1920x1080, y down), for
/// <see cref="RawScenePlayer"/>: a picture (by its art path), a text (its string, font file and size), a line or
/// a particle. No engine types: a description, not the engine's draw calls.
/// </summary>
internal abstract record RawSceneItem(Graphics.RectI? Clip);

/// <summary>A picture: its asset path, where its four corners are (top-left, top-right, bottom-right, bottom-left of
/// the picture), its tint, and, for the dissolve effect, its level (negative: none) and edge colour.</summary>
internal sealed record RawPicture(string Asset, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft,
    Graphics.Color Tint, float Dissolve, Graphics.Color Edge, Graphics.RectI? Clip) : RawSceneItem(Clip);

/// <summary>A solid rectangle (a picture-less sprite), its corners as for <see cref="RawPicture"/>.</summary>
internal sealed record RawRectangle(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft, Graphics.Color Color, Graphics.RectI? Clip) : RawSceneItem(Clip);

/// <summary>Lines of text, each at its own top-left, in a font file at a pixel size, turned by <paramref name="RotationDegrees"/>.</summary>
internal sealed record RawText(IReadOnlyList<(string Line, Vector2 At)> Lines, string FontPath, float SizePixels, float RotationDegrees, Graphics.Color Color, Graphics.RectI? Clip) : RawSceneItem(Clip);

/// <summary>A polyline of a width, with round joins when <paramref name="Round"/>.</summary>
internal sealed record RawLine(IReadOnlyList<Vector2> Points, float Width, Graphics.Color Color, bool Round, Graphics.RectI? Clip) : RawSceneItem(Clip);

/// <summary>Square particles of one picture (by asset path; null: round dots).</summary>
internal sealed record RawParticles(string? Asset, IReadOnlyList<(Vector2 Centre, float Size, float RotationDegrees, Graphics.Color Color)> Particles, Graphics.RectI? Clip) : RawSceneItem(Clip);
