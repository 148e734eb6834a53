// Scene wiring the race controller needs (set in the scene's builder):
//   Manager: Cars = [opponent truck, player truck] (each GameCar with its keepContinue, FinishLine, MinimapTarget,
//     Exhaust, Tires), _CarData, raceStartPoint, Rotator (carries CameraGarageMovement), CameraScripts (carries
//     CameraAnimation); a MenuCamera on the controller's own scene object.
//   ScreenManager: disableWhilePlaying, PanelRPM, Minimap, GameCounter (a Counter with a Visibility), PanelGame,
//     PanelRaceFinished, FinishTimeUser, FinishTimeOpponent, MatchResultWin, MatchResultLose, Payout, PayoutFor, PayoutCoin,
//     PayoutDiamond, PayoutButton, Gesture_Coins, Gesture_Gems, FireworkColorful (a Visibility with an AudioSource and
//     ParticleEmitters), LeaderButton, ObjectRaceAgainOnline, UserRematch, OpponentRematch, OpponentWaiting,
//     OnlineUsername, OpponentName, RateUSObject, PanelWaiting, PanelMatchFound, PullPanelEndGame, UsernameInput.
//   Controls: the collect control calls Collect (it pays once and goes back to the menu); the boost control calls
//     ShowRewardedVideoScript.ShowBoostPayOutVideo; back controls call BackToMenu. Advertisement and the sponsor break
//     come from SponsorBreakPanel.Build().
using System.Collections;
using System.Globalization;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>The race controller: owns the two racing trucks, the kind and state of the race, runs the countdown, decides the winner and pays.</summary>
public sealed partial class Manager : Component
{
    public enum GameStatus
    {
        NotPlaying = 0,
        Counting = 1,
        Started = 2,
    }

    public enum GameType
    {
        AI = 0,
        FakeOnline = 1,
        Online = 2,
        Pull = 3,

        /// <summary>Against the player's own best pass with this truck, played back in the other lane; nothing is paid or booked.</summary>
        Ghost = 4,
    }

    public const string OnlineUsernameKey = "onlineusername";

    /// <summary>The countdown length handed to the counter: 3, 2, 1 and "GO!" three seconds later.</summary>
    public const int CountdownSeconds = 5;

    /// <summary>The speed both trucks leave the line with.</summary>
    public const float LaunchSpeed = TruckSimulation.LaunchSpeed;

    /// <summary>How far ahead, in world units, the player must finish for the fireworks.</summary>
    public const float FireworksLead = 20f;

    /// <summary>The highest level a computer opponent's parts are drawn at.</summary>
    public const int OpponentTopPartLevel = 6;

    public static readonly Color WinTimeColor = Color.FromBytes(0x43, 0xB7, 0x59);

    public static Manager? Instance
    {
        get => SingleInstance<Manager>.Current;
        set => SingleInstance<Manager>.Current = value;
    }

    public static GameType CurrentGameType
    {
        get => PerHost.Value.CurrentGameType;
        set => PerHost.Value.CurrentGameType = value;
    }

    /// <summary>Wall-clock time of the start signal; finish times are measured from it.</summary>
    public static DateTime RaceStartTime
    {
        get => PerHost.Value.RaceStartTime;
        set => PerHost.Value.RaceStartTime = value;
    }

    /// <summary>The race or pull under way or last run; made at every start.</summary>
    public static RaceSession? Session
    {
        get => PerHost.Value.Session;
        set => PerHost.Value.Session = value;
    }

    /// <summary>Seconds of the race since the start signal as its passes count them, in whole 1/60 s steps.</summary>
    public static double RaceTime => Session?.RaceTime ?? RaceSession.TimeOf(Instance?.Player?.Simulation);

    /// <summary>The user name of the opponent of an online or fake match.</summary>
    public static string? Opponent
    {
        get => PerHost.Value.Opponent;
        set => PerHost.Value.Opponent = value;
    }

    private static GameStatus _CurrentGameStatus
    {
        get => PerHost.Value._CurrentGameStatus;
        set => PerHost.Value._CurrentGameStatus = value;
    }

    /// <summary>The upgrade screen's component; the start-up builds its list and other parts refresh it through here.</summary>
    public Upgrades? _Upgrades;

    public CarData? _CarData;

    /// <summary>The profile object the start-up loads through and the other parts save through.</summary>
    public UserData _UserData = null!;

    /// <summary>Carries the garage camera mover.</summary>
    public SceneObject? Rotator;

    /// <summary>Set by the daily challenge's start; the result posts the time and clears it.</summary>
    public bool isWeekGame;

    /// <summary>Element 0 is the opponent truck, element 1 the player truck.</summary>
    public GameCar?[] Cars = new GameCar?[2];

    /// <summary>Carries the menu camera animator.</summary>
    public SceneObject? CameraScripts;

    public Transform? pullStartPoint;
    public Transform? raceStartPoint;

    /// <summary>The race screen's start tree; each race hands it its session.</summary>
    public TreeHud? Tree;

