namespace Engine;

/// <summary>Little-endian base-128 integers, zig-zagged when signed, as the replay streams store them.</summary>
internal static class VarInt
{
    public const int MaxBytes = 5;

    public static int Write(Span<byte> to, uint value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            to[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        to[n++] = (byte)value;
        return n;
    }

    public static int WriteSigned(Span<byte> to, int value) => Write(to, (uint)((value << 1) ^ (value >> 31)));

    /// <summary>Reads at <paramref name="at"/> and moves past it; false when the bytes end first or run too long.</summary>
    public static bool TryRead(ReadOnlySpan<byte> from, ref int at, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= from.Length)
            {
                return false;
            }
            byte b = from[at++];
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return true;
            }
        }
        return false;
    }

    public static bool TryReadSigned(ReadOnlySpan<byte> from, ref int at, out int value)
    {
        bool ok = TryRead(from, ref at, out uint raw);
        value = (int)(raw >> 1) ^ -(int)(raw & 1);
        return ok;
    }
}
