using System.Globalization;
using System.Numerics;
using Gravemint.Platform.Core;

namespace Gravemint.Platform.Video;

/// <summary>
/// A clip made of layered pictures moved by keyframes instead of decoded frames. Layers are drawn back to
/// front in screen space (design pixels, y down); each has a resting centre, keyframed offsets, opacity and
/// scale, an optional steady drift that wraps, and an optional cycle of pictures.
/// </summary>
public sealed class AnimatedClip
{
    public string Name = "";
    public double DurationSeconds = 1;

    /// <summary>Frames a second of the clip, like the video it stands for ("fps", 30 by default): the layers are
    /// posed at the clip's frame times, so a screen showing it changes only that often.</summary>
    public double FramesPerSecond = DefaultFramesPerSecond;

    public const float DefaultFramesPerSecond = 30f;

    /// <summary>Layers sit on whole design pixels ("snap", on by default): a slow drift then changes the picture
    /// only when it has moved a pixel.</summary>
    public bool SnapToPixels = true;

    /// <summary>The clip time of the frame shown at <paramref name="t"/>.</summary>
    public double FrameTime(double t) => Math.Floor(t * FramesPerSecond + 1e-9) / FramesPerSecond;
    public readonly List<AnimatedLayer> Layers = new();

    /// <summary>Reads a clip from its data file; throws <see cref="FormatException"/> naming the file.</summary>
    public static AnimatedClip Load(string path)
    {
        var data = SceneSettings.Load(path);
        var clip = new AnimatedClip
        {
            Name = data.GetString("clip", Path.GetFileNameWithoutExtension(path)),
            DurationSeconds = Math.Max(0.01, data.GetFloat("duration", 1f)),
            FramesPerSecond = Math.Clamp(data.GetFloat("fps", DefaultFramesPerSecond), 1f, 240f),
            SnapToPixels = data.Has("snap") ? data.GetBool("snap") : true,
        };
        int index = 0;
        foreach (var item in data.GetList("layers"))
        {
            index++;
            if (item is not SceneSettings l)
            {
                throw new FormatException($"{path}: layer {index} must be a mapping.");
            }
            var layer = new AnimatedLayer
            {
                Pictures = l.Has("frames") ? l.GetStringList("frames").ToList() : new List<string> { l.GetString("picture") },
                FrameSeconds = l.GetFloat("frame_time", 0f),
                Centre = l.GetVector2("centre"),
                Drift = l.GetVector2("drift"),
                Wrap = l.GetFloat("wrap", 0f),
                WrapFrom = l.Has("wrap_from") ? l.GetFloat("wrap_from") : null,
                Alpha = l.GetFloat("alpha", 1f),
                Scale = l.GetFloat("scale", 1f),
            };
            foreach (var key in l.GetList("keys"))
            {
                if (key is not IReadOnlyList<object?> k || k.Count < 3)
                {
                    throw new FormatException($"{path}: layer {index}: a key is [time, dx, dy] or [time, dx, dy, alpha] or [time, dx, dy, alpha, scale].");
                }
                float F(int i, float fallback) => i < k.Count ? Convert.ToSingle(k[i], CultureInfo.InvariantCulture) : fallback;
                layer.Keys.Add(new AnimatedKey(F(0, 0), new Vector2(F(1, 0), F(2, 0)), F(3, 1), F(4, 1)));
            }
            layer.Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
            clip.Layers.Add(layer);
        }
        return clip;
    }
}

/// <summary>One picture layer of an <see cref="AnimatedClip"/>.</summary>
public sealed class AnimatedLayer
{
    public List<string> Pictures = new();
    public float FrameSeconds;
    public Vector2 Centre;
    public Vector2 Drift;
    public float Wrap;

    /// <summary>Left end of the wrapped range of x; the range is centred on the resting place when not set.</summary>
    public float? WrapFrom;
    public float Alpha = 1f;
    public float Scale = 1f;
    public readonly List<AnimatedKey> Keys = new();

    /// <summary>The layer's pose at <paramref name="t"/> seconds into the clip.</summary>
    public (Vector2 Position, float Alpha, float Scale, int Picture) Sample(double t)
    {
        var offset = Vector2.Zero;
        float alpha = Alpha, scale = Scale;
        if (Keys.Count > 0)
        {
            var k = Interpolate((float)t);
            offset = k.Offset;
            alpha *= k.Alpha;
            scale *= k.Scale;
        }
        var position = Centre + offset + Drift * (float)t;
        if (Wrap > 0f)
        {
            // Drifting layers wrap along x: they leave one end of the range and come back at the other.
            float from = WrapFrom ?? Centre.X - Wrap * 0.5f;
            position.X = from + WrapValue(position.X - from, Wrap);
        }
        int picture = FrameSeconds > 0 && Pictures.Count > 1 ? (int)(t / FrameSeconds) % Pictures.Count : 0;
        return (position, Math.Clamp(alpha, 0f, 1f), scale, picture);
    }

    private static float WrapValue(float v, float wrap)
    {
        float r = v % wrap;
        return r < 0 ? r + wrap : r;
    }

    private AnimatedKey Interpolate(float t)
    {
        if (t <= Keys[0].Time)
        {
            return Keys[0];
        }
        for (int i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t <= b.Time)
            {
                var a = Keys[i - 1];
                float span = b.Time - a.Time;
                float u = span <= 0 ? 1f : (t - a.Time) / span;
                // Eased so a sway turns round softly.
                u = u * u * (3f - 2f * u);
                return new AnimatedKey(t, Vector2.Lerp(a.Offset, b.Offset, u), a.Alpha + (b.Alpha - a.Alpha) * u, a.Scale + (b.Scale - a.Scale) * u);
            }
        }
        return Keys[^1];
    }
}

/// <summary>A keyframe: time, offset from the resting centre, opacity and scale factors.</summary>
public readonly record struct AnimatedKey(float Time, Vector2 Offset, float Alpha, float Scale);
