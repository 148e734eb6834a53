using System.Collections;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>Posts the player's passes to the boards of our online service, which replays each one and ranks what the replay gives, and reads the player's global rank and the top of a board for the leaderboard screens.</summary>
/// <remarks>
/// Before each pass a run ticket is asked for (<see cref="BeginPass"/>); a pass that made a record goes out with its ticket
/// (<see cref="Offer"/>), a won race with the computer's pass too. The key, 128 random bits, is made once and kept in the
/// profile folder with the passes still owed; it is never shown or logged. A pass that cannot be sent stays owed (the best
/// one per board, every won race) and goes out as soon as the service answers again (a read that gets through counts), or
/// at the next retry, or after a restart. Requests are timed tasks on this component, so no frame ever waits for one. A
/// request uses the race login while one is live and otherwise a login of its own, made beside the race client's.
/// </remarks>
public sealed class GlobalLeaderboards : Singleton<GlobalLeaderboards>
{
    /// <summary>The file in the profile folder that keeps the key and what the service has acknowledged.</summary>
    public const string FileName = "leaderboards.json";

    /// <summary>The name on the boards of a player who never chose an online name, followed by four characters of the player's own.</summary>
    /// <remarks>A name on the boards belongs to the first player who posts under it, so every unnamed player needs one of their own.</remarks>
    public const string DefaultName = "Driver";

    /// <summary>Rows of the top of a board that a read asks for.</summary>
    public const int TopRows = 10;

    /// <summary>Seconds before the first retry after the service was out of reach; each failure doubles it up to <see cref="LastRetrySeconds"/>.</summary>
    public const float FirstRetrySeconds = 10f;

    public const float LastRetrySeconds = 120f;

    // An own token is dropped this long before the service would, so a submit never leaves with one about to expire.
    private const float TokenMargin = 10f;

    /// <summary>Won races kept owed at most; older ones give way.</summary>
    public const int MostOwedWins = 50;

    /// <summary>The longest post, in characters of its passes, that the service's body limit takes with room to spare.</summary>
    public const int MostPassCharacters = 12 * 1024;

    /// <summary>The profile folder; null keeps the key in memory for this run.</summary>
    public string? ProfileDir;

    private StoredFile<Stored>? file;
    private Stored stored = new();
    private string? ownToken;
    private float ownTokenUntil;
    private bool sending;
    private float nextAttempt;
    private float retryDelay = FirstRetrySeconds;
    private string? ticket;
    private int ticketAsks;
    private bool loggingIn;

    /// <summary>Raised when the service has taken a score, with the board's game-service identifier and the player's global rank on it.</summary>
    public event Action<string, int>? Ranked;

    /// <summary>True once the service answered, false once it could not be reached, null before either.</summary>
    public bool? IsOnline { get; private set; }

    /// <summary>The game-service identifiers of the boards with a pass the service has not answered yet, one per pass.</summary>
    public IReadOnlyCollection<string> Owed => [.. stored.owed.Select(o => o.board)];

