using System.Numerics;
using System.Runtime.CompilerServices;

namespace Curbside.Engine;

/// <summary>
/// Folding values into a 64-bit digest, for telling "the same as last frame" cheaply. Floats go in by their bits,
/// objects by identity; a collision is as likely as two random 64-bit numbers agreeing.
/// </summary>
internal static class Digest
{
    internal const ulong Seed = 0x243F6A8885A308D3UL;

    internal static uint Id(object? o) => o == null ? 0u : (uint)RuntimeHelpers.GetHashCode(o);

    internal static void Mix(ref ulong h, uint v)
    {
        h ^= v;
        h *= 0x9E3779B97F4A7C15UL;
        h ^= h >> 31;
    }

    internal static void Mix(ref ulong h, float v) => Mix(ref h, BitConverter.SingleToUInt32Bits(v));

    internal static void Mix(ref ulong h, Vector2 v)
    {
        Mix(ref h, v.X);
        Mix(ref h, v.Y);
    }

    internal static void Mix(ref ulong h, Vector3 v)
    {
        Mix(ref h, v.X);
        Mix(ref h, v.Y);
        Mix(ref h, v.Z);
    }

    internal static void Mix(ref ulong h, Color c)
    {
        Mix(ref h, c.r);
        Mix(ref h, c.g);
        Mix(ref h, c.b);
        Mix(ref h, c.a);
    }

    internal static void Mix(ref ulong h, in Matrix4x4 m)
    {
        Mix(ref h, m.M11); Mix(ref h, m.M12); Mix(ref h, m.M13); Mix(ref h, m.M14);
        Mix(ref h, m.M21); Mix(ref h, m.M22); Mix(ref h, m.M23); Mix(ref h, m.M24);
        Mix(ref h, m.M31); Mix(ref h, m.M32); Mix(ref h, m.M33); Mix(ref h, m.M34);
        Mix(ref h, m.M41); Mix(ref h, m.M42); Mix(ref h, m.M43); Mix(ref h, m.M44);
    }
}
