using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// The dissolve material's shader. One shader serves every dissolving sprite of a frame: the sprite's level
/// travels in the alpha of its vertex colour (0 = fully shown, 255 = fully dissolved), so consecutive dissolving
/// sprites with the same edge colour stay in one batch. The noise is looked up in the sprite's own space, which the
/// canvas passes in the vertex normal (x, y in units of <see cref="NoiseCellPixels"/> design pixels), so the pattern
/// sticks to the sprite when it moves and does not depend on where the picture sits in an atlas. Pixels whose noise value lies below the level vanish; a thin
/// band just above it glows in the edge colour ("_Color").
/// </summary>
internal sealed class DissolveShader : IDisposable
{
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec2 fragLocal;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            // rlgl normalises normals: the canvas sends (x, y, NormalDepth) and we undo the scaling here.
            fragLocal = vertexNormal.xy / max(vertexNormal.z, 1e-6) * 256.0;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragLocal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _NoiseScale;
        out vec4 finalColor;

        float hash(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x),
                       mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            float level = fragColor.a;
            vec2 p = fragLocal * _NoiseScale;
            float n = 0.6 * noise(p) + 0.3 * noise(p * 2.7) + 0.1 * noise(p * 7.3);
            // Stretch the level a little past both ends so 0 shows everything and 1 hides everything.
            float threshold = level * 1.16 - 0.08;
            if (n < threshold) discard;
            float edge = level > 0.0 ? 1.0 - smoothstep(threshold, threshold + 0.07, n) : 0.0;
            vec3 rgb = texel.rgb * fragColor.rgb;
            rgb = mix(rgb, _Color.rgb, edge * _Color.a);
            finalColor = vec4(rgb, texel.a);
        }
        """;

    /// <summary>Size of one noise cell in design pixels.</summary>
    public const float NoiseCellPixels = 22f;

    /// <summary>Depth of the vertex normal that carries the sprite's own space (see the vertex shader).</summary>
    public const float NormalDepth = 256f;

    private readonly int _colorLocation;
    private readonly int _noiseScaleLocation;
    private Vector4 _currentColor = new(float.NaN);

    public DissolveShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!RL.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("the dissolve shader did not compile; see the log above");
        }
        _colorLocation = RL.GetShaderLocation(Shader, "_Color");
        _noiseScaleLocation = RL.GetShaderLocation(Shader, "_NoiseScale");
        RL.SetShaderValue(Shader, _noiseScaleLocation, 1f, ShaderUniformDataType.Float);
    }

    public Shader Shader { get; }

    /// <summary>Edge colour of the current batch; setting a different one flushes the batch.</summary>
    public void SetEdgeColor(Vector4 color)
    {
        if (color == _currentColor)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _currentColor = color;
        RL.SetShaderValue(Shader, _colorLocation, color, ShaderUniformDataType.Vec4);
    }

    /// <summary>Forget the cached uniform so the next <see cref="SetEdgeColor"/> writes it again (after a new frame).</summary>
    public void Invalidate() => _currentColor = new Vector4(float.NaN);

    public void Dispose() => RL.UnloadShader(Shader);
}
