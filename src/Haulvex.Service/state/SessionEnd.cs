namespace Haulvex.Service;

/// <summary>A session that has ended: its player, and the lobby as the player left it, or null when it was in none.</summary>
public sealed record SessionEnd(Player Player, LobbySnapshot? Lobby);
