/*
 * Packs a pass into the JSON answer a leaderboard gives for one entry, hands it to
 * RivalGhost.Read, and checks either the ghost that comes back or the reason none did. For a race,
 * Answer takes the score from a simulation of the same pass, so a replay that steps differently
 * shows up as a line crossing at the wrong time. The ranking test writes its score by hand
 * instead, because it needs round times to compare. Times on the board are whole ten-thousandths
 * of a second, which sets the tolerances used here.
 */
using Haulvex.Engine;
using Haulvex.Tests.Simulation;
using Tarvo;

namespace Haulvex.Tests.Race;

/// <summary>A board entry's pass stepped again as a ghost: it crosses the line at its verified time, and a pass the game cannot race says why.</summary>
public sealed class RivalGhostReplayTests
{
    /// <summary>
    /// The pass is JSON text held as a string inside the outer JSON, so its quotes arrive escaped;
    /// Refused relies on that when it edits one.
    /// </summary>
    private static string Answer(Pass pass, int version = Pass.CurrentVersion, string? error = null) => JsonMapper.ToJson(new Messages.LeaderboardGhost
    {
        board = "ChallengeTuesday", rank = 3, name = "Anna", truck = pass.TruckId, version = version, score = Score(pass), pass = pass.ToJson(),
        error = error == null ? null : new Messages.Err { message = error },
    });

    /// <summary>
    /// Gives ten-thousandths of a second, so 11.0 s is 110000. Only a race is simulated; another
    /// kind scores 0, which does not matter where the answer is expected to be refused.
    /// </summary>
    private static long Score(Pass pass) => pass.Kind == PassKind.Race ? PassScores.Time(Simulator.Simulate(pass, Catalogue.Truck(pass.TruckId)).Result.ET) : 0;

