namespace Haulvex.Service;

/// <summary>The outcome of entering a lobby and, when entered, the lobby.</summary>
public sealed record LobbyJoin(JoinOutcome Outcome, LobbySnapshot? Lobby);
