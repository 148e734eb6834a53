using System.Collections;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>Signs the player in to the game services, counts progress towards the eight achievements and posts the leaderboard records.</summary>
/// <remarks>The progress is read at creation, before anything can count, so no count is lost waiting for the profile.</remarks>
public sealed class SocialInterface : Component
{
    public enum AchievementTypes
    {
        Win1stRace = 0,
        Win5Races = 1,
        Win10Races = 2,
        Win1stOnlineRace = 3,
        Win5OnlineRaces = 4,
        Win10OnlineRaces = 5,
        Unlock2Trucks = 6,
        Unlock5Trucks = 7,
        Count = 8,
    }

    public enum LeaderboardTypes
    {
        RacesWon = 0,
        OnlineRacesWon = 1,
        BrutePowerBestPull = 2,
        CountryBoyBestPull = 3,
        DynamicBlueBestPull = 4,
        HaulKingBestPull = 5,
        DominanceBestPull = 6,
        PullinBestPull = 7,
        BeaterBestPull = 8,
        MudRunnerBestPull = 9,
        NightHaulerBestPull = 10,
    }

    /// <summary>How often one achievement has been counted.</summary>
    public sealed class Achievement
    {
        public AchievementTypes type;
        public int count;
    }

    /// <summary>The player's achievement progress, at most one entry per type.</summary>
    public sealed class UserAchievements
    {
        public List<Achievement> saved = [];
    }

    /// <summary>The preference holding the progress document.</summary>
    public const string ProgressKey = "achievements";

    /// <summary>The game-service identifier of each achievement.</summary>
    public static readonly IReadOnlyDictionary<AchievementTypes, string> Achievements = Enumerable.Range(0, (int)AchievementTypes.Count)
        .Select(i => (AchievementTypes)i)
        .ToDictionary(t => t, t => "achievement." + t);

    /// <summary>The game-service identifier of each leaderboard.</summary>
    public static readonly IReadOnlyDictionary<LeaderboardTypes, string> Leaderboards = Enum.GetValues<LeaderboardTypes>()
        .ToDictionary(t => t, t => "leaderboard." + t);

    /// <summary>The player's progress; read from the store at creation, or at the first count.</summary>
    public static UserAchievements? userAchievements
    {
        get => PerHost.Value.userAchievements;
        set => PerHost.Value.userAchievements = value;
    }

    /// <summary>Opens the achievement screen.</summary>
    public Button? button_achievements;

    /// <summary>Opens the leaderboard screen.</summary>
    public Button? button_leaderboards;

    private static UserAchievements Progress => userAchievements ??= LoadProgress();

    protected internal override void Awake() => userAchievements ??= LoadProgress();

    protected internal override void Start() => StartTask(SignIn());

    /// <summary>Counts one occurrence towards every achievement whose name holds every part of <paramref name="prefix"/>, is at most <paramref name="maxLength"/> long (0 for any) and does not hold <paramref name="notInclude"/>.</summary>
    public static void IncreaseMultipleAchievement(string[] prefix, string notInclude, int maxLength)
    {
        for (var type = AchievementTypes.Win1stRace; type < AchievementTypes.Count; type++)
        {
            var name = type.ToString();
            if (!prefix.All(part => name.Contains(part, StringComparison.Ordinal)))
                continue;
            if (maxLength != 0 && name.Length > maxLength)
                continue;
            if (notInclude.Length > 0 && name.Contains(notInclude, StringComparison.Ordinal))
                continue;
            IncreaseAchievement(type);
        }
    }

    /// <summary>Counts one occurrence of <paramref name="_type"/>, unlocking it when the count reaches the number in its name, and stores the progress.</summary>
    public static void IncreaseAchievement(AchievementTypes _type)
    {
        var progress = Progress;
        var entry = progress.saved.Find(a => a.type == _type);
        if (entry == null)
        {
            entry = new Achievement { type = _type };
            progress.saved.Add(entry);
        }

        entry.count++;
        if (entry.count == UnlockCount(_type))
            ProgressAchievement(_type);
        Prefs.SetString(ProgressKey, JsonMapper.ToJson(progress));
    }

    /// <summary>Unlocks <paramref name="type"/> on the game services.</summary>
    public static void ProgressAchievement(AchievementTypes type) =>
        GameServices.Platform.ReportProgress(Achievements[type], 100, _ => { });

    /// <summary>Posts <paramref name="val"/> to the board of <paramref name="type"/>; nothing below 1 is posted.</summary>
    public static void AddRecord(LeaderboardTypes type, long val)
    {
        if (val >= 1)
            GameServices.Platform.ReportScore(val, Leaderboards[type], _ => { });
    }

    /// <summary>The count at which an achievement unlocks: the digits in its name read as one number.</summary>
    public static int UnlockCount(AchievementTypes type) => int.Parse(string.Concat(type.ToString().Where(char.IsAsciiDigit)));

    /// <summary>The count of <paramref name="type"/> so far.</summary>
    public static int CountOf(AchievementTypes type) => Progress.saved.Find(a => a.type == type)?.count ?? 0;

    private static UserAchievements LoadProgress()
    {
        var stored = Prefs.GetString(ProgressKey, "{}");
        var progress = JsonMapper.FromJson<UserAchievements>(stored);
        if (progress != null)
            return progress;
        Log.Warning($"Achievements: the progress under {ProgressKey} could not be read; counting from 0");
        return new UserAchievements();
    }

    private IEnumerator SignIn()
    {
        while (!UserData.IsLoaded)
            yield return Wait.Seconds(1f);
        button_achievements?.OnClick.AddListener(() => GameServices.Platform.ShowAchievementsUI());
        button_leaderboards?.OnClick.AddListener(() => GameServices.Platform.ShowLeaderboardUI());
        var platform = GameServices.Platform;
        platform.Activate(enableSavedGames: true);
        platform.Authenticate(success =>
        {
            if (success)
                platform.LoadAchievements(_ => { });
            else
                Log.Warning("Game services: sign-in failed");
        });
    }

    private static readonly HostState<HostData> PerHost = new();

    /// <summary>One host's copy of this state.</summary>
    private sealed class HostData
    {
        public UserAchievements? userAchievements;
    }
}
