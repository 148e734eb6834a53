namespace Haulvex.Service;

/// <summary>Run tickets: a ticket is handed to a player key before a pass, and a pass submitted with it is taken once, no sooner than the pass lasts.</summary>
public interface IRunTicketStore
{
    /// <summary>How long a ticket waits for its pass.</summary>
    static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    /// <summary>A new ticket for <paramref name="player"/>, issued now.</summary>
    ValueTask<string> IssueAsync(string player, CancellationToken cancel = default);

    /// <summary>Uses <paramref name="ticket"/> for a pass of <paramref name="player"/> that lasts <paramref name="atLeast"/>; only <see cref="TicketUse.Taken"/> uses it up.</summary>
    ValueTask<TicketUse> UseAsync(string ticket, string player, TimeSpan atLeast, CancellationToken cancel = default);

    /// <summary>A new ticket: 128 random bits in hexadecimal.</summary>
    static string NewTicket() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
}

/// <summary>What using a run ticket came to.</summary>
public enum TicketUse
{
    Taken,
    Unknown,
    OtherPlayer,
    Used,
    TooEarly,
}
