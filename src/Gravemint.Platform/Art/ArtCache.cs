using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Gravemint.Platform.Art;

/// <summary>
/// Rasters kept on disk between runs, keyed by the SVG's content hash and the window scale asked for. One file
/// per raster: "&lt;hash&gt;-&lt;scale in thousandths&gt;[-m&lt;largest side&gt;].gmr", a 52-byte header followed by the
/// pixels in <see cref="PixelRle"/>. The header holds the scale the raster was really made at, which is smaller
/// than the one asked for when the picture had to fit a texture size limit.
/// A file that is unreadable, truncated or of another version is a miss, never an error. Writes go through a
/// temporary file, so a crash never leaves a half-written entry under the real name.
/// </summary>
public sealed class ArtCache
{
    private const uint Magic = 0x52414D47; // "GMAR" little-endian
    private const ushort FormatVersion = 2;
    private const int HeaderSize = 52;

    public ArtCache(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>
    /// The game's cache folder for art: $XDG_CACHE_HOME/Gravemint/art, else ~/.cache/Gravemint/art.
    /// </summary>
    public static string DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "Gravemint", "art");
    }

    /// <summary>The hash that identifies an SVG's content (and the rasteriser's version) in cache keys.</summary>
    public static string ContentHash(ReadOnlySpan<byte> svgBytes)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> version = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(version, SvgRasterizer.Version);
        sha.AppendData(version);
        sha.AppendData(svgBytes);
        Span<byte> hash = stackalloc byte[32];
        sha.GetHashAndReset(hash);
        return Convert.ToHexStringLower(hash[..16]);
    }

    /// <param name="trimmed">False for rasters kept at their whole size (developer mode), which are stored apart.</param>
    public string PathFor(string contentHash, float scale, int maxPixelSide = SvgRasterizer.MaxPixelSide, bool trimmed = true) =>
        Path.Combine(Folder, contentHash + "-" + ArtScale.ToMilli(scale)
            + (maxPixelSide == SvgRasterizer.MaxPixelSide ? string.Empty : "-m" + maxPixelSide)
            + (trimmed ? string.Empty : "-u") + ".gmr");

    /// <summary>Reads only the size of the cached raster (a few bytes), or null when there is no usable entry.</summary>
    public ArtRasterInfo? TryReadInfo(string contentHash, float scale, int maxPixelSide = SvgRasterizer.MaxPixelSide, bool trimmed = true)
    {
        var header = new byte[HeaderSize];
        try
        {
            using var stream = new FileStream(PathFor(contentHash, scale, maxPixelSide, trimmed), FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (stream.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) != HeaderSize)
            {
                return null;
            }
            var info = ParseHeader(header, stream.Length, out _, out _);
            return info;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reads the raster for this content at this scale, or returns null when there is none usable.</summary>
    public ArtRaster? TryRead(string contentHash, float scale, int maxPixelSide = SvgRasterizer.MaxPixelSide, bool trimmed = true)
    {
        string path = PathFor(contentHash, scale, maxPixelSide, trimmed);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        return Parse(data);
    }

    /// <summary>Stores a raster; failures to write (a read-only disk, a full disk) are reported, never thrown.</summary>
    public bool TryWrite(string contentHash, ArtRaster raster, out string? error) =>
        TryWrite(contentHash, raster.Scale, SvgRasterizer.MaxPixelSide, raster, out error);

    /// <summary>Stores a raster made for the window scale <paramref name="scale"/> (it may have been made smaller to fit).</summary>
    public bool TryWrite(string contentHash, float scale, int maxPixelSide, ArtRaster raster, out string? error, bool trimmed = true)
    {
        error = null;
        string path = PathFor(contentHash, scale, maxPixelSide, trimmed);
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            byte[] payload = PixelRle.Encode(raster.Pixels);
            var header = new byte[HeaderSize];
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(0), Magic);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), FormatVersion);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), 0);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), raster.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), raster.Height);
            BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(16), raster.DesignWidth);
            BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(20), raster.DesignHeight);
            BinaryPrimitives.WriteSingleLittleEndian(header.AsSpan(24), raster.Scale);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), payload.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(32), Checksum(payload));
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(36), raster.TrimLeft);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), raster.TrimTop);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(44), raster.FullWidth);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(48), raster.FullHeight);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(header);
                stream.Write(payload);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The temporary file is harmless; it is overwritten or ignored next time.
            }
            return false;
        }
    }

    /// <summary>
    /// Deletes the entries whose content is not among <paramref name="keepHashes"/> (art that was changed or removed)
    /// and left-over temporary files; returns how many files went.
    /// </summary>
    public int PruneExcept(IReadOnlySet<string> keepHashes)
    {
        if (!Directory.Exists(Folder))
        {
            return 0;
        }
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(Folder))
        {
            string name = Path.GetFileName(file);
            int dash = name.IndexOf('-', StringComparison.Ordinal);
            bool stale = name.EndsWith(".tmp", StringComparison.Ordinal)
                || (name.EndsWith(".gmr", StringComparison.Ordinal) && (dash <= 0 || !keepHashes.Contains(name[..dash])));
            if (!stale)
            {
                continue;
            }
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // In use (another copy of the game writing it) or not ours: leave it.
            }
        }
        return removed;
    }

    /// <summary>Deletes cache entries written more than <paramref name="maxAge"/> ago; returns how many.</summary>
    public int Prune(TimeSpan maxAge)
    {
        if (!Directory.Exists(Folder))
        {
            return 0;
        }
        int removed = 0;
        var cutoff = DateTime.UtcNow - maxAge;
        foreach (var file in Directory.EnumerateFiles(Folder))
        {
            if (!file.EndsWith(".gmr", StringComparison.Ordinal) && !file.EndsWith(".tmp", StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                if (File.GetLastWriteTimeUtc(file) < cutoff)
                {
                    File.Delete(file);
                    removed++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // In use or not ours to delete: leave it.
            }
        }
        return removed;
    }

    private static ArtRasterInfo? ParseHeader(ReadOnlySpan<byte> span, long fileLength, out int payloadLength, out uint checksum)
    {
        payloadLength = 0;
        checksum = 0;
        if (span.Length < HeaderSize
            || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic
            || BinaryPrimitives.ReadUInt16LittleEndian(span[4..]) != FormatVersion)
        {
            return null;
        }
        int width = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        float designWidth = BinaryPrimitives.ReadSingleLittleEndian(span[16..]);
        float designHeight = BinaryPrimitives.ReadSingleLittleEndian(span[20..]);
        float storedScale = BinaryPrimitives.ReadSingleLittleEndian(span[24..]);
        payloadLength = BinaryPrimitives.ReadInt32LittleEndian(span[28..]);
        checksum = BinaryPrimitives.ReadUInt32LittleEndian(span[32..]);
        int trimLeft = BinaryPrimitives.ReadInt32LittleEndian(span[36..]);
        int trimTop = BinaryPrimitives.ReadInt32LittleEndian(span[40..]);
        int fullWidth = BinaryPrimitives.ReadInt32LittleEndian(span[44..]);
        int fullHeight = BinaryPrimitives.ReadInt32LittleEndian(span[48..]);
        if (width <= 0 || height <= 0 || fullWidth > SvgRasterizer.MaxPixelSide || fullHeight > SvgRasterizer.MaxPixelSide
            || trimLeft < 0 || trimTop < 0 || trimLeft + width > fullWidth || trimTop + height > fullHeight
            || payloadLength != fileLength - HeaderSize || !(storedScale > 0) || !(designWidth > 0) || !(designHeight > 0))
        {
            return null;
        }
        return new ArtRasterInfo(width, height, designWidth, designHeight, storedScale, trimLeft, trimTop, fullWidth, fullHeight);
    }

    private static ArtRaster? Parse(byte[] data)
    {
        var span = data.AsSpan();
        if (ParseHeader(span, data.Length, out _, out uint checksum) is not { } info)
        {
            return null;
        }
        var payload = span[HeaderSize..];
        if (Checksum(payload) != checksum)
        {
            return null;
        }
        var pixels = new byte[info.Width * info.Height * 4];
        if (!PixelRle.TryDecode(payload, pixels))
        {
            return null;
        }
        return new ArtRaster(info.Width, info.Height, pixels, info.DesignWidth, info.DesignHeight, info.Scale,
            info.TrimLeft, info.TrimTop, info.FullWidth, info.FullHeight);
    }

    // FNV-1a over 32-bit words: cheap enough to check every read, good enough to catch a torn or damaged file.
    private static uint Checksum(ReadOnlySpan<byte> payload)
    {
        uint hash = 2166136261;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(payload);
        foreach (uint w in words)
        {
            hash = (hash ^ w) * 16777619;
        }
        for (int i = words.Length * 4; i < payload.Length; i++)
        {
            hash = (hash ^ payload[i]) * 16777619;
        }
        return hash;
    }
}
