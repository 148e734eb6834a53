using Haulvex.Engine;
using Tarvo;

namespace Haulvex.Tests.Race.TwoPlayers;

/// <summary>One player's whole game, headless, read and driven through plain values.</summary>
/// <remarks>
/// Each instance is created inside its own load context (<see cref="IsolatedPlayer"/>), so its copy of the game's
/// process-wide state is its own; only strings, numbers and flags cross to the test.
/// </remarks>
public sealed class PlayerGame : IDisposable
{
    private readonly TestGame game;
    private readonly GameHost host;

    /// <param name="reportError">Takes each error line this game logs, for the test's check of logged errors.</param>
    public PlayerGame(string profileDir, string server, int seed, Action<string> reportError)
    {
        Log.MessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert)
                reportError($"[{type}] {message}");
        };
        game = TestGame.Start(new() { ProfileDir = profileDir, ServerUrl = server, Seed = seed, Now = new DateTime(2026, 3, 2, 12, 0, 0) });
        host = game.Host;
    }

    public bool IsLoaded => UserData.IsLoaded;

    public string? StartupError => CarData.StartupError;

    public float Clock => GameClock.Time;

    public string Status => Manager.CurrentGameStatus.ToString();

    public string GameType => Manager.CurrentGameType.ToString();

    public string? Opponent => Manager.Opponent;

    public bool InLobby => Network.IsInLobby;

    public string Master => Network.CurrentLobby?.Master ?? string.Empty;

    public int Gems => UserData.User!.Balance(UserData.CurrencyTypes.Diamond);

    public int OnlineWins => UserData.User!._Records.WonOnline;

    public int OnlineLosses => UserData.User!._Records.LoseOnline;

    public int OnlineRaces => UserData.User!._Records.CompletedOnline;

    public string TruckId => Player.CData?.Id ?? string.Empty;

    public string OpponentTruckId => Rival.CData?.Id ?? string.Empty;

    public float Position => Player.GetProperPosition();

    public float OpponentPosition => Rival.GetProperPosition();

    public int Gear => Player.CurrentGear;

    public int OpponentGear => Rival.CurrentGear;

    public float Speed => Player.speed;

    public float OpponentSpeed => Rival.speed;

    public bool OpponentMirrored => Rival.IsOtherPlayer;

    public bool OpponentRunning => Rival.Enabled;

    public bool ResultShown => Screens.PanelRaceFinished!.activeSelf;

    public bool Won => Screens.MatchResultWin!.ActiveSelf;

    public string FinishTime => Screens.FinishTimeUser!.text;

    public string OpponentFinishTime => Screens.FinishTimeOpponent!.text;

    public int Payout => Manager.Instance!.RewardPayout;

    public string PayoutType => Manager.Instance!._PayoutType.ToString();

    public string OpponentRematchLine => Screens.OpponentRematch!.text;

    public bool RematchOffered => Screens.ObjectRaceAgainOnline!.ActiveSelf && Screens.UserRematch!.SceneObject.ActiveSelf;

    public bool MatchFoundShown => Screens.PanelMatchFound!.activeSelf;

    /// <summary>The caption of the opponent's chip on the minimap.</summary>
    public string OpponentChip => host.Scene.Find("OpponentMarker", includeInactive: true)!.Transform.Find("Handle/Text")!.SceneObject.GetComponent<Text>()!.text;

    public IReadOnlyList<string> LogLines => host.LogLines;

    /// <summary>The drivers the lobby list shows, top to bottom.</summary>
    public string ListedDrivers
    {
        get
        {
            var list = host.Scene.Find("Lobbies", includeInactive: true)!.Transform;
            var names = new List<string>();
            for (int i = 0; i < list.ChildCount; i++)
            {
                var entry = list.GetChild(i).SceneObject;
                if (entry.ActiveSelf && entry.GetComponentInChildren<Text>() is { } label)
                    names.Add(label.text);
            }

            return string.Join(",", names);
        }
    }

    private static ScreenManager Screens => ScreenManager.Instance!;

    private static GameCar Player => Manager.Instance!.Cars[1]!;

    private static GameCar Rival => Manager.Instance!.Cars[0]!;

    public void Step() => host.Step();

    public void Press(string name) => host.Press(name);

    public void HoldGas() => host.Hold(Key.Up);

    public void ReleaseGas() => host.Release(Key.Up);

    public void TypeName(string name) => Screens.UsernameInput!.Text = name;

    public bool IsOpen(string panel) =>
        host.Scene.Find(panel, includeInactive: true)?.GetComponent<Visibility>() is { } v && v.SceneObject.ActiveSelf && v.activeSelf;

    /// <summary>Scores the global leaderboards still owe the service.</summary>
    public int OwedScores => GlobalLeaderboards.Instance.Owed.Count;

    /// <summary>The rows of the leaderboard screen's board on show, top to bottom.</summary>
    public string BoardRows => string.Join(
        ",",
        Enumerable.Range(0, GlobalLeaderboards.TopRows)
            .Select(i => host.Scene.Find("BoardRow" + i))
            .Where(row => row != null)
            .Select(row => string.Join(" ", row!.GetComponentsInChildren<Text>().Select(t => t.text))));

    public string Label(string name) => host.Label(name);

    /// <summary>The name the player would give the online search, which the boards show.</summary>
    public void UseOnlineName(string name) => Prefs.SetString(Manager.OnlineUsernameKey, name);

    public void PostRecord(string board, long value) => SocialInterface.AddRecord(Enum.Parse<SocialInterface.LeaderboardTypes>(board), value);

    public void OpenLeaderboards() => GameServices.Platform.ShowLeaderboardUI();

    public void Dispose() => game.Dispose();
}
