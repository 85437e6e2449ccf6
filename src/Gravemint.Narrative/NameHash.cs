using System.Text;

namespace Gravemint.Narrative;

/// <summary>
/// The hashes that make ids and translation checks stable: object ids are the 64-bit FNV-1a hash of
/// the technical name's UTF-8 bytes; a translation row carries the 32-bit FNV-1a hash of its English text.
/// </summary>
public static class NameHash
{
    private const ulong Offset64 = 14695981039346656037UL;
    private const ulong Prime64 = 1099511628211UL;
    private const uint Offset32 = 2166136261U;
    private const uint Prime32 = 16777619U;

    public static ulong ObjectId(string technicalName)
    {
        ulong hash = Offset64;
        Span<byte> buffer = technicalName.Length <= 256 ? stackalloc byte[Encoding.UTF8.GetMaxByteCount(technicalName.Length)] : new byte[Encoding.UTF8.GetMaxByteCount(technicalName.Length)];
        int count = Encoding.UTF8.GetBytes(technicalName, buffer);
        for (int i = 0; i < count; i++)
        {
            hash ^= buffer[i];
            hash *= Prime64;
        }
        return hash;
    }

    /// <summary>Eight lower-case hex digits identifying an English text.</summary>
    public static string TextHash(string englishText)
    {
        uint hash = Offset32;
        foreach (byte b in Encoding.UTF8.GetBytes(englishText))
        {
            hash ^= b;
            hash *= Prime32;
        }
        return hash.ToString("x8");
    }

    public static string FormatId(ulong id) => "0x" + id.ToString("X16");
}
