// Rounded division of several numerators by one positive divisor, as in normalisation, without a hardware
// division per numerator: a double reciprocal gives a quotient within one of the truncated one, and the
// exact remainder corrects it. Results are identical to CSIntMath.Divide on every input; numerators outside
// the range where doubles are exact, and divisors that are not positive, take CSIntMath.Divide itself.
using System.Runtime.CompilerServices;

namespace FixedPoint;

internal readonly struct RoundedDivisor
{
    private const long ExactLimit = 1L << 53;

    private readonly long divisor;
    private readonly double inverse;

    public RoundedDivisor(long divisor)
    {
        this.divisor = divisor;
        inverse = divisor > 0 ? 1.0 / divisor : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long Divide(long a)
    {
        if (divisor <= 0 || (ulong)(a + ExactLimit) >= 2 * (ulong)ExactLimit)
            return CSIntMath.Divide(a, divisor);
        // |a / divisor| * 2^-52 bounds the error of the estimate: at most one for any divisor from 2 up,
        // none for 1 (the reciprocal is exact).
        long q = (long)(a * inverse);
        long r = a - q * divisor;
        if (a >= 0)
        {
            while (r < 0) { q--; r += divisor; }
            while (r >= divisor) { q++; r -= divisor; }
            // r < divisor <= 2^53, so 2r cannot wrap.
            if (2 * r >= divisor)
                q++;
        }
        else
        {
            while (r > 0) { q++; r -= divisor; }
            while (r <= -divisor) { q--; r += divisor; }
            if (-2 * r >= divisor)
                q--;
        }
        return q;
    }
}
