using System.Buffers.Binary;
using System.Numerics;

namespace Curbside.Game.Analytics;

/// <summary>
/// MD5 in plain C#. The device id is the one digest the game takes, and the platform's MD5 would load the whole
/// system crypto library for it (about 6 MB resident, and its start-up time) in a process that needs no
/// cryptography. Identifies, protects nothing.
/// </summary>
public static class Md5
{
    static readonly uint[] K = MakeK();
    static readonly int[] S =
    {
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    };

    // The table is floor(2^32 * |sin(i + 1)|), as the algorithm defines it.
    static uint[] MakeK()
    {
        var k = new uint[64];
        for (int i = 0; i < 64; i++) k[i] = (uint)(long)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0);
        return k;
    }

    /// <summary>The 16-byte digest of <paramref name="data"/>.</summary>
    public static byte[] HashData(ReadOnlySpan<byte> data)
    {
        uint a0 = 0x67452301, b0 = 0xefcdab89, c0 = 0x98badcfe, d0 = 0x10325476;
        Span<uint> m = stackalloc uint[16];
        Span<byte> tail = stackalloc byte[128];

        int whole = data.Length / 64 * 64;
        for (int o = 0; o < whole; o += 64) Block(data.Slice(o, 64), m, ref a0, ref b0, ref c0, ref d0);

        // The rest, a one bit, zeros up to 56 bytes into a block, then the length in bits, little-endian.
        int rest = data.Length - whole;
        data[whole..].CopyTo(tail);
        tail[rest] = 0x80;
        int tailLength = rest < 56 ? 64 : 128;
        BinaryPrimitives.WriteUInt64LittleEndian(tail[(tailLength - 8)..], (ulong)data.Length * 8);
        for (int o = 0; o < tailLength; o += 64) Block(tail.Slice(o, 64), m, ref a0, ref b0, ref c0, ref d0);

        var digest = new byte[16];
        BinaryPrimitives.WriteUInt32LittleEndian(digest, a0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(4), b0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(8), c0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(12), d0);
        return digest;
    }

    static void Block(ReadOnlySpan<byte> block, Span<uint> m, ref uint a0, ref uint b0, ref uint c0, ref uint d0)
    {
        for (int i = 0; i < 16; i++) m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(i * 4, 4));
        uint a = a0, b = b0, c = c0, d = d0;
        for (int i = 0; i < 64; i++)
        {
            uint f;
            int g;
            switch (i >> 4)
            {
                case 0: f = (b & c) | (~b & d); g = i; break;
                case 1: f = (d & b) | (~d & c); g = (5 * i + 1) & 15; break;
                case 2: f = b ^ c ^ d; g = (3 * i + 5) & 15; break;
                default: f = c ^ (b | ~d); g = (7 * i) & 15; break;
            }
            f += a + K[i] + m[g];
            a = d;
            d = c;
            c = b;
            b += BitOperations.RotateLeft(f, S[i]);
        }
        a0 += a; b0 += b; c0 += c; d0 += d;
    }
}
