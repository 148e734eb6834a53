using System.Collections;
using System.Numerics;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

public sealed partial class Manager
{
    /// <summary>The phone platform's permission to reach the network.</summary>
    public const string InternetPermission = "android.permission.INTERNET";

    /// <summary>Seconds a search waits for a lobby opponent before the fake match.</summary>
    public const float FakeMatchSeconds = 15f;

    /// <summary>Degrees per second the waiting gauge turns while searching.</summary>
    public const float GaugeRate = -17.33f;

    /// <summary>Where the waiting gauge stops.</summary>
    public const float GaugeEnd = -260f;

    /// <summary>Seconds after an opponent is found by which the countdown must have begun.</summary>
    public const float MatchStuckSeconds = 10f;

    /// <summary>Seconds from the joiner's time message to both starts.</summary>
    public const float HandshakeLead = 4f;

    // More than a whole handshake; anything beyond is no opponent's.
    private const int MaxEarlyMessages = 32;

    private static readonly HttpClient PictureClient = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Angle of the waiting gauge's needles, in degrees about the screen axis.</summary>
    public float gaugeRot;

    public TaskHandle? fakeMatchListener;
    public LoginType loginType = LoginType.Create;

    /// <summary>Position of the chosen lobby in the last lobby list.</summary>
    public int TargetLobby;

    private Messages.Lobby[] listedLobbies = [];

    // The service's clock as this game reads it, and the start moment both games agreed on it (−1 for none).
    private readonly ServiceClock serviceClock = new();
    private double agreedStart = -1;
    private double opponentDialIn = -1;

    /// <summary>The player's dial-in for online matches, set from the bracket setup; −1 races without one. A match is a bracket when both sides send one.</summary>
    public double OnlineDialIn = -1;

    /// <summary>The opponent asked for a rematch before this side's result screen was up.</summary>
    private bool rematchAskedEarly;

    /// <summary>The number of the lobby the search joins, taken from the list as it stood when the search began.</summary>
    private int joinLobbyId;

    /// <summary>The opponent's last reported round trip, in seconds.</summary>
    public float OpponentPing;

    /// <summary>The lobby's other member, as named by the lobby answer that carried them; known before <see cref="Opponent"/> is set.</summary>
    private string? lobbyPeer;

    /// <summary>Race messages that arrived before the opponent was known, kept until it is.</summary>
    private readonly List<Messages.P2PMessage> earlyMessages = [];

    public TaskHandle? matchStuck;

    /// <summary>Another player's recorded run, asked for as a search begins, that drives the stand-in when nobody is found.</summary>
    private readonly RivalGhostStandIn recordedRun = new();

    public NetworkMessage _networkmessage = new();
    public UserCarData _usercardata = new();
    public UserCurrentStatus _usercurrentstatus = new();
    public UserTime _usertime = new();
    public UserFinish _userfinish = new();
    public FacebookName _facebookname = new();

    /// <summary>Whether the opponent's display name has arrived.</summary>
    public bool fbNameReceived;

    // The service's verdict of the online race under way, and whether the result is waiting for it.
    private readonly OnlineVerdict onlineVerdict = new();
    private bool awaitingVerdict;

    /// <summary>Writes the race message and relays it to the current opponent.</summary>
    public static void SendNetworkMessage(object networkmessage)
    {
        // Before an opponent is known there is nobody to address.
        if (Opponent is not { } receiver)
            return;
        Network.SendMessage(receiver, JsonMapper.ToJson(networkmessage));
    }

    /// <summary>Whether the platform lets the game reach the network; asks for it when not.</summary>
    public static bool RequestInternet()
    {
        if (Platform.HasInternetPermission)
            return true;
        Platform.RequestInternetPermission(_ => { });
        return false;
    }

    /// <summary>Sends the player's current truck record so the opponent can load the same truck.</summary>
    public void SendData()
    {
        if (UserData.User is not { } user)
            return;
        SendNetworkMessage(new UserCarData(user.CarList[user.CurrentCar], OnlineDialIn));
    }

