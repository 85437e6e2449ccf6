/*
 * Wraps SaveFileFormat for the targets whose files carry a checksum, and supplies their tokens and
 * corpus. Mutator calls Unseal, changes the body and passes it to Seal, which encodes it anew so
 * that the reader gets past the checksum.
 */
using Gravemint.State;

namespace Gravemint.Fuzz;

/// <summary>The save files' header and checksum, taken off for mutating inside and put back after.</summary>
internal static class SealedFormat
{
    public static byte[] Unseal(byte[] file)
    {
        try
        {
            return SaveFileFormat.Decode(file).ToArray();
        }
        catch (FormatException)
        {
            // A corpus file that does not decode is mutated whole, and Seal then wraps all of its
            // bytes as a body.
            return file;
        }
    }

    public static byte[] Seal(byte[] body) => SaveFileFormat.Encode(body);

    public static readonly string[] JsonTokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "0", "-1", "1e309", "\"$type\":", "\"$type\":\"SaveData\"",
        "\"$type\":\"PlayerState\"", "\"$type\":\"Options\"", "\"$type\":7", "\"\\ud800\"", "\"\\u0000\"", "[{}]", "{\"a\":", "\"x\":[",
        "\"DayIndex\":", "\"RolledRandos\":[18446744073709551615]", "\"GameStartTime\":\"9999-12-31T23:59:59\"", "\"PlayedTime\":\"-1.00:00:00\"",
        "\"CurrentPlayerState\":null", "\"LatestFinishedPlayerState\":{}", "\"GlobalVariables\":{\"a\":[1]}", "\u00e9", "\u202e",
    ];

    /// <summary>
    /// Ordinal order keeps each file's position stable, which Mutator's choice by index depends on.
    /// </summary>
    public static IReadOnlyList<byte[]> Files(string folder) =>
        Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
}
