using System.Globalization;

namespace Haulvex.Engine;

/// <summary>Where a loaded score list starts.</summary>
public enum LeaderboardStart
{
    TopScores,
    PlayerCentered,
}

/// <summary>Whose scores a list holds.</summary>
public enum LeaderboardCollection
{
    Public,
    Social,
}

/// <summary>Which scores count: today's or every one ever posted.</summary>
public enum LeaderboardTimeSpan
{
    Daily,
    AllTime,
}

/// <summary>How a board's scores read: plain numbers, or times in ten-thousandths of a second.</summary>
public enum ScoreFormat
{
    Number,
    TenThousandths,
}

/// <summary>An achievement registered with the game services.</summary>
public sealed record AchievementInfo(string Id, string Title, string Description);

/// <summary>A leaderboard registered with the game services; for times the lower score ranks higher.</summary>
public sealed record LeaderboardInfo(string Id, string Title, bool LowerIsBetter, ScoreFormat Format, string Description = "")
{
    public string Show(long score) => Format == ScoreFormat.TenThousandths
        ? (score / 10000.0).ToString("0.0000", CultureInfo.InvariantCulture) + " s"
        : score.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the game registers with the game services: its achievements and leaderboards.</summary>
public sealed record GameServicesCatalogue(IReadOnlyList<AchievementInfo> Achievements, IReadOnlyList<LeaderboardInfo> Leaderboards)
{
    public static readonly GameServicesCatalogue Empty = new([], []);
}

/// <summary>The player's standing in one achievement.</summary>
public sealed record AchievementState(AchievementInfo Info, bool Unlocked, DateTime? UnlockedAt);

/// <summary>One row of a leaderboard.</summary>
public sealed record LeaderboardScore(string PlayerName, long Value, int Rank, DateTime Date);

/// <summary>The answer to a score request: the rows, and the player's own row when the player has a score.</summary>
public sealed record LeaderboardScores(string BoardId, bool Valid, LeaderboardScore? PlayerScore, IReadOnlyList<LeaderboardScore> Scores);

/// <summary>The screens the game services show.</summary>
public enum GameServicesScreen
{
    Achievements,
    Leaderboards,
}

/// <summary>The phone platform's game services: sign-in, achievements, leaderboards, their screens, and events.</summary>
public interface IGameServices
{
    bool IsAuthenticated { get; }

    /// <summary>Turns the service on; saved games are part of its client configuration.</summary>
    void Activate(bool enableSavedGames);

    /// <summary>Signs the local player in; <paramref name="done"/> hears whether it worked.</summary>
    void Authenticate(Action<bool> done);

    void ShowAchievementsUI();

    void ShowLeaderboardUI();

    /// <summary>Reports progress in percent: 100 unlocks, 0 reveals a hidden achievement.</summary>
    void ReportProgress(string achievementId, double percent, Action<bool> done);

    void ReportScore(long score, string leaderboardId, Action<bool> done);

    void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScores> done);

    void LoadAchievements(Action<IReadOnlyList<AchievementState>> done);

    void IncrementEvent(string eventId, uint steps);
}

/// <summary>The game services in use; the scene sets ours up, kept in the profile folder.</summary>
public static class GameServices
{
    public static IGameServices Platform
    {
        get => HostContext.Current.GameServices;
        set => HostContext.Current.GameServices = value;
    }
}

/// <summary>Our game services: one local player, achievements, best scores and event counts kept in gameservices.json in the profile folder.</summary>
/// <remarks>
/// The local player always exists, so reports count whether or not sign-in has happened; signing in only opens the screens,
/// which the scene shows as in-game panels when <see cref="ScreenRequested"/> is raised. Answers come back at once, on the caller's thread.
/// Every change rewrites the file atomically, keeping its last good generation beside it; a file that cannot be parsed, or
/// only in part, is kept aside and restored from that generation (see <see cref="StoredFile{T}"/>).
/// </remarks>
public sealed class LocalGameServices : IGameServices
{
    public const string FileName = "gameservices.json";
    public const string PlayerName = "You";

