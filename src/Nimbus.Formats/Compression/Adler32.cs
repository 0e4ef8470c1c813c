using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Nimbus.Formats.Compression;

/// <summary>The Adler-32 checksum of zlib streams (RFC 1950), vectorised where the processor allows.</summary>
public static class Adler32
{
    private const uint Base = 65521;

    /// <summary>Largest block whose sums cannot overflow 32 bits before reduction, a multiple of 32.</summary>
    private const int BlockSize = 5536;

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        if (Avx2.IsSupported)
            data = data[ComputeAvx2(data, ref a, ref b)..];
        while (!data.IsEmpty)
        {
            int n = Math.Min(data.Length, BlockSize);
            foreach (byte x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= Base;
            b %= Base;
            data = data[n..];
        }
        return b << 16 | a;
    }

    /// <summary>Consumes whole 32-byte vectors; returns how many bytes it took, the rest is for the scalar loop.</summary>
    private static int ComputeAvx2(ReadOnlySpan<byte> data, ref uint a, ref uint b)
    {
        Vector256<sbyte> weights = Vector256.Create(
            (sbyte)32, 31, 30, 29, 28, 27, 26, 25, 24, 23, 22, 21, 20, 19, 18, 17,
            16, 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1);
        Vector256<short> ones = Vector256<short>.One;
        ref byte start = ref MemoryMarshal.GetReference(data);
        int offset = 0;
        while (data.Length - offset >= 32)
        {
            int n = Math.Min(data.Length - offset, BlockSize) & ~31;
            Vector256<uint> sums = Vector256<uint>.Zero;      // byte sums of the block so far
            Vector256<uint> prefixes = Vector256<uint>.Zero;  // sum over vectors of the sums before them
            Vector256<uint> weighted = Vector256<uint>.Zero;  // bytes weighted 32..1 within their vector
            for (int end = offset + n; offset < end; offset += 32)
            {
                Vector256<byte> v = Vector256.LoadUnsafe(ref Unsafe.Add(ref start, offset));
                prefixes += sums;
                sums += Avx2.SumAbsoluteDifferences(v, Vector256<byte>.Zero).AsUInt32();
                weighted += Avx2.MultiplyAddAdjacent(Avx2.MultiplyAddAdjacent(v, weights), ones).AsUInt32();
            }
            weighted += prefixes << 5;
            b = (uint)((b + (ulong)n * a + WideSum(weighted)) % Base);
            a = (uint)((a + WideSum(sums)) % Base);
        }
        return offset;
    }

    private static ulong WideSum(Vector256<uint> v)
    {
        (Vector256<ulong> low, Vector256<ulong> high) = Vector256.Widen(v);
        return Vector256.Sum(low + high);
    }
}
