using System.Collections;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>Mirrors the game-service boards on our online service: every score recorded is submitted under the player's key, and the leaderboard screens read the player's global rank and the top of a board.</summary>
/// <remarks>
/// The key, 128 random bits, is made once and kept in the profile folder with the best of each board the service has
/// acknowledged; it is never shown or logged. A score that cannot be sent stays owed, and the best of every owed board
/// goes out as soon as the service answers again (a read that gets through counts), or at the next retry, or after a
/// restart. Requests are timed tasks on this component, so no frame ever waits for one. A submit uses the race login
/// while one is live and otherwise a login of its own, made beside the race client's.
/// </remarks>
public sealed class GlobalLeaderboards : Singleton<GlobalLeaderboards>
{
    /// <summary>The file in the profile folder that keeps the key and what the service has acknowledged.</summary>
    public const string FileName = "leaderboards.json";

    /// <summary>The name on the boards of a player who never chose an online name.</summary>
    public const string DefaultName = "Driver";

    /// <summary>Rows of the top of a board that a read asks for.</summary>
    public const int TopRows = 10;

    /// <summary>Seconds before the first retry after the service was out of reach; each failure doubles it up to <see cref="LastRetrySeconds"/>.</summary>
    public const float FirstRetrySeconds = 10f;

    public const float LastRetrySeconds = 120f;

    // An own token is dropped this long before the service would, so a submit never leaves with one about to expire.
    private const float TokenMargin = 10f;

    /// <summary>The game services whose recorded scores are mirrored.</summary>
    public LocalGameServices? Services;

    /// <summary>The profile folder; null keeps the key in memory for this run.</summary>
    public string? ProfileDir;

    private readonly HashSet<string> owed = new(StringComparer.Ordinal);
    private StoredFile<Stored>? file;
    private Stored stored = new();
    private string? ownToken;
    private float ownTokenUntil;
    private bool sending;
    private float nextAttempt;
    private float retryDelay = FirstRetrySeconds;

    /// <summary>Raised when the service has taken a score, with the board's game-service identifier and the player's global rank on it.</summary>
    public event Action<string, int>? Ranked;

    /// <summary>True once the service answered, false once it could not be reached, null before either.</summary>
    public bool? IsOnline { get; private set; }

    /// <summary>The game-service identifiers of the boards whose best the service has not acknowledged yet.</summary>
    public IReadOnlyCollection<string> Owed => owed;

    protected internal override void Awake()
    {
        base.Awake();
        // A file without a key, and whose key did not even read, is no leaderboards file: its last good generation has the key.
        file = new StoredFile<Stored>(ProfileDir == null ? null : Path.Combine(ProfileDir, FileName), "Leaderboard key",
            (read, issues) => IsKey(read.key) || issues.Any(i => i.Field == nameof(Stored.key)));
        stored = file.Load();
        if (!IsKey(stored.key))
        {
            // The key names the player's standings on every board: a damaged file gives it back from whatever of it still reads.
            var salvaged = file.Remains.Select(text => KeyInText.Match(text)).FirstOrDefault(m => m.Success)?.Groups[1].Value;
            if (salvaged != null)
            {
                stored.key = salvaged.ToLowerInvariant();
                Log.Warning($"Leaderboards: the player key was read back from what remains of {file.FilePath}");
            }
            else
            {
                if (file.WasDamaged)
                {
                    Log.Error($"Leaderboards: no player key could be read back from {file.FilePath} or its last good save; a new one is made");
                    StorageNotices.Report("Your player key for the global leaderboards could not be recovered, so your earlier global standings stay under the old key. A new one is made for what you post from now on.");
                }

                stored.key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            }

            file.Save(stored);
        }

        if (Services == null)
            return;
        Services.ScoreReported += OnScoreReported;
        foreach (var board in GameServicesSetup.ServiceBoards.Keys)
            Reconsider(board);
    }

    protected internal override void Update()
    {
        if (owed.Count > 0 && !sending && GameClock.Time >= nextAttempt && Network.Host != null)
            StartTask(Send());
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (Services != null)
            Services.ScoreReported -= OnScoreReported;
    }

    /// <summary>The player's key on the boards, for the tests of what survives damage; never shown or logged.</summary>
    internal string PlayerKey => stored.key;

    /// <summary>Asks the service for the player's row and the top rows of <paramref name="boardId"/> (a game-service identifier); <paramref name="done"/> hears them, or null when the service could not answer.</summary>
    public void Load(string boardId, Action<LeaderboardScores?> done) => StartTask(Read(boardId, done));

    /// <summary>Sends every board the service holds for the player again, so that each entry takes the player's new name.</summary>
    public void Rename()
    {
        foreach (var sent in stored.sent)
            owed.Add(sent.board);
    }

    // A key as the file writes it, found even in text that no longer parses.
    private static readonly Regex KeyInText = new("\"key\"\\s*:\\s*\"([0-9a-fA-F]{32})\"", RegexOptions.CultureInvariant);

    private static bool IsKey(string key) => key.Length == 32 && key.All(char.IsAsciiHexDigit);

    private static string? ErrorOf(Messages.Base answer) => answer.error is { isError: true } error ? error.message : null;

    private static LeaderboardScore Row(Messages.LeaderboardEntry entry) =>
        new(entry.name ?? string.Empty, entry.score, entry.rank, WallClock.Now.Date);

    /// <summary>The driver name the player chose, as the service takes it, or <see cref="DefaultName"/>.</summary>
    private static string PlayerName() => DriverName.Current is { Length: > 0 } name ? name : DefaultName;