    /// <summary>True while a run ticket for the next pass is in hand.</summary>
    public bool HasTicket => ticket != null;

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
    }

    protected internal override void Update()
    {
        if (stored.owed.Count > 0 && !sending && GameClock.Time >= nextAttempt && Network.Host != null)
            StartTask(Send());
    }

    /// <summary>A pass is about to start: a run ticket is asked for, so its record can be posted after it.</summary>
    public void BeginPass()
    {
        ticket = null;
        if (Network.Host != null)
            StartTask(AskTicket(++ticketAsks));
    }

    /// <summary>The pass that made <paramref name="score"/> on <paramref name="boardId"/> (a game-service identifier) goes to the service with the ticket asked for before it; a won race sends the computer's pass as <paramref name="rival"/>.</summary>
    /// <remarks>A pass begun without a ticket (the service was away) cannot be posted: the service takes no pass it did not see coming.</remarks>
    public void Offer(string boardId, long score, Pass? pass, Pass? rival = null)
    {
        if (!GameServicesSetup.ServiceBoards.TryGetValue(boardId, out var board) || pass == null)
            return;
        if (ticket == null)
        {
            Log.Info($"Leaderboards: {board} gets no post of this pass: the service gave no run ticket before it");
            return;
        }

        var owed = new Owe { board = boardId, score = score, ticket = ticket, pass = pass.ToJson(), rival = rival?.ToJson() };
        ticket = null;
        if (owed.pass.Length + (owed.rival?.Length ?? 0) > MostPassCharacters)
        {
            // The service would refuse the body before reading it, and the post would stay owed for ever.
            Log.Info($"Leaderboards: {board} gets no post of this pass: its inputs are too many to send");
            return;
        }

        if (board is LeaderboardIds.RacesWon or LeaderboardIds.OnlineRacesWon)
        {
            if (stored.owed.Count(o => o.board == boardId) >= MostOwedWins)
                stored.owed.Remove(stored.owed.First(o => o.board == boardId));
        }
        else if (stored.owed.Find(o => o.board == boardId) is { } earlier)
        {
            // One pass per record board is owed: the better one.
            if (LeaderboardIds.LowerIsBetter(board) ? earlier.score <= score : earlier.score >= score)
                return;
            stored.owed.Remove(earlier);
        }

        stored.owed.Add(owed);
        file?.Save(stored);
    }

    /// <summary>The player's public id on the boards, which board reads and ghosts name the player by.</summary>
    public string PublicId => LeaderboardIds.PublicId(stored.key);

    /// <summary>The player's key on the boards, for the tests of what survives damage; never shown or logged.</summary>
    internal string PlayerKey => stored.key;

    /// <summary>Asks the service for the player's row and the top rows of <paramref name="boardId"/> (a game-service identifier); <paramref name="done"/> hears them, or null when the service could not answer.</summary>
    public void Load(string boardId, Action<LeaderboardScores?> done) => StartTask(Read(boardId, done));

    // A key as the file writes it, found even in text that no longer parses.
    private static readonly Regex KeyInText = new("\"key\"\\s*:\\s*\"([0-9a-fA-F]{32})\"", RegexOptions.CultureInvariant);

    private static bool IsKey(string key) => key.Length == 32 && key.All(char.IsAsciiHexDigit);

    private static string? ErrorOf(Messages.Base answer) => answer.error is { isError: true } error ? error.message : null;

    private static LeaderboardScore Row(Messages.LeaderboardEntry entry) =>
        new(entry.name ?? string.Empty, entry.score, entry.rank, WallClock.Now.Date);

    /// <summary>The driver name the player chose, as the service takes it, or <see cref="DefaultName"/> and four characters of the player's public id.</summary>
    private string PlayerName() =>
        DriverName.Current is { Length: > 0 } name ? name : DefaultName + " " + LeaderboardIds.PublicId(stored.key)[..4].ToUpperInvariant();

    private static WebRequest Get(string path)
    {
        var request = WebRequest.Get(Network.Host + path);
        request.Headers["Accept"] = "application/json";
        return request.Send();
    }

    private IEnumerator Send()
    {
        sending = true;
        bool freshLogin = false;
        while (stored.owed.Count > 0)
        {
            var owe = stored.owed[0];
            string? token = null;
            yield return Login(freshLogin, granted => token = granted);
            if (token == null)
                break;

            var submit = new Messages.LeaderboardSubmit
            {
                token = token, player = stored.key, board = GameServicesSetup.ServiceBoards[owe.board], score = owe.score,
                ticket = owe.ticket, pass = owe.pass, rival = owe.rival,
            };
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
                Log.Info($"Leaderboards: {submit.board} refused the pass: {refusal}");
            freshLogin = false;
            stored.owed.Remove(owe);
            file?.Save(stored);
            if (refusal == null)
                Ranked?.Invoke(owe.board, standing!.rank);
        }

        GiveUpOwnLogin();
        sending = false;
    }

    private IEnumerator AskTicket(int ask)
    {
        string? token = null;
        yield return Login(false, granted => token = granted);
        if (token == null)
            yield break;
        var request = WebRequest.Post(Network.Host + "Leaderboard/Ticket", JsonMapper.ToJson(new Messages.LeaderboardTicketAsk { token = token, player = stored.key }));
        request.Headers["Content-Type"] = "application/json";
        yield return request.Send();
        // The name is free again before the pass ends and its post logs in anew.
        if (!sending && ownToken != null)
        {
            string own = ownToken;
            ownToken = null;
            yield return Get("Logout/" + own);
        }

        if (!request.Succeeded)
        {
            Log.Info("Leaderboards: the service is out of reach: " + request.Error);
            Unreachable();
            yield break;
        }

        Reachable();
        var answer = JsonMapper.FromJson<Messages.LeaderboardTicket>(request.Text);
        if (answer?.ticket is not { Length: > 0 } given)
        {
            Log.Info("Leaderboards: no run ticket: " + (answer == null ? "unreadable answer" : ErrorOf(answer)));
            yield break;
        }

        // A ticket asked for before a later pass began belongs to no pass.
        if (ask == ticketAsks)
            ticket = given;
    }

    // The race login serves while it lasts; after a refusal only a login of our own is tried.
    private IEnumerator Login(bool fresh, Action<string?> done)
    {
        if (!fresh && Network.IsConnected && !string.IsNullOrEmpty(Network.CurrentToken))
        {
            done(Network.CurrentToken);
            yield break;
        }

        // A ticket and a post may both want a login at once: one login serves both, or the second would get another name.
        while (loggingIn)
            yield return null;
        if (ownToken != null && GameClock.Time < ownTokenUntil)
        {
            done(ownToken);
            yield break;
        }

        Messages.LoginResponse? login = null;
        loggingIn = true;
        yield return Network.LoginAside(PlayerName(), answer => login = answer);
        loggingIn = false;
        if (login?.token is not { Length: > 0 } granted)
        {
            Unreachable();
            done(null);
            yield break;
        }

        ownToken = granted;
        ownTokenUntil = GameClock.Time + login.expire - TokenMargin;
        done(granted);
    }

    // A login of our own is given up at once, so its name is free again for the player's next login.
    private void GiveUpOwnLogin()
    {
        if (ownToken == null)
            return;
        Get("Logout/" + ownToken);
        ownToken = null;
    }

    private IEnumerator Read(string boardId, Action<LeaderboardScores?> done)
    {
        if (Network.Host == null || !GameServicesSetup.ServiceBoards.TryGetValue(boardId, out var board))
        {
            done(null);
            yield break;
        }

        var around = Get($"Leaderboard/Around/{board}/{LeaderboardIds.PublicId(stored.key)}/1");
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

    /// <summary>The file's document: the player key and the passes the service has not answered yet.</summary>
    private sealed class Stored
    {
        public string key = string.Empty;
        public List<Owe> owed = [];
    }

    /// <summary>A pass owed to a board: the score the game showed, the ticket asked for before it, the pass and, for a won race, the computer's.</summary>
    private sealed class Owe
    {
        public string board = string.Empty;
        public long score;
        public string ticket = string.Empty;
        public string pass = string.Empty;
        public string? rival;
    }
}
