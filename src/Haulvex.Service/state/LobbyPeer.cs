namespace Haulvex.Service;

/// <summary>Another member of a player's lobby, and the number of the lobby they share.</summary>
public sealed record LobbyPeer(Player Player, int LobbyId);
