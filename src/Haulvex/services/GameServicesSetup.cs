/*
 * Builds, once per process as static state, the achievement and leaderboard catalogue that the
 * screens read, and the map that GlobalLeaderboards uses to turn a game-service identifier into a
 * board id of the online service. Static initializers run from top to bottom, so the achievement
 * texts must stay declared above the catalogue, whose builder reads them. An exception in any
 * initializer makes the whole class unusable, not just one entry.
 */
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>What the game registers with the game services: the titles of its achievements and of its leaderboards, by identifier.</summary>
public static class GameServicesSetup
{
    /// <summary>
    /// Needs an entry for each key in SocialInterface.Achievements: Build indexes it directly, so a
    /// missing one throws KeyNotFoundException during type initialization.
    /// </summary>
    private static readonly Dictionary<SocialInterface.AchievementTypes, (string Title, string Description)> AchievementTexts = new()
    {
        [SocialInterface.AchievementTypes.Win1stRace] = ("First Win", "Win your first race."),
        [SocialInterface.AchievementTypes.Win5Races] = ("Strip Regular", "Win 5 races."),
        [SocialInterface.AchievementTypes.Win10Races] = ("Strip Boss", "Win 10 races."),
        [SocialInterface.AchievementTypes.Win1stOnlineRace] = ("Online Debut", "Win your first online race."),
        [SocialInterface.AchievementTypes.Win5OnlineRaces] = ("Online Contender", "Win 5 online races."),
        [SocialInterface.AchievementTypes.Win10OnlineRaces] = ("Online Champion", "Win 10 online races."),
        [SocialInterface.AchievementTypes.Unlock2Trucks] = ("Two in the Garage", "Own 2 more trucks."),
        [SocialInterface.AchievementTypes.Unlock5Trucks] = ("Fleet Owner", "Own 5 more trucks."),
    };

    /// <summary>The catalogue, in the order the screens list it.</summary>
    public static GameServicesCatalogue Catalogue { get; } = Build();

    /// <summary>The id each board has on our online service ("RacesWon", "MudRunnerBestPull", "ChallengeMonday"), by its game-service identifier.</summary>
    public static IReadOnlyDictionary<string, string> ServiceBoards { get; } =
        new[] { (SocialInterface.LeaderboardTypes.RacesWon, LeaderboardIds.RacesWon), (SocialInterface.LeaderboardTypes.OnlineRacesWon, LeaderboardIds.OnlineRacesWon) }
            .Concat(LeaderboardIds.Trucks.Select(truck => (Enum.Parse<SocialInterface.LeaderboardTypes>(LeaderboardIds.BestPull(truck)), LeaderboardIds.BestPull(truck))))
            .Select(p => (SocialInterface.Leaderboards[p.Item1], p.Item2))
            .Concat(PlayServices.Week.Select(d => (d.LeaderboardId, LeaderboardIds.Challenge(d.Day))))
            .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);

    private static GameServicesCatalogue Build()
    {
        var achievements = SocialInterface.Achievements
            .OrderBy(a => a.Key)
            .Select(a => new AchievementInfo(a.Value, AchievementTexts[a.Key].Title, AchievementTexts[a.Key].Description))
            .ToList();
        // Order matters here: LeaderboardPanel opens on the first board of the catalogue, so Races
        // Won is what a player sees first.
        var boards = new List<LeaderboardInfo>
        {
            new(SocialInterface.Leaderboards[SocialInterface.LeaderboardTypes.RacesWon], "Races Won", false, ScoreFormat.Number, RacesWonCounts),
            new(SocialInterface.Leaderboards[SocialInterface.LeaderboardTypes.OnlineRacesWon], "Online Races Won", false, ScoreFormat.Number, OnlineRacesWonCounts),
        };
        foreach (var (type, id) in SocialInterface.Leaderboards.OrderBy(l => l.Key))
        {
            // Selects by the enum member's name, not by the identifier; the two win boards added
            // above fail this test and so are not listed twice.
            if (type.ToString().EndsWith("BestPull", StringComparison.Ordinal))
                boards.Add(new LeaderboardInfo(id, PullTitle(type), false, ScoreFormat.Number, PullCounts(type)));
        }

        // Shifts the week to start on Monday: Monday (1) gives 7 % 7 = 0 and Sunday (0) gives 6.
        // The TenThousandths format is also what makes LeaderboardPanel.KindOf put these boards
        // under the challenges tab.
        foreach (var day in PlayServices.Week.OrderBy(d => ((int)d.Day + 6) % 7))
            boards.Add(new LeaderboardInfo(day.LeaderboardId, day.Day + " Challenge", true, ScoreFormat.TenThousandths, $"Best time in the {day.Day} challenge with its truck; lower is better."));
        return new GameServicesCatalogue(achievements, boards);
    }

    public const string RacesWonCounts = "Wins against the computer: quick races, career and challenges. Online wins are not in.";
    public const string OnlineRacesWonCounts = "Online wins only, against drivers and stand-ins alike.";

    private static string PullCounts(SocialInterface.LeaderboardTypes type)
    {
        var title = PullTitle(type);
        // Cuts the title before its suffix: "Dynamic Blue Best Pull" has it at index 12, leaving
        // "Dynamic Blue". The type's name needs something before "BestPull", or IndexOf gives -1
        // and the range throws.
        return "Longest sled pull with the " + title[..title.IndexOf(" Best Pull", StringComparison.Ordinal)] + ".";
    }

    // "DynamicBlueBestPull" reads "Dynamic Blue Best Pull".
    private static string PullTitle(SocialInterface.LeaderboardTypes type)
    {
        var name = type.ToString();
        var words = new System.Text.StringBuilder();
        foreach (var c in name)
        {
            // The length check keeps a space from leading the title. Only capitals start a word,
            // so a digit stays joined to what precedes it.
            if (char.IsUpper(c) && words.Length > 0)
                words.Append(' ');
            words.Append(c);
        }

        return words.ToString();
    }
}
