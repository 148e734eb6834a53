namespace Haulvex.Service;

/// <summary>The service's lifetimes and size bounds, read from the "Service" configuration section.</summary>
/// <remarks>Command-line overrides take the form <c>--Service:MaxQueuedMessages=128</c>.</remarks>
public sealed class ServiceLimits
{
    /// <summary>The configuration section the limits are bound from.</summary>
    public const string Section = "Service";

    /// <summary>Seconds a login token stays valid; the client refreshes it when fewer than 5 remain.</summary>
    public int TokenSeconds { get; set; } = 60;

    /// <summary>Seconds a replaced token keeps working, so requests already in flight with it still count.</summary>
    public int RefreshGraceSeconds { get; set; } = 5;

    /// <summary>Seconds within which a login must answer a question.</summary>
    public int QuestionSeconds { get; set; } = 60;

    /// <summary>Questions issued and not yet answered or expired; past this the service asks callers to retry.</summary>
    public int MaxPendingQuestions { get; set; } = 100_000;

    /// <summary>Longest user name, numeric suffix included.</summary>
    public int MaxNameLength { get; set; } = 20;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Longest relayed message text, in characters.</summary>
    public int MaxMessageLength { get; set; } = 8 * 1024;

    /// <summary>Messages kept for one player between polls; the oldest gives way to a new one.</summary>
    public int MaxQueuedMessages { get; set; } = 64;

    /// <summary>Seconds an undelivered message is kept.</summary>
    public int MessageSeconds { get; set; } = 10;

    /// <summary>Most lobbies in one list answer, the oldest first.</summary>
    public int MaxListedLobbies { get; set; } = 100;

    /// <summary>Longest name the picture endpoint draws.</summary>
    public int MaxAvatarNameLength { get; set; } = 64;

    /// <summary>Milliseconds between two sweeps of expired state.</summary>
    public int SweepIntervalMilliseconds { get; set; } = 1000;

    /// <summary>True when every limit is positive.</summary>
    public bool IsValid() =>
        TokenSeconds > 0 && RefreshGraceSeconds > 0 && QuestionSeconds > 0 && MaxPendingQuestions > 0
        && MaxNameLength > 0 && MaxRequestBodyBytes > 0 && MaxMessageLength > 0 && MaxQueuedMessages > 0
        && MessageSeconds > 0 && MaxListedLobbies > 0 && MaxAvatarNameLength > 0 && SweepIntervalMilliseconds > 0;
}
