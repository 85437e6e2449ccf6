namespace Gravemint.Platform.Backend;

/// <summary>The shaders the backend provides. Everything else is done with tint and blending.</summary>
public enum MaterialKind
{
    /// <summary>Texture times tint, premultiplied-alpha blending.</summary>
    Default = 0,

    /// <summary>
    /// Dissolve: "_MainTex" is the quad's texture, "_Level" in [0, 1] the dissolved amount (0 = fully shown,
    /// 1 = fully gone), "_Color" the colour of the burning edge. A texel is discarded where a fixed noise
    /// value of its texture coordinate is below the level; texels within a narrow band above the level are
    /// blended toward the edge colour. All dissolving quads share one shader: level and edge colour are
    /// passed per quad (per vertex), never as uniforms, so consecutive dissolve quads form one batch.
    /// </summary>
    Dissolve = 1,
}