    private readonly Dictionary<string, AchievementInfo> achievements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LeaderboardInfo> leaderboards = new(StringComparer.Ordinal);
    private readonly StoredFile<Stored> file;
    private Stored stored;
    private bool activated;

    /// <summary>Opens the services' file in <paramref name="folder"/>; null keeps everything in memory.</summary>
    public LocalGameServices(string? folder, GameServicesCatalogue catalogue)
    {
        Catalogue = catalogue;
        foreach (var a in catalogue.Achievements)
            achievements[a.Id] = a;
        foreach (var l in catalogue.Leaderboards)
            leaderboards[l.Id] = l;
        file = new StoredFile<Stored>(folder == null ? null : Path.Combine(folder, FileName), "Game services");
        stored = file.Load();
        if (stored.version < Stored.CurrentVersion)
            Upgrade(stored);
    }

    /// <summary>
    /// Pull distances were counted with the 84 of the truck's head start and 2 a unit before version 2; from the start line at
    /// 2.5 a unit since, so an old best is the same pull in today's figure and today's pulls can beat it fairly.
    /// </summary>
    private void Upgrade(Stored old)
    {
        bool changed = false;
        foreach (var score in old.scores)
        {
            if (!score.board.EndsWith("BestPull", StringComparison.Ordinal))
                continue;
            score.best = PullFromHeadStart(score.best);
            score.today = PullFromHeadStart(score.today);
            changed = true;
        }

        // Without a pull to turn the file stays as it is; its next save writes the version.
        old.version = Stored.CurrentVersion;
        if (changed)
            Save();
    }

    private static long PullFromHeadStart(long counted) => Math.Max(0, (long)((counted - 84) * 1.25));

    /// <summary>Raised when an achievement becomes unlocked, for the toast.</summary>
    public event Action<AchievementInfo>? AchievementUnlocked;

    /// <summary>Raised when the game asks for a screen while the player is signed in.</summary>
    public event Action<GameServicesScreen>? ScreenRequested;

    /// <summary>Raised after a score has been recorded on a registered board, with the board's identifier and the score.</summary>
    public event Action<string, long>? ScoreReported;

    public GameServicesCatalogue Catalogue { get; }

    public string? FilePath => file.FilePath;

    /// <summary>Where the file as it was found at start was kept (moved when unreadable, copied when some fields were bad), or null.</summary>
    public string? KeptAsidePath => file.KeptAsidePath;

    /// <summary>Why the last change could not be saved, or null once one was.</summary>
    public string? LastWriteError => file.LastWriteError;

    public bool IsAuthenticated { get; private set; }

    public bool SavedGamesEnabled { get; private set; }

    public void Activate(bool enableSavedGames)
    {
        activated = true;
        SavedGamesEnabled = enableSavedGames;
    }

    public void Authenticate(Action<bool> done)
    {
        if (!activated)
        {
            Log.Warning("Game services: sign-in before the services were activated");
            done(false);
            return;
        }

        IsAuthenticated = true;
        done(true);
    }

    public void ShowAchievementsUI() => Show(GameServicesScreen.Achievements);

    public void ShowLeaderboardUI() => Show(GameServicesScreen.Leaderboards);

    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        if (!achievements.TryGetValue(achievementId, out var info))
        {
            Log.Warning($"Game services: no achievement {achievementId}");
            done(false);
            return;
        }

        // Our achievements are all visible, so a report below 100 percent (0 reveals) changes nothing.
        if (percent < 100 || stored.unlocked.Exists(a => a.id == achievementId))
        {
            done(true);
            return;
        }

