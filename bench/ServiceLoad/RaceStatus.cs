using System.Globalization;

namespace Haulvex.Bench.ServiceLoad;

/// <summary>The live status message a racing truck sends ten times a second, stamped with its send time.</summary>
/// <remarks>
/// The game's own keys come first, at the size the race sends them; "sent" (a stopwatch timestamp of
/// this process), "seq" and "last" ride along as keys the game would ignore. Both players live in
/// this process, so the receiver reads the sender's clock directly.
/// </remarks>
public static class RaceStatus
{
    private const string Sent = "\"sent\":";
    private const string Last = "\"last\":true";
    private const string Quote = "\"";
    private const string EscapedQuote = "\\\"";

    /// <summary>The message text of tick <paramref name="seq"/>, sent at <paramref name="sentAt"/>.</summary>
    public static string Text(long sentAt, int seq, bool last) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"Type":1,"nitro":false,"distance":123.4567,"time":5.4321,"gear":3,"gastype":1,"speed":28.125,"ping":0.0123,"sent":{{sentAt}},"seq":{{seq}},"last":{{(last ? "true" : "false")}}}""");

    /// <summary>The body of a relay send carrying tick <paramref name="seq"/>: the bytes the game's mapper writes for its send record.</summary>
    /// <remarks>
    /// Written by hand because the mapper allocates some 5 KB for this record, and at 20,000 sends a
    /// second the generator's own collections would stretch the latencies it measures. Tokens are hex
    /// and player names plain, so only the status text's quotes need escaping.
    /// </remarks>
    public static string SendBody(string receiver, string token, long sentAt, int seq, bool last)
    {
        var message = Text(sentAt, seq, last).Replace(Quote, EscapedQuote, StringComparison.Ordinal);
        return $$"""{"sender":"","message":"{{message}}","token":"{{token}}","receiver":"{{receiver}}"}""";
    }

    /// <summary>The send time a message carries; null when it carries none.</summary>
    public static long? SentAt(string? text)
    {
        var at = text?.IndexOf(Sent, StringComparison.Ordinal) ?? -1;
        if (at < 0)
        {
            return null;
        }

        var digits = text.AsSpan(at + Sent.Length);
        var end = digits.IndexOfAnyExceptInRange('0', '9');
        return long.TryParse(end < 0 ? digits : digits[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var sent) ? sent : null;
    }

    /// <summary>True for the last message of a race.</summary>
    public static bool IsLast(string? text) => text?.Contains(Last, StringComparison.Ordinal) ?? false;
}
