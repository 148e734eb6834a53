using System.Globalization;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The leaderboard screen's nodes.</summary>
public sealed record LeaderboardNodes(DialogNodes Frame, Button AchievementsButton, RivalGhostOffers Rivals);

/// <summary>Builds the game services' leaderboard screen as an in-game panel: the boards by kind on the left, and the one picked on the right with the player's best, rank and the top of the board.</summary>
/// <remarks>
/// A board says what it counts and shows the player's best on this device at once; its rows read "LOADING…" until our
/// online service answers with the player's global rank and the top ten. Out of reach, the screen says so and shows the
/// device's own board. On the service's board of timed races each row has a control to race that entry's pass as a ghost.
/// </remarks>
public static class LeaderboardPanel
{
    /// <summary>The kinds of board, one tab each.</summary>
    public enum Kind
    {
        /// <summary>
        /// The numeric value of a kind is its tab's column, so the order here is the order on
        /// screen.
        /// </summary>
        Races,
        Pulls,
        Challenges,
    }

    public const string Loading = "LOADING…";
    public const string Empty = "NOBODY ON THIS BOARD YET";
    public const string Global = "GLOBAL BOARD";
    /// <summary>
    /// Also shown when the service answers but its answer is refused or unreadable, since Load
    /// reports null for those too.
    /// </summary>
    public const string Offline = "OFFLINE: THIS DEVICE ONLY";

    public static LeaderboardNodes Build(SceneObject canvas, LocalGameServices services)
    {
        var frame = DialogFrame.Build(canvas, "LeaderboardPanel", "LEADERBOARDS", new Vector2(1160, 660), DailyIcons.Podium);
        var card = frame.Dialog;
        var boards = services.Catalogue.Leaderboards;
        var rivals = RivalGhostOffers.Build(card, () => frame.Fade.Open(false));
        var detail = Detail(card, rivals);

        var tabs = new Dictionary<Kind, Button>();
        var entries = new List<(LeaderboardInfo Board, Kind Kind, Button Button)>();
        var list = Ui.Node("BoardList", card, Ui.TopLeft, new Vector2(32, -164), new Vector2(360, 470));
        foreach (var kind in Enum.GetValues<Kind>())
        {
            var tab = Ui.Button("BoardGroup" + kind, card, Caption(kind), Ui.TopLeft, new Vector2(32 + 122 * (int)kind, -100), new Vector2(114, 50), Theme.PanelLight, 19);
            tabs[kind] = tab;
            var ofKind = boards.Where(b => KindOf(b) == kind).ToList();
            for (int i = 0; i < ofKind.Count; i++)
            {
                var board = ofKind[i];
                var button = Ui.Button("Board" + board.Id, list, board.Title.ToUpperInvariant(), Ui.TopLeft, new Vector2(0, -i * 51), new Vector2(360, 45), Theme.PanelLight, 19);
                entries.Add((board, kind, button));
            }
        }

        var achievements = Ui.Button("OpenAchievements", card, "ACHIEVEMENTS", Ui.BottomRight, new Vector2(-32, 22), new Vector2(260, 52), Theme.PanelLight, 24);

        LeaderboardInfo? shown = boards.Count > 0 ? boards[0] : null;
        bool listening = false;
        void Pick(LeaderboardInfo board)
        {
            // A score that reaches the service while its board is on the screen shows there at once.
            if (!listening && GlobalLeaderboards.HasInstance)
            {
                listening = true;
                GlobalLeaderboards.Instance.Ranked += (id, _) =>
                {
                    if (frame.Fade.activeSelf && shown?.Id == id)
                        Pick(shown);
                };
            }

            shown = board;
            var kind = KindOf(board);
            foreach (var (tabKind, tab) in tabs)
                Light(tab, tabKind == kind);
            foreach (var entry in entries)
            {
                entry.Button.SceneObject.SetActive(entry.Kind == kind);
                Light(entry.Button, entry.Board == board);
            }

            detail(board, services);
        }

        foreach (var (kind, tab) in tabs)
        {
            tab.OnClick.AddListener(() =>
            {
                if (boards.FirstOrDefault(b => KindOf(b) == kind) is { } first)
                    Pick(first);
            });
        }

        foreach (var entry in entries)
            entry.Button.OnClick.AddListener(() => Pick(entry.Board));

        services.ScreenRequested += screen =>
        {
            if (screen != GameServicesScreen.Leaderboards)
            {
                frame.Fade.Open(false);
                return;
            }

            if (shown != null)
                Pick(shown);
            frame.Fade.Open(true);
        };
        return new LeaderboardNodes(frame, achievements, rivals);
    }

