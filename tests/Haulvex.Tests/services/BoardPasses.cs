using Haulvex.Engine;
using Haulvex.Tests.Simulation;

namespace Haulvex.Tests.Services;

/// <summary>Passes the service will replay, for tests of the game's posting: a pull, and a race won over the computer.</summary>
internal static class BoardPasses
{
    /// <summary>A pull in <paramref name="truck"/> with every part at <paramref name="level"/>, the gas held <paramref name="gasFrames"/> steps.</summary>
    public static Pass Pull(string truck, int gasFrames, int level = 1) => new()
    {
        Kind = PassKind.Pull,
        TruckId = truck,
        PartLevels = [level, level, level, level, level, level],
        Wheels = "Default",
        Seed = 3,
        PullStartX = Pass.PullStart,
        Events = [new(0, PassInput.Launch), new(0, PassInput.Gas), new(gasFrames, PassInput.Off)],
    };

    /// <summary>A race of a fully upgraded Night Hauler against a computer Beater, and the computer's lane of it.</summary>
    public static (Pass Player, Pass Computer) WonRace(ulong seed = 5) => (
        new Pass { TruckId = "Night Hauler", PartLevels = [7, 7, 7, 7, 7, 7], Wheels = "Default", Seed = seed, Events = [new(60, PassInput.Gas), new(60, PassInput.Launch)] },
        new Pass { TruckId = "Beater", Wheels = "Default", Seed = seed, ComputerLevel = 0, Events = [new(60, PassInput.Launch)] });

    /// <summary>A daily-challenge race in <paramref name="truck"/>.</summary>
    public static Pass Race(string truck) =>
        new() { TruckId = truck, Wheels = "Default", Seed = 9, Events = [new(60, PassInput.Gas), new(60, PassInput.Launch)] };

    /// <summary>The score the game shows for <paramref name="pass"/>.</summary>
    public static long Score(Pass pass)
    {
        var replay = Simulator.Simulate(pass, Catalogue.Truck(pass.TruckId));
        return pass.Kind == PassKind.Pull ? PassScores.Pull(replay.PullDistance) : PassScores.Time(replay.Result.ET);
    }

    /// <summary>Posts <paramref name="pass"/> from <paramref name="host"/>'s game as the game posts a record: a run ticket, the pass's own length on the service's clock (<paramref name="advance"/> moves it), then the post, answered.</summary>
    public static void Post(GameHost host, string boardId, Pass pass, Action<TimeSpan> advance)
    {
        GlobalLeaderboards.Instance.BeginPass();
        Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.HasTicket, 10f), "no run ticket was given");
        advance(Lasts(pass));
        GlobalLeaderboards.Instance.Offer(boardId, Score(pass), pass);
        Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 10f), "the pass was never answered");
    }

    /// <summary>How long <paramref name="pass"/> lasts.</summary>
    public static TimeSpan Lasts(Pass pass) =>
        TimeSpan.FromSeconds(Simulator.Simulate(pass, Catalogue.Truck(pass.TruckId)).Frames / (double)TruckSimulation.StepsPerSecond);
}
