using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The result card's lines on a race run on a tree: why it was won over the times, and each lane's reaction, dial-in and note under its time.</summary>
public sealed class VerdictView : Component
{
    public Text? Headline;
    public Text? PlayerNote;
    public Text? OpponentNote;

    /// <summary>"VERIFIED" on an online race the service judged, "UNVERIFIED" on one the games' own messages decided.</summary>
    public Text? Verification;

    /// <summary>Fills the lines from the race just decided; a race without a tree leaves them empty.</summary>
    public void Show()
    {
        var session = Manager.Session;
        var verdict = session?.Verdict;
        Set(Headline, verdict?.Headline ?? string.Empty);
        Set(PlayerNote, session != null && verdict != null ? Note(session, 1, verdict.PlayerNote) : string.Empty);
        Set(OpponentNote, session != null && verdict != null ? Note(session, 0, verdict.OpponentNote) : string.Empty);
        if (Headline != null && verdict != null)
            Headline.Color = verdict.PlayerWon ? Theme.Good : Theme.Bad;
        Set(Verification, Mark(session?.Verified));
        if (Verification != null)
            Verification.Color = session?.Verified == true ? Theme.Good : Theme.TextDim;
    }

    /// <summary>The mark of an online race's result: judged by the service, by the games alone, or no online race.</summary>
    public static string Mark(bool? verified) => verified switch
    {
        true => OnlineVerdict.VerifiedMark,
        false => OnlineVerdict.UnverifiedMark,
        null => string.Empty,
    };

    /// <summary>"RT 0.213 · DIAL 12.400 (+0.051) · HOLESHOT WIN": what the slip says of a lane, in one line.</summary>
    public static string Note(RaceSession session, int lane, string verdictNote)
    {
        var parts = new List<string>(3);
        if (session.Cars[lane] is { } car && session.RunOf(lane, car._Finish) is { } run)
        {
            parts.Add(run.RedLight ? TreeVerdict.FormatReaction(run.Reaction, true) : "RT " + TimeSlip.FormatTime(run.Reaction));
            if (run.DialIn >= 0)
                parts.Add("DIAL " + TimeSlip.FormatTime(run.DialIn) + " (" + Signed(run.ET - run.DialIn) + ")");
        }

        if (verdictNote.Length > 0 && verdictNote != TreeVerdict.RedLight)
            parts.Add(verdictNote);
        return string.Join("  \u00B7  ", parts);
    }

    private static string Signed(double value) => (value < 0 ? "\u2212" : "+") + Math.Abs(value).ToString("0.000", CultureInfo.InvariantCulture);

    private static void Set(Text? label, string text)
    {
        if (label != null)
            label.text = text;
    }
}
