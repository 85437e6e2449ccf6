using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// The dissolve material's shader, shared by every dissolving quad of a frame. Nothing about a quad is a
/// uniform, so consecutive dissolving quads stay in one batch: the tint is the vertex colour as usual, and the
/// level ("_Level") and the edge colour ("_Color") ride in the vertex normal, packed as two 16-bit integers
/// (red·256 + green, blue·256 + level) sent as the direction (a, b, 1)/65536 — rlgl normalises normals, and
/// the ratios survive that exactly. The edge colour's alpha is not carried: edges glow at full strength.
/// Texels whose noise value (in the texture's own texel space, so the pattern sticks to the picture) lies below
/// the level vanish; a thin band just above it burns in the edge colour. Colours are premultiplied.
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
        out vec4 fragColor;
        out vec2 fragPacked;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPacked = vertexNormal.xy / max(vertexNormal.z, 1e-9) * 65536.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragPacked;
        uniform sampler2D texture0;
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
            vec2 bits = floor(fragPacked + 0.5);
            float red = floor(bits.x / 256.0);
            float green = bits.x - red * 256.0;
            float blue = floor(bits.y / 256.0);
            float level = (bits.y - blue * 256.0) / 255.0;
            vec3 edgeColor = vec3(red, green, blue) / 255.0;
            if (level <= 0.0)
            {
                // Fully shown: no noise to look up.
                finalColor = texture(texture0, fragTexCoord) * fragColor;
                return;
            }

            vec2 size = vec2(textureSize(texture0, 0));
            // Solid quads (a one-texel texture) take their noise from the screen instead.
            vec2 p = size.x > 2.0 ? fragTexCoord * size / 16.0 : gl_FragCoord.xy / 16.0;
            float n = 0.6 * noise(p) + 0.3 * noise(p * 2.7) + 0.1 * noise(p * 7.3);
            // Stretched a little past both ends so level 0 shows everything and level 1 hides everything.
            float threshold = level * 1.16 - 0.08;
            if (n < threshold) discard;
            vec4 color = texture(texture0, fragTexCoord) * fragColor;
            float edge = level > 0.0 ? 1.0 - smoothstep(threshold, threshold + 0.07, n) : 0.0;
            color.rgb = mix(color.rgb, edgeColor * color.a, edge);
            finalColor = color;
        }
        """;

    public DissolveShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!RL.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("the dissolve shader did not compile (see the native log above)");
        }
    }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>The vertex normal that carries a quad's level and edge colour (see the class comment).</summary>
    public static System.Numerics.Vector3 PackNormal(byte red, byte green, byte blue, float level)
    {
        int levelByte = Math.Clamp((int)MathF.Round(level * 255f), 0, 255);
        return new System.Numerics.Vector3((red * 256 + green) / 65536f, (blue * 256 + levelByte) / 65536f, 1f);
    }

    public void Dispose() => RL.UnloadShader(Shader);
}
