namespace Tarvo;

/// <summary>The kept pass of one board entry, for racing it as a ghost.</summary>
public static partial class Messages
{
    /// <summary>
    /// A board entry's best verified pass with who drove it: <see cref="pass"/> is the pass as JSON, <see cref="version"/> the
    /// simulation version it was made by and <see cref="truck"/> its truck, both read from it, so a game can turn down a pass
    /// of another version without replaying it.
    /// </summary>
    public sealed class LeaderboardGhost : Base
    {
        public string? board;
        public int rank;
        public string? name;
        public string? truck;
        public int version;
        public long score;
        public string? pass;
    }
}
