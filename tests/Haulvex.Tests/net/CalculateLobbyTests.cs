/*
 * Calls Network.CalculateLobby directly, with no service or frames involved, and compares the
 * events raised, the copy left behind and its master. Network keeps its state in static members,
 * so it is reset both before and after each test.
 */
using Haulvex.Tests.Widgets;
using Tarvo;

namespace Haulvex.Tests.Net;

/// <summary>Merging a received member list into the lobby copy: arrivals, at most one departure, and the master.</summary>
public sealed class CalculateLobbyTests : IDisposable
{
    private readonly List<string> events = [];
    private readonly LoggedLines logs = new();

    public CalculateLobbyTests()
    {
        Network.Reset();
        Network.OnPlayerConnected += name => events.Add("+" + name);
        Network.OnPlayerDisconnected += name => events.Add("-" + name);
    }

    /// <summary>
    /// Arrivals are raised in received order, before the departure. When host and second both
    /// vanish, only the first missing one, host, is reported, though both leave the copy. An empty
    /// name raises no event but still counts as a member and can be master. The master is the first
    /// member, or null for an empty list.
    /// </summary>
    public static TheoryData<string[], string[], string[], string?> Merges() => new()
    {
        // previous copy, received list, events in order, master afterwards
        { [], ["host", "me"], ["+host", "+me"], "host" },
        { ["host", "me"], ["host", "me", "third"], ["+third"], "host" },
        { ["host", "second", "me"], ["me"], ["-host"], "me" },
        { [], ["", "me"], ["+me"], "" },
        { ["host", "", "me"], ["host", "me"], [], "host" },
        { ["host", "me"], ["me", "new"], ["+new", "-host"], "me" },
        { ["host", "me"], [], ["-host"], null },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void TheCopyTakesTheReceivedListAndReportsTheChange(string[] previous, string[] received, string[] expected, string? master)
    {
        Network.IsInLobby = true;
        // Filled directly, so the earlier members raise no events of their own.
        Network.CurrentLobby!.Connections.AddRange(previous);

        Network.CalculateLobby(new Tarvo.Messages.Lobby { id = 1, connections = [.. received] });

        Assert.Equal(expected, events);
        Assert.Equal(received, Network.CurrentLobby.Connections);
        Assert.Equal(master, Network.CurrentLobby.Master);
    }

    [Fact]
    public void ArrivalsAndTheDepartureAreLogged()
    {
        Network.IsInLobby = true;
        Network.CurrentLobby!.Connections.AddRange(["host", "me"]);

        Network.CalculateLobby(new Tarvo.Messages.Lobby { id = 1, connections = ["me", "new"] });

        // An exact comparison: the arrival is logged before the departure, and nothing else is.
        Assert.Equal(["Player connected: new", "Not found on new connections: host"], logs.Lines);
    }

    public void Dispose()
    {
        logs.Dispose();
        Network.Reset();
    }
}
