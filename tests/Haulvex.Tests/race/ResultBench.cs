/*
 * Builds a world with a profile, two trucks, panels, labels and a manager, without driving a race.
 * Finish writes the state in which two stopped trucks leave a race, Run advances the scene in
 * fixed frames, and Race joins the two up to the open result screen. The manager does the deciding
 * during those frames, so a test must run them before it reads a result. The bench sets static
 * state such as UserData.User and the current game status, and Dispose ends the world it began.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Race;

/// <summary>The race controller with a profile and the screens a result drives, for results set up by hand rather than raced.</summary>
internal sealed class ResultBench : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the world has begun by the time the
    /// scene is reset.
    /// </summary>
    private readonly HostContext world = HostContext.Begin();

    /// <summary>
    /// Length of a simulated frame in seconds. Run counts in whole frames of this size.
    /// </summary>
    public const float Frame = 0.05f;

    public ResultBench(int level = 1)
    {
        Scene = Scene.Reset();
        // Preferences stay in memory, so a test neither reads nor leaves anything on disk.
        Prefs.Store = PreferenceStore.InMemory();
        User = new UserData();
        User.CarList.Add(new UserData.Car(CarData.StarterId));
        // The player's level is kept as a currency amount, and payouts are looked up by it.
        User.Currencies.Find(c => c.Type == UserData.CurrencyTypes.Level)!.Amount = level;
        UserData.User = User;

        var systems = new SceneObject("Systems");
        systems.AddComponent<AnalyticEvents>();
        Opponent = Truck("OpponentCar", new Vector3(0, 0, 3));
        Player = Truck("PlayerCar", Vector3.Zero);

        var canvas = new SceneObject("UI");
        Menu = Panel("PanelMenu", canvas);
        Game = Panel("PanelGame", canvas);
        Result = Panel("PanelRaceFinished", canvas);
        Fireworks = Panel("FireworkColorful", canvas);
        // The sound starts disabled, so finding it enabled later shows that the fireworks were set
        // off.
        Fireworks.SceneObject.AddComponent<AudioSource>(a => a.Enabled = false);
        Notification = Panel("PanelNotification", canvas);
        Rating = Panel("RateUSObject", canvas);
        var counterPanel = Panel("GameCounter", canvas);
        Counter = counterPanel.SceneObject.AddComponent<Counter>(c => c.counterText = Label("CounterText", counterPanel.SceneObject));
        var payoutLabel = Label("Payout", Result.SceneObject);
        Payout = payoutLabel.SceneObject.AddComponent<DynamicIntText>(d => d._text = payoutLabel);

        Screens = systems.AddComponent<ScreenManager>(s =>
        {
            s.PanelMenu = Menu;
            s.PanelGame = Game;
            s.PanelRaceFinished = Result;
            s.FireworkColorful = Fireworks;
            s.PanelNotification = Notification;
            s.NotificationHeaderText = Label("NotificationHeader", Notification.SceneObject);
            s.NotificationText = Label("NotificationText", Notification.SceneObject);
            s.RateUSObject = Rating.SceneObject;
            s.GameCounter = Counter;
            s.Payout = Payout;
            s.FinishTimeUser = Label("FinishTimeUser", Result.SceneObject);
            s.FinishTimeOpponent = Label("FinishTimeOpponent", Result.SceneObject);
            s.MatchResultWin = Thing("MatchResultWin", Result.SceneObject);
            s.MatchResultLose = Thing("MatchResultLose", Result.SceneObject);
            s.PayoutCoin = Thing("PayoutCoin", Result.SceneObject);
            s.PayoutDiamond = Thing("PayoutDiamond", Result.SceneObject);
            s.PayoutButton = Thing("PayoutButton", Result.SceneObject);
            // The hints and the popup start inactive; a test that finds one active knows that a
            // result showed it.
            s.Gesture_Coins = Thing("Gesture_Coins", canvas, active: false);
            s.Gesture_Gems = Thing("Gesture_Gems", canvas, active: false);
            s.LeaderButton = Thing("LeaderButton", Result.SceneObject);
            s.PopNotification = Thing("PopNotification", canvas, active: false);
            s.PopHeaderTxt = Label("PopHeader", s.PopNotification);
            s.PopMsgTxt = Label("PopMessage", s.PopNotification);
            s.disableWhilePlaying = [Thing("MenuOnly", canvas)];
        });
        // The opponent comes first and the player second, the order in which the manager is given
        // its cars.
        Manager = systems.AddComponent<Manager>(m => m.Cars = [Opponent, Player]);
        Run(Frame);
    }

    public Scene Scene { get; }

    public UserData User { get; }

    public Manager Manager { get; }

    public ScreenManager Screens { get; }

    public GameCar Opponent { get; }

    public GameCar Player { get; }

    public Visibility Menu { get; }

    public Visibility Game { get; }

    public Visibility Result { get; }

    public Visibility Fireworks { get; }

    public Visibility Notification { get; }

    public Visibility Rating { get; }

    public Counter Counter { get; }

    public DynamicIntText Payout { get; }

    public int Coins => User.Balance(UserData.CurrencyTypes.Gold);

    public int Gems => User.Balance(UserData.CurrencyTypes.Diamond);

    public int Experience => User.Balance(UserData.CurrencyTypes.XP);

    /// <summary>Both trucks stopped at the line with these claims and times, as the end of a race leaves them; the controller decides in its next frame.</summary>
    public void Finish(Manager.GameType type, bool playerClaim, double playerTime, bool opponentClaim, double opponentTime)
    {
        Manager.CurrentGameType = type;
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        // The panels are put as they stand during a race, so a test can see the result close the
        // game panel.
        Game.Open(true);
        Menu.Open(false);
        Player.OnlineWon = playerClaim;
        Player._Finish = playerTime;
        Opponent.OnlineWon = opponentClaim;
        Opponent._Finish = opponentTime;
        // Both trucks disabled is the sign that the race is over; the manager acts on it in a
        // later frame, not here.
        Player.Enabled = false;
        Opponent.Enabled = false;
    }

    /// <summary>A decided race that the player wins (true) or loses, run through to the open result screen.</summary>
    public void Race(Manager.GameType type, bool win)
    {
        // The opponent's 12.0 lies between the player's 11.5 for a win and 12.5 for a loss. In a
        // loss neither truck claims victory, so the times settle it.
        Finish(type, win, win ? 11.5 : 12.5, false, 12.0);
        RunUntilResult();
    }

    public void RunUntilResult()
    {
        // The first frame lets the manager decide, and 1.1 seconds then outlast the one second
        // wait before the result screen.
        Run(Frame);
        Run(1.1f);
    }

    public void Run(float seconds)
    {
        // Adding 0.05 repeatedly in floats drifts a little, and the slack of 1e-4 keeps that from
        // adding a frame: 0.1 seconds gives two. A length that is no multiple is rounded up, so
        // 0.07 also gives two, and zero gives none.
        for (float t = 0; t < seconds - 1e-4f; t += Frame)
            Scene.Frame(Frame);
    }

    public void Dispose() => world.Dispose();

    private static GameCar Truck(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        // Trucks start disabled, as if stopped, and a test enables those that should be racing.
        // The second component needs a reference to the car, so it is added afterwards.
        var car = o.AddComponent<GameCar>(c => c.Enabled = false);
        car.keepContinue = o.AddComponent<KeepContinue>(k =>
        {
            k.gameCar = car;
            k.Enabled = false;
        });
        return car;
    }

    private static Visibility Panel(string name, SceneObject parent)
    {
        // A panel starts inactive and fully transparent, as a closed one.
        var o = new SceneObject(name, parent, active: false);
        var group = o.AddComponent<OpacityGroup>(g => g.Alpha = 0);
        return o.AddComponent<Visibility>(v => v.myCanvas = group);
    }

    private static Text Label(string name, SceneObject parent) => new SceneObject(name, parent).AddComponent<Text>();

    private static SceneObject Thing(string name, SceneObject parent, bool active = true) => new(name, parent, active);
}
