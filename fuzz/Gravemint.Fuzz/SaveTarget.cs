using Gravemint.State;

namespace Gravemint.Fuzz;

/// <summary>
/// The save reader (header, checksum, object graph): a refusal is a <see cref="FormatException"/> with a message;
/// a save it reads must also write and read again (one that loads but can never be saved would lose the next day).
/// </summary>
public sealed class SaveTarget(string corpusFolder) : FuzzTarget
{
    public override string Name => "save";

    public override IReadOnlyList<byte[]> Corpus { get; } = SealedFormat.Files(corpusFolder);

    public override IReadOnlyList<string> Tokens => SealedFormat.JsonTokens;

    public override Func<byte[], byte[]>? Unseal => SealedFormat.Unseal;

    public override Func<byte[], byte[]>? Seal => SealedFormat.Seal;

    public override FuzzOutcome Run(byte[] input)
    {
        SaveData data;
        try
        {
            data = SaveFiles.DecodeSave(input);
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
            SaveFiles.DecodeSave(SaveFiles.EncodeSave(data));
        }
        catch (Exception e)
        {
            throw new FuzzFailure($"a save that reads does not write and read again: {e.GetType().Name}: {e.Message}", e);
        }
        return FuzzOutcome.Accepted;
    }
}
