using Haulvex.Simulation;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>Passes as the game records them, the score each replays to, and a submit that plays by the rules: a ticket first, the pass no sooner than it lasts.</summary>
public static class VerifiedPasses
{
    public static readonly TruckCatalogue Catalogue = TruckCatalogue.Parse(File.ReadAllText(PassVerifier.CataloguePath));

    /// <summary>A pull with the gas held for <paramref name="gasFrames"/> steps and then let go; longer gas pulls further.</summary>
    public static Pass Pull(string truck, int gasFrames, int level = 1) => new()
    {
        Kind = PassKind.Pull,
        TruckId = truck,
        PartLevels = [level, level, level, level, level, level],
        Wheels = "Default",
        Seed = 7,
        PullStartX = Pass.PullStart,
        Events = gasFrames > 0 ? [new(0, PassInput.Launch), new(0, PassInput.Gas), new(gasFrames, PassInput.Off)] : [new(0, PassInput.Launch)],
    };

    /// <summary>A race in automatic: the gas on at <paramref name="gasFrame"/>, the start signal at frame 60; a later gas is a slower reaction.</summary>
    public static Pass Race(string truck, int gasFrame = 60, int level = 1, ulong seed = 11) => new()
    {
        TruckId = truck,
        PartLevels = [level, level, level, level, level, level],
        Wheels = "Default",
        Seed = seed,
        Events = gasFrame <= 60 ? [new(gasFrame, PassInput.Gas), new(60, PassInput.Launch)] : [new(60, PassInput.Launch), new(gasFrame, PassInput.Gas)],
    };

    /// <summary>The computer's lane of the same race.</summary>
    public static Pass Computer(string truck, int computerLevel, int level = 1, ulong seed = 11) => new()
    {
        TruckId = truck,
        PartLevels = [level, level, level, level, level, level],
        Wheels = "Default",
        Seed = seed,
        ComputerLevel = computerLevel,
        Events = [new(60, PassInput.Launch)],
    };

    /// <summary>The score the game shows for <paramref name="pass"/>: a pull's distance, a race's time in ten-thousandths.</summary>
    public static long Score(Pass pass)
    {
        var replay = Simulator.Simulate(pass, Catalogue.Find(pass.TruckId)!);
        return pass.Kind == PassKind.Pull ? PassScores.Pull(replay.PullDistance) : PassScores.Time(replay.Result.ET);
    }

    /// <summary>How long <paramref name="pass"/> lasts.</summary>
    public static TimeSpan Lasts(Pass pass) =>
        TimeSpan.FromSeconds(Simulator.Simulate(pass, Catalogue.Find(pass.TruckId)!).Frames / (double)TruckSimulation.StepsPerSecond);

    /// <summary>Asks <paramref name="service"/> for a run ticket for <paramref name="key"/>.</summary>
    public static async Task<string> TicketAsync(TestService service, string token, string key)
    {
        var ticket = await service.PostAsync<Messages.LeaderboardTicket>("Leaderboard/Ticket", new Messages.LeaderboardTicketAsk { token = token, player = key });
        Assert.Equal("", ticket.error!.message);
        return ticket.ticket!;
    }

    /// <summary>A ticket, the pass's own length on the service's clock, then the submit; the claimed score is the pass's own unless given.</summary>
    public static async Task<Messages.LeaderboardStanding> SubmitAsync(
        TestService service, string token, string key, string board, Pass pass, Pass? rival = null, long? claimed = null)
    {
        var ticket = await TicketAsync(service, token, key);
        service.Clock.Advance(Lasts(pass));
        return await service.PostAsync<Messages.LeaderboardStanding>("Leaderboard/Submit", new Messages.LeaderboardSubmit
        {
            token = token, player = key, board = board, score = claimed ?? Score(pass), ticket = ticket, pass = pass.ToJson(), rival = rival?.ToJson(),
        });
    }
}
