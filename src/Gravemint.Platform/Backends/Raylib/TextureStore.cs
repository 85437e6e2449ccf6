using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Owns every GPU texture of the window: loaded pictures, pictures made in code, glyph pages and text caches.
/// Handles are small integers (0 is "none"); textures are released in reverse order of creation when the store
/// is disposed, which happens before the window closes.
/// </summary>
internal sealed class TextureStore : IDisposable
{
    private readonly List<Texture2D> _textures = [default]; // slot 0: none
    private readonly Stack<int> _free = new();
    private readonly Dictionary<string, int> _byPath = new(StringComparer.Ordinal);

    public Texture2D this[int handle] => (uint)handle < (uint)_textures.Count ? _textures[handle] : default;

    public int Count => _textures.Count - 1 - _free.Count;

    /// <summary>Loads a picture file once; later calls with the same path return the same handle. 0 when unreadable.</summary>
    public int Load(string path, out string? error)
    {
        error = null;
        string key = Path.GetFullPath(path);
        if (_byPath.TryGetValue(key, out int known))
        {
            return known;
        }
        if (!File.Exists(key))
        {
            error = $"picture not found: {path}";
            return 0;
        }
        Image image = RL.LoadImage(key);
        if (!RL.IsImageValid(image))
        {
            error = $"picture could not be read (not a PNG, JPEG, BMP, TGA or QOI file?): {path}";
            return 0;
        }
        int handle = FromImage(image);
        RL.UnloadImage(image);
        _byPath[key] = handle;
        return handle;
    }

    /// <summary>Uploads an 8-bit RGBA picture (rows top to bottom).</summary>
    public unsafe int Create(ReadOnlySpan<byte> rgba, int width, int height, bool smooth = true)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"a {width}x{height} RGBA picture needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        }
        fixed (byte* pixels = rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return FromImage(image, smooth);
        }
    }

    /// <summary>An empty RGBA texture, for pages filled piece by piece (glyph atlases).</summary>
    public unsafe int CreateBlank(int width, int height)
    {
        byte[] zeros = new byte[width * height * 4];
        return Create(zeros, width, height);
    }

    public unsafe void Update(int handle, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Texture2D texture = this[handle];
        if (texture.Id == 0 || rgba.Length < width * height * 4)
        {
            return;
        }
        fixed (byte* pixels = rgba)
        {
            RL.UpdateTextureRec(texture, new Rectangle(x, y, width, height), pixels);
        }
    }

    public void Release(int handle)
    {
        if (handle <= 0 || handle >= _textures.Count || _textures[handle].Id == 0)
        {
            return;
        }
        RL.UnloadTexture(_textures[handle]);
        _textures[handle] = default;
        _free.Push(handle);
        foreach (var pair in _byPath)
        {
            if (pair.Value == handle)
            {
                _byPath.Remove(pair.Key);
                break;
            }
        }
    }

    private int FromImage(Image image, bool smooth = true)
    {
        Texture2D texture = RL.LoadTextureFromImage(image);
        RL.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        return Add(texture);
    }

    private int Add(Texture2D texture)
    {
        if (_free.Count > 0)
        {
            int slot = _free.Pop();
            _textures[slot] = texture;
            return slot;
        }
        _textures.Add(texture);
        return _textures.Count - 1;
    }

    public void Dispose()
    {
        for (int i = _textures.Count - 1; i > 0; i--)
        {
            if (_textures[i].Id != 0)
            {
                RL.UnloadTexture(_textures[i]);
            }
        }
        _textures.Clear();
        _textures.Add(default);
        _free.Clear();
        _byPath.Clear();
    }
}
