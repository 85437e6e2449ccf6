using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing;

/// <summary>
/// Per-object material parameters. Each renderer has its own instance, so setting "_Level" on one document
/// does not dissolve the others. Known parameters: "_Level" (float, dissolve amount 0..1), "_Color" (edge colour),
/// "_MainTex" (texture replacing the sprite's). Other names are kept for game code but not drawn.
/// </summary>
public sealed class Material
{
    private Dictionary<string, float>? _floats;
    private Dictionary<string, Color>? _colors;

    public const string Level = "_Level";
    public const string EdgeColor = "_Color";
    public const string MainTexture = "_MainTex";

    public MaterialKind Kind { get; set; }

    public float LevelValue { get; private set; }
    public Color EdgeColorValue { get; private set; } = Color.White;

    /// <summary>Overrides the renderer's texture when valid.</summary>
    public TextureHandle MainTex { get; set; }

    public static Material Dissolve(float level = 0f, Color? edge = null)
    {
        var m = new Material { Kind = MaterialKind.Dissolve };
        m.SetFloat(Level, level);
        m.SetColor(EdgeColor, edge ?? new Color(255, 160, 40));
        return m;
    }

    public void SetFloat(string name, float value)
    {
        if (name == Level)
        {
            LevelValue = Math.Clamp(value, 0f, 1f);
            return;
        }
        (_floats ??= new())[name] = value;
    }

    public float GetFloat(string name, float fallback = 0f) =>
        name == Level ? LevelValue : _floats != null && _floats.TryGetValue(name, out var v) ? v : fallback;

    public void SetColor(string name, Color value)
    {
        if (name == EdgeColor)
        {
            EdgeColorValue = value;
            return;
        }
        (_colors ??= new())[name] = value;
    }

    public Color GetColor(string name, Color fallback) =>
        name == EdgeColor ? EdgeColorValue : _colors != null && _colors.TryGetValue(name, out var v) ? v : fallback;

    public void SetTexture(string name, TextureHandle texture)
    {
        if (name != MainTexture)
        {
            throw new ArgumentException($"Material.SetTexture: only \"{MainTexture}\" is a texture parameter, not \"{name}\".", nameof(name));
        }
        MainTex = texture;
    }

    internal QuadMaterial ToQuadMaterial() =>
        Kind == MaterialKind.Dissolve ? new QuadMaterial(MaterialKind.Dissolve, LevelValue, EdgeColorValue) : QuadMaterial.Default;
}
