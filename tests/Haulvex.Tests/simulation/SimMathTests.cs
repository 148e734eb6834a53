/*
 * Holds SimMath's logarithm, exponential and power to the runtime's own within relative error
 * bounds, and fixes their results for a few edge arguments.
 */
namespace Haulvex.Tests.Simulation;

public sealed class SimMathTests
{
    public static TheoryData<double> Arguments() => [1e-300, 1e-10, 0.001, 0.5, 0.7071, 1, 1.0000001, 1.5, 2, 2.718281828459045, 7.3, 10, 123.456, 1e10, 1e300];

    [Theory]
    [MemberData(nameof(Arguments))]
    public void TheLogarithmAgreesWithTheRuntimesToTheLastBitsAndItsExponentUndoesIt(double x)
    {
        double log = SimMath.Log(x);
        // At x = 1 the logarithm is 0, so only the 1e-300 term of the tolerance is left.
        Assert.Equal(Math.Log(x), log, Math.Abs(Math.Log(x)) * 4e-16 + 1e-300);
        // The exponential turns an absolute error in the logarithm into a relative one. At x =
        // 1e300 the logarithm is about 691, where neighbouring doubles lie about 1e-13 apart,
        // hence the looser bound.
        Assert.Equal(x, SimMath.Exp(log), x * 1e-13);
    }

    [Theory]
    [InlineData(-700)]
    [InlineData(-20)]
    [InlineData(-1)]
    [InlineData(-1e-8)]
    [InlineData(0)]
    [InlineData(0.3465)]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(700)]
    public void TheExponentialAgreesWithTheRuntimesToTheLastBits(double x) =>
        Assert.Equal(Math.Exp(x), SimMath.Exp(x), Math.Exp(x) * 4e-16);

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void TheLogarithmOfNoPositiveNumberIsNaN(double x) => Assert.True(double.IsNaN(SimMath.Log(x)));

    [Fact]
    public void ThePowersThePullAndTheGearsTakeAreTheRuntimesRoundedOnceToSinglePrecision()
    {
        // The pull raises forces 2…10 to 1 ± dt-sized exponents every step; the gears take a fourth root of the mass difference.
        int differ = 0;
        for (float force = 2f; force <= 10f; force += 0.013f)
        {
            foreach (float e in new[] { 1f + (1f / 60f) / 5f, 1f - 1f / 60f, 0.8f, 0.25f })
            {
                float mine = SimMath.Pow(force, e), theirs = MathF.Pow(force, e);
                // The bound is about one step of single precision, 2^-23, so a single power may
                // miss by the last bit; the count below keeps such misses under ten in roughly
                // 2,460 powers.
                Assert.True(MathF.Abs(mine - theirs) <= MathF.Abs(theirs) * 1.2e-7f, $"{force}^{e}: {mine:R} against {theirs:R}");
                differ += mine == theirs ? 0 : 1;
            }
        }

        Assert.True(differ < 10, $"{differ} powers differ in the last bit");
        Assert.Equal(1f, SimMath.Pow(7f, 0f));
        Assert.Equal(0f, SimMath.Pow(0f, 2f));
    }
}
