namespace Tarvo;

/// <summary>The leaderboard records: a score sent for a player key, and the pages of a board.</summary>
public static partial class Messages
{
    /// <summary>A score for one board; the entry is named after the token's player and keyed by <see cref="player"/>.</summary>
    /// <remarks>
    /// The service replays <see cref="pass"/> (a recorded pass as JSON) and ranks what it gives; <see cref="score"/> is the
    /// score the game showed for that pass, only compared. A won race also sends the computer's pass as <see cref="rival"/>.
    /// </remarks>
    public sealed class LeaderboardSubmit
    {
        public string? token;
        public string? player;
        public string? board;
        public long score;
        public string? ticket;
        public string? pass;
        public string? rival;
    }

    /// <summary>Asks for a run ticket before a pass, for the player key <see cref="player"/>.</summary>
    public sealed class LeaderboardTicketAsk
    {
        public string? token;
        public string? player;
    }

    /// <summary>A run ticket: a pass submitted with it is taken once, and no sooner after it than the pass lasts.</summary>
    public sealed class LeaderboardTicket : Base
    {
        public string? ticket;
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
