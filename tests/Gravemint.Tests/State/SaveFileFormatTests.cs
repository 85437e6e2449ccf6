/*
 * Checks that SaveFiles.DecodeSave gives back a well-formed save and answers damaged input with a
 * FormatException. One encoded save is built once, and CsCheck cuts, flips or lengthens copies of
 * it at random places. A file is a header line of name, version, length and checksum, followed by
 * the body, and the fixed cases break these parts one after another. Assert.Throws wants exactly
 * FormatException, so an index or JSON error that slips out of the decoder fails the test as well.
 */
using System.Text;
using CsCheck;
using Gravemint.State;

namespace Gravemint.Tests.State;

public class SaveFileFormatTests
{
    /// <summary>
    /// Shared by the tests and by CsCheck's parallel samples, so it must never be changed in place;
    /// damage goes into a copy.
    /// </summary>
    private static readonly byte[] Good = SaveFiles.EncodeSave(TortureLikeSave());

    private static SaveData TortureLikeSave()
    {
        var data = new SaveData();
        for (int n = 1; n <= 12; n++)
        {
            // Twelve steps leave AmountOfCoinFlips at 12, the number the read-back test looks for.
            Gravemint.Cli.SaveCommand.ApplyTortureStep(data, n);
        }
        data.CurrentPlayerState.GlobalVariables = new Dictionary<string, object> { ["rep.peace"] = 12, ["game.finished"] = false, ["bar.current_patron"] = "mortimer" };
        return data;
    }

    [Fact]
    public void AWellFormedFileReadsBack()
    {
        var data = SaveFiles.DecodeSave(Good);
        Assert.Equal(12, data.LatestFinishedPlayerState.AmountOfCoinFlips);
        Assert.StartsWith("GRAVEMINT-SAVE 1 ", Encoding.ASCII.GetString(Good, 0, 20));
    }

    [Fact]
    public void EveryTruncationIsRefused()
    {
        // Both bounds are inclusive: length 0 is tried, and the full length is left out because it
        // would read.
        Gen.Int[0, Good.Length - 1].Sample(length =>
            Assert.Throws<FormatException>(() => SaveFiles.DecodeSave(Good[..length])), iter: 2000);
    }

    [Fact]
    public void EveryFlippedBitIsRefused()
    {
        Gen.Int[0, Good.Length * 8 - 1].Sample(bit =>
        {
            byte[] damaged = (byte[])Good.Clone();
            // A bit number covers the whole file: bit 13 is in byte 1, with mask 1 << 5, which is
            // 32.
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.Throws<FormatException>(() => SaveFiles.DecodeSave(damaged));
        }, iter: 5000);
    }

    [Fact]
    public void AppendedOrInsertedBytesAreRefused()
    {
        // Position Good.Length means appending. At least one extra byte is needed, since with none
        // the file would still be valid.
        Gen.Select(Gen.Int[0, Good.Length], Gen.Byte.Array[1, 16]).Sample((at, extra) =>
        {
            byte[] longer = [.. Good[..at], .. extra, .. Good[at..]];
            Assert.Throws<FormatException>(() => SaveFiles.DecodeSave(longer));
        }, iter: 2000);
    }

    [Fact]
    public void RandomBytesNeverReadAndNeverThrowAnythingElse()
    {
        Gen.Byte.Array[0, 400].Sample(bytes =>
            Assert.Throws<FormatException>(() => SaveFiles.DecodeSave(bytes)), iter: 2000);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"$type\":\"SaveData\"}", "header")]
    [InlineData("GRAVEMINT-SAVE 2 2 abc\n{}", "version 2")]
    [InlineData("GRAVEMINT-SAVE 1 x abc\n{}", "length")]
    [InlineData("GRAVEMINT-SAVE 1 2\n{}", "header")]
    [InlineData("OTHER-SAVE 1 2 abc\n{}", "header")]
    [InlineData("GRAVEMINT-SAVE 1 3 44136fa355b3678a1146ad16f7e8649e94fb4fc21fe77e8310c060f61caaff8a\n{}", "3 were written")]
    [InlineData("GRAVEMINT-SAVE 1 2 0000000000000000000000000000000000000000000000000000000000000000\n{}", "checksum")]
    public void BrokenHeadersSayWhatIsWrong(string text, string message)
    {
        // The rows also show the order of the checks: version 2 and length x are named although
        // the checksum abc is no good either. The body {} is two bytes long, so a header saying 3
        // fails on length, and one saying 2 gets as far as the checksum.
        var e = Assert.Throws<FormatException>(() => SaveFileFormat.Decode(Encoding.UTF8.GetBytes(text)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AWellFormedFileThatHoldsSomethingElseIsRefused()
    {
        // Header and checksum are right here, so the refusal has to come from the kind of object
        // inside.
        byte[] options = SaveFileFormat.Encode(SaveSerializer.Serialize(new Gravemint.Frontend.Options()));
        Assert.Throws<FormatException>(() => SaveFiles.DecodeSave(options));
    }
}
