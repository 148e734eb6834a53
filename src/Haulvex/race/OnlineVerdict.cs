using System.Collections;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>The service's verdict of one online race: the player's pass goes out at the finish, then the verdict is asked for until the service has decided.</summary>
/// <remarks>
/// Requests are timed tasks of the race controller, so no frame waits for one. A service that cannot judge (an older one
/// answering 404, an error, no answer) leaves the race to the finish messages the games exchange, and the result says so.
/// </remarks>
public sealed class OnlineVerdict
{
    /// <summary>The mark of a result the service judged from both passes.</summary>
    public const string VerifiedMark = "VERIFIED";

    /// <summary>The mark of an online result decided by the games' own finish messages.</summary>
    public const string UnverifiedMark = "UNVERIFIED";

    /// <summary>Seconds the result waits for the verdict once both trucks have stopped.</summary>
    public const float WaitSeconds = 3f;

    /// <summary>Seconds between two asks for a verdict not yet decided.</summary>
    public const float AskEvery = 0.1f;

    // Beyond the service's own deadline for the second pass: nobody waits for an answer after this.
    private const float AskFor = 40f;

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(2);

    private int race;

    /// <summary>Whether the verdict of this race is still to come: the pass went out and the service has neither decided nor failed.</summary>
    public bool Waiting { get; private set; }

    /// <summary>The decided verdict, or null.</summary>
    public Messages.RaceVerdictAnswer? Answer { get; private set; }

    /// <summary>Forgets the last race's verdict; a new race begins.</summary>
    public void Clear()
    {
        race++;
        Waiting = false;
        Answer = null;
    }

    /// <summary>The result stops waiting: whatever comes later for this race is dropped.</summary>
    public void GiveUp()
    {
        if (!Waiting)
            return;
        Log.Info("Verdict: none came within " + WaitSeconds + " s; the finish messages decide");
        Clear();
    }

    /// <summary>A timed task: posts the player's pass of the race started at <paramref name="start"/> on the service's clock, then asks until the verdict is decided.</summary>
    public IEnumerator Post(Messages.RaceVerdictPost post)
    {
        Clear();
        int mine = race;
        Waiting = true;
        var ask = new Messages.RaceVerdictPost { token = post.token, start = post.start };
        var request = Send("Race/Pass", post);
        float until = GameClock.Time + AskFor;
        while (true)
        {
            yield return request;
            if (race != mine)
                yield break;
            if (Read(request) is not { } answer)
            {
                Clear();
                yield break;
            }

            if (answer.decided)
            {
                Answer = answer;
                Waiting = false;
                yield break;
            }

            if (GameClock.Time >= until)
            {
                Log.Info("Verdict: the service had not decided after " + AskFor + " s");
                Clear();
                yield break;
            }

            yield return Wait.Seconds(AskEvery);
            if (race != mine)
                yield break;
            request = Send("Race/Verdict", ask);
        }
    }

    private static WebRequest Send(string path, Messages.RaceVerdictPost body)
    {
        var request = WebRequest.Post(Network.Host + path, JsonMapper.ToJson(body));
        request.Timeout = RequestTimeout;
        return request.Send();
    }

    // The answer, or null with the reason logged; the body carries the token, so only the service's message is logged.
    private static Messages.RaceVerdictAnswer? Read(WebRequest request)
    {
        if (!request.Succeeded)
        {
            Log.Info("Verdict: the service cannot judge the race: " + request.Error);
            return null;
        }

        var answer = JsonMapper.FromJson<Messages.RaceVerdictAnswer>(request.Text);
        if (answer is null || answer.error is { isError: true })
        {
            Log.Info("Verdict: the service refused: " + (answer?.error?.message ?? "unreadable answer"));
            return null;
        }

        return answer;
    }
}
