using Microsoft.AspNetCore.Hosting;

namespace Haulvex.Tests.Race.TwoPlayers;

/// <summary>Our real service on a hand-moved clock and two whole games, each a host with a world and a profile folder of its own, started up to their menus.</summary>
public sealed class TwoGames : IAsyncDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>The rigs run one at a time: two pairs of games at once leave each other's frames too little of the machine.</summary>
    public const string Collection = "Two games";


    private readonly List<string> profiles = [];
    private PlayerGame? alpha;
    private PlayerGame? bravo;

    private readonly bool delayed;

    private TwoGames(LocalService service, bool delayed)
    {
        Service = service;
        this.delayed = delayed;
    }

    public LocalService Service { get; }

    public PlayerGame A => alpha!;

    public PlayerGame B => bravo!;

    /// <param name="relayDelay">The service holds each relay answer back by 50 to 150 ms of its clock; the frames then go on without waiting for answers.</param>
    /// <param name="between">Stands between the games and the service (see <see cref="LocalService.StartAsync"/>).</param>
    public static async Task<TwoGames> StartAsync(string folderPrefix, int alphaSeed, int bravoSeed, bool relayDelay = false, IStartupFilter? between = null)
    {
        var games = new TwoGames(await LocalService.StartAsync(relayDelay, between), relayDelay);
        games.alpha = games.Player(folderPrefix, "Alpha", alphaSeed);
        games.bravo = games.Player(folderPrefix, "Bravo", bravoSeed);
        Assert.True(games.RunBoth(() => games.A.IsLoaded && games.B.IsLoaded, 30f), "start-up did not finish: " + games.A.StartupError + games.B.StartupError);
        games.RunBoth(() => false, 2f);
        return games;
    }

    /// <summary>Steps both games and the service's clock a frame at a time until <paramref name="until"/> holds or <paramref name="gameSeconds"/> pass.</summary>
    /// <remarks>Each game's frame waits for the answers it asked for, so all three keep one time however fast the frames run.</remarks>
    public bool RunBoth(Func<bool> until, float gameSeconds)
    {
        for (float t = 0; t < gameSeconds; t += Frame)
        {
            if (until())
                return true;
            A.Step();
            B.Step();
            Service.Clock.Advance(TimeSpan.FromSeconds(Frame));
            // The frames no longer wait for answers themselves: every answer but those the relay holds back comes in first.
            if (Service.Delay is { } delay)
            {
                var limit = DateTime.UtcNow.AddSeconds(2);
                while (A.Pending + B.Pending > delay.Held && DateTime.UtcNow < limit)
                    Thread.Sleep(1);
            }
        }

        return until();
    }

    public async ValueTask DisposeAsync()
    {
        alpha?.Dispose();
        bravo?.Dispose();
        await Service.DisposeAsync();
        foreach (var profile in profiles)
            Directory.Delete(profile, recursive: true);
    }

    private PlayerGame Player(string folderPrefix, string name, int seed)
    {
        var profile = Directory.CreateTempSubdirectory(folderPrefix + name.ToLowerInvariant() + "-").FullName;
        profiles.Add(profile);
        return new PlayerGame(profile, Service.Address, seed, awaitAnswers: !delayed);
    }
}
