namespace Haulvex.Simulation;

/// <summary>The few functions the model needs beyond + − × ÷ and square root, built from those alone.</summary>
/// <remarks>
/// The runtime's exp and log may differ in their last bit between processors and operating systems; these give the same
/// bits everywhere, since IEEE arithmetic on doubles is exact to the rounding rule. Good to about 1e-15 relative error.
/// </remarks>
public static class SimMath
{
    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double InvLn2 = 1.44269504088896338700e+00;
    private const double Sqrt2 = 1.41421356237309504880;

    /// <summary>The natural logarithm of a positive finite <paramref name="x"/>; NaN for anything else.</summary>
    public static double Log(double x)
    {
        if (!(x > 0) || double.IsPositiveInfinity(x))
            return double.NaN;
        long bits = BitConverter.DoubleToInt64Bits(x);
        int exponent = (int)((bits >> 52) & 0x7FF);
        if (exponent == 0)
        {
            // Subnormal: scale into the normal range first.
            x *= 18014398509481984.0; // 2^54
            bits = BitConverter.DoubleToInt64Bits(x);
            exponent = (int)((bits >> 52) & 0x7FF) - 54;
        }

        int e = exponent - 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > Sqrt2)
        {
            m *= 0.5;
            e++;
        }

        // log m = 2 atanh s with s = (m − 1) / (m + 1), |s| ≤ 0.1716.
        double s = (m - 1.0) / (m + 1.0);
        double s2 = s * s;
        double series = 1.0 / 23.0;
        for (int k = 21; k >= 1; k -= 2)
            series = 1.0 / k + s2 * series;
        return e * Ln2Hi + (2.0 * s * series + e * Ln2Lo);
    }

    /// <summary>e to the power <paramref name="x"/>; 0 far below and infinity far above the double range.</summary>
    public static double Exp(double x)
    {
        if (double.IsNaN(x))
            return x;
        if (x > 709.78)
            return double.PositiveInfinity;
        if (x < -745.13)
            return 0.0;
        double n = Math.Round(x * InvLn2);
        double r = (x - n * Ln2Hi) - n * Ln2Lo;
        // exp r by its Taylor series, |r| ≤ 0.347: 18 terms reach below the last bit.
        double sum = 1.0;
        for (int k = 18; k >= 1; k--)
            sum = 1.0 + r * sum / k;
        return Scale(sum, (int)n);
    }

    /// <summary><paramref name="x"/> to the power <paramref name="y"/> for a positive <paramref name="x"/>, rounded once to single precision.</summary>
    public static float Pow(float x, float y)
    {
        if (x == 1f || y == 0f)
            return 1f;
        if (x == 0f)
            return y > 0f ? 0f : float.PositiveInfinity;
        return (float)Exp(y * Log(x));
    }

    private static double Scale(double value, int n)
    {
        // Two steps so that 2^n stays a normal double for n down to −1074.
        if (n < -1000)
        {
            value *= BitConverter.Int64BitsToDouble((long)(1023 - 1000) << 52);
            n += 1000;
        }
        else if (n > 1000)
        {
            value *= BitConverter.Int64BitsToDouble((long)(1023 + 1000) << 52);
            n -= 1000;
        }

        return value * BitConverter.Int64BitsToDouble((long)(1023 + n) << 52);
    }
}
