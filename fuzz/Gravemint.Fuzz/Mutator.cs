using System.Text;

namespace Gravemint.Fuzz;

/// <summary>
/// Makes the <c>index</c>-th input of a run from a seed, the same every time: a corpus file with one to eight
/// stacked mutations (bit flips, bytes of special meaning, cuts, copies, splices from other corpus files, tokens
/// of the format, and runs of one token repeated thousands of times to reach depth and size limits). For a format
/// with a checksum, most inputs are mutated inside and sealed again.
/// </summary>
public sealed class Mutator(FuzzTarget target, int seed)
{
    private static readonly byte[] Special = [0, 1, 0x7F, 0x80, 0xFF, 0xC0, 0xC3, 0xED, 0xF4, (byte)'"', (byte)'\\', (byte)'{', (byte)'}',
        (byte)'[', (byte)']', (byte)':', (byte)',', (byte)'\n', (byte)'\r', (byte)'\t', (byte)' ', (byte)'-', (byte)'#', (byte)'&', (byte)'*'];

    public byte[] Make(long index)
    {
        var random = new Random(Mix(seed, index, target.Name));
        var corpus = target.Corpus;
        byte[] original = corpus[random.Next(corpus.Count)];
        bool inside = target.Seal is not null && target.Unseal is not null && random.Next(10) < 7;
        var bytes = new List<byte>(inside ? target.Unseal!(original) : original);
        int count = 1 + random.Next(random.Next(10) == 0 ? 8 : 3);
        for (int i = 0; i < count; i++)
        {
            MutateOnce(bytes, random, corpus);
        }
        byte[] result = bytes.ToArray();
        return inside ? target.Seal!(result) : result;
    }

    /// <summary>A seed for one input that is the same in every process (the runtime's string and hash-code seeds are not).</summary>
    private static int Mix(int seed, long index, string name)
    {
        ulong x = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)index;
        foreach (char c in name)
        {
            x = (x ^ c) * 0x100000001B3UL;
        }
        // splitmix64's finaliser
        x ^= x >> 30;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27;
        x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(x & 0x7FFFFFFF);
    }

    private void MutateOnce(List<byte> b, Random r, IReadOnlyList<byte[]> corpus)
    {
        int At(int extra = 0) => b.Count + extra == 0 ? 0 : r.Next(b.Count + extra);
        switch (r.Next(11))
        {
            case 0 when b.Count > 0:
            {
                int i = At();
                b[i] ^= (byte)(1 << r.Next(8));
                break;
            }
            case 1 when b.Count > 0:
                b[At()] = Special[r.Next(Special.Length)];
                break;
            case 2:
                b.Insert(At(1), Special[r.Next(Special.Length)]);
                break;
            case 3 when b.Count > 0:
            {
                int i = At();
                b.RemoveRange(i, Math.Min(b.Count - i, 1 + r.Next(r.Next(4) == 0 ? 512 : 16)));
                break;
            }
            case 4 when b.Count > 0:
            {
                // A piece copied elsewhere (repeated structure, duplicate keys).
                int from = At();
                int length = Math.Min(b.Count - from, 1 + r.Next(256));
                var piece = b.GetRange(from, length);
                b.InsertRange(At(1), piece);
                break;
            }
            case 5:
            {
                // A piece of another real file.
                byte[] other = corpus[r.Next(corpus.Count)];
                if (other.Length == 0)
                {
                    break;
                }
                int from = r.Next(other.Length);
                int length = Math.Min(other.Length - from, 1 + r.Next(512));
                b.InsertRange(At(1), other.AsSpan(from, length).ToArray());
                break;
            }
            case 6 or 7:
            {
                string token = target.Tokens[r.Next(target.Tokens.Count)];
                b.InsertRange(At(1), Encoding.UTF8.GetBytes(token));
                break;
            }
            case 8:
            {
                // One token many times over: deep nesting, long runs, large inputs.
                string token = target.Tokens[r.Next(target.Tokens.Count)];
                int times = r.Next(4) switch { 0 => 64, 1 => 1_000, 2 => 20_000, _ => 1 + r.Next(300) };
                b.InsertRange(At(1), Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(token, times))));
                break;
            }
            case 9 when b.Count > 1:
            {
                // Cut at a random place (torn files).
                int cut = At();
                b.RemoveRange(cut, b.Count - cut);
                break;
            }
            default:
            {
                // A number in the text replaced by one at an edge.
                string[] numbers = ["0", "-1", "2147483648", "-2147483649", "18446744073709551616", "1e400", "-0", "NaN", "9999999999999999999999", "0x10", "1.5"];
                b.InsertRange(At(1), Encoding.ASCII.GetBytes(numbers[r.Next(numbers.Length)]));
                break;
            }
        }
    }
}
