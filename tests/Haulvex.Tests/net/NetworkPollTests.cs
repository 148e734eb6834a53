using Tarvo;

namespace Haulvex.Tests.Net;

/// <summary>The per-frame poll, driven frame by frame on the game clock: relay and lobby polls, and the token countdown with its refresh.</summary>
public sealed class NetworkPollTests : IDisposable
{
    private const string Token = "tok-0123456789abcdef";
    private const string NoMessages = "{\"error\":{\"message\":\"\"},\"messages\":[]}";

    // A quarter second is exact in binary, so the schedule below does not drift with rounding.
    private const float Dt = 0.25f;

    private readonly NetworkTestBed bed = new();

    [Fact]
    public void ASixtySecondTokenIsFirstRefreshedOnTheFiftySixthTick()
    {
        bed.LogIn(Token, expire: 60);
        bed.Service.Answer("Token/Refresh/" + Token, "{\"error\":{\"message\":\"\"},\"token\":\"tok-second-6789abcdef\",\"expire\":60}");

        RunTicks(55);
        bed.Settle();
        Assert.Equal(5f, Network.TokenExpireTime);
        Assert.Empty(bed.Service.RequestsTo("Token/Refresh/" + Token));

        RunTicks(1);
        Assert.Equal(4f, Network.TokenExpireTime);
        bed.Settle();

        Assert.Single(bed.Service.RequestsTo("Token/Refresh/" + Token));
        Assert.Equal("tok-second-6789abcdef", Network.CurrentToken);
        Assert.Equal(60f, Network.TokenExpireTime);
        Assert.Empty(bed.Events);
    }

    [Fact]
    public void WithoutARefreshAnswerTheCountdownRunsOutAndPollingStopsSilently()
    {
        bed.LogIn(Token, expire: 8);
        bed.EnterLobby("host", "driver");
        bed.Service.Answer("Relay/Update/" + Token, NoMessages);
        bed.Service.Answer("Lobby/Update/" + Token, NetworkTestBed.LobbyAnswer(["host", "driver"]));
        bed.Service.Answer("Token/Refresh/" + Token, "{}", 500);

        RunTicks(8);
        bed.Settle();

        // Below 5 seconds every tick asks again: at 4, 3, 2, 1 and 0.
        Assert.Equal(5, bed.Service.RequestsTo("Token/Refresh/" + Token).Count);
        Assert.False(Network.IsConnected);
        Assert.True(Network.IsInLobby);
        int sent = bed.Service.Requests.Count;

        for (int i = 0; i < 40; i++)
            bed.Frame(Dt);
        bed.Settle();

        Assert.Equal(sent, bed.Service.Requests.Count);
        Assert.Equal(0f, Network.TokenExpireTime);
        Assert.Empty(bed.Events);
    }

    [Fact]
    public void InALobbyTheRelayIsPolledEveryTenthOfASecondAndTheLobbyEveryTwoSeconds()
    {
        bed.LogIn(Token);
        bed.EnterLobby("host", "driver");
        bed.Service.Answer("Relay/Update/" + Token, NoMessages);
        bed.Service.Answer("Lobby/Update/" + Token, NetworkTestBed.LobbyAnswer(["host", "driver"]));

        // Frames of 0.25 s: every frame is past the relay's 0.1 s; the lobby is due at 0.25 s and next after 2.25 s.
        for (int i = 0; i < 10; i++)
            bed.Frame(Dt);
        bed.Settle();

        Assert.Equal(10, bed.Service.RequestsTo("Relay/Update/" + Token).Count);
        Assert.Equal(2, bed.Service.RequestsTo("Lobby/Update/" + Token).Count);
        Assert.Equal(2.5f, Network.PingSend);
        Assert.Empty(bed.Events);
    }

    [Fact]
    public void OutsideALobbyOnlyTheTokenIsKeptAlive()
    {
        bed.LogIn(Token, expire: 60);

        for (int i = 0; i < 10; i++)
            bed.Frame(Dt);
        bed.Settle();

        Assert.Equal(["GET Question", "POST Login"], bed.Service.Requests.Select(r => r.Method + " " + r.Path));
        Assert.Equal(58f, Network.TokenExpireTime);
    }

    [Fact]
    public void NothingIsPolledWhileDisconnected()
    {
        Network.IsInLobby = true;

        for (int i = 0; i < 20; i++)
            bed.Frame(Dt);
        bed.Settle();

        Assert.Empty(bed.Service.Requests);
        Assert.Equal(0f, Network.TokenExpireTime);
    }

    public void Dispose() => bed.Dispose();

    /// <summary>Runs frames until the token countdown has ticked <paramref name="ticks"/> more times.</summary>
    private void RunTicks(int ticks)
    {
        for (int done = 0; done < ticks;)
        {
            float before = Network.TokenExpireTime;
            bed.Frame(Dt);
            if (Network.TokenExpireTime < before)
                done++;
        }
    }
}
