namespace Haulvex.Service;

/// <summary>A message waiting for its receiver: who sent it, in which lobby, and the text as sent.</summary>
/// <remarks>The lobby and the sender's id let a poll hand it out only while both still share that lobby.</remarks>
public sealed record RelayedMessage(long SenderId, string Sender, int LobbyId, string Text)
{
    /// <summary>True while the sender of <paramref name="message"/> is still a member of <paramref name="lobby"/>, the lobby it was sent in.</summary>
    public static bool IsFrom(RelayedMessage message, LobbySnapshot lobby)
    {
        if (message.LobbyId != lobby.Id)
        {
            return false;
        }

        for (var i = 0; i < lobby.Members.Count; i++)
        {
            if (lobby.Members[i].Id == message.SenderId)
            {
                return true;
            }
        }

        return false;
    }
}
