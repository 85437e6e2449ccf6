using System.Collections.Concurrent;

namespace Gravemint.Synth;

/// <summary>
/// Float arrays reused across renders, by power-of-two size. Unlike the shared array pool it never trims
/// on its own (trimming big arrays only to allocate them again costs more than it saves here); call
/// <see cref="Clear"/> when a batch of rendering is done.
/// </summary>
public static class BufferPool
{
    private static readonly ConcurrentBag<float[]>[] Buckets = Enumerable.Range(0, 31).Select(_ => new ConcurrentBag<float[]>()).ToArray();

    /// <summary>An array of at least <paramref name="length"/> floats; its contents are undefined.</summary>
    public static float[] Rent(int length)
    {
        int b = Bucket(length);
        // Not zeroed: whoever rents it writes or clears what it uses (zeroing tens of megabytes twice is what a
        // first start paid for most).
        if (Buckets[b].TryTake(out var array))
        {
            return array;
        }
        Interlocked.Add(ref _allocatedBytes, 4L << b);
        Interlocked.Increment(ref _allocations);
        Interlocked.Increment(ref AllocationsBySize[b]);
        return GC.AllocateUninitializedArray<float>(1 << b);
    }

    /// <summary>New arrays made, by power of two of their length.</summary>
    public static readonly long[] AllocationsBySize = new long[31];

    private static long _allocatedBytes;
    private static long _allocations;

    /// <summary>Bytes of new arrays made because none of the size was free (a render's fresh memory).</summary>
    public static long AllocatedBytes => Interlocked.Read(ref _allocatedBytes);

    /// <summary>New arrays made because none of the size was free.</summary>
    public static long Allocations => Interlocked.Read(ref _allocations);

    public static void Return(float[] array)
    {
        int b = Bucket(array.Length);
        if ((1 << b) == array.Length)
        {
            Buckets[b].Add(array);
        }
    }

    /// <summary>Lets go of every pooled array.</summary>
    public static void Clear()
    {
        foreach (var bucket in Buckets)
        {
            bucket.Clear();
        }
    }

    private static int Bucket(int length) => length <= 16 ? 4 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(length - 1));
}