    /// <summary>A tab's caption; the daily challenges' is short enough for its tab.</summary>
    public static string Caption(Kind kind) => kind == Kind.Challenges ? "DAILY" : kind.ToString().ToUpperInvariant();

    /// <summary>
    /// The format is tested first, then the end of the identifier. Whatever matches neither falls
    /// under Races, so a pull board must have an identifier ending in BestPull to reach its tab.
    /// </summary>
    public static Kind KindOf(LeaderboardInfo board) =>
        board.Format == ScoreFormat.TenThousandths ? Kind.Challenges
        : board.Id.EndsWith("BestPull", StringComparison.Ordinal) ? Kind.Pulls
        : Kind.Races;

    private static void Light(Button button, bool on)
    {
        // The button needs an Image of its own and a child named "Text" with a Text component;
        // without either this throws.
        button.GetComponent<Image>()!.Color = on ? Theme.Accent : Theme.PanelLight;
        button.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = on ? Theme.Backdrop : Theme.TextColor;
    }

    /// <summary>The right-hand side: the board's title and what it counts, where its rows come from, the player's best and rank, and ten rows; the returned action fills it.</summary>
    private static Action<LeaderboardInfo, LocalGameServices> Detail(SceneObject card, RivalGhostOffers rivals)
    {
        var back = Ui.Panel("BoardDetail", card, Ui.TopRight, new Vector2(-32, -100), new Vector2(708, 478), Theme.PanelLight, 18).SceneObject;
        var title = Ui.Label("BoardTitle", back, string.Empty, Ui.TopLeft, new Vector2(22, -10), new Vector2(380, 36), 28, TextAlign.MiddleLeft);
        title.BestFit = true;
        var source = Ui.Label("BoardSource", back, string.Empty, Ui.TopRight, new Vector2(-22, -10), new Vector2(280, 36), 17, TextAlign.MiddleRight, Theme.TextDim);
        var counts = Ui.Label("BoardCounts", back, string.Empty, Ui.TopLeft, new Vector2(22, -46), new Vector2(664, 24), 16, TextAlign.MiddleLeft, Theme.TextDim);
        counts.BestFit = true;
        var best = Ui.Label("BoardBest", back, string.Empty, Ui.TopLeft, new Vector2(22, -74), new Vector2(320, 40), 30, TextAlign.MiddleLeft);
        var rank = Ui.Label("BoardRank", back, string.Empty, Ui.TopRight, new Vector2(-22, -74), new Vector2(340, 40), 24, TextAlign.MiddleRight, Theme.Accent);
        Ui.Panel("Line", back, Ui.TopCenter, new Vector2(0, -120), new Vector2(664, 2), Theme.Line, 1).RaycastTarget = false;
        var note = Ui.Label("BoardNote", back, string.Empty, Ui.TopCenter, new Vector2(0, -150), new Vector2(664, 40), 24, color: Theme.TextDim);

        var rows = new List<(Image Back, Text Rank, Text Name, Text Score, Button Race)>();
        for (int i = 0; i < GlobalLeaderboards.TopRows; i++)
        {
            var row = Ui.Panel("BoardRow" + i, back, Ui.TopCenter, new Vector2(0, -128 - i * 34), new Vector2(664, 32), Theme.Panel, 8);
            row.RaycastTarget = false;
            var o = row.SceneObject;
            var place = Ui.Label("Rank", o, string.Empty, Ui.LeftCenter, new Vector2(10, 0), new Vector2(70, 32), 19, TextAlign.MiddleLeft, Theme.TextDim);
            var name = Ui.Label("Name", o, string.Empty, Ui.LeftCenter, new Vector2(86, 0), new Vector2(330, 32), 19, TextAlign.MiddleLeft);
            name.BestFit = true;
            var value = Ui.Label("Score", o, string.Empty, Ui.RightCenter, new Vector2(-12, 0), new Vector2(200, 32), 19, TextAlign.MiddleRight);
            var race = Ui.Button("RaceEntry" + i, o, RivalGhostOffers.EntryCaption, Ui.RightCenter, new Vector2(-2, 0), new Vector2(76, 30), Theme.PanelLight, 15);
            var face = race.GetComponent<Image>()!;
            face.OutlineWidth = 2;
            face.OutlineColor = GhostRacePanel.GhostTint.WithAlpha(1f);
            int listed = i + 1;
            race.OnClick.AddListener(() => rivals.RaceEntry(listed));
            race.SceneObject.SetActive(false);
            rows.Add((row, place, name, value, race));
        }

        LeaderboardInfo? filling = null;
        bool kept = false;

        void ShowRows(LeaderboardInfo board, IReadOnlyList<LeaderboardScore> scores, LeaderboardScore? mine, string whenEmpty)
        {
            note.text = scores.Count == 0 ? whenEmpty : string.Empty;
            for (int i = 0; i < rows.Count; i++)
            {
                var (rowBack, rowRank, rowName, rowScore, rowRace) = rows[i];
                bool used = i < scores.Count;
                rowBack.SceneObject.SetActive(used);
                if (!used)
                    continue;
                // The rows of the service's board of timed races are the top of it in order, so a row's place is its index.
                rowRace.SceneObject.SetActive(rivals.Offered);
                if (rowScore.Transform.Rect is { } scoreBox)
                    scoreBox.AnchoredPosition = new Vector2(rivals.Offered ? -88 : -12, 0);
                var score = scores[i];
                bool own = mine != null && score.Rank == mine.Rank && score.Value == mine.Value && score.PlayerName == mine.PlayerName;
                rowBack.Color = own ? Theme.AccentDark : Theme.Panel;
                rowRank.text = "#" + score.Rank.ToString(CultureInfo.InvariantCulture);
                rowName.text = score.PlayerName;
                rowScore.text = board.Show(score.Value);
            }
        }

        void ShowMine(LeaderboardInfo board, LeaderboardScore? mine, string ranked)
        {
            best.text = mine == null ? "NO SCORE YET" : "YOUR BEST  " + board.Show(mine.Value);
            best.Color = mine == null ? Theme.TextDim : Theme.TextColor;
            rank.text = mine == null ? string.Empty : ranked + mine.Rank.ToString(CultureInfo.InvariantCulture);
        }

        return (board, services) =>
        {
            filling = board;
            rivals.Show(board, null);
            title.text = board.Title.ToUpperInvariant();
            counts.text = board.Description;
            LeaderboardScore? local = null;
            services.LoadScores(board.Id, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, scores =>
            {
                local = scores.PlayerScore;
                kept = local != null;
                ShowMine(board, local, "RANK #");
            });

            void ShowDevice()
            {
                source.text = Offline;
                source.Color = Theme.TextDim;
                ShowMine(board, local, "RANK #");
                ShowRows(board, local == null ? [] : [local], local, "NO SCORE ON THIS DEVICE YET");
            }

            if (!GlobalLeaderboards.HasInstance)
            {
                ShowDevice();
                return;
            }

            // Until the service answers the rows say so, rather than showing this device's board as if it were the world's.
            source.text = Loading;
            source.Color = Theme.TextDim;
            rank.text = string.Empty;
            ShowRows(board, [], null, Loading);
            GlobalLeaderboards.Instance.Load(board.Id, global =>
            {
                // A board picked since has the screen now.
                if (filling != board)
                    return;
                if (global == null)
                {
                    ShowDevice();
                    return;
                }

                rivals.Show(board, global);
                source.text = Global;
                source.Color = Theme.Good;
                if (global.PlayerScore != null)
                    ShowMine(board, global.PlayerScore, "GLOBAL RANK #");
                else if (kept)
                    rank.text = GlobalLeaderboards.Instance.Owed.Contains(board.Id) ? "NOT SENT YET" : "NOT ON IT YET";
                ShowRows(board, global.Scores, global.PlayerScore, Empty);
            });
        };
    }
}
