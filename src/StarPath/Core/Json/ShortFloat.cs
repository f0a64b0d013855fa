namespace StarPath.Core;

/// <summary>
/// The shortest text of a float that reads back to the same value, as the runtime's round-trip
/// format writes it, computed with integer arithmetic for the values records mostly hold (positions,
/// times, scores: 0.001 to 10,000,000 in size). For each count of decimals it takes the nearest
/// decimal of that many places and keeps the first that falls strictly inside the float's rounding
/// interval. Anything it cannot decide for certain (zero, other sizes, a decimal on an interval
/// bound, two candidates equally near) is left to the runtime's formatter.
/// </summary>
static class ShortFloat
{
    static readonly ulong[] pow10 = { 1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000, 1000000000 };

    /// <summary>At most 16 bytes: sign, 8 digits, point.</summary>
    public const int MaxLength = 16;

    /// <summary>Writes the round-trip text of the value; false when it is one to leave to the runtime.</summary>
    public static bool TryFormat(float value, Span<byte> destination, out int written)
    {
        written = 0;
        float size = Math.Abs(value);
        // the round-trip format writes these plainly (no exponent); values of this size have an
        // exponent from -33 to 0 below, so every product fits in 64 bits
        if (!(size >= 1e-3f && size < 1e7f) || destination.Length < MaxLength) return false;
        uint bits = BitConverter.SingleToUInt32Bits(value);
        uint fraction = bits & 0x7FFFFF;
        int shift = 150 - (int)((bits >> 23) & 0xFF); // value = m / 2^shift
        if (shift < 0) return false;
        ulong m = fraction | 0x800000;
        // the rounding interval, in units of 2^-(shift + 2): (4m - below, 4m + 2); the gap below is
        // half as wide at a power of two
        ulong lower = 4 * m - (fraction == 0 ? 1UL : 2UL), upper = 4 * m + 2;
        for (int k = 0; k < pow10.Length; k++)
        {
            ulong scaled = m * pow10[k];        // value * 10^k * 2^shift, below 2^54
            ulong floor = scaled >> shift;
            ulong rest = scaled - (floor << shift);
            // the two decimals of k places around the value, tested as D * 2^(shift+2) against the bounds * 10^k
            int inside = 0;
            ulong chosen = 0;
            for (ulong d = floor; d <= floor + 1; d++)
            {
                ulong at = d << (shift + 2), lo = lower * pow10[k], hi = upper * pow10[k];
                if (at == lo || at == hi) return false; // on a bound: whether it reads back depends on ties
                if (at > lo && at < hi)
                {
                    inside++;
                    chosen = d;
                }
            }
            if (inside == 0) continue;
            if (inside == 2)
            {
                // both read back: the nearer one, which is the floor when the rest is under one half
                ulong half = shift == 0 ? 0 : 1UL << (shift - 1);
                if (shift == 0 || rest == half) return false;
                chosen = rest < half ? floor : floor + 1;
            }
            return Write(value < 0, chosen, k, destination, out written);
        }
        return false;
    }

    static bool Write(bool negative, ulong digits, int decimals, Span<byte> destination, out int written)
    {
        written = 0;
        // a last decimal of 0 would mean fewer places read back: not the shortest, leave it
        if (decimals > 0 && digits % 10 == 0) return false;
        Span<byte> tmp = stackalloc byte[24];
        int n = 0;
        ulong v = digits;
        do
        {
            tmp[n++] = (byte)('0' + (int)(v % 10));
            v /= 10;
        } while (v != 0);
        // at least one digit before the point
        while (n <= decimals) tmp[n++] = (byte)'0';
        int at = 0;
        if (negative) destination[at++] = (byte)'-';
        for (int i = n - 1; i >= 0; i--)
        {
            destination[at++] = tmp[i];
            if (i == decimals && i > 0) destination[at++] = (byte)'.';
        }
        written = at;
        return true;
    }
}