    public static TheoryData<string, int, string> Passes() => new()
    {
        // Gas with the signal, gas late, and a manual pass shifted by hand with nitro in second and a tune.
        { "Brute Power", 1, "60g 60L" },
        { "Beater", 1, "60L 95g" },
        { "Night Hauler", 7, "40g 60L 150u 160n 260u 380u 520u 700u" },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void TheGhostCrossesTheLineAtItsVerifiedTime(string truck, int level, string events)
    {
        // Only the third row contains a 'u', so it alone runs in Manual, and the last assertion
        // expects the replay to agree.
        var manual = events.Contains('u', StringComparison.Ordinal);
        // The event text is spliced into the JSON of a pass without events. This depends on ToJson
        // writing the empty list exactly as "events":"", since a replace that matches nothing
        // changes nothing.
        var json = new Pass { TruckId = truck, PartLevels = [level, level, level, level, level, level], Wheels = "Default", Seed = 4, Mode = manual ? PassMode.Manual : PassMode.Auto }.ToJson()
            .Replace("\"events\":\"\"", $"\"events\":\"{events}\"", StringComparison.Ordinal);
        Assert.True(Pass.TryFromJson(json, out var pass, out var problem), problem);

        var ghost = RivalGhost.Read(Answer(pass!), out problem)!;
        Assert.Equal("", problem);
        var replay = ghost.Replay(Catalogue.Truck(truck))!;

        double et = ghost.Score / 10000.0;
        // FindIndex gives -1 when no sample lies past the line, and 0 would leave no sample before
        // it to interpolate from, so the index must be above zero.
        int past = replay.Samples.FindIndex(s => s.Distance > replay.Length);
        Assert.True(past > 0, "the ghost never crosses the line");
        Assert.True(replay.Samples[past - 1].Distance <= replay.Length);
        // The sample may come up to one step of 1/60 s after the true crossing. The small negative
        // slack is half a unit of the score, for its rounding.
        Assert.InRange(replay.Samples[past].Time - et, -0.00005, 1.0 / 60);

        // Played back between its samples, as the ghost lane is, it reaches the line at the board's time.
        var (a, b) = (replay.Samples[past - 1], replay.Samples[past]);
        // Linear interpolation between the samples either side of the line: with the line at 100,
        // samples of 99 at 10.000 s and 101 at 10.016 s give 10.008 s.
        double crossing = a.Time + (b.Time - a.Time) * (replay.Length - a.Distance) / (b.Distance - a.Distance);
        Assert.InRange(crossing - et, -0.0002, 0.0002);
        Assert.Equal((0.0, 0f), (replay.Samples[0].Time, replay.Samples[0].Distance));
        Assert.Equal(("#3 ANNA  \u00B7  " + truck.ToUpperInvariant(), manual), (ghost.Label, replay.Manual));
    }

    [Fact]
    public void AGhostOffATreeLeavesThePlayersGreenAtItsOwnReaction()
    {
        // Green at step 150; the launch 18 steps later is a reaction of 0.300 s.
        var pass = new Pass
        {
            TruckId = "Brute Power", Wheels = "Default", Seed = 4, Tree = new TreeTiming(TreeKind.Sportsman, 150),
            Events = [new(168, PassInput.Gas), new(168, PassInput.Launch)],
        };

        var ghost = RivalGhost.Read(Answer(pass), out var problem)!;
        var replay = ghost.Replay(Catalogue.Truck("Brute Power"))!;

        Assert.Equal("", problem);
        Assert.Equal(0.3, replay.Reaction, 3);
        // It stands through its reaction and reaches the line its reaction and its ET after the green, as the tree counts it.
        int moving = replay.Samples.FindIndex(s => s.Distance > 0);
        int past = replay.Samples.FindIndex(s => s.Distance > replay.Length);
        // The first movement shows within one step after the reaction; the 1e-9 absorbs
        // floating-point error.
        Assert.InRange(replay.Samples[moving].Time, 0.3, 0.3 + 1.0 / 60 + 1e-9);
        var (a, b) = (replay.Samples[past - 1], replay.Samples[past]);
        double crossing = a.Time + (b.Time - a.Time) * (replay.Length - a.Distance) / (b.Distance - a.Distance);
        // The score holds the ET alone, while the replay's clock starts at the green, so the
        // reaction is added before comparing.
        Assert.InRange(crossing - (0.3 + ghost.Score / 10000.0), -0.0002, 0.0002);
    }

    // The rival is #3 at 11.0 s; the board's top rows read 10.0, 10.5, 11.0 twice (a tie shares its rank) and 11.5, or only the first two.
    public static TheoryData<double, int, bool, int, bool> Ranks() => new()
    {
        { 9.9, 1, true, 1, true },
        { 10.5, 2, true, 2, true },
        { 10.7, 3, true, 3, true },
        { 11.0, 3, true, 3, true },
        { 11.2, 5, true, 4, false },
        { 11.6, 6, false, 4, false },
    };

    /// <summary>
    /// Equal times share a rank, so 10.5 is second. At 11.2 four rows are faster and the 11.5 row
    /// bounds it, giving an exact 5. With the top two rows only, the rival's own 11.0 still settles
    /// ranks up to 3, but 11.2 is merely known to be fourth or worse, hence 4 and not exact.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ranks))]
    public void ThePlayersTimeIsRankedAmongTheRowsReadAndBoundedPastThem(double seconds, int rank, bool exact, int rankOnTopTwo, bool exactOnTopTwo)
    {
        var pass = new Pass { TruckId = "Beater", Wheels = "Default", Seed = 4, Events = [new(60, PassInput.Gas), new(60, PassInput.Launch)] };
        var answer = JsonMapper.ToJson(new Messages.LeaderboardGhost { board = "ChallengeTuesday", rank = 3, name = "Anna", version = Pass.CurrentVersion, score = 110000, pass = pass.ToJson() });
        var ghost = RivalGhost.Read(answer, out _)!;
        static LeaderboardScore Row(int r, long value) => new("x", value, r, DateTime.MinValue);
        // Two rows share rank 3, so the next is 5 and no row holds rank 4.
        IReadOnlyList<LeaderboardScore> rows = [Row(1, 100000), Row(2, 105000), Row(3, 110000), Row(3, 110000), Row(5, 115000)];

        Assert.Equal((rank, exact), ghost.WouldRank(seconds, rows));
        Assert.Equal((rankOnTopTwo, exactOnTopTwo), ghost.WouldRank(seconds, rows.Take(2).ToList()));
    }

    public static TheoryData<string, string> Refused()
    {
        var race = new Pass { TruckId = "Beater", Wheels = "Default", Seed = 4, Events = [new(60, PassInput.Gas), new(60, PassInput.Launch)] };
        var pull = new Pass { Kind = PassKind.Pull, TruckId = "Beater", Wheels = "Default", PullStartX = Pass.PullStart, Events = [new(0, PassInput.Launch)] };
        var computer = new Pass { TruckId = "Beater", Wheels = "Default", ComputerLevel = 2, Events = [new(60, PassInput.Launch)] };
        // The second row changes the version inside the nested pass while the outer version stays
        // current, so it reaches a different refusal from the first row.
        return new()
        {
            { Answer(race, version: Pass.CurrentVersion + 1), RivalGhost.OtherVersion(Pass.CurrentVersion + 1) },
            { Answer(race).Replace("\\\"v\\\":" + Pass.CurrentVersion, "\\\"v\\\":99", StringComparison.Ordinal), "THE RUN IS UNREADABLE: THIS PASS WAS MADE BY SIMULATION VERSION 99; THIS ONE REPLAYS VERSION " + Pass.CurrentVersion },
            { Answer(pull), RivalGhost.NotARace },
            { Answer(computer), RivalGhost.NotARace },
            { Answer(race, error: "No entry on this board holds that rank."), "NO ENTRY ON THIS BOARD HOLDS THAT RANK." },
            { "<html>busy</html>", "THE SERVICE'S ANSWER WAS UNREADABLE" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void APassTheGameCannotRaceIsNotOfferedAndSaysWhy(string answer, string problem)
    {
        Assert.Null(RivalGhost.Read(answer, out var why));
        Assert.Equal(problem, why);
    }
}
