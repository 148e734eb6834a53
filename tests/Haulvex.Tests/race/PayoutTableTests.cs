/*
 * Checks for each kind of event that the amount on the result screen, the reason beside it and the
 * change in the player's balance agree. One table-driven test first plays and collects an
 * unrelated win, then starts the event, brings it to the wanted outcome, lets the amount finish
 * counting and collects. Races are either driven to the line or settled by writing the finish
 * state directly; pulls and career steps have their own starters. Balances are compared before and
 * after, so the first win does not count.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Haulvex.Engine;
using Haulvex.Tests.Garage;
using Haulvex.Tests.Vehicle;
using static Haulvex.Manager;

namespace Haulvex.Tests.Race;

/// <summary>Every kind of event pays exactly what its result screen shows, and the screen says what the payout is for.</summary>
public sealed partial class PayoutTableTests : IDisposable
{
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-payout-").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    /// <summary>
    /// Says how the event is started, which the game type alone cannot: a career race is also of
    /// type AI, and a career pull of type Pull.
    /// </summary>
    public enum Event
    {
        Race,
        Pull,
        CareerRace,
        CareerPull,
    }

    /// <summary>
    /// The boost adds a quarter and drops the fraction: 500 coins become 625, and 5 gems become 6
    /// (6.25 cut down). Lost races against the computer still pay 25; lost online races and short
    /// pulls pay nothing.
    /// </summary>
    public static TheoryData<Event, GameType, bool, bool, int, int, string> Events() => new()
    {
        // event, type, won, boosted, coins credited, gems credited, what the screen says it is for (a new profile: level 1, career at its start)
        { Event.Race, GameType.AI, true, false, 500, 0, "Quick race won" },
        { Event.Race, GameType.AI, true, true, 625, 0, "Quick race won, +25% sponsor boost" },
        { Event.Race, GameType.AI, false, false, 25, 0, "Quick race lost: paid for taking part" },
        { Event.Race, GameType.FakeOnline, true, false, 0, 5, "Online race won" },
        { Event.Race, GameType.FakeOnline, false, false, 0, 0, "Online race lost: no payout" },
        { Event.Race, GameType.Online, true, true, 0, 6, "Online race won, +25% sponsor boost" },
        { Event.Race, GameType.Online, false, false, 0, 0, "Online race lost: no payout" },
        { Event.Pull, GameType.Pull, true, false, 200, 0, "Sled pull past 150" },
        { Event.Pull, GameType.Pull, false, false, 0, 0, "Sled pull short of 150: no payout" },
        { Event.CareerRace, GameType.AI, true, false, 0, 5, "Career Race 1 won" },
        { Event.CareerRace, GameType.AI, false, false, 25, 0, "Career Race 1 lost: paid for taking part" },
        { Event.CareerPull, GameType.Pull, true, false, 410, 0, "Career Race 2 pull past 155" },
        { Event.CareerPull, GameType.Pull, false, false, 0, 0, "Career Race 2 pull short of 155: no payout" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void ThePayoutShownIsThePayoutCreditedAndSaysWhatItIsFor(Event kind, GameType type, bool won, bool boosted, int coins, int gems, string reason)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        var screens = ScreenManager.Instance!;
        // A result that paid more comes first: the next one's amount must not count down through numbers it never pays.
        DecideRace(game, GameType.AI, won: true);
        game.Host.RunFor(2f);
        game.Host.Press("Collect");
        game.Host.RunFor(0.5f);
        // Moves the career on by one, so that its second step, the pull, can be started.
        if (kind == Event.CareerPull)
            game.User._Records.Career = 1;
        // Read after the first win has been collected, so the differences taken at the end hold
        // this event's payout alone.
        int gold = game.User.Balance(UserData.CurrencyTypes.Gold), diamonds = game.User.Balance(UserData.CurrencyTypes.Diamond);

        bool pull = kind is Event.Pull or Event.CareerPull;
        if (kind is Event.CareerRace or Event.CareerPull)
            StartCareerStep(game, kind == Event.CareerRace ? 0 : 1);
        else if (kind == Event.Pull)
            PullTests.StartPull(game);
        // The branch picks how the outcome is forced: a pull is won or lost by the gas, an online
        // race by written finish state, and the others by driving. RaceThrough starts only a plain
        // race, since a career race is already running.
        if (pull)
            PullTests.PullToTheEnd(game, gas: won);
        else if (type == GameType.Online)
            DecideRace(game, type, won);
        else
            RaceThrough(game, type, kind == Event.Race, won);

        var panel = pull ? screens.PullPanelEndGame! : screens.PanelRaceFinished!;
        var amount = pull ? screens.PullReward! : screens.Payout!;
        var label = pull ? screens.PullRewardFor! : screens.PayoutFor!;
        Assert.True(game.Host.RunUntil(() => panel.activeSelf, 5f), "no result screen");
        // The peak is taken over both counts, before and after the boost, so an overshoot in
        // either one is caught.
        int highest = Settle(game, amount);
        if (boosted)
        {
            game.Manager.VideoWatched();
            highest = Math.Max(highest, Settle(game, amount));
        }

        var (shown, unit) = Shown(amount);
        Assert.Equal(reason, label.text);
        // The count must approach its end from below. A number above the final one would promise
        // the player more than is paid.
        Assert.True(highest <= shown, $"the payout counted through {highest} on its way to {shown}");
        if (!pull)
        {
            Assert.Matches(ThreeDecimals(), screens.FinishTimeUser!.text);
            Assert.Matches(ThreeDecimals(), screens.FinishTimeOpponent!.text);
        }

        game.Host.Press(pull ? "PullCollect" : "Collect");
        int coinsCredited = game.User.Balance(UserData.CurrencyTypes.Gold) - gold;
        int gemsCredited = game.User.Balance(UserData.CurrencyTypes.Diamond) - diamonds;
        // A payout comes in one currency, so the other balance must not move. Any unit but coins,
        // even none, is taken as gems.
        Assert.Equal(unit == " COINS" ? (shown, 0) : (0, shown), (coinsCredited, gemsCredited));
        Assert.Equal((coins, gems), (coinsCredited, gemsCredited));
    }

    [GeneratedRegex(@"^\d+\.\d{3}$")]
    private static partial Regex ThreeDecimals();

    // Runs until the amount stops counting; the highest number it showed on the way.
    private static int Settle(TestGame game, DynamicIntText amount)
    {
        // Starts with the number already shown, because a leftover from the earlier result could
        // be the highest one and be gone after one frame.
        int highest = Shown(amount).Number;
        for (int frame = 0; frame < 600 && amount.counting; frame++)
        {
            game.Host.Step();
            highest = Math.Max(highest, Shown(amount).Number);
        }

        Assert.False(amount.counting, "the payout never stopped counting");
        return highest;
    }

    /// <summary>
    /// Splits at the first blank and keeps it in the unit: "625 COINS" gives 625 and " COINS",
    /// which is why the caller compares with a leading blank. Text without a blank gives an empty
    /// unit.
    /// </summary>
    private static (int Number, string Unit) Shown(DynamicIntText amount)
    {
        string text = amount._text!.text;
        int blank = text.IndexOf(' ');
        string number = blank < 0 ? text : text[..blank];
        return (int.Parse(number, CultureInfo.InvariantCulture), blank < 0 ? string.Empty : text[blank..]);
    }

    // A race from the start line: the loser starts far behind the line, so the outcome does not hang on the draw.
    private static void RaceThrough(TestGame game, GameType type, bool start, bool won)
    {
        if (start)
        {
            CurrentGameType = type;
            game.Manager.StartGame(type == GameType.AI, null);
            Assert.True(game.Host.RunUntil(() => CurrentGameStatus == GameStatus.Started, 6f), "the countdown never ended");
        }

        (won ? game.Opponent : game.Player).SetProperPosition(-600f);
        game.Host.Hold(Key.Up);
        // A truck is disabled when its run is over, so both being off means the result can be
        // worked out.
        Assert.True(game.Host.RunUntil(() => !game.Player.Enabled && !game.Opponent.Enabled, 120f), "the race never ended");
        game.Host.Release(Key.Up);
    }

    // Both trucks over the line with these claims and times, as an online race's finish messages leave them.
    private static void DecideRace(TestGame game, GameType type, bool won)
    {
        CurrentGameType = type;
        CurrentGameStatus = GameStatus.Started;
        (game.Player.OnlineWon, game.Player._Finish) = (won, won ? 11.5 : 12.5);
        (game.Opponent.OnlineWon, game.Opponent._Finish) = (!won, 12.0);
        game.Player.Enabled = false;
        game.Opponent.Enabled = false;
        Assert.True(game.Host.RunUntil(() => ScreenManager.Instance!.PanelRaceFinished!.activeSelf, 3f), "no result screen");
    }

    /// <summary>
    /// The menu has to give way to the career panel before the step's button is pressed.
    /// </summary>
    private static void StartCareerStep(TestGame game, int step)
    {
        var screens = ScreenManager.Instance!;
        screens.PanelMenu!.Open(false);
        screens.careerPanel!.Open(true);
        game.Host.RunFor(0.5f);
        // The holder's first child is not a step, so step 0 is child 1 and step 1 is child 2.
        // Press reports whether the button took the press.
        Assert.True(screens.careerHolder!.Transform.GetChild(step + 1).SceneObject.GetComponent<Button>()!.Press(), $"career step {step} does not start");
        Assert.True(game.Host.RunUntil(() => CurrentGameStatus == GameStatus.Started, 6f), "the countdown never ended");
    }
}
