// Exact rounded division on 128-bit intermediates, for the rare inputs whose 64-bit products would wrap.
namespace FixedPoint;

internal static class ExactDivision
{
    // Nearest integer to a / b, ties away from zero, 0 for b = 0; callers truncate the result to their width.
    public static long RoundedQuotient(Int128 a, long b)
    {
        if (b == 0)
            return 0;
        Int128 divisor = b;
        Int128 q = a / divisor;
        Int128 r = a - q * divisor;
        if (r != 0)
        {
            Int128 remainder = Int128.Abs(r);
            Int128 magnitude = Int128.Abs(divisor);
            if (remainder >= magnitude - remainder)
                q += (a < 0) != (b < 0) ? -1 : 1;
        }
        return unchecked((long)q);
    }
}
