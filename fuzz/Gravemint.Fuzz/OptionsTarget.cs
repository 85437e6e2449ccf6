/*
 * Decodes the sealed bytes, deserializes them into Options, then serializes the result and reads
 * it back. A FormatException with a message in the first step is a refusal; other exceptions
 * become a FuzzFailure. Corpus, tokens and sealing come from SealedFormat.
 */
using Gravemint.Frontend;
using Gravemint.State;

namespace Gravemint.Fuzz;

/// <summary>The options reader: the same contract as the save's.</summary>
public sealed class OptionsTarget(string corpusFolder) : FuzzTarget
{
    public override string Name => "options";

    public override IReadOnlyList<byte[]> Corpus { get; } = SealedFormat.Files(corpusFolder);

    public override IReadOnlyList<string> Tokens => SealedFormat.JsonTokens;

    public override Func<byte[], byte[]>? Unseal => SealedFormat.Unseal;

    public override Func<byte[], byte[]>? Seal => SealedFormat.Seal;

    public override FuzzOutcome Run(byte[] input)
    {
        Options options;
        try
        {
            // Decode and Deserialize share one try, so a FormatException from either counts as a
            // refusal.
            options = SaveSerializer.Deserialize<Options>(SaveFileFormat.Decode(input));
        }
        catch (FormatException e)
        {
            return string.IsNullOrWhiteSpace(e.Message) ? throw new FuzzFailure("refused without saying why", e) : FuzzOutcome.Rejected;
        }
        catch (Exception e)
        {
            throw new FuzzFailure($"the reader threw {e.GetType().Name}: {e.Message}", e);
        }
        try
        {
            // By now the input has been accepted, so even a FormatException is a failure here.
            SaveSerializer.Deserialize<Options>(SaveSerializer.Serialize(options));
        }
        catch (Exception e)
        {
            throw new FuzzFailure($"options that read do not write and read again: {e.GetType().Name}: {e.Message}", e);
        }
        return FuzzOutcome.Accepted;
    }
}