    /// <summary>The race screen's parts and the controls that follow each race: every start hands them its session.</summary>
    public List<IRaceView> RaceViews = [];

    /// <summary>The running fireworks show.</summary>
    public TaskHandle? fireworks;

    public RaceCosts.Cost.CostType _PayoutType;
    public int _RewardPayout;

    /// <summary>Drag races with a result since the game started.</summary>
    public int raceCount;

    /// <summary>Position in the video-special rotation.</summary>
    public int rewardValue;

    /// <summary>Run when the player wins a drag race; the career sets it and clears it when it runs.</summary>
    public Action? UserWin;

    // The player's dial-in while a bracket race starts; −1 for any other race.
    private double bracketDialIn = -1;

    // The pending payout has been credited; the collect control pays a result once.
    private bool rewardCollected = true;

    // What the pending payout is for, as the result screens say it.
    private string payoutReason = string.Empty;

    /// <summary>The race's status: the session's while there is one, so the session and this name never disagree.</summary>
    public static GameStatus CurrentGameStatus
    {
        get => Session?.Status ?? _CurrentGameStatus;
        set
        {
            _CurrentGameStatus = value;
            if (Session != null)
                Session.Status = value;
            if (ScreenManager.Instance is { } screens)
            {
                foreach (var item in screens.disableWhilePlaying)
                    item?.SetActive(value == GameStatus.NotPlaying);
            }

            if (value == GameStatus.NotPlaying)
                SoundManager.Instance?.PlayMusic(true);
            else if (value == GameStatus.Counting)
                SoundManager.Instance?.PlayMusic(false);
        }
    }

    /// <summary>The pending payout; writing it shows it counting up with its currency.</summary>
    public int RewardPayout
    {
        get => _RewardPayout;
        set
        {
            _RewardPayout = value;
            rewardCollected = false;
            if (ScreenManager.Instance?.Payout is { } payout)
            {
                payout.AdditionalString = _PayoutType == RaceCosts.Cost.CostType.Gold ? " COINS" : " GEMS";
                payout.text = value;
            }
        }
    }

    private GameCar? Player => Cars.Length > 1 ? Cars[1] : null;

    private GameCar? Rival => Cars.Length > 0 ? Cars[0] : null;

    protected internal override void Awake()
    {
        _UserData = new UserData();
        Instance = this;
        if (Player is { } player)
            player.IsPlayer = true;
        Network.Handler = this;
        AwakeOnline();
        if (ScreenManager.Instance?.UsernameInput is { } username)
            username.Text = Prefs.GetString(OnlineUsernameKey, string.Empty);
        Invoke(RemoveMuffler, 1f);
    }

