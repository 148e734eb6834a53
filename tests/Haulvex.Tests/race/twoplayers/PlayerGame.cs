using Haulvex.Engine;
using Tarvo;

namespace Haulvex.Tests.Race.TwoPlayers;

/// <summary>One player's whole game, headless, read and driven through plain values.</summary>
/// <remarks>
/// Each game is a host with a world of its own; every read and every step runs inside that host's world, so two of them
/// in one test share nothing but the network.
/// </remarks>
public sealed class PlayerGame : IDisposable
{
    /// <summary>
    /// Owns the host below, so Dispose releases this object alone.
    /// </summary>
    private readonly TestGame game;
    private readonly GameHost host;

    /// <param name="awaitAnswers">Whether each frame waits for the answers it asked for; off when the service holds answers back on its clock.</param>
    public PlayerGame(string profileDir, string server, int seed, bool awaitAnswers = true)
    {
        game = TestGame.Start(new() { ProfileDir = profileDir, ServerUrl = server, Seed = seed, Now = new DateTime(2026, 3, 2, 12, 0, 0) });
        host = game.Host;
        host.AwaitAnswers = awaitAnswers;
    }

    public bool IsLoaded => On(() => UserData.IsLoaded);

    /// <summary>Requests and file work this game still waits for.</summary>
    public int Pending => host.Scene.BackgroundCount;

    public string? StartupError => On(() => CarData.StartupError);

    public float Clock => On(() => GameClock.Time);

    public string Status => On(() => Manager.CurrentGameStatus.ToString());

    public string GameType => On(() => Manager.CurrentGameType.ToString());

    public string? Opponent => On(() => Manager.Opponent);

    public bool InLobby => On(() => Network.IsInLobby);

    /// <summary>
    /// Empty rather than null while there is no current lobby.
    /// </summary>
    public string Master => On(() => Network.CurrentLobby?.Master ?? string.Empty);

    /// <summary>
    /// Needs a loaded user, as do the record counts below; TwoGames waits for IsLoaded before it
    /// hands the games to a test.
    /// </summary>
    public int Gems => On(() => UserData.User!.Balance(UserData.CurrencyTypes.Diamond));

    public int OnlineWins => On(() => UserData.User!._Records.WonOnline);

    public int OnlineLosses => On(() => UserData.User!._Records.LoseOnline);

    public int OnlineRaces => On(() => UserData.User!._Records.CompletedOnline);

    /// <summary>
    /// Empty until the car has its data, so comparing two ids too early could match two empty
    /// strings.
    /// </summary>
    public string TruckId => On(() => Player.CData?.Id ?? string.Empty);

    public string OpponentTruckId => On(() => Rival.CData?.Id ?? string.Empty);

    public float Position => On(() => Player.GetProperPosition());

    public float OpponentPosition => On(() => Rival.GetProperPosition());

    public int Gear => On(() => Player.CurrentGear);

    public int OpponentGear => On(() => Rival.CurrentGear);

    public float Speed => On(() => Player.speed);

    public float OpponentSpeed => On(() => Rival.speed);

    public bool OpponentMirrored => On(() => Rival.IsOtherPlayer);

    public bool OpponentRunning => On(() => Rival.Enabled);

    /// <summary>The player's green on this game's tree has lit.</summary>
    public bool GreenLit => On(() => Manager.Session?.GreenLit(1) ?? false);

    public bool ResultShown => On(() => Screens.PanelRaceFinished!.activeSelf);

    public bool Won => On(() => Screens.MatchResultWin!.ActiveSelf);

    /// <summary>
    /// The text as shown on the result screen, not the stored number, so a test that needs the
    /// value has to parse it.
    /// </summary>
    public string FinishTime => On(() => Screens.FinishTimeUser!.text);

    public string OpponentFinishTime => On(() => Screens.FinishTimeOpponent!.text);

    public int Payout => On(() => Manager.Instance!.RewardPayout);

    public string PayoutType => On(() => Manager.Instance!._PayoutType.ToString());

    /// <summary>The result's mark: "VERIFIED", "UNVERIFIED" or nothing.</summary>
    public string Verification => On(() => Screens.PanelRaceFinished!.GetComponentInChildren<VerdictView>(true)?.Verification?.text ?? string.Empty);

    /// <summary>The heading of the result's time slip: the race's kind, its mark and its date.</summary>
    public string SlipHeading => On(() => Screens.PanelRaceFinished!.GetComponentInChildren<TimeSlipCard>(true)?.Event?.text ?? string.Empty);

    /// <summary>The slip's figures of the player's lane and of the opponent's, a row each (R/T, 60', … as the card names them).</summary>
    public (string[] Player, string[] Opponent) SlipFigures => On(() =>
    {
        var card = Screens.PanelRaceFinished!.GetComponentInChildren<TimeSlipCard>(true)!;
        return (card.PlayerFigures.Select(t => t.text).ToArray(), card.OpponentFigures.Select(t => t.text).ToArray());
    });

    public string OpponentRematchLine => On(() => Screens.OpponentRematch!.text);

    /// <summary>
    /// Both the rematch area and the player's own button must be active; either one hidden means no
    /// rematch is on offer.
    /// </summary>
    public bool RematchOffered => On(() => Screens.ObjectRaceAgainOnline!.ActiveSelf && Screens.UserRematch!.SceneObject.ActiveSelf);

    public bool MatchFoundShown => On(() => Screens.PanelMatchFound!.activeSelf);

    /// <summary>The caption of the opponent's chip on the minimap.</summary>
    public string OpponentChip => On(() => host.Scene.Find("OpponentMarker", includeInactive: true)!.Transform.Find("Handle/Text")!.SceneObject.GetComponent<Text>()!.text);

