namespace Tarvo;

/// <summary>The leaderboard records: a score sent for a player key, and the pages of a board.</summary>
public static partial class Messages
{
    /// <summary>A score for one board; the entry is named after the token's player and keyed by <see cref="player"/>.</summary>
    public sealed class LeaderboardSubmit
    {
        public string? token;
        public string? player;
        public string? board;
        public long score;
    }

    /// <summary>The player's place on the board after a submit, and the best score the board keeps for the player.</summary>
    public sealed class LeaderboardStanding : Base
    {
        public int rank;
        public long best;
    }

    /// <summary>One row of a board; equal scores share a rank.</summary>
    public sealed class LeaderboardEntry
    {
        public int rank;
        public string? name;
        public long score;
    }

    /// <summary>Rows of a board, best first: the top of it, or the rows around one player's.</summary>
    public sealed class LeaderboardPage : Base
    {
        public List<LeaderboardEntry> entries = [];
    }
}
