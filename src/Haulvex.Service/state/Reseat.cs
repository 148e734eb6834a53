namespace Haulvex.Service;

/// <summary>A lobby whose owner never answered the newcomer it seated: the owner put out, the newcomer seated again at once.</summary>
/// <param name="Owner">The owner, still logged in, in no lobby now.</param>
/// <param name="Newcomer">The player the lobby had seated.</param>
/// <param name="Lobby">Where the newcomer sits now; null when it could not be seated again.</param>
public sealed record Reseat(Player Owner, Player Newcomer, LobbySnapshot? Lobby);
