using System.Text;
using System.Text.Json.Nodes;
using Haulvex.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tarvo;

namespace Haulvex.Tests.Race.TwoPlayers;

/// <summary>Two whole games race through our real service, which replays both passes and gives both the verdict; a forged finish loses, and an older service leaves the result unverified.</summary>
[Collection(TwoGames.Collection)]
public sealed class VerifiedRaceTests
{
    /// <summary>The claimed finish of the forger: far quicker than any truck of the game.</summary>
    private const double ForgedFinish = 3.0;

    [Fact]
    public async Task BothGamesShowTheSameVerifiedWinnerOnTheResultAndTheSlipAndTheServiceCountsTheWin()
    {
        await using var games = await TwoGames.StartAsync("haulvex-verified-", 21, 22);
        Race(games);

        Assert.Equal((true, false), (games.A.Won, games.B.Won));
        Assert.Equal((OnlineVerdict.VerifiedMark, OnlineVerdict.VerifiedMark), (games.A.Verification, games.B.Verification));
        Assert.Contains(" \u00B7  " + OnlineVerdict.VerifiedMark + "  \u00B7 ", games.A.SlipHeading, StringComparison.Ordinal);
        Assert.Contains(" \u00B7  " + OnlineVerdict.VerifiedMark + "  \u00B7 ", games.B.SlipHeading, StringComparison.Ordinal);
        string headline = games.A.Label("Verdict");
        Assert.True(headline.StartsWith("WON BY ", StringComparison.Ordinal) || headline == TreeVerdict.Holeshot, headline);
        Assert.Equal((5, 0, 1, 1), (games.A.Payout, games.B.Payout, games.A.OnlineWins, games.B.OnlineLosses));
        // Both screens show the replayed times, each game's own and the other's alike.
        Assert.Equal((games.A.FinishTime, games.B.FinishTime), (games.B.OpponentFinishTime, games.A.OpponentFinishTime));
        // The slips too: the other lane's marks are its replayed pass, the same figures its own driver's slip shows, not where
        // the copy of the truck crossed them; only the shift letters are each game's own.
        var (alpha, bravo) = (games.A.SlipFigures, games.B.SlipFigures);
        int quarter = Array.IndexOf(TimeSlipCard.RowNames, "1/4 ET"), marks = Array.IndexOf(TimeSlipCard.RowNames, "SHIFTS");
        Assert.Equal((string)games.A.FinishTime, alpha.Player[quarter]);
        Assert.Equal(alpha.Player[..marks], bravo.Opponent[..marks]);
        Assert.Equal(bravo.Player[..marks], alpha.Opponent[..marks]);
        Assert.Equal([("Alpha", 1L)], await OnlineWinsAsync(games.Service));
    }

    [Fact]
    public async Task AGameThatSendsAForgedFinishLosesOnBothScreens()
    {
        await using var games = await TwoGames.StartAsync("haulvex-forged-", 23, 24, between: new Forger("Bravo"));
        Race(games);

        Assert.Equal((true, false), (games.A.Won, games.B.Won));
        Assert.Equal((RaceJudge.OpponentRefused, RaceJudge.PassRefused), (games.A.Label("Verdict"), games.B.Label("Verdict")));
        Assert.Equal((OnlineVerdict.VerifiedMark, OnlineVerdict.VerifiedMark), (games.A.Verification, games.B.Verification));
        // Alpha's game heard the forged time, and the replay put the true one in its place.
        Assert.Contains(games.A.LogLines, l => l == "Opponent finish: " + ForgedFinish.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.NotEqual(ForgedFinish.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture), games.A.OpponentFinishTime);
        Assert.Contains(games.B.LogLines, l => l == "Verdict: the service refused this game's pass: " + RaceJudge.ForgedFinish);
        Assert.Equal((5, 0), (games.A.Payout, games.B.Payout));
        Assert.Equal([("Alpha", 1L)], await OnlineWinsAsync(games.Service));
    }