    /// <summary>Sends the player truck's state as predicted for when the opponent will see it.</summary>
    public void UpdateUserStatus()
    {
        if (Player is not { CData: not null } player)
            return;
        float rpm = player.rpm;
        float speed = player.speed;
        float ahead = Network.Ping + OpponentPing + Network.RefreshRate;
        float distance = player.CalculateAfter(player.Transform.LocalPosition.X, ahead, player.GasType, ref rpm, ref speed);
        // The race's own clock, in whole steps of the passes, as every time the players see.
        double time = RaceTime;
        var pass = player.Simulation;
        int launch = pass?.Tree == null ? -1 : pass.Started ? 1 : 0;
        SendNetworkMessage(new UserCurrentStatus(player.IsNitroActive, distance, time, player.CurrentGear, player.GasType, speed, Network.Ping, launch, pass?.Reaction ?? 0));
    }

    /// <summary>Applies a race message from the opponent; one from the lobby's other member before the opponent is known waits for it.</summary>
    /// <remarks>
    /// The joiner leads the handshake, so its time and truck can reach the master before the master's own
    /// lobby poll has named the joiner. The relay hands each message out once, so dropping those would
    /// stall the start.
    /// </remarks>
    public void OnRelayMessage(Messages.P2PMessage message)
    {
        if (message.sender == Opponent)
        {
            Apply(message);
            return;
        }

        if (Opponent == null && Network.IsInLobby && (lobbyPeer == null || lobbyPeer == message.sender) && earlyMessages.Count < MaxEarlyMessages)
        {
            Log.Info("Kept a message that came before the opponent was known: " + message.sender);
            earlyMessages.Add(message);
            return;
        }

        Log.Info("Ignored a message from someone who is not the opponent: " + message.sender);
    }

    /// <summary>Begins the start handshake; the lobby master waits for the joiner's time.</summary>
    public void StartMatch(bool IsLoading)
    {
        if (IsLoading)
            ScreenManager.Instance?.PanelLoading?.Open(true);
        agreedStart = -1;
        onlineVerdict.Clear();
        if (CurrentGameType != GameType.FakeOnline)
            serviceClock.Begin();
        if (CurrentGameType != GameType.FakeOnline && IsLobbyMaster)
            return;
        StartTask(SendTime());
    }

    /// <summary>The joiner's lead: after 3 seconds its clock and truck go to the master; a fake match just starts.</summary>
    public IEnumerator SendTime()
    {
        yield return Wait.Seconds(3f);
        if (CurrentGameType == GameType.FakeOnline)
        {
            // The card would otherwise stay over the race and take every click meant for the pedals.
            ScreenManager.Instance?.PanelMatchFound?.Close();
            StartGame(false, recordedRun.TruckId);
            recordedRun.Drive();
            yield break;
        }

        // The joiner names the start on the service's clock when it has read it; the old way otherwise.
        double at = serviceClock.Ready ? serviceClock.ServiceNow + HandshakeLead : -1;
        SendNetworkMessage(new UserTime(GameClock.Time, at));
        SendData();
    }

    /// <summary>Starts the race after <paramref name="seconds"/>; the countdown follows.</summary>
    public IEnumerator StartGameInSeconds(float seconds)
    {
        yield return Wait.Seconds(seconds);
        ScreenManager.Instance?.PanelMatchFound?.Close();
        StartGame(false, null);
    }

    /// <summary>The result screen's rematch control: asks the opponent, and starts when the opponent asked first.</summary>
    /// <remarks>The rematch leaves the result screen without its collect control, so asking for one credits the payout.</remarks>
    public void Rematch()
    {
        CreditPayout();
        var screens = ScreenManager.Instance;
        string opponent = PlateLabel()?.text ?? string.Empty;
        if (screens?.OpponentWaiting is { } waiting)
        {
            waiting.text = "Waiting response from " + opponent;
            waiting.Transform.Parent?.SceneObject.SetActive(true);
        }

        SendNetworkMessage(new NetworkMessage(MessageTypes.ReRace));
        if (!string.IsNullOrEmpty(screens?.OpponentRematch?.text))
            StartMatch(true);
        screens?.UserRematch?.SceneObject.SetActive(false);
    }