        stored.unlocked.Add(new StoredUnlock { id = achievementId, at = StampOf(WallClock.Now) });
        Save();
        done(true);
        AchievementUnlocked?.Invoke(info);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!leaderboards.TryGetValue(leaderboardId, out var board))
        {
            Log.Warning($"Game services: no leaderboard {leaderboardId}");
            done(false);
            return;
        }

        var now = WallClock.Now;
        var entry = stored.scores.Find(s => s.board == leaderboardId);
        if (entry == null)
        {
            entry = new StoredScore { board = leaderboardId, best = score, bestAt = StampOf(now), day = DayOf(now), today = score };
            stored.scores.Add(entry);
        }
        else
        {
            if (Beats(board, score, entry.best))
            {
                entry.best = score;
                entry.bestAt = StampOf(now);
            }

            if (entry.day != DayOf(now) || Beats(board, score, entry.today))
            {
                entry.day = DayOf(now);
                entry.today = score;
            }
        }

        Save();
        done(true);
        ScoreReported?.Invoke(leaderboardId, score);
    }

    /// <summary>The player is the only one on our boards, so a player with a score ranks first.</summary>
    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScores> done)
    {
        if (!leaderboards.ContainsKey(leaderboardId))
        {
            done(new LeaderboardScores(leaderboardId, false, null, []));
            return;
        }

        var mine = PlayerScore(leaderboardId, timeSpan);
        done(new LeaderboardScores(leaderboardId, true, mine, mine == null || rowCount < 1 ? [] : [mine]));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> done) => done(AchievementStates());

    public void IncrementEvent(string eventId, uint steps)
    {
        var entry = stored.events.Find(e => e.id == eventId);
        if (entry == null)
        {
            entry = new StoredEvent { id = eventId };
            stored.events.Add(entry);
        }

        entry.count += steps;
        Save();
    }

    /// <summary>Every registered achievement with the player's standing, in catalogue order.</summary>
    public IReadOnlyList<AchievementState> AchievementStates()
    {
        var list = new List<AchievementState>();
        foreach (var info in Catalogue.Achievements)
        {
            var entry = stored.unlocked.Find(a => a.id == info.Id);
            DateTime? at = entry != null && TryStamp(entry.at, out var t) ? t : null;
            list.Add(new AchievementState(info, entry != null, at));
        }

        return list;
    }

    /// <summary>The player's row of a board for the time span, or null without a score in it.</summary>
    public LeaderboardScore? PlayerScore(string leaderboardId, LeaderboardTimeSpan timeSpan)
    {
        var entry = stored.scores.Find(s => s.board == leaderboardId);
        if (entry == null)
            return null;
        if (timeSpan == LeaderboardTimeSpan.Daily)
        {
            if (entry.day != DayOf(WallClock.Now))
                return null;
            return new LeaderboardScore(PlayerName, entry.today, 1, WallClock.Now.Date);
        }

        return new LeaderboardScore(PlayerName, entry.best, 1, TryStamp(entry.bestAt, out var at) ? at : WallClock.Now);
    }

    public long EventCount(string eventId) => stored.events.Find(e => e.id == eventId)?.count ?? 0;

    private static bool Beats(LeaderboardInfo board, long score, long than) => board.LowerIsBetter ? score < than : score > than;

    private static string DayOf(DateTime t) => t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string StampOf(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);

    private static bool TryStamp(string text, out DateTime t) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out t);

    private void Show(GameServicesScreen screen)
    {
        if (!IsAuthenticated)
        {
            Log.Warning($"Game services: the {screen} screen needs a signed-in player");
            return;
        }

        ScreenRequested?.Invoke(screen);
    }

    private void Save() => file.Save(stored);

    /// <summary>The file's document: the unlocked achievements, best scores per board and event counts.</summary>
    private sealed class Stored
    {
        public const int CurrentVersion = 2;

        public int version = CurrentVersion;
        public List<StoredUnlock> unlocked = [];
        public List<StoredScore> scores = [];
        public List<StoredEvent> events = [];
    }

    private sealed class StoredUnlock
    {
        public string id = string.Empty;
        public string at = string.Empty;
    }

    /// <summary>A board's best ever and the best of the day named in <see cref="day"/>.</summary>
    private sealed class StoredScore
    {
        public string board = string.Empty;
        public long best;
        public string bestAt = string.Empty;
        public string day = string.Empty;
        public long today;
    }

    private sealed class StoredEvent
    {
        public string id = string.Empty;
        public long count;
    }
}