    [Fact]
    public async Task AServiceWithoutVerdictsLeavesTheFinishMessagesToDecideAndTheResultUnverified()
    {
        await using var games = await TwoGames.StartAsync("haulvex-unverified-", 25, 26, between: new OlderService());
        Race(games);

        Assert.Equal((true, false), (games.A.Won, games.B.Won));
        Assert.Equal((OnlineVerdict.UnverifiedMark, OnlineVerdict.UnverifiedMark), (games.A.Verification, games.B.Verification));
        Assert.Contains(" \u00B7  " + OnlineVerdict.UnverifiedMark + "  \u00B7 ", games.A.SlipHeading, StringComparison.Ordinal);
        Assert.Contains(games.A.LogLines, l => l.StartsWith("Verdict: the service cannot judge the race: HTTP/1.1 404", StringComparison.Ordinal));
        Assert.Equal((5, 0), (games.A.Payout, games.B.Payout));
        Assert.Empty(await OnlineWinsAsync(games.Service));
    }

    /// <summary>Alpha and Bravo meet; Alpha goes at its green, Bravo a second later; both results come up.</summary>
    private static void Race(TwoGames games)
    {
        Search(games.A, "Alpha");
        Assert.True(games.RunBoth(() => games.A.InLobby, 5f), "Alpha found no lobby");
        Search(games.B, "Bravo");
        Assert.True(games.RunBoth(() => games.A.Status == "Started" && games.B.Status == "Started", 20f), "the race did not start");
        games.A.HoldGas();
        games.RunBoth(() => false, 1f);
        games.B.HoldGas();
        Assert.True(games.RunBoth(() => games.A.ResultShown && games.B.ResultShown, 60f), "no result on both sides");
    }

    private static void Search(PlayerGame game, string name)
    {
        game.Press("Online");
        game.Step();
        game.TypeName(name);
        game.Press("FindMatch");
        game.Step();
    }

    private static async Task<List<(string Name, long Score)>> OnlineWinsAsync(LocalService service)
    {
        using var http = new HttpClient();
        var page = JsonMapper.FromJson<Messages.LeaderboardPage>(await http.GetStringAsync(service.Address + "Leaderboard/Top/" + LeaderboardIds.OnlineRacesWon + "/10"))!;
        return [.. page.entries.Select(e => (e.name!, e.score))];
    }

    /// <summary>A doctored game, built here: what <paramref name="forger"/> sends its opponent and the service claims a finish far quicker than its pass.</summary>
    private sealed class Forger(string forger) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, rest) =>
            {
                string path = context.Request.Path.Value ?? string.Empty;
                if (path is "/Relay/SendMessage" or "/Race/Pass")
                    await EditAsync(context, path);
                await rest();
            });
            next(app);
        };

        private async Task EditAsync(HttpContext context, string path)
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            string text = await reader.ReadToEndAsync();
            var body = JsonNode.Parse(text)!.AsObject();
            var sender = await context.RequestServices.GetRequiredService<ITokenStore>().FindAsync((string?)body["token"] ?? string.Empty);
            if (sender?.Name == forger)
            {
                if (path == "/Race/Pass")
                {
                    body["finish"] = ForgedFinish;
                }
                else if (JsonNode.Parse((string?)body["message"] ?? "{}") is JsonObject message && (int?)message["Type"] == (int)Manager.MessageTypes.UserFinish)
                {
                    message["finish"] = ForgedFinish;
                    message["IsWon"] = true;
                    message["rt"] = 0.0;
                    body["message"] = message.ToJsonString();
                }

                text = body.ToJsonString();
            }

            context.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes(text));
            context.Request.ContentLength = context.Request.Body.Length;
        }
    }

    /// <summary>A service from before verdicts: its paths for them are unknown.</summary>
    private sealed class OlderService : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, rest) =>
            {
                if (context.Request.Path.StartsWithSegments("/Race"))
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }

                await rest();
            });
            next(app);
        };
    }
}