    protected internal override void Update()
    {
        Network.Update();
        Session?.Tick(GameClock.DeltaTime);
        if (Player is not { } player || Rival is not { } rival)
            return;
        if (CurrentGameStatus == GameStatus.Started && !rival.Enabled && !player.Enabled && CurrentGameType != GameType.Pull && !awaitingVerdict)
            StartTask(CalculateWinner());
        // Level on the line until either truck leaves; a red light leaves the other truck where it stands.
        if (CurrentGameStatus == GameStatus.Counting && player.CData != null && rival.CData != null
            && player.Simulation is not { Started: true } && rival.Simulation is not { Started: true })
            rival.SetProperPosition(player.GetProperPosition());
        if (CurrentGameStatus == GameStatus.Counting && Session is { TreeKind: not null } session && session.GreenLit(1))
            CountEnd();
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Starts a drag race: against the computer when <paramref name="IsAI"/>, else as the match start set the type.</summary>
    /// <param name="specificCar">The opponent's catalogue id, or null for a truck chosen by the player's level.</param>
    public void StartGame(bool IsAI, string? specificCar)
    {
        if (Player is not { } player || Rival is not { } rival || _CarData == null || UserData.User is not { } user)
        {
            Log.Error("StartGame: the race trucks, the catalogue or the profile are missing");
            return;
        }

        SetRaceCameras();
        if (raceStartPoint != null)
            player.Transform.Position = raceStartPoint.Position;
        if (IsAI)
            CurrentGameType = GameType.AI;

        var screens = ScreenManager.Instance;
        screens?.PanelRPM?.SetActive(true);
        screens?.Minimap?.SetActive(true);
        BeginSession(CurrentGameType);
        rival.SceneObject.SetActive(true);
        player.SceneObject.SetActive(true);

        if (CurrentGameType is GameType.AI or GameType.FakeOnline)
            PrepareComputerOpponent(_CarData, rival, specificCar, user.Balance(UserData.CurrencyTypes.Level));
        PlanTrees(Session!, rival, user.Balance(UserData.CurrencyTypes.Level));
        StartCount();

        ResetForRace(rival);
        ResetForRace(player);
        // Only the player shifts by hand, and only when the settings ask for it.
        rival.Gearbox?.Begin(false);
        player.Gearbox?.Begin(Shifting.Current == Shifting.Mode.Manual);
        Tree?.Begin(Session, Shifting.Current == Shifting.Mode.Manual);
        screens?.Game(true);
        screens?.OnlineUsername?.SetActive(CurrentGameType is not (GameType.AI or GameType.Ghost));
        player.Trailer?.SetActive(false);

        var current = user.CarList[user.CurrentCar];
        _CarData.LoadCar(player, current.CarId, false, true, false);
        player.UData = current;
    }

    /// <summary>Starts a sled pull with the player's current truck from the pull start; the opponent sits it out.</summary>
    /// <remarks>
    /// The truck is loaded where the pull start put it: placing it on the strip's start line, as a race does,
    /// would make the start point meaningless and leave the longest career pulls out of reach.
    /// </remarks>
    public void StartPull()
    {
        if (Player is not { } player || _CarData == null || UserData.User is not { } user)
        {
            Log.Error("StartPull: the player truck, the catalogue or the profile are missing");
            return;
        }

        if (pullStartPoint != null)
            player.Transform.Position = pullStartPoint.Position;
        CurrentGameType = GameType.Pull;
        int required = RaceCosts.GetPullDistance(user.Balance(UserData.CurrencyTypes.Level));

        var screens = ScreenManager.Instance;
        screens?.PanelRPM?.SetActive(false);
        screens?.Minimap?.SetActive(false);
        screens?.PullPanelGame?.SetActive(true);
        DailyGoalsMission.Instance.UnlockAchievements(DailyGoalsTasks.QuickPulls);
        if (screens != null)
        {
            string distance = required.ToString(CultureInfo.InvariantCulture);
            foreach (var label in screens.PullPanelRequiredDistance)
                label.text = distance;
        }

        player.NitroUsed = false;
        player.Gearbox?.Begin(false);
        Tree?.Begin(null, false);
        StartCount();
        if (Rival is { } rival)
            rival.GasType = 0;
        player.GasType = 0;
        player.carType = GameCar.CarType.Pull;
        player.Enabled = true;
        if (player.keepContinue != null)
            player.keepContinue.Enabled = false;
        player.Trailer?.SetActive(true);
        Rival?.SceneObject.SetActive(false);
        player.SceneObject.SetActive(true);
        screens?.Game(true);

        var current = user.CarList[user.CurrentCar];
        _CarData.LoadCar(player, current.CarId, true, true, false);
        player.UData = current;
        BeginSession(GameType.Pull);
        player.PullSimulation = null;
        player.PullDistance = PullSimulation.Budget(player.CData!.Traits, current.TotalUpgrade());
        player._StartPullDistance = player.PullDistance;
        player.PullForce = 2f;
        // As for a race: a garage glide or a drag on the view would otherwise fight the follow camera.
        SetRaceCameras();
    }

    /// <summary>Opens the countdown; the race starts when it shows "GO!".</summary>
    public void StartCount()
    {
        StopMatchStuck();
        CurrentGameStatus = GameStatus.Counting;
        // A race on a tree has no count: the tree's lights are the countdown and its green is the signal.
        if (CurrentGameType != GameType.Pull && Session is { TreeKind: not null })
            return;
        // A scene without the screens (a bare drag strip) has no countdown to show; its race starts by hand.
        if (ScreenManager.Instance is not { } screens)
            return;
        if (screens.GameCounter is not { } counter)
        {
            Log.Error("StartCount: no countdown in the scene");
            return;
        }

        counter.GetComponent<Visibility>()?.Open(true);
        counter.counterFinish.AddListener(CountEnd);
        counter.SetCounter(CountdownSeconds, this);
    }

    /// <summary>The start signal: both trucks leave the line, each pass launching with its next step.</summary>
    public void CountEnd()
    {
        var counter = ScreenManager.Instance?.GameCounter;
        counter?.counterFinish.RemoveListener(CountEnd);
        CurrentGameStatus = GameStatus.Started;
        RaceStartTime = WallClock.Now;
        foreach (var car in Cars)
            car?.Launch();
        // The tree's green shows "GO!" for a second.
        if (Session is { TreeKind: not null } && counter != null && CurrentGameType != GameType.Pull)
        {
            counter.GetComponent<Visibility>()?.Open(true);
            counter.SetCounter(2, this);
        }
    }

    /// <summary>The player truck has finished (true), or the player abandons the race (false).</summary>
    public void EndGame(bool success)
    {
        if (Player is not { } player || Rival is not { } rival)
            return;
        player.OnlineWon = rival.Enabled;
        if (!success)
        {
            SetMenuCamera(false);
            BackToMenu();
            return;
        }

        if (Network.IsInLobby)
            SendFinishReport(player.OnlineWon);
        if (rival.Enabled && MathF.Abs(player.Transform.Position.X - rival.Transform.Position.X) > FireworksLead)
            fireworks = StartTask(FireworksEffect());
    }

    /// <summary>The pull's budget is used up: the distance is judged and recorded, the payout set and the result shown.</summary>
    public void EndPull(GameCar car)
    {
        Log.Info("Game WIn *******************************");
        car.NitroFuel?.SceneObject.SetActive(false);
        car.Enabled = false;
        if (car.Effect != null)
            car.Effect.Alpha = 0f;

        int required = RaceCosts.GetPullDistance(UserData.User?.Balance(UserData.CurrencyTypes.Level) ?? 0);
        // From the start line, as the pull screen shows it and the service works it out from the replayed pass.
        float moved = car.PullSimulation?.Distance ?? 0f;
        float achieved = PassScores.PullDistance(moved);
        long record = PassScores.Pull(moved);
        Log.Info("End race: required " + required + " user: " + achieved.ToString(CultureInfo.InvariantCulture));

        // A truck without a pull board of its name has no record to post.
        string board = car.CData?.Id.Replace(" ", string.Empty) + "BestPull";
        if (Enum.GetNames<SocialInterface.LeaderboardTypes>().Contains(board))
        {
            var type = Enum.Parse<SocialInterface.LeaderboardTypes>(board);
            SocialInterface.AddRecord(type, record);
            if (GlobalLeaderboards.HasInstance && record >= 1)
                GlobalLeaderboards.Instance.Offer(SocialInterface.Leaderboards[type], record, Session?.PassOf(1));
        }

        bool success = record >= required;
        payoutReason = PayoutReason.ForPull(success, required, Career.Active ? Career.CurrentLevel : -1);
        int payout;
        if (Career.Active)
        {
            payout = Career.GetReward(out _PayoutType);
            if (!success)
                payout = 0;
            else
                UserWin?.Invoke();
            Career.EventOver();
        }
        else
        {
            _PayoutType = RaceCosts.Cost.CostType.Gold;
            payout = success ? 200 : 0;
        }

        // The reward's currency goes on before the panel shows, so a reward of nothing still reads "0 COINS".
        var screens = ScreenManager.Instance;
        if (screens?.PullReward is { } reward)
            reward.AdditionalString = _PayoutType == RaceCosts.Cost.CostType.Gold ? " COINS" : " GEMS";
        screens?.PanelGame?.Close();
        screens?.PullPanelGame?.SetActive(false);
        screens?.PullPanelEndGame?.Open(true);
        screens?.PullEndSuccess?.SetActive(success);
        screens?.PullEndFailed?.SetActive(!success);
        RewardPayout = payout;
        if (screens?.PullReward is { } counter)
            counter.text = payout;
        if (screens?.PullRewardFor is { } pullFor)
            pullFor.text = payoutReason;
        screens?.PullEndCoin?.SetActive(success && _PayoutType == RaceCosts.Cost.CostType.Gold);
        screens?.PullEndDiamond?.SetActive(success && _PayoutType == RaceCosts.Cost.CostType.Diamond);
        CurrentGameStatus = GameStatus.NotPlaying;
    }

    /// <summary>Leaves the race or match for the menu; a race left before its result ends there, with nothing decided or paid.</summary>
    public void BackToMenu()
    {
        rematchAskedEarly = false;
        if (Network.IsConnected)
            Network.Logout(true);
        if (CurrentGameStatus != GameStatus.NotPlaying)
            AbandonRace();

        foreach (var car in Cars)
        {
            if (car == null)
                continue;
            if (car.keepContinue != null)
                car.keepContinue.Enabled = false;
            car.Exhaust?.SetParent(car.Transform);
            foreach (var part in car.Body)
            {
                if (part != null)
                    Destroy(part.SceneObject);
            }

            car.Body = [];
        }

        if (Rotator?.GetComponent<CameraGarageMovement>() is { } garageCamera)
            garageCamera.Enabled = true;
        Player?.Trailer?.SetActive(false);
        if (Rival is { } rival)
            rival.IsOtherPlayer = false;
        Opponent = null;

        var screens = ScreenManager.Instance;
        screens?.PanelWaiting?.Close();
        screens?.PanelMatchFound?.Close();
        StopFakeMatchWait();
        foreach (var car in Cars)
            car?.SceneObject.SetActive(false);
        screens?.Game(false);
        screens?.PullPanelEndGame?.Close();
        HideRaceHud(screens);
        SetMenuCamera(false);
        if (CameraScripts?.GetComponent<CameraAnimation>() is { } animator)
        {
            animator.Enabled = true;
            animator.ChangePosition(0);
        }
    }

    /// <summary>Hides the menu truck's exhausts once the garage has settled.</summary>
    public void RemoveMuffler() => ScreenManager.Instance?.RemoveExhaust();

    /// <summary>Decides the race once both trucks have stopped, books it, and a second later shows the result.</summary>
    public IEnumerator CalculateWinner()
    {
        Advertisement.OnVideoWatched = VideoWatched;
        // An online race waits for the service's verdict while it is still on, so the slip and the result both follow it.
        yield return AwaitVerdict();
        if (CurrentGameStatus != GameStatus.Started)
            yield break;
        CurrentGameStatus = GameStatus.NotPlaying;
        var player = Player!;
        var rival = Rival!;
        bool WinnerIsUser = DecideWinner(player, rival);
        Log.Info($"Race result: {(WinnerIsUser ? "won" : "lost")} ({CurrentGameType}), {WinnerDecision.FormatTime(player._Finish)} s against {WinnerDecision.FormatTime(rival._Finish)} s");
        if (CurrentGameType == GameType.Ghost)
        {
            // Practice against oneself: no records, experience or payout, only the result.
            yield return Wait.Seconds(1f);
            ShowGhostResult(player, rival);
            yield break;
        }

        var user = UserData.User!;
        var records = user._Records;
        records.CompletedAll += 1;
        StartTask(user.CheckTenMatch(UserData.IsTutorial));
        string truck = WinnerDecision.TruckKey(player.CData?.Id ?? string.Empty);

        if (CurrentGameType != GameType.AI)
        {
            SocialInterface.IncreaseMultipleAchievement([truck + "OnlineRaces"], string.Empty, 0);
            if (WinnerIsUser)
            {
                records.WonOnline += 1;
                SocialInterface.IncreaseMultipleAchievement(["Win", "OnlineRace"], string.Empty, 0);
                SocialInterface.IncreaseMultipleAchievement([truck + "OnlineWins"], string.Empty, 0);
                user.AddCurrency(UserData.CurrencyTypes.XP, 20);
                ReportGoal(DailyGoalsTasks.WinOnlineRace);
            }
            else
            {
                records.LoseOnline += 1;
                user.AddCurrency(UserData.CurrencyTypes.XP, 10);
            }

            records.CompletedOnline += 1;
        }
        else
        {
            if (WinnerIsUser)
            {
                records.Won += 1;
                SocialInterface.IncreaseMultipleAchievement(["Win", "Races"], "Online", 0);
                SocialInterface.IncreaseMultipleAchievement([truck + "RaceWins"], string.Empty, 0);
                user.AddCurrency(UserData.CurrencyTypes.XP, 20);
            }
            else
            {
                records.Lose += 1;
            }

            ReportGoal(DailyGoalsTasks.QuickRaces);
        }

        if (WinnerIsUser)
        {
            // Without the exclusion "Win", "st", "Race" also matches the first online win, which a race against the computer must not count.
            SocialInterface.IncreaseMultipleAchievement(["Win", "st", "Race"], "Online", 0);
            SocialInterface.IncreaseMultipleAchievement([truck + "Wins"], string.Empty, 0);
            user.AddCurrency(UserData.CurrencyTypes.XP, 15);
        }
        var screens = ScreenManager.Instance;
        screens?.UpdateOnlineRecord();
        UserData.Save();

        yield return Wait.Seconds(1f);

        ShowResult(WinnerIsUser);
    }

    // On a tree both lanes' runs decide (a red light, a breakout, then the first to the line); without one, the finish claims.
    private bool DecideWinner(GameCar player, GameCar rival)
    {
        if (VerifiedWinner(player, rival) is { } verified)
            return verified;
        if (Session is { } session && session.RunOf(1, player._Finish) is { } mine && session.RunOf(0, rival._Finish) is { } theirs)
        {
            var verdict = TreeVerdict.Decide(mine, theirs, PlayerWinsTies());
            session.Verdict = verdict;
            Log.Info("Race verdict: " + verdict.Headline);
            return verdict.PlayerWon;
        }

        return WinnerDecision.IsPlayerWinner(player.OnlineWon, rival.OnlineWon, player._Finish, rival._Finish);
    }

    // A dead heat goes to the lobby's master online, so both games name the same winner; against the computer the player loses it.
    private static bool PlayerWinsTies() =>
        CurrentGameType == GameType.Online && Network.CurrentLobby is { } lobby && lobby.Master == Network.Username;

    /// <summary>Credits the pending payout; every call pays it again.</summary>
    public void GetReward()
    {
        var type = _PayoutType == RaceCosts.Cost.CostType.Gold ? UserData.CurrencyTypes.Gold : UserData.CurrencyTypes.Diamond;
        UserData.User?.AddCurrency(type, _RewardPayout);
    }

    /// <summary>The result screens' collect control: credits the payout once per result, then leaves for the menu.</summary>
    public void Collect()
    {
        CreditPayout();
        BackToMenu();
    }

    /// <summary>Credits the pending payout unless this result's payout was already credited.</summary>
    private void CreditPayout()
    {
        if (rewardCollected)
            return;
        rewardCollected = true;
        GetReward();
    }

    /// <summary>The payout boost: the pending payout rises by a quarter; nothing is credited until it is collected.</summary>
    public void VideoWatched()
    {
        ScreenManager.Instance?.PayoutButton?.SetActive(false);
        if (rewardCollected)
            return;
        RewardPayout = WinnerDecision.Boost(_RewardPayout);
        if (ScreenManager.Instance?.PayoutFor is { } reason)
            reason.text = PayoutReason.Boosted(payoutReason);
    }

    /// <summary>Ten bursts of fireworks, 4.4 seconds each with a second between them.</summary>
    public IEnumerator FireworksEffect()
    {
        var show = ScreenManager.Instance?.FireworkColorful;
        if (show == null)
            yield break;
        int count = 10;
        while (count > 0)
        {
            if (show.GetComponent<AudioSource>() is { } bang)
                bang.Enabled = true;
            show.Open(true);
            foreach (var burst in show.GetComponentsInChildren<ParticleEmitter>())
                burst.Play();
            yield return Wait.Seconds(4.4f);
            foreach (var burst in show.GetComponentsInChildren<ParticleEmitter>())
                burst.Stop();
            if (show.GetComponent<AudioSource>() is { } quiet)
                quiet.Enabled = false;
            yield return Wait.Seconds(1f);
            count -= 1;
        }
    }

    /// <summary>The offers after a result: an interstitial, the video special every so often, the rating request.</summary>
    public void RaceReward()
    {
        Invoke(showinterstitial, 2f);
        raceCount += 1;
        if (raceCount % 7 == 0)
        {
            if (rewardValue == 2)
            {
                ScreenManager.Instance?.PopUpNotification(ScreenManager.PopSpecials.Video);
                rewardValue = 0;
            }

            rewardValue += 1;
        }

        if (raceCount % 2 == 0 && !Prefs.HasKey(ScreenManager.RateCompleteKey))
            ScreenManager.Instance?.AskForRating();
    }

    /// <summary>Asks for an interstitial; the advertising service decides whether one shows.</summary>
    public void showinterstitial() => Advertisement.Instance?.ShowInterstitial();

    private void ShowResult(bool WinnerIsUser)
    {
        var player = Player!;
        var rival = Rival!;
        var screens = ScreenManager.Instance;
        var user = UserData.User!;

        StopFireworks();
        foreach (var car in Cars)
        {
            if (car?.EngineSound != null)
                Destroy(car.EngineSound.SceneObject);
        }

        // The daily challenge's flag is spent on the result screen, the career's at the end of the event.
        payoutReason = PayoutReason.ForRace(CurrentGameType, WinnerIsUser, Career.Active ? Career.CurrentLevel : -1, isWeekGame);
        if (screens != null)
            FillResultScreen(screens, player, rival, WinnerIsUser);

        int level = user.Balance(UserData.CurrencyTypes.Level);
        if (Career.Active && WinnerIsUser)
        {
            DailyGoalsMission.Instance.UnlockAchievements(DailyGoalsTasks.CareerEvents);
            _RewardPayout = Career.GetReward(out _PayoutType);
        }
        else
            RaceCosts.GetCost(level, CurrentGameType != GameType.AI, WinnerIsUser, out _RewardPayout, out _PayoutType);
        if (WinnerIsUser)
            UserWin?.Invoke();
        Career.EventOver();
        RewardPayout = _RewardPayout;

        if (screens != null)
        {
            if (screens.PayoutFor != null)
                screens.PayoutFor.text = payoutReason;
            screens.PayoutCoin?.SetActive(_PayoutType == RaceCosts.Cost.CostType.Gold);
            screens.PayoutDiamond?.SetActive(_PayoutType == RaceCosts.Cost.CostType.Diamond);
            screens.MatchResultWin?.SetActive(WinnerIsUser);
            screens.MatchResultLose?.SetActive(!WinnerIsUser);
            screens.PanelRaceFinished?.Open(true);
            screens.PanelGame?.Close();
            screens.PayoutButton?.SetActive(WinnerIsUser);
        }

        SocialInterface.AddRecord(SocialInterface.LeaderboardTypes.OnlineRacesWon, user._Records.WonOnline);
        SocialInterface.AddRecord(SocialInterface.LeaderboardTypes.RacesWon, user._Records.Won);
        // A win over the computer is replayed whole by the service, from both lanes' passes.
        if (WinnerIsUser && CurrentGameType == GameType.AI && GlobalLeaderboards.HasInstance && Session is { } session)
            GlobalLeaderboards.Instance.Offer(SocialInterface.Leaderboards[SocialInterface.LeaderboardTypes.RacesWon], WinnerDecision.ChallengeScore(player._Finish), session.PassOf(1), session.PassOf(0));
        RaceReward();
        UserData.IsTutorial = false;
    }

    private void ShowGhostResult(GameCar player, GameCar rival)
    {
        StopFireworks();
        foreach (var car in Cars)
        {
            if (car?.EngineSound != null)
                Destroy(car.EngineSound.SceneObject);
        }

        rewardCollected = true;
        _RewardPayout = 0;
        payoutReason = string.Empty;
        isWeekGame = false;
        Career.EventOver();
        if (ScreenManager.Instance is not { } screens)
            return;
        screens.ObjectRaceAgainOnline?.SetActive(false);
        screens.OpponentName?.SetActive(false);
        screens.LeaderButton?.SetActive(false);
        screens.Gesture_Coins?.SetActive(false);
        screens.Gesture_Gems?.SetActive(false);
        screens.PayoutButton?.SetActive(false);
        if (screens.FinishTimeOpponent != null)
            screens.FinishTimeOpponent.text = WinnerDecision.FormatTime(rival._Finish);
        if (screens.FinishTimeUser != null)
            screens.FinishTimeUser.text = WinnerDecision.FormatTime(player._Finish);
        // The ghost race dresses the result screen as it opens: the margin to the best instead of a payout.
        screens.PanelRaceFinished?.Open(true);
        screens.PanelGame?.Close();
    }

    private void FillResultScreen(ScreenManager screens, GameCar player, GameCar rival, bool WinnerIsUser)
    {
        bool inLobby = Network.IsInLobby;
        screens.ObjectRaceAgainOnline?.SetActive(inLobby);
        screens.UserRematch?.SceneObject.SetActive(true);
        if (screens.OpponentRematch != null)
            screens.OpponentRematch.text = rematchAskedEarly ? (PlateLabel()?.text ?? string.Empty) + " wants to rematch." : string.Empty;
        rematchAskedEarly = false;
        screens.OpponentWaiting?.Transform.Parent?.SceneObject.SetActive(false);

        if (screens.FinishTimeOpponent != null)
            screens.FinishTimeOpponent.text = WinnerDecision.FormatTime(rival._Finish);
        if (screens.FinishTimeUser != null)
        {
            screens.FinishTimeUser.text = WinnerDecision.FormatTime(player._Finish);
            screens.FinishTimeUser.Color = WinnerIsUser ? WinTimeColor : new Color(1, 0, 0, 1);
        }

        screens.LeaderButton?.SetActive(isWeekGame);
        if (isWeekGame && PlayServices.HasInstance)
        {
            var challenge = PlayServices.Instance;
            // The board of the day the challenge was started on: a race across midnight is still that day's truck.
            string board = challenge._TodaysId.Length > 0 ? challenge._TodaysId : PlayServices.DayOf(WallClock.Now.DayOfWeek).LeaderboardId;
            int score = WinnerDecision.ChallengeScore(player._Finish);
            challenge.ScorePost(score, board);
            if (GlobalLeaderboards.HasInstance)
                GlobalLeaderboards.Instance.Offer(board, score, Session?.PassOf(1));
            challenge.PayChallenge(WinnerIsUser);
            challenge.ShowScore();
        }

        isWeekGame = false;

        if (screens.OpponentName is { } name)
        {
            name.SetActive(inLobby);
            if (inLobby && screens.OnlineUsername is { } plate)
                CopyNamePlate(plate, name);
        }

        ShowShopHints(screens, UserData.User!._Records.CompletedAll - UserData.CurrentRaces);
    }

    // Each hint shows on every third (coins) or fifth (gems) result of this session, then rests for 15 results.
    private static void ShowShopHints(ScreenManager screens, int racesThisSession)
    {
        // A hint belongs to the result it was shown on; resting means not shown.
        screens.Gesture_Coins?.SetActive(false);
        screens.Gesture_Gems?.SetActive(false);
        if (UserData.Blocker[0] > 0)
        {
            UserData.Blocker[0] -= 1;
        }
        else if (racesThisSession % 3 == 0)
        {
            screens.Gesture_Coins?.SetActive(true);
            UserData.Blocker[0] = 15;
        }

        if (UserData.Blocker[1] > 0)
        {
            UserData.Blocker[1] -= 1;
        }
        else if (racesThisSession % 5 == 0)
        {
            screens.Gesture_Gems?.SetActive(true);
            UserData.Blocker[1] = 15;
        }
    }

    private static void CopyNamePlate(SceneObject plate, SceneObject name)
    {
        if (plate.GetComponentInChildren<Text>() is { } from && name.GetComponentInChildren<Text>() is { } to)
            to.text = from.text;
        var fromIcon = plate.Transform.Find("icon")?.SceneObject;
        var toIcon = name.Transform.Find("icon")?.SceneObject;
        if (fromIcon == null || toIcon == null)
            return;
        toIcon.SetActive(fromIcon.ActiveSelf);
        if (fromIcon.GetComponent<Image>() is { } picture && toIcon.GetComponent<Image>() is { } copy)
            copy.Sprite = picture.Sprite;
    }

    private void PrepareComputerOpponent(CarData catalogue, GameCar rival, string? specificCar, int level)
    {
        var id = specificCar ?? (level >= 3 ? catalogue.RandomCar() : catalogue.RandomLowLevelCar());
        catalogue.LoadCar(rival, id, false, true, false);
        var record = new UserData.Car(rival.CData?.Id ?? id)
        {
            CurrentBody = GameRandom.Range(0, Dealer.TruckColors.Length),
            CurrentTire = Wheels.List[GameRandom.Range(0, Wheels.List.Count)].Id,
        };
        foreach (var item in record.Items)
        {
            if (level >= 5)
                item.Level = GameRandom.Range(1, OpponentTopPartLevel + 1);
            else if (GameRandom.Range(1, 10) >= 8)
                item.Level = GameRandom.Range(1, 3);
        }

        rival.UData = record;
    }

    private static void ResetForRace(GameCar car)
    {
        car.carType = GameCar.CarType.Race;
        car.CurrentGear = 0;
        car.rpm = 1500;
        car.speed = 0;
        car.GasType = 0;
        car._Finish = -1;
        car.Simulation = null;
        car.PullSimulation = null;
        // A mirrored truck on a tree stands until its driver's game says it has left.
        car.WaitsAtLine = car.IsOtherPlayer && Session?.TreeKind != null;
        car.Enabled = true;
        if (car.keepContinue != null)
            car.keepContinue.Enabled = false;
        car.NitroUsed = false;
    }

    // A new race or pull: its session goes to both trucks, which step their passes in it.
    private void BeginSession(GameType type)
    {
        Session = new RaceSession(type, RaceSession.NewSeed(), Cars) { Status = _CurrentGameStatus };
        if (type != GameType.Ghost && GlobalLeaderboards.HasInstance)
            GlobalLeaderboards.Instance.BeginPass();
        foreach (var car in Cars)
        {
            if (car != null)
                car.Session = Session;
        }

        foreach (var view in RaceViews)
            view.Begin(Session);
    }

    /// <summary>Starts a bracket race against the computer with the player's dial-in; the computer dials in its own expected ET.</summary>
    public void StartBracket(double dialIn)
    {
        bracketDialIn = dialIn;
        StartGame(true, null);
        bracketDialIn = -1;
    }

    // A drag race starts on the tree the settings ask for; a bracket sets the lanes' greens apart by the dial-ins.
    private void PlanTrees(RaceSession session, GameCar rival, int level)
    {
        if (session.GameType == GameType.Pull)
            return;
        if (session.GameType == GameType.Online)
        {
            bool bracket = OnlineDialIn >= 0 && opponentDialIn >= 0;
            session.PlanTrees(TreeSetting.Current, bracket ? opponentDialIn : -1, bracket ? OnlineDialIn : -1, OnlineGreen());
            return;
        }

        if (bracketDialIn < 0 || rival.CData == null || rival._UserData == null)
        {
            session.PlanTrees(TreeSetting.Current);
            return;
        }

        double computer = BracketSetup.ComputerDialIn(rival.CData.Traits, BracketSetup.Levels(rival._UserData), Math.Max(0, level), session.Seed);
        session.PlanTrees(TreeSetting.Current, computer, bracketDialIn);
        Log.Info("Bracket race: dial-ins " + WinnerDecision.FormatTime(bracketDialIn) + " s against " + WinnerDecision.FormatTime(computer) + " s");
    }

    // Stops a countdown still running so it cannot start the race on the menu, and ends the race there.
    private void AbandonRace()
    {
        if (ScreenManager.Instance?.GameCounter is { } counter)
        {
            counter.counterFinish.RemoveListener(CountEnd);
            counter.StopAllTasks();
            counter.GetComponent<Visibility>()?.Close();
        }

        Career.EventOver();
        CurrentGameStatus = GameStatus.NotPlaying;
    }

    // Every way out of a race or pull passes here: nothing of its screen stays over the menu or the next race.
    private void HideRaceHud(ScreenManager? screens)
    {
        screens?.PullPanelGame?.SetActive(false);
        foreach (var car in Cars)
        {
            car?.NitroFuel?.SceneObject.SetActive(false);
            if (car?.Effect != null)
                car.Effect.Alpha = 0f;
        }

        StopFireworks();
    }

    private void StopFireworks()
    {
        if (fireworks != null)
        {
            StopTask(fireworks);
            fireworks = null;
        }

        if (ScreenManager.Instance?.FireworkColorful is { activeSelf: true } show)
            show.Close();
    }

    private void SetRaceCameras()
    {
        if (CameraScripts?.GetComponent<CameraAnimation>() is { } animator)
            animator.Enabled = false;
        SetMenuCamera(true);
        if (Rotator?.GetComponent<CameraGarageMovement>() is { } garageCamera)
            garageCamera.Enabled = false;
    }

    // A scene without the daily goals (a bare test scene) simply counts nothing.
    private static void ReportGoal(DailyGoalsTasks task)
    {
        if (DailyGoalsMission.HasInstance)
            DailyGoalsMission.Instance.UnlockAchievements(task);
    }

    private void SetMenuCamera(bool enabled)
    {
        if (GetComponent<MenuCamera>() is { } follow)
            follow.Enabled = enabled;
    }

    private static readonly HostState<HostData> PerHost = new();

    /// <summary>One host's copy of this state.</summary>
    private sealed class HostData
    {
        public GameType CurrentGameType = GameType.AI;
        public DateTime RaceStartTime;
        public string? Opponent;
        public RaceSession? Session;
        public GameStatus _CurrentGameStatus = GameStatus.NotPlaying;
    }
}
