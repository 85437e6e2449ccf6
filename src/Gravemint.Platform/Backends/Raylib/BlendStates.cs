using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// The blend states the renderer uses. The ordinary alpha blend multiplies the destination alpha by itself
/// (a = a_src² + a_dst·(1 − a_src)), which leaves holes in the alpha of any render texture drawn into; every
/// off-screen target is therefore drawn with separate alpha factors, which keep its colour premultiplied and its
/// alpha exact, and is composited back with the premultiplied blend.
/// </summary>
internal static class BlendStates
{
    /// <summary>Straight-alpha colour with exact alpha: for drawing into render textures (and the screen).</summary>
    public static void BeginSeparateAlpha()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA,
            Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>For pictures whose colour is already multiplied by alpha (the contents of our render textures).</summary>
    public static void BeginPremultiplied() => RL.BeginBlendMode(BlendMode.AlphaPremultiply);

    /// <summary>Light that adds up (glows, sparks).</summary>
    public static void BeginAdditive() => RL.BeginBlendMode(BlendMode.Additive);

    public static void End() => RL.EndBlendMode();
}
