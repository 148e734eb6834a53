namespace Tarvo;

/// <summary>The online boards' ids and what each one ranks, known alike to the game and the service.</summary>
public static class LeaderboardIds
{
    public const string RacesWon = "RacesWon";

    public const string OnlineRacesWon = "OnlineRacesWon";

    /// <summary>The trucks of the game's catalogue; each has a best-pull board.</summary>
    public static readonly IReadOnlyList<string> Trucks =
        ["Beater", "Country Boy", "Dynamic Blue", "Mud Runner", "Brute Power", "Haul King", "Night Hauler", "Pullin", "Dominance"];

    /// <summary>The wheels a truck can wear.</summary>
    public static readonly IReadOnlyList<string> Wheels =
        ["Default", "Baus_SS8", "BEAST_SS9", "Drift_FP8", "Evade_FP8", "FallOut1", "Havoc", "Nightmare", "Zulu"];

    /// <summary>The days of the week from Monday, as the boards list them.</summary>
    public static readonly IReadOnlyList<DayOfWeek> Days =
        [DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday, DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday];

    // By DayOfWeek: the truck each day's challenge races.
    private static readonly string[] ChallengeTrucks = ["Dynamic Blue", "Brute Power", "Country Boy", "Haul King", "Dominance", "Pullin", "Beater"];

    /// <summary>The length of a player's public id on the boards.</summary>
    public const int PublicIdLength = 24;

    /// <summary>The id that names a player in board reads: derived from the secret player key, which never travels in a URL.</summary>
    public static string PublicId(string key) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("haulvex board " + key.ToLowerInvariant())))[..PublicIdLength];

    /// <summary>The best-pull board of <paramref name="truckId"/>: the id without blanks.</summary>
    public static string BestPull(string truckId) => truckId.Replace(" ", string.Empty, StringComparison.Ordinal) + "BestPull";

    /// <summary>The daily-challenge board of <paramref name="day"/>.</summary>
    public static string Challenge(DayOfWeek day) => "Challenge" + day;

    /// <summary>True for a board of times, where lower ranks higher; the others rank higher first.</summary>
    public static bool LowerIsBetter(string board) => board.StartsWith("Challenge", StringComparison.Ordinal);

    /// <summary>The truck the challenge of <paramref name="day"/> is raced in.</summary>
    public static string ChallengeTruck(DayOfWeek day) => ChallengeTrucks[(int)day];
}
