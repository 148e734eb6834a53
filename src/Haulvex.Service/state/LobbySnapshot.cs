namespace Haulvex.Service;

/// <summary>A copy of one lobby: its number and its members in order, the master first.</summary>
public sealed record LobbySnapshot(int Id, IReadOnlyList<Player> Members);