    public void SetLoginType(int type) => loginType = (LoginType)type;

    /// <summary>Starts a search for an opponent: checks the gem and the name, opens the waiting screen and logs in.</summary>
    public void FindMatch()
    {
        fbNameReceived = false;
        var screens = ScreenManager.Instance;
        if ((UserData.User?.Balance(UserData.CurrencyTypes.Diamond) ?? 0) <= 0)
        {
            screens?.ShowNotice("Not enough gems!", "You need 1 gem to play online.");
            return;
        }

        var input = screens?.UsernameInput;
        string name = input?.Text ?? string.Empty;
        if (name.Length == 0)
        {
            if (input?.GetComponentInChildren<Text>() is { } label)
                label.text = "Enter a username.";
            input?.ActivateInputField();
            return;
        }

        Prefs.SetString(OnlineUsernameKey, name);
        ForgetLobbyPeer();
        screens?.PanelWaiting?.Open(true);
        if (!RequestInternet())
            return;
        StopTask(fakeMatchListener);
        fakeMatchListener = StartTask(WaitForFakeMatch());
        recordedRun.Ask(this);
        // A list that renews while the login is out must not move the choice to another lobby.
        joinLobbyId = TargetLobby >= 0 && TargetLobby < listedLobbies.Length ? listedLobbies[TargetLobby]?.id ?? 0 : 0;
        Network.Login(name);
    }

    /// <summary>The search's clock: turns the gauge and, after 15 seconds without an opponent, presents a stand-in: another player's recorded run when the service had one, else the computer.</summary>
    public IEnumerator WaitForFakeMatch()
    {
        float w = 0f;
        while (true)
        {
            w += GameClock.DeltaTime;
            gaugeRot = w * GaugeRate;
            TurnGauge();
            if (w >= FakeMatchSeconds)
                break;
            yield return null;
        }

        Log.Info("Need to fake match now.");
        fakeMatchListener = null;
        Network.Logout(true);
        var name = recordedRun.Choose(_CarData) ?? CarData.BotList[GameRandom.Range(0, CarData.BotList.Count)];
        OpponentFound(name, true);
        if (recordedRun.Plate is { } plate && PlateLabel() is { } label)
            label.text = plate;
    }

    /// <summary>An opponent is known: the gem is paid, the match-found screen shows and the start handshake begins.</summary>
    public void OpponentFound(string Username, bool IsFakeMatch)
    {
        SoundManager.PlayOpeningSound();
        UserData.User?.AddCurrency(UserData.CurrencyTypes.Diamond, -1);
        var screens = ScreenManager.Instance;
        screens?.PanelWaiting?.Close();
        screens?.PanelMatchFound?.Open(true);
        StartTask(SpeedUpGauge());

        if (Rival is { } rival)
            rival.IsOtherPlayer = !IsFakeMatch;
        CurrentGameType = IsFakeMatch ? GameType.FakeOnline : GameType.Online;
        Opponent = Username;
        if (!fbNameReceived)
        {
            screens?.OnlineUsername?.Transform.Find("icon")?.SceneObject.SetActive(false);
            if (PlateLabel() is { } label)
                label.text = Username;
        }

        StartMatch(false);
        StopTask(matchStuck);
        matchStuck = StartTask(MatchStuckWall());
        if (fakeMatchListener != null)
        {
            StopTask(fakeMatchListener);
            fakeMatchListener = null;
        }

        ReplayEarlyMessages(IsFakeMatch ? null : Username);
    }

    /// <summary>Sweeps the waiting gauge on to its end within 2 seconds.</summary>
    public IEnumerator SpeedUpGauge()
    {
        float f = 2f;
        while (true)
        {
            float dt = GameClock.DeltaTime;
            f -= dt;
            if (gaugeRot > GaugeEnd)
                gaugeRot += dt * -200f;
            else
                f = 0f;
            TurnGauge();
            if (f <= 0f)
                yield break;
            yield return null;
        }
    }

