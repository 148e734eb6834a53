namespace Haulvex.Service;

/// <summary>A message waiting for its receiver: who sent it, in which lobby, and the text as sent.</summary>
/// <remarks>The lobby and the sender's id let a poll hand it out only while both still share that lobby.</remarks>
public sealed record RelayedMessage(long SenderId, string Sender, int LobbyId, string Text);
