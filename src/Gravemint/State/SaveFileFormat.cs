using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Gravemint.State;

/// <summary>
/// The bytes of a save file: one header line, then the JSON body.
/// <code>GRAVEMINT-SAVE 1 &lt;body length in bytes&gt; &lt;SHA-256 of the body, 64 lower-case hex digits&gt;\n</code>
/// A file whose header is missing, whose body is shorter or longer than the header says, or whose checksum
/// does not match is unreadable as a whole: a torn or damaged save is never half-loaded.
/// </summary>
public static class SaveFileFormat
{
    public const string Magic = "GRAVEMINT-SAVE";
    public const int Version = 1;

    /// <summary>Longest header accepted (magic, version, a 10-digit length, 64 hex digits, spaces, newline).</summary>
    private const int MaxHeaderLength = 128;

    public static byte[] Encode(ReadOnlySpan<byte> body)
    {
        string hash = Convert.ToHexStringLower(SHA256.HashData(body));
        byte[] header = Encoding.ASCII.GetBytes($"{Magic} {Version} {body.Length.ToString(CultureInfo.InvariantCulture)} {hash}\n");
        byte[] file = new byte[header.Length + body.Length];
        header.CopyTo(file, 0);
        body.CopyTo(file.AsSpan(header.Length));
        return file;
    }

    /// <summary>The body of a well-formed file; throws <see cref="FormatException"/> saying what is wrong otherwise.</summary>
    public static ReadOnlyMemory<byte> Decode(ReadOnlyMemory<byte> file)
    {
        var span = file.Span;
        if (span.Length == 0)
        {
            throw new FormatException("the file is empty");
        }
        int newline = span[..Math.Min(span.Length, MaxHeaderLength)].IndexOf((byte)'\n');
        if (newline < 0)
        {
            throw new FormatException($"the file does not begin with a \"{Magic}\" header line");
        }
        string header = Encoding.ASCII.GetString(span[..newline]);
        string[] parts = header.Split(' ');
        if (parts.Length != 4 || parts[0] != Magic)
        {
            throw new FormatException($"the first line is not a \"{Magic}\" header: \"{Printable(header)}\"");
        }
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version != Version)
        {
            throw new FormatException($"format version {Printable(parts[1])} is not known to this build (it reads version {Version})");
        }
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int length))
        {
            throw new FormatException($"the header's length \"{Printable(parts[2])}\" is not a number");
        }
        var body = file[(newline + 1)..];
        if (body.Length != length)
        {
            throw new FormatException($"the file holds {body.Length} bytes after its header where {length} were written (torn or truncated)");
        }
        string expected = parts[3];
        string actual = Convert.ToHexStringLower(SHA256.HashData(body.Span));
        if (!string.Equals(expected, actual, StringComparison.Ordinal))
        {
            throw new FormatException("the checksum does not match the contents (the file is damaged)");
        }
        return body;
    }

    private static string Printable(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 40));
        foreach (char c in s.Length > 40 ? s[..40] : s)
        {
            sb.Append(c is >= ' ' and <= '~' ? c : '?');
        }
        return sb.ToString();
    }
}