    /// <summary>The stuck-match watchdog: back to the menu unless the countdown begins within 10 seconds.</summary>
    public IEnumerator MatchStuckWall()
    {
        float y = MatchStuckSeconds;
        while (true)
        {
            y -= GameClock.DeltaTime;
            if (y <= 0f)
                break;
            yield return null;
        }

        matchStuck = null;
        BackToMenu();
    }

    /// <summary>Logged in: enter a lobby the way the search was asked for; a search already over logs out again.</summary>
    public void OnLoginSuccess()
    {
        // A login that answers after the fake match began would put a player who is racing the computer in a lobby.
        if (fakeMatchListener == null)
        {
            Network.Logout(true);
            return;
        }

        switch (loginType)
        {
            case LoginType.RandomPlay:
                Network.Play();
                break;
            case LoginType.Join:
                Network.JoinLobby(joinLobbyId);
                break;
            default:
                Network.CreateLobby();
                break;
        }
    }

    /// <summary>The login was refused or the service is out of reach: the search ends with a notice, unless it has ended already.</summary>
    public void OnLoginFailed(string error)
    {
        Log.Info("OnLoginFailed () " + error);
        // After the stand-in match has begun (or the player left the search) a late answer only logs out.
        if (fakeMatchListener == null)
        {
            Network.Logout(false);
            return;
        }

        var screens = ScreenManager.Instance;
        screens?.PanelWaiting?.Close();
        if (fakeMatchListener != null)
        {
            StopTask(fakeMatchListener);
            fakeMatchListener = null;
        }

        screens?.ShowNotice("Connection failed.", "You may have not an internet connection or the server is on maintenance.");
    }

    public void OnLobbyJoined(bool Value)
    {
        // The lobby picked from the list is gone: the search ends here, with nothing spent, and says why.
        if (Value || loginType != LoginType.Join || fakeMatchListener == null)
            return;
        StopTask(fakeMatchListener);
        fakeMatchListener = null;
        Network.Logout(true);
        ScreenManager.Instance?.PanelWaiting?.Close();
        ScreenManager.Instance?.ShowNotice(LobbyListRenewer.DriverLeftHeader, LobbyListRenewer.DriverLeftText);
    }

    /// <summary>A name arrived in the lobby; another than the player's own is the opponent, acted on 0.1 seconds later.</summary>
    public void OnPlayerConnected(string Username)
    {
        if (Username != Network.Username)
            lobbyPeer = Username;
        StartTask(PlayerArrived(Username));
    }

    public void OnPlayerDisconnected(string Username)
    {
        Log.Info("OnPlayerDisconnected() " + Username);
        Network.Logout(true);
    }

    /// <summary>Logged out: whatever runs goes on against the computer.</summary>
    public void OnLogout()
    {
        Log.Info("OnDisconnected ()");
        ForgetLobbyPeer();
        // A late logout (a login answered after the search was left) must not make a race against the computer an online one.
        if (CurrentGameType == GameType.Online)
            CurrentGameType = GameType.FakeOnline;
        if (Rival is { } rival)
        {
            rival.IsOtherPlayer = false;
            rival.WaitsAtLine = false;
        }
    }

    /// <summary>Fetches the opponent's picture from the service and puts it on the name plate.</summary>
    public IEnumerator LoadFacebookImage()
    {
        var icon = ScreenManager.Instance?.OnlineUsername?.Transform.Find("icon")?.SceneObject;
        var download = new PictureDownload(Network.Host + "Avatar/" + Uri.EscapeDataString(Opponent ?? string.Empty) + "/picture");
        yield return download;
        string? error = download.Error;
        if (error == null && PngDecoder.TryDecode(download.Bytes, "Avatar", out var picture, out error))
        {
            icon?.SetActive(true);
            if (icon?.GetComponent<Image>() is { } image)
                image.Sprite = NameTag(picture!);
            yield break;
        }

        Log.Info("Facebook image error: " + error);
        icon?.SetActive(false);
    }

