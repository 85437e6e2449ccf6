using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Logging;

namespace Gravemint.Platform.Drawing;

/// <summary>
/// Textures by name, owned here: made from pictures (premultiplied RGBA), freed in reverse order of creation
/// when the engine shuts down or on <see cref="Release"/>. <see cref="White"/> is a 1x1 white texture.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly IRenderBackend _render;
    private readonly Log _log;
    private readonly Dictionary<string, TextureHandle> _byName = new(StringComparer.Ordinal);
    private readonly List<(string Name, TextureHandle Handle)> _order = new();
    private TextureHandle _white;
    private TextureHandle _dot;

    public TextureCache(IRenderBackend render, Log log)
    {
        _render = render;
        _log = log;
    }

    public int Count => _byName.Count;

    public TextureHandle White
    {
        get
        {
            if (!_white.IsValid)
            {
                _white = Add("__white", new PixelImage(1, 1, [255, 255, 255, 255]));
            }
            return _white;
        }
    }

    /// <summary>A 64x64 white disc with a soft edge (round line joins, particles without a picture).</summary>
    public TextureHandle Dot
    {
        get
        {
            if (!_dot.IsValid)
            {
                const int n = 64;
                var img = new PixelImage(n, n);
                for (int y = 0; y < n; y++)
                {
                    for (int x = 0; x < n; x++)
                    {
                        float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                        float a = Math.Clamp(n / 2f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                        byte b = (byte)MathF.Round(a * 255f);
                        img.SetPixel(x, y, new Color(b, b, b, b)); // premultiplied white
                    }
                }
                _dot = Add("__dot", img);
            }
            return _dot;
        }
    }

    /// <summary>Creates (or replaces) the texture <paramref name="name"/> from premultiplied pixels.</summary>
    public TextureHandle Add(string name, PixelImage premultiplied, TextureFilter filter = TextureFilter.Linear)
    {
        if (_byName.TryGetValue(name, out var old))
        {
            if (old.Width == premultiplied.Width && old.Height == premultiplied.Height)
            {
                _render.UpdateTexture(old, premultiplied.Rgba);
                return old;
            }
            Release(name);
        }
        var handle = _render.CreateTexture(premultiplied.Width, premultiplied.Height, premultiplied.Rgba, filter);
        _byName[name] = handle;
        _order.Add((name, handle));
        return handle;
    }

    public bool TryGet(string name, out TextureHandle handle) => _byName.TryGetValue(name, out handle);

    /// <summary>The named texture, or <see cref="TextureHandle.None"/> with a logged warning.</summary>
    public TextureHandle Get(string name)
    {
        if (_byName.TryGetValue(name, out var h))
        {
            return h;
        }
        _log.Warning($"TextureCache: no texture '{name}'; add it with TextureCache.Add first.");
        return TextureHandle.None;
    }

    public void Release(string name)
    {
        if (_byName.Remove(name, out var h))
        {
            _render.DestroyTexture(h);
            _order.RemoveAll(e => e.Handle == h);
        }
    }

    public void Dispose()
    {
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            _render.DestroyTexture(_order[i].Handle);
        }
        _order.Clear();
        _byName.Clear();
        _white = default;
        _dot = default;
    }
}