    public IReadOnlyList<string> LogLines => host.LogLines;

    /// <summary>The drivers the lobby list shows, top to bottom.</summary>
    public string ListedDrivers => On(() =>
    {
        // Inactive objects are included in the search, so the list is found even while its panel
        // is closed.
        var list = host.Scene.Find("Lobbies", includeInactive: true)!.Transform;
        var names = new List<string>();
        for (int i = 0; i < list.ChildCount; i++)
        {
            // Rows that are switched off or carry no text are passed over, so a list without
            // drivers gives an empty string.
            var entry = list.GetChild(i).SceneObject;
            if (entry.ActiveSelf && entry.GetComponentInChildren<Text>() is { } label)
                names.Add(label.text);
        }

        return string.Join(",", names);
    });

    private SceneryRays? sight;
    private int frame;

    /// <summary>
    /// This and the two car accessors below look up static instances, so use them inside On or Do,
    /// where the host's world is current.
    /// </summary>
    private static ScreenManager Screens => ScreenManager.Instance!;

    /// <summary>
    /// Slot 1 holds the player's car and slot 0 the opponent's.
    /// </summary>
    private static GameCar Player => Manager.Instance!.Cars[1]!;

    private static GameCar Rival => Manager.Instance!.Cars[0]!;

    /// <summary>Sight lines from the camera that scenery cut, frame by frame, since <see cref="WatchTheView"/>.</summary>
    public List<string> HiddenTrucks { get; } = [];

    public void Step()
    {
        host.Step();
        if (sight != null)
            Do(LookAtTheTrucks);
    }

    /// <summary>From now on every frame of a race casts sight lines from the camera to both trucks.</summary>
    public void WatchTheView() => Do(() => sight = new SceneryRays(Screens.GameLevel!));

    public void Press(string name) => host.Press(name);

    public void HoldGas() => host.Hold(Key.Up);

    /// <summary>Dials in for online matches, as the bracket setup's ONLINE does.</summary>
    public void DialIn(double seconds) => Do(() => Manager.Instance!.OnlineDialIn = seconds);

    /// <summary>This game's player's ET in the race just run.</summary>
    public double ET => On(() => Player._Finish);

    /// <summary>The bracket's dial-ins as this game has them: the opponent's lane, then the player's.</summary>
    public (double Opponent, double Player) DialIns => On(() => (Manager.Session!.DialIn(0), Manager.Session.DialIn(1)));

    public void ReleaseGas() => host.Release(Key.Up);

    /// <summary>
    /// Sets the field's text in one go instead of sending key presses.
    /// </summary>
    public void TypeName(string name) => Do(() => Screens.UsernameInput!.Text = name);

    /// <summary>
    /// Visibility has a flag of its own beside the scene object's, and both must be on. A panel
    /// that is missing or has no Visibility counts as closed rather than failing the test.
    /// </summary>
    public bool IsOpen(string panel) => On(() =>
        host.Scene.Find(panel, includeInactive: true)?.GetComponent<Visibility>() is { } v && v.SceneObject.ActiveSelf && v.activeSelf);

    /// <summary>Scores the global leaderboards still owe the service.</summary>
    public int OwedScores => On(() => GlobalLeaderboards.Instance.Owed.Count);

    /// <summary>The rows of the leaderboard screen's board on show, top to bottom.</summary>
    public string BoardRows => On(() => string.Join(
        ",",
        Enumerable.Range(0, GlobalLeaderboards.TopRows)
            .Select(i => host.Scene.Find("BoardRow" + i))
            .Where(row => row != null)
            .Select(row => string.Join(" ", row!.GetComponentsInChildren<Text>().Select(t => t.text)))));

    public string Label(string name) => host.Label(name);

    /// <summary>The name the player would give the online search, which the boards show.</summary>
    public void UseOnlineName(string name) => Do(() => Prefs.SetString(Manager.OnlineUsernameKey, name));

    /// <summary>Records <paramref name="pass"/> on <paramref name="board"/> as the race controller does: locally, and as a post of the pass.</summary>
    public void PostPass(string board, long score, Pass pass, Pass? rival = null) => Do(() =>
    {
        SocialInterface.AddRecord(Enum.Parse<SocialInterface.LeaderboardTypes>(board), score);
        GlobalLeaderboards.Instance.Offer(SocialInterface.Leaderboards[Enum.Parse<SocialInterface.LeaderboardTypes>(board)], score, pass, rival);
    });

    public void BeginPass() => Do(() => GlobalLeaderboards.Instance.BeginPass());

    public bool HasTicket => On(() => GlobalLeaderboards.Instance.HasTicket);

    public void OpenLeaderboards() => Do(() => GameServices.Platform.ShowLeaderboardUI());

    public void Dispose() => game.Dispose();

    private void LookAtTheTrucks()
    {
        frame++;
        if (Manager.CurrentGameStatus == Manager.GameStatus.NotPlaying || Camera.Main is not { } camera || HiddenTrucks.Count > 40)
            return;
        foreach (var hidden in sight!.Hidden(camera, ("player", Player), ("opponent", Rival)))
            HiddenTrucks.Add($"frame {frame} ({Manager.CurrentGameStatus}): {hidden}");
    }

    /// <summary>
    /// Runs the read inside this host's world and hands back its result; a lazy sequence should be
    /// turned into a value within the delegate, as the string reads above do.
    /// </summary>
    private T On<T>(Func<T> read) => host.Context.Read(read);

    /// <summary>
    /// Context.Read expects a result, so the action is wrapped in a function that returns a dummy
    /// true.
    /// </summary>
    private void Do(Action act) => host.Context.Read(() =>
    {
        act();
        return true;
    });
}