    /// <summary>Subscribes the rematch control and the online client's events; part of the controller's creation.</summary>
    private void AwakeOnline()
    {
        ScreenManager.Instance?.UserRematch?.OnClick.AddListener(Rematch);
        Network.OnLoginSuccess += OnLoginSuccess;
        Network.OnLobbyJoined += OnLobbyJoined;
        Network.OnLoginFailed += OnLoginFailed;
        Network.OnPlayerConnected += OnPlayerConnected;
        Network.OnPlayerDisconnected += OnPlayerDisconnected;
        Network.OnRelayMessage += OnRelayMessage;
        Network.OnLogout += OnLogout;
        Network.OnLobbyList += lobbies => listedLobbies = lobbies;
        Network.OnTimeUpdate += serviceClock.Answered;
    }

    /// <summary>Stops the search's clock, when it runs; leaving for the menu ends the search.</summary>
    private void StopFakeMatchWait()
    {
        if (fakeMatchListener == null)
            return;
        StopTask(fakeMatchListener);
        fakeMatchListener = null;
    }

    /// <summary>Stops the stuck-match watchdog, when it runs; the countdown has begun.</summary>
    private void StopMatchStuck()
    {
        if (matchStuck == null)
            return;
        StopTask(matchStuck);
        matchStuck = null;
    }

    /// <summary>Reports the player's finish to the opponent.</summary>
    // The player's own finish time, as its result screen shows it.
    private void SendFinishReport(bool won)
    {
        var pass = Player?.Simulation;
        bool tree = pass is { Tree: not null, Started: true };
        SendNetworkMessage(new UserFinish(Player?._Finish ?? 0, won, tree, tree ? pass!.Reaction : 0, Session?.DialIn(1) ?? -1));
        PostPass(tree ? pass!.Reaction : 0);
    }

    /// <summary>Hands the player's pass to the service for its verdict; a race the games did not start on the service's clock has none.</summary>
    private void PostPass(double reaction)
    {
        onlineVerdict.Clear();
        if (CurrentGameType != GameType.Online || agreedStart < 0 || Player is not { } player || Session?.PassOf(1) is not { } pass)
            return;
        StartTask(onlineVerdict.Post(new Messages.RaceVerdictPost
        {
            token = Network.CurrentToken,
            player = GlobalLeaderboards.HasInstance ? GlobalLeaderboards.Instance.PlayerKey : null,
            start = agreedStart,
            pass = pass.ToJson(),
            finish = player._Finish,
            rt = reaction,
        }));
    }

    /// <summary>A timed task of the result: waits, without holding up a frame, for the service's verdict of an online race, at most <see cref="OnlineVerdict.WaitSeconds"/>.</summary>
    private IEnumerator AwaitVerdict()
    {
        if (!onlineVerdict.Waiting)
            yield break;
        awaitingVerdict = true;
        float until = GameClock.Time + OnlineVerdict.WaitSeconds;
        while (onlineVerdict.Waiting && GameClock.Time < until && CurrentGameStatus == GameStatus.Started)
            yield return null;
        awaitingVerdict = false;
        onlineVerdict.GiveUp();
    }

    /// <summary>The service's verdict of the online race, when it gave one: the replayed times and reactions go on the trucks and the winner is its; null otherwise.</summary>
    private bool? VerifiedWinner(GameCar player, GameCar rival)
    {
        if (Session is not { } session || CurrentGameType != GameType.Online)
            return null;
        var answer = onlineVerdict.Answer;
        var mine = answer?.sides.FirstOrDefault(s => s.name == Network.Username);
        var theirs = answer?.sides.FirstOrDefault(s => s.name != Network.Username);
        if (answer == null || mine == null || theirs == null)
        {
            session.Verified = false;
            return null;
        }

        if (mine.et >= 0)
            player._Finish = mine.et;
        if (theirs.et >= 0)
        {
            rival._Finish = theirs.et;
            session.ReportReaction(0, theirs.rt);
            if (theirs.verified)
                session.OpponentReplay = new PassResult(theirs.rt, theirs.sixty, theirs.threeThirty, theirs.eighth, theirs.eighthMph, theirs.thousand, theirs.et, theirs.quarterMph, -1, theirs.redlight);
        }

        if (!mine.verified)
            Log.Info("Verdict: the service refused this game's pass: " + mine.refusal);
        if (!theirs.verified)
            Log.Info("Verdict: the service refused the opponent's pass: " + theirs.refusal);
        bool won = answer.winner == Network.Username;
        session.Verdict = new RaceVerdict(won, mine.note ?? string.Empty, theirs.note ?? string.Empty, mine.headline ?? string.Empty, answer.margin);
        session.Verified = true;
        Log.Info("Race verdict: " + session.Verdict.Headline + " (" + OnlineVerdict.VerifiedMark + ")");
        return won;
    }

