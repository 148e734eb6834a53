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
        HttpRequest request, ITokenStore tokens, IRelayStore relay, IOptions<ServiceLimits> options, RefusalLog refusals, ServiceMetrics metrics,
        CancellationToken cancel)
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

        if (string.IsNullOrEmpty(send.token))
        {
            return Answers.Refuse<Messages.Base>(Answers.MissingToken);
        }

        if (MessageError(send.message, limits.MaxMessageLength) is { } messageError)
        {
            // A bad token is reported before a bad message, as it always was.
            var (sender, tokenError) = await Tokens.ResolveAsync(tokens, send.token);
            return Answers.Refuse<Messages.Base>(sender is null ? tokenError : messageError);
        }

        var client = ClientAddress.Of(request.HttpContext);
        var sent = await relay.SendAsync(send.token, send.receiver ?? "", send.message!, client);
        metrics.Sent(sent);
        if (sent is RelaySend.ClientFull or RelaySend.NetworkFull)
        {
            refusals.Refused(client, "waiting message bytes");
        }

        return sent switch
        {
            RelaySend.Queued => Answers.Done(),
            RelaySend.UnknownToken => Answers.Refuse<Messages.Base>(Answers.UnknownToken),
            RelaySend.NoSuchPeer => Answers.Refuse<Messages.Base>("The receiver is not another member of your lobby."),
            RelaySend.QueueFull => Answers.Refuse<Messages.Base>("The receiver has too many messages waiting; try again shortly."),
            RelaySend.ClientFull => Answers.Refuse<Messages.Base>("Too many message bytes are waiting from your address; try again shortly."),
            _ => Answers.Refuse<Messages.Base>("Too many message bytes are waiting from your network; try again shortly."),
        };
    }

    /// <summary>The messages waiting for the player, each handed out once, in the order they were sent.</summary>
    /// <remarks>A message goes out only while its sender and the player still share the lobby it was sent in.</remarks>
    public static async Task<IResult> Update(string? token, IRelayStore relay, ServiceMetrics metrics)
    {
        if (string.IsNullOrEmpty(token))
        {
            return Answers.Refuse<Messages.RelayUpdate>(Answers.MissingToken);
        }

        var waiting = await relay.ReceiveAsync(token);
        if (waiting is null)
        {
            return Answers.Refuse<Messages.RelayUpdate>(Answers.UnknownToken);
        }

        if (waiting.Count == 0)
        {
            metrics.Taken(0, 0);
            return Answers.NoMessages();
        }

        var update = new Messages.RelayUpdate();
        var bytes = 0L;
        foreach (var message in waiting)
        {
            update.messages.Add(new Messages.P2PMessage { sender = message.Sender, message = message.Text });
            bytes += System.Text.Encoding.UTF8.GetByteCount(message.Text);
        }

        metrics.Taken(waiting.Count, bytes);

        return Answers.Json(update);
    }

    private static string? MessageError(string? message, int limit) =>
        string.IsNullOrEmpty(message) ? "The message is empty."
        : message.Length > limit ? $"A message may have at most {limit} characters."
        : null;
}
