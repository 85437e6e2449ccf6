namespace Gravemint.Fuzz;

/// <summary>
/// One reader under the fuzzer: a corpus of real files, the tokens its format is made of (for the mutator), and
/// the reader run on one input with its contract checked (<see cref="FuzzFailure"/> when broken).
/// </summary>
public abstract class FuzzTarget
{
    public abstract string Name { get; }

    /// <summary>The real files the inputs are made from.</summary>
    public abstract IReadOnlyList<byte[]> Corpus { get; }

    /// <summary>Pieces of the format the mutator splices in (brackets, keys, keywords).</summary>
    public abstract IReadOnlyList<string> Tokens { get; }

    /// <summary>
    /// Inputs of formats with a checksum are sometimes mutated inside and sealed again, so that the mutations
    /// reach past the checksum into the reader behind it. Null for formats without one.
    /// </summary>
    public virtual Func<byte[], byte[]>? Unseal => null;

    public virtual Func<byte[], byte[]>? Seal => null;

    /// <summary>Runs the reader on <paramref name="input"/>; throws <see cref="FuzzFailure"/> when its contract is broken.</summary>
    public abstract FuzzOutcome Run(byte[] input);
}