    /// <summary>Applies the kept messages of <paramref name="opponent"/> in the order they came; the rest were a stranger's.</summary>
    private void ReplayEarlyMessages(string? opponent)
    {
        var early = earlyMessages.ToArray();
        earlyMessages.Clear();
        foreach (var message in early)
        {
            if (opponent != null && message.sender == opponent)
                Apply(message);
            else
                Log.Info("Ignored a message from someone who is not the opponent: " + message.sender);
        }
    }

    private void ForgetLobbyPeer()
    {
        lobbyPeer = null;
        earlyMessages.Clear();
    }

    private void TurnGauge()
    {
        var angles = new Vector3(0f, 0f, gaugeRot);
        foreach (var needle in ScreenManager.Instance?.waitingGauge ?? [])
            needle.Transform.LocalEulerAngles = angles;
    }

    private static bool IsLobbyMaster => Network.CurrentLobby?.Master is { } master && master == Network.Username;

    private static Text? PlateLabel() => ScreenManager.Instance?.OnlineUsername?.GetComponent<Text>();

    // The picture's 32 x 32 corner at its origin (the bottom left), as the name tag shows it.
    private static Sprite NameTag(Sprite picture)
    {
        int width = Math.Min(32, picture.Width);
        int height = Math.Min(32, picture.Height);
        int top = picture.Height - height;
        return Sprite.Create("OpponentPicture", width, height, (x, y) => picture.Pixels[(top + y) * picture.Width + x]);
    }

    private static void MirrorStatus(GameCar rival, UserCurrentStatus status)
    {
        rival.ChangeGear(status.gear - rival.CurrentGear);
        rival.GasType = status.gastype;
        rival.IsNitroActive = status.nitro;
        if (Instance is { } manager)
            manager.OpponentPing = (float)status.ping;
        if (rival.CurrentGear != 0 && rival.CData != null)
        {
            rival.speed = (float)status.speed;
            rival.rpm = rival.CalculateRPM();
        }
    }

