using System.Text;
using Tarvo;

namespace Haulvex.Service;

/// <summary>Writes answers through the game's own JSON mapper, so keys come in the order the game reads them.</summary>
/// <remarks>
/// The game treats any status outside 2xx as a lost connection and never reads the body, so every
/// refusal the game must act on (a declined login, a refused lobby, an unknown token) is a 200
/// carrying <c>error.message</c>. Only answers the game cannot act on use other statuses: an
/// oversized body (413), an unknown path (404) and a picture that cannot be drawn (400).
/// </remarks>
public static class Answers
{
    /// <summary>The error text for a path that needs a token and has none.</summary>
    public const string MissingToken = "No login token was given.";

    /// <summary>The error text for a token that is unknown, expired or given up.</summary>
    public const string UnknownToken = "The login token is unknown or has expired.";

    /// <summary>The error text for a body that is not a JSON object of the expected record.</summary>
    public const string Unreadable = "The request body is not a readable JSON object.";

    private const string ContentType = "application/json; charset=utf-8";

    // The answer to every sent message and to most relay polls, written once rather than per request.
    private static readonly IResult DoneAnswer = Fixed(new Messages.Base());
    private static readonly IResult NoMessagesAnswer = Fixed(new Messages.RelayUpdate());

    /// <summary>The record as a JSON answer.</summary>
    public static IResult Json(object record, int status = StatusCodes.Status200OK) =>
        Results.Text(JsonMapper.ToJson(record), ContentType, Encoding.UTF8, status);

    /// <summary>An answer of type <typeparamref name="T"/> that carries only an error message.</summary>
    public static IResult Refuse<T>(string message, int status = StatusCodes.Status200OK)
        where T : Messages.Base, new() =>
        Json(new T { error = new Messages.Err { message = message } }, status);

    /// <summary>The answer to a body over the size limit.</summary>
    public static IResult TooLarge<T>(int limit)
        where T : Messages.Base, new() =>
        Refuse<T>($"The request body is larger than {limit} bytes.", StatusCodes.Status413PayloadTooLarge);

    /// <summary>An answer that carries no record of its own, such as those to a logout or a sent message.</summary>
    public static IResult Done() => DoneAnswer;

    /// <summary>The answer to a relay poll with nothing waiting.</summary>
    public static IResult NoMessages() => NoMessagesAnswer;

    private static IResult Fixed(object record) => Results.Bytes(Encoding.UTF8.GetBytes(JsonMapper.ToJson(record)), ContentType);
}
