using Microsoft.Extensions.Options;
using Tarvo;

namespace Haulvex.Service;

/// <summary>Relaying text messages between the two members of a lobby.</summary>
public static class RelayEndpoints
{
    /// <summary>Maps "Relay/SendMessage" and "Relay/Update/{token}".</summary>
    public static IEndpointRouteBuilder MapRelayEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapWrite("/Relay/SendMessage", Send, ClientBudgets.Relay);
        routes.MapRead("/Relay/Update/{token?}", Update, ClientBudgets.Relay);
        return routes;
    }

    /// <summary>Queues the message for the named member of the sender's lobby.</summary>
    /// <remarks>The sender is the token's player whatever the body says, so nobody can speak for someone else.</remarks>
    public static async Task<IResult> Send(
        HttpRequest request, ITokenStore tokens, IRelayStore relay, IOptions<ServiceLimits> options, ILoggerFactory loggers, CancellationToken cancel)
    {
        var limits = options.Value;
        var body = await RequestBody.ReadAsync(request, limits.MaxRequestBodyBytes, cancel);
        if (body is null)
        {
            return Answers.TooLarge<Messages.Base>(limits.MaxRequestBodyBytes);
        }

        if (JsonMapper.FromJson<Messages.SendMessage>(body) is not { } send)
        {
            return Answers.Refuse<Messages.Base>(Answers.Unreadable);
        }

        var (sender, tokenError) = await Tokens.ResolveAsync(tokens, send.token);
        if (sender is null)
        {
            return Answers.Refuse<Messages.Base>(tokenError);
        }

        if (string.IsNullOrEmpty(send.message))
        {
            return Answers.Refuse<Messages.Base>("The message is empty.");
        }

        if (send.message.Length > limits.MaxMessageLength)
        {
            return Answers.Refuse<Messages.Base>($"A message may have at most {limits.MaxMessageLength} characters.");
        }

        var sent = string.IsNullOrEmpty(send.receiver) ? RelaySend.NoSuchPeer : await relay.SendAsync(sender, send.receiver, send.message);
        if (sent == RelaySend.NoSuchPeer)
        {
            return Answers.Refuse<Messages.Base>("The receiver is not another member of your lobby.");
        }

        if (sent == RelaySend.QueuedOldestDropped)
        {
            loggers.CreateLogger(typeof(RelayEndpoints)).LogDebug("A queue in the lobby of player {PlayerId} is full; its oldest message gave way", sender.Id);
        }

        return Answers.Done();
    }

    /// <summary>The messages waiting for the player, each handed out once, in the order they were sent.</summary>
    /// <remarks>A message goes out only while its sender and the player still share the lobby it was sent in.</remarks>
    public static async Task<IResult> Update(string? token, ITokenStore tokens, IRelayStore relay)
    {
        var (player, tokenError) = await Tokens.ResolveAsync(tokens, token);
        if (player is null)
        {
            return Answers.Refuse<Messages.RelayUpdate>(tokenError);
        }

        var waiting = await relay.ReceiveAsync(player.Id);
        if (waiting.Count == 0)
        {
            return Answers.NoMessages();
        }

        var update = new Messages.RelayUpdate();
        foreach (var message in waiting)
        {
            update.messages.Add(new Messages.P2PMessage { sender = message.Sender, message = message.Text });
        }

        return Answers.Json(update);
    }
}