    private static WebRequest Get(string path)
    {
        var request = WebRequest.Get(Network.Host + path);
        request.Headers["Accept"] = "application/json";
        return request.Send();
    }

    private void OnScoreReported(string boardId, long score) => Reconsider(boardId);

    /// <summary>Owes the board when its local best is not the one the service acknowledged.</summary>
    private void Reconsider(string boardId)
    {
        if (!GameServicesSetup.ServiceBoards.ContainsKey(boardId) || Services?.PlayerScore(boardId, LeaderboardTimeSpan.AllTime) is not { } best)
            return;
        if (stored.sent.Find(s => s.board == boardId)?.best != best.Value)
            owed.Add(boardId);
    }

    private IEnumerator Send()
    {
        sending = true;
        bool freshLogin = false;
        while (owed.Count > 0)
        {
            string boardId = owed.First();
            if (Services?.PlayerScore(boardId, LeaderboardTimeSpan.AllTime) is not { } best)
            {
                owed.Remove(boardId);
                continue;
            }

            // The race login serves while it lasts; after a refusal only a login of our own is tried.
            string? token = !freshLogin && Network.IsConnected && !string.IsNullOrEmpty(Network.CurrentToken) ? Network.CurrentToken
                : ownToken != null && GameClock.Time < ownTokenUntil ? ownToken : null;
            if (token == null)
            {
                Messages.LoginResponse? login = null;
                yield return Network.LoginAside(PlayerName(), answer => login = answer);
                if (login?.token is not { Length: > 0 } granted)
                {
                    Unreachable();
                    break;
                }

                ownToken = token = granted;
                ownTokenUntil = GameClock.Time + login.expire - TokenMargin;
            }

            var submit = new Messages.LeaderboardSubmit { token = token, player = stored.key, board = GameServicesSetup.ServiceBoards[boardId], score = best.Value };
            var request = WebRequest.Post(Network.Host + "Leaderboard/Submit", JsonMapper.ToJson(submit));
            request.Headers["Content-Type"] = "application/json";
            yield return request.Send();
            if (!request.Succeeded)
            {
                Log.Info("Leaderboards: the service is out of reach: " + request.Error);
                Unreachable();
                break;
            }

            Reachable();
            var standing = JsonMapper.FromJson<Messages.LeaderboardStanding>(request.Text);
            string? refusal = standing == null ? "unreadable answer" : ErrorOf(standing);
            if (refusal != null && !freshLogin)
            {
                // Most often a token that ran out: one more try with a login of our own.
                ownToken = null;
                freshLogin = true;
                continue;
            }

            if (refusal != null)
                Log.Info($"Leaderboards: {submit.board} refused the score: {refusal}");
            freshLogin = false;
            Acknowledge(boardId, best.Value);
            if (refusal == null)
                Ranked?.Invoke(boardId, standing!.rank);
        }

        // A login of our own is given up at once, so its name is free again for the player's next login.
        if (ownToken != null)
        {
            Get("Logout/" + ownToken);
            ownToken = null;
        }

        sending = false;
    }

    private IEnumerator Read(string boardId, Action<LeaderboardScores?> done)
    {
        if (Network.Host == null || !GameServicesSetup.ServiceBoards.TryGetValue(boardId, out var board))
        {
            done(null);
            yield break;
        }

        var around = Get($"Leaderboard/Around/{board}/{stored.key}/1");
        var top = Get($"Leaderboard/Top/{board}/{TopRows}");
        yield return around;
        yield return top;
        if (!around.Succeeded || !top.Succeeded)
        {
            Log.Info("Leaderboards: the service is out of reach: " + (around.Error ?? top.Error));
            Unreachable();
            done(null);
            yield break;
        }

        Reachable();
        var mine = JsonMapper.FromJson<Messages.LeaderboardPage>(around.Text);
        var rows = JsonMapper.FromJson<Messages.LeaderboardPage>(top.Text);
        if (mine == null || rows == null || ErrorOf(mine) is { } || ErrorOf(rows) is { })
        {
            Log.Info($"Leaderboards: {board} could not be read: " + (mine == null || rows == null ? "unreadable answer" : ErrorOf(mine) ?? ErrorOf(rows)));
            done(null);
            yield break;
        }

        done(new LeaderboardScores(boardId, true, mine.entries.Count > 0 ? Row(mine.entries[0]) : null, [.. rows.entries.Select(Row)]));
    }

    private void Acknowledge(string boardId, long best)
    {
        owed.Remove(boardId);
        var entry = stored.sent.Find(s => s.board == boardId);
        if (entry == null)
            stored.sent.Add(new Sent { board = boardId, best = best });
        else
            entry.best = best;
        file?.Save(stored);
        // A better score recorded while this one was on its way is owed again.
        Reconsider(boardId);
    }

    private void Reachable()
    {
        IsOnline = true;
        retryDelay = FirstRetrySeconds;
        nextAttempt = 0f;
    }

    private void Unreachable()
    {
        IsOnline = false;
        nextAttempt = GameClock.Time + retryDelay;
        retryDelay = Math.Min(LastRetrySeconds, retryDelay * 2f);
    }

    /// <summary>The file's document: the player key and the best of each board the service has acknowledged.</summary>
    private sealed class Stored
    {
        public string key = string.Empty;
        public List<Sent> sent = [];
    }

    private sealed class Sent
    {
        public string board = string.Empty;
        public long best;
    }
}
