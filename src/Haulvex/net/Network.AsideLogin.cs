using System.Collections;
using Haulvex.Engine;

namespace Tarvo;

/// <summary>A login for features that need a live token but no lobby.</summary>
public static partial class Network
{
    /// <summary>
    /// A timed task that logs <paramref name="username"/> in on its own and hands the accepted answer (or null) to <paramref name="done"/>;
    /// the caller hosts it.
    /// </summary>
    /// <remarks>
    /// It shares nothing with the race login: the client's token, name and events stay as they are, so a search or a race
    /// in progress never sees it, and the race controller's answer to a login it did not ask for (logging out) never runs.
    /// </remarks>
    public static IEnumerator LoginAside(string username, Action<Messages.LoginResponse?> done)
    {
        var asked = WebRequest.Get(Host + "Question");
        asked.Headers["Accept"] = "application/json";
        yield return asked.Send();
        var question = asked.Succeeded ? JsonMapper.FromJson<Messages.Question>(asked.Text) : null;
        if (question == null || ErrorOf(question) != null || !Signature.TryAnswer(question.question, out int answer))
        {
            Log.Info("Aside login: no question to answer: " + (asked.Error ?? (question == null ? "unreadable" : ErrorOf(question) ?? "bad question")));
            done(null);
            yield break;
        }

        var login = WebRequest.Post(Host + "Login", JsonMapper.ToJson(new Messages.Login { username = username, signature = answer }));
        login.ContentType = "application/json";
        login.Headers["Content-Type"] = "application/json";
        yield return login.Send();
        var response = login.Succeeded ? JsonMapper.FromJson<Messages.LoginResponse>(login.Text) : null;
        if (response == null || ErrorOf(response) != null || string.IsNullOrEmpty(response.token))
        {
            Log.Info("Aside login refused: " + (login.Error ?? (response == null ? "unreadable" : ErrorOf(response) ?? "no token")));
            done(null);
            yield break;
        }

        done(response);
    }
}
