/*
 * Pins the race payout and pull distance tables of RaceCosts, row by row and beyond both ends. The
 * payout tests go through Pay, which turns the two out parameters of GetCost into one tuple, so
 * amount and currency are compared together.
 */
using static Haulvex.RaceCosts.Cost;

namespace Haulvex.Tests.Race;

public sealed class RaceCostsTests
{
    /// <summary>
    /// Columns are level, online win in diamonds, computer win in gold and computer loss in gold.
    /// Level 3 therefore pays 10 diamonds, 550 gold or 35 gold.
    /// </summary>
    public static TheoryData<int, int, int, int> EveryRow() => new()
    {
        { 1, 5, 500, 25 }, { 2, 8, 525, 30 }, { 3, 10, 550, 35 }, { 4, 11, 575, 40 }, { 5, 12, 600, 45 },
        { 6, 13, 615, 50 }, { 7, 15, 625, 55 }, { 8, 17, 635, 60 }, { 9, 20, 650, 61 }, { 10, 21, 675, 62 },
        { 11, 22, 700, 63 }, { 12, 23, 710, 64 }, { 13, 24, 720, 65 }, { 14, 25, 730, 66 }, { 15, 27, 745, 67 },
        { 16, 28, 750, 68 }, { 17, 30, 775, 69 }, { 18, 31, 780, 70 }, { 19, 32, 800, 71 }, { 20, 35, 825, 75 },
    };

    [Theory]
    [MemberData(nameof(EveryRow))]
    public void EachLevelPaysItsRow(int level, int winOnline, int winAI, int loseAI)
    {
        Assert.Equal((winAI, CostType.Gold), Pay(level, online: false, won: true));
        Assert.Equal((loseAI, CostType.Gold), Pay(level, online: false, won: false));
        Assert.Equal((winOnline, CostType.Diamond), Pay(level, online: true, won: true));
        // An online loss pays nothing but still reports diamonds as its currency.
        Assert.Equal((0, CostType.Diamond), Pay(level, online: true, won: false));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(37, 20)]
    [InlineData(int.MaxValue, 20)]
    public void LevelsPastEitherEndPayTheEndRow(int level, int row)
    {
        // Levels below 1 must pay as level 1 and levels above 20 as level 20, for the four
        // pairings of online and won. The integer extremes catch arithmetic that overflows before
        // the level is clamped.
        foreach (bool online in new[] { false, true })
        {
            foreach (bool won in new[] { false, true })
                Assert.Equal(Pay(row, online, won), Pay(level, online, won));
        }
    }

    [Fact]
    public void TheConstructorTakesTheComputerAmountsFirst()
    {
        // Four integers are easy to swap unnoticed. The order is level, computer win, computer
        // loss, online win, although the table above lists the online win first.
        var cost = new RaceCosts.Cost(4, 575, 40, 11);
        Assert.Equal((4, 11, 575, 40), (cost.Level, cost.WinOnline, cost.WinAI, cost.LoseAI));
    }

    [Theory]
    [InlineData(1, 150)]
    [InlineData(2, 160)]
    [InlineData(3, 175)]
    [InlineData(4, 190)]
    [InlineData(5, 200)]
    [InlineData(6, 210)]
    [InlineData(7, 225)]
    [InlineData(8, 250)]
    [InlineData(9, 275)]
    [InlineData(10, 300)]
    [InlineData(11, 325)]
    [InlineData(0, 150)]
    [InlineData(-3, 150)]
    [InlineData(40, 325)]
    [InlineData(int.MaxValue, 325)]
    public void PullDistanceIsTheNearestRow(int level, int distance) => Assert.Equal(distance, RaceCosts.GetPullDistance(level));

    private static (int, CostType) Pay(int level, bool online, bool won)
    {
        RaceCosts.GetCost(level, online, won, out int cost, out var type);
        return (cost, type);
    }
}
