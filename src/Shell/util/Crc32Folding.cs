using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

/// <summary>
/// CRC-32 (reflected 0xEDB88320) by folding 64 bytes at a time with carry-less multiplication,
/// then a Barrett reduction to 32 bits. The constants are x^n mod P for the fold distances
/// (4×128+32, 4×128−32, 128+32, 128−32, 64) and P and its Barrett quotient, all bit-reflected.
/// </summary>
internal static class Crc32Folding
{
    public const int MinimumLength = 64;

    private const ulong K1 = 0x0154442bd4, K2 = 0x01c6e41596; // fold by 4 × 128 bits
    private const ulong K3 = 0x01751997d0, K4 = 0x00ccaa009e; // fold by 128 bits
    private const ulong K5 = 0x0163cd6124;                    // 64 → 32 bits
    private const ulong Poly = 0x01db710641, Mu = 0x01f7011641;

    public static bool IsSupported => Pclmulqdq.IsSupported && Sse2.IsSupported;

    /// <summary>Feeds <paramref name="data"/> (a multiple of 16 bytes, at least 64) into the raw register <paramref name="crc"/>.</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        if (!IsSupported)
        {
            throw new PlatformNotSupportedException();
        }

        ref var p = ref MemoryMarshal.GetReference(data);
        nuint length = (nuint)data.Length;
        var x1 = Load(ref p, 0) ^ Vector128.CreateScalar(crc).AsUInt64();
        var x2 = Load(ref p, 16);
        var x3 = Load(ref p, 32);
        var x4 = Load(ref p, 48);
        nuint i = 64;

        var k1k2 = Vector128.Create(K1, K2);
        for (; length - i >= 64; i += 64)
        {
            x1 = Fold(x1, k1k2, Load(ref p, i));
            x2 = Fold(x2, k1k2, Load(ref p, i + 16));
            x3 = Fold(x3, k1k2, Load(ref p, i + 32));
            x4 = Fold(x4, k1k2, Load(ref p, i + 48));
        }

        var k3k4 = Vector128.Create(K3, K4);
        x1 = Fold(x1, k3k4, x2);
        x1 = Fold(x1, k3k4, x3);
        x1 = Fold(x1, k3k4, x4);
        for (; length - i >= 16; i += 16)
        {
            x1 = Fold(x1, k3k4, Load(ref p, i));
        }

        // 128 → 64 bits.
        var lowMask = Vector128.Create(0xFFFFFFFFu, 0u, 0xFFFFFFFFu, 0u).AsUInt64();
        var t = Pclmulqdq.CarrylessMultiply(x1, k3k4, 0x10);
        x1 = Sse2.ShiftRightLogical128BitLane(x1, 8) ^ t;
        t = Sse2.ShiftRightLogical128BitLane(x1, 4);
        x1 = Pclmulqdq.CarrylessMultiply(x1 & lowMask, Vector128.Create(K5, 0ul), 0x00) ^ t;

        // Barrett reduction 64 → 32 bits.
        var polyMu = Vector128.Create(Poly, Mu);
        t = Pclmulqdq.CarrylessMultiply(x1 & lowMask, polyMu, 0x10) & lowMask;
        t = Pclmulqdq.CarrylessMultiply(t, polyMu, 0x00);
        x1 ^= t;
        return x1.AsUInt32().GetElement(1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Fold(Vector128<ulong> x, Vector128<ulong> k, Vector128<ulong> next) =>
        Pclmulqdq.CarrylessMultiply(x, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x, k, 0x11) ^ next;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Load(ref byte p, nuint offset) => Vector128.LoadUnsafe(ref p, offset).AsUInt64();
}
