namespace Tarvo;

/// <summary>The verdict of an online race: each side posts its pass at its finish, and the service replays both and names the winner.</summary>
public static partial class Messages
{
    /// <summary>
    /// One side's post to "Race/Verdict": with <see cref="pass"/> it hands in the side's pass (once per race), without it it
    /// only asks how the verdict stands. The race is the poster's lobby's race started at <see cref="start"/>, the moment the
    /// two games agreed on the service's clock, in its seconds.
    /// </summary>
    /// <remarks><see cref="finish"/> and <see cref="rt"/> are what the game showed and sent its opponent; the replay must give them.</remarks>
    public sealed class RaceVerdictPost
    {
        public string? token;

        /// <summary>The player key of the boards, so a verified win is counted for it; may be left out.</summary>
        public string? player;

        public double start;
        public string? pass;
        public double finish;
        public double rt;
    }

    /// <summary>One side of a verdict: its replayed times, or why its pass did not count.</summary>
    public sealed class RaceVerdictSide
    {
        public string? name;

        /// <summary>The pass replayed to what the side claimed, and fits the race.</summary>
        public bool verified;

        public double et = -1;
        public double rt;
        public bool redlight;

        /// <summary>The side's dial-in in a bracket, −1 outside one.</summary>
        public double dial = -1;

        /// <summary>Why the pass did not count; empty when it did.</summary>
        public string? refusal;

        /// <summary>The reason of the result from this side's seat: "WON BY 0.120", "RED LIGHT", "OPPONENT'S PASS REFUSED"…</summary>
        public string? headline;

        /// <summary>What the result card writes under this side's time: "HOLESHOT WIN", "BROKE OUT BY 0.034", "REFUSED"…</summary>
        public string? note;

        /// <summary>The replay's marks for the slip, in seconds from the launch (−1 for a mark not reached or a side not replayed); trap speeds in mph.</summary>
        public double sixty = -1;
        public double threeThirty = -1;
        public double eighth = -1;
        public double eighthMph = -1;
        public double thousand = -1;
        public double quarterMph = -1;
    }

    /// <summary>The verdict as it stands: <see cref="decided"/> with the <see cref="winner"/>'s name (empty when neither pass counted) and both sides.</summary>
    public sealed class RaceVerdictAnswer : Base
    {
        public bool decided;
        public string? winner;
        public double margin;

        /// <summary>Seconds until the service decides with whatever passes it has.</summary>
        public double deadline;

        public List<RaceVerdictSide> sides = [];
    }
}
