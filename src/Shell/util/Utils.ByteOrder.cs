/*
 * Reverses the bytes of unsigned integers whatever the machine's own endianness, so swapping twice
 * restores the value.
 */
using System.Buffers.Binary;

public static partial class Utils
{
    public static ushort ByteSwap(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>
    /// For example, 0x11223344 becomes 0x44332211.
    /// </summary>
    public static uint ByteSwap(uint value) => BinaryPrimitives.ReverseEndianness(value);

    public static ulong ByteSwap(ulong value) => BinaryPrimitives.ReverseEndianness(value);
}
