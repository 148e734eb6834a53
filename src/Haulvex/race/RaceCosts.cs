namespace Haulvex;

/// <summary>The fixed tables by player level: what a decided drag race pays, and how far a sled pull must go.</summary>
/// <remarks>Both lookups take the row nearest to the level, so levels past either end use the end row.</remarks>
public static class RaceCosts
{
    /// <summary>One payout row: gems for an online win, coins for a win and for a loss against the computer.</summary>
    public sealed class Cost
    {
        /// <summary>The currency of a payout.</summary>
        public enum CostType
        {
            Diamond = 0,
            Gold = 1,
        }

        public readonly int Level;
        public readonly int WinOnline;
        public readonly int WinAI;
        public readonly int LoseAI;

        public Cost(int _Level, int _WinAI, int _LoseAI, int _WinOnline)
        {
            Level = _Level;
            WinAI = _WinAI;
            LoseAI = _LoseAI;
            WinOnline = _WinOnline;
        }
    }

    public static readonly IReadOnlyList<Cost> List =
    [
        new(1, 500, 25, 5),
        new(2, 525, 30, 8),
        new(3, 550, 35, 10),
        new(4, 575, 40, 11),
        new(5, 600, 45, 12),
        new(6, 615, 50, 13),
        new(7, 625, 55, 15),
        new(8, 635, 60, 17),
        new(9, 650, 61, 20),
        new(10, 675, 62, 21),
        new(11, 700, 63, 22),
        new(12, 710, 64, 23),
        new(13, 720, 65, 24),
        new(14, 730, 66, 25),
        new(15, 745, 67, 27),
        new(16, 750, 68, 28),
        new(17, 775, 69, 30),
        new(18, 780, 70, 31),
        new(19, 800, 71, 32),
        new(20, 825, 75, 35),
    ];

    /// <summary>Level → the distance a pull must reach.</summary>
    public static readonly IReadOnlyDictionary<int, int> PullCosts = new Dictionary<int, int>
    {
        [1] = 150,
        [2] = 160,
        [3] = 175,
        [4] = 190,
        [5] = 200,
        [6] = 210,
        [7] = 225,
        [8] = 250,
        [9] = 275,
        [10] = 300,
        [11] = 325,
    };

    /// <summary>The payout of a decided drag race: gems for an online match (none for a loss), coins against the computer.</summary>
    public static void GetCost(int Level, bool IsOnline, bool IsWon, out int Cost, out Cost.CostType CostType)
    {
        var row = Nearest(List, r => r.Level, Level);
        CostType = IsOnline ? RaceCosts.Cost.CostType.Diamond : RaceCosts.Cost.CostType.Gold;
        Cost = (IsOnline, IsWon) switch
        {
            (true, true) => row.WinOnline,
            (true, false) => 0,
            (false, true) => row.WinAI,
            (false, false) => row.LoseAI,
        };
    }

    /// <summary>The distance a sled pull must reach at <paramref name="Level"/>; during a career event, the event's own distance.</summary>
    public static int GetPullDistance(int Level) => Career.Active ? Career.PullDistance : Nearest(PullCosts, r => r.Key, Level).Value;

    // The first row of the smallest level distance, so ties keep the table order.
    private static T Nearest<T>(IEnumerable<T> rows, Func<T, int> level, int target)
    {
        T best = default!;
        long bestDistance = long.MaxValue;
        foreach (var row in rows)
        {
            long distance = Math.Abs((long)level(row) - target);
            if (distance < bestDistance)
            {
                best = row;
                bestDistance = distance;
            }
        }

        return best;
    }
}