    private void Apply(Messages.P2PMessage message)
    {
        string? text = message.message;
        if (!JsonMapper.FromJsonOverwrite(text, _networkmessage) || Rival is not { } rival)
            return;
        switch (_networkmessage.Type)
        {
            case MessageTypes.CarData:
                _usercardata.dial = -1;
                JsonMapper.FromJsonOverwrite(text, _usercardata);
                opponentDialIn = _usercardata.dial;
                if (_usercardata.CData is { } car && _CarData != null)
                {
                    _CarData.LoadCar(rival, car.CarId, false, true, false);
                    rival.UData = car;
                }

                break;
            case MessageTypes.CurrentStatus:
                // A status without the key comes from a game without trees: its truck left with the signal.
                _usercurrentstatus.launch = -1;
                JsonMapper.FromJsonOverwrite(text, _usercurrentstatus);
                MirrorStatus(rival, _usercurrentstatus);
                if (_usercurrentstatus.launch != 0 && rival.WaitsAtLine)
                {
                    if (_usercurrentstatus.launch == 1)
                        Session?.ReportReaction(0, _usercurrentstatus.rt);
                    rival.LeaveLine();
                }

                break;
            case MessageTypes.Time:
                _usertime.at = -1;
                JsonMapper.FromJsonOverwrite(text, _usertime);
                TimeReceived(_usertime.time, _usertime.at);
                break;
            case MessageTypes.UserFinish:
                _userfinish.tree = false;
                JsonMapper.FromJsonOverwrite(text, _userfinish);
                rival._Finish = _userfinish.finish;
                // The opponent's own reaction decides with its time; without it the claims do, as between games without trees.
                if (_userfinish.tree)
                    Session?.ReportReaction(0, _userfinish.rt);
                rival.OnlineWon = _userfinish.IsWon;
                Log.Info("Opponent finish: " + _userfinish.finish.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (rival.keepContinue != null)
                    rival.keepContinue.Enabled = true;
                rival.Enabled = false;
                break;
            case MessageTypes.ReRace:
                RematchAsked();
                break;
            case MessageTypes.FacebookName:
                JsonMapper.FromJsonOverwrite(text, _facebookname);
                if (PlateLabel() is { } label)
                    label.text = _facebookname._Name ?? string.Empty;
                StartTask(LoadFacebookImage());
                fbNameReceived = true;
                break;
        }
    }

    // Both games' greens come a fixed time after the agreed start, the same for either kind of tree; a game whose frame
    // started it late takes the lateness off, so the greens light at one moment of the service's clock.
    private double OnlineGreen()
    {
        double steps = TreeTiming.OnlineGreenSteps;
        if (agreedStart < 0 || !serviceClock.Ready)
            return steps;
        return steps - Math.Clamp(serviceClock.ServiceNow - agreedStart, 0, TreeTiming.MostOnlineLateness) * TruckSimulation.StepsPerSecond;
    }

    private void TimeReceived(float time, double at)
    {
        // Both games start at the moment named on the service's clock: how late a message came no longer matters.
        if (at > 0 && serviceClock.Ready)
        {
            if (IsLobbyMaster)
            {
                SendNetworkMessage(new UserTime(time + HandshakeLead, at));
                SendData();
            }

            agreedStart = at;
            float wait = (float)Math.Max(0, at - serviceClock.ServiceNow);
            Log.Info("Agreed start in " + wait.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s");
            StartTask(StartGameInSeconds(wait));
            Network.NextRelayUpdate = GameClock.Time + wait;
            return;
        }

        if (IsLobbyMaster)
        {
            SendNetworkMessage(new UserTime(time + HandshakeLead));
            SendData();
            StartTask(StartGameInSeconds(HandshakeLead));
            Network.NextRelayUpdate = GameClock.Time + HandshakeLead;
            return;
        }

        StartTask(StartGameInSeconds(time - GameClock.Time));
        Network.NextRelayUpdate = time;
    }

    private void RematchAsked()
    {
        var screens = ScreenManager.Instance;
        // An opponent quicker to the result screen can ask before this side's result is up; the ask waits for it.
        if (screens?.PanelRaceFinished is { activeSelf: false })
        {
            rematchAskedEarly = true;
            return;
        }

        if (screens?.UserRematch is { } button && !button.SceneObject.ActiveSelf)
        {
            StartMatch(true);
            return;
        }

        if (screens?.OpponentRematch is { } line)
            line.text = (PlateLabel()?.text ?? string.Empty) + " wants to rematch.";
    }

    private IEnumerator PlayerArrived(string Username)
    {
        yield return Wait.Seconds(0.1f);
        Log.Info("OnPlayerConnected () " + Username);
        if (Username != Network.Username)
            OpponentFound(Username, false);
        else
            Log.Info("We are connected to lobby: " + Network.Username);
    }

    /// <summary>A picture fetched off the main thread; the timed task waits on it.</summary>
    private sealed class PictureDownload : IPendingOperation
    {
        public PictureDownload(string url)
        {
            Scene.Current.RunInBackground(async () =>
            {
                byte[] bytes = [];
                string? error = null;
                try
                {
                    using var response = await PictureClient.GetAsync(url);
                    if (response.IsSuccessStatusCode)
                        bytes = await response.Content.ReadAsByteArrayAsync();
                    else
                        error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
                {
                    error = e.Message;
                }

                return () =>
                {
                    Bytes = bytes;
                    Error = error;
                    IsDone = true;
                };
            });
        }

        public bool IsDone { get; private set; }

        public byte[] Bytes { get; private set; } = [];

        public string? Error { get; private set; }
    }
}
