namespace Haulvex.Service;

/// <summary>A login token handed to a player and the moment it stops working.</summary>
public sealed record TokenGrant(string Token, Player Player, DateTimeOffset ExpiresAt);
