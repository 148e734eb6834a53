/*
 * Checks how a lost race is boiled down to a single tip. Theory tables feed the parts one by one:
 * Study steps a recorded pass again and yields Findings, Judge weighs Findings against the
 * opponent's quarter, and AtTheTree handles losses by red light, reaction or dial-in. The last
 * three tests lose real races in the game and read the hint under the losing header. The first
 * string of a row only labels the case.
 */
using Haulvex.Engine;
using Haulvex.Tests.Simulation;
using static Haulvex.LossAdvice;

namespace Haulvex.Tests.Race;

/// <summary>A lost race's tip names its biggest cause, found in the player's own pass.</summary>
public sealed class LossAdviceTests
{
    /// <summary>
    /// The step at which the recorded passes launch; shifts and lifts in the table are placed
    /// relative to it.
    /// </summary>
    private const int Launch = 60;

    // Clean quarter 12 s throughout; the opponent's quarter decides whether driving cleanly would have won.
    public static TheoryData<string, Findings, double, Cause> Losses => new()
    {
        { "a clean pass beaten by a quicker truck", new(LaunchGrade.None, 0f, 0, 0f, 0f, false, 12.0), 11.5, Cause.Power },
        { "mistakes that would not have won anyway", new(LaunchGrade.Bogged, 0.2f, 3, 0.7f, 0.5f, false, 12.0), 11.9, Cause.Power },
        { "a bogged launch the biggest", new(LaunchGrade.Bogged, 0.2f, 0, 0f, 0.1f, false, 12.0), 12.1, Cause.Bogged },
        { "a spin the biggest", new(LaunchGrade.Wheelspin, 0.275f, 1, 0.225f, 0f, false, 12.0), 12.1, Cause.Wheelspin },
        { "early shifts the biggest", new(LaunchGrade.Wheelspin, 0.275f, 2, 0.45f, 0.3f, false, 12.0), 12.1, Cause.EarlyShifts },
        { "late shifts the biggest", new(LaunchGrade.Perfect, 0f, 1, 0.225f, 0.6f, false, 12.0), 12.1, Cause.LateShifts },
        { "no mistake but lifting", new(LaunchGrade.None, 0f, 0, 0f, 0f, true, 12.0), 12.3, Cause.OffTheGas },
        { "an opponent that never finished", new(LaunchGrade.None, 0f, 0, 0f, 0.4f, false, 12.0), -1, Cause.LateShifts },
    };

    /// <summary>
    /// Judge first asks whether a clean pass would have won. Against 11.9 a clean 12.0 still loses,
    /// so the answer is Power even with 0.7 s lost on early shifts. Against 12.1 it would have won,
    /// so the largest loss counts: 0.275 at the launch, 0.45 early and 0.3 late gives EarlyShifts.
    /// An opponent's quarter of -1 means no finish and must not be read as a very quick time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Losses))]
    public void TheTipNamesTheBiggestCause(string _, Findings found, double opponent, Cause expected) =>
        Assert.Equal(expected, Judge(found, opponent));

    // Green, reaction, ET and dial-in of each lane, as the winner decision reads them.
    public static TheoryData<string, LaneRun, LaneRun, Cause?> TreeLosses => new()
    {
        { "a red light", new(1, -0.2, 11.0), new(1, 0.5, 12.0), Cause.RedLight },
        { "both red, the player first", new(1, -0.4, 11.0), new(1, -0.1, 12.0), Cause.RedLight },
        { "a holeshot loss", new(1, 0.6, 11.9), new(1, 0.2, 12.0), Cause.Reaction },
        { "a slower truck, lost on the strip", new(1, 0.2, 12.5), new(1, 0.3, 12.0), null },
        { "the same time, lost on the reaction", new(1, 0.326, 16.48), new(1, 0.301, 16.48), Cause.Reaction },
        { "slower both at the tree and down the strip, more at the tree", new(1, 0.6, 12.1), new(1, 0.2, 12.0), Cause.Reaction },
        { "slower both at the tree and down the strip, more down it", new(1, 0.25, 12.6), new(1, 0.2, 12.0), null },
        { "a breakout", new(1, 0.2, 11.9, 12.0), new(1.5, 0.3, 12.6, 12.5), Cause.BrokeOut },
        { "a bracket lost on the reaction", new(1, 0.5, 12.01, 12.0), new(1.5, 0.2, 12.52, 12.5), Cause.Reaction },
        { "a bracket lost over the dial-in", new(1, 0.2, 12.4, 12.0), new(1.5, 0.25, 12.52, 12.5), Cause.OverDialIn },
    };

    /// <summary>
    /// Reaction and ET are weighed against each other. In the holeshot row 0.6 + 11.9 = 12.5 loses
    /// to 0.2 + 12.0 = 12.2, although the player's ET is the better one. When both are worse the
    /// larger gap decides: 0.4 at the tree against 0.1 on the strip gives Reaction, 0.05 against
    /// 0.6 gives null. With dial-ins the excess counts: 12.4 on 12.0 is 0.4 over, while 12.52 on
    /// 12.5 is only 0.02 over.
    /// </summary>
    [Theory]
    [MemberData(nameof(TreeLosses))]
    public void ALossAtTheTreeOrOnTheDialInsNamesThat(string _, LaneRun player, LaneRun opponent, Cause? expected) =>
        Assert.Equal(expected, AtTheTree(player, opponent));

    /// <summary>
    /// The columns after the events are the expected launch grade, the number of early shifts, time
    /// lost to late shifting, and lifting. Gas held from step 0 spins the tyres in manual but earns
    /// no grade in auto. In the last row the gas is off from step 180 to 210, which must count as a
    /// lift.
    /// </summary>
    public static TheoryData<string, PassMode, PassEvent[], LaunchGrade, int, bool, bool> Passes => new()
    {
        { "flat out through the countdown", PassMode.Manual, [new(0, PassInput.Gas), new(Launch, PassInput.Launch)], LaunchGrade.Wheelspin, 0, true, false },
        { "the gas only at the light", PassMode.Manual, [new(Launch, PassInput.Gas), new(Launch, PassInput.Launch)], LaunchGrade.Bogged, 0, true, false },
        {
            "two quick shifts after the light", PassMode.Manual,
            [new(Launch, PassInput.Gas), new(Launch, PassInput.Launch), new(Launch + 20, PassInput.ShiftUp), new(Launch + 45, PassInput.ShiftUp)],
            LaunchGrade.Bogged, 2, false, false
        },
        { "the gearbox shifting and a lift", PassMode.Auto, [new(0, PassInput.Gas), new(Launch, PassInput.Launch), new(Launch + 120, PassInput.Off), new(Launch + 150, PassInput.Gas)], LaunchGrade.None, 0, false, true },
    };

    /// <summary>
    /// Each loss must be above zero exactly when its mistake was found. The clean quarter is
    /// bounded by the quarter the simulator gives for the same pass; a pass with no positive
    /// quarter has no time to compare, so the bound opens to double.MaxValue.
    /// </summary>
    [Theory]
    [MemberData(nameof(Passes))]
    public void ThePassSteppedAgainShowsItsMistakes(string _, PassMode mode, PassEvent[] events, LaunchGrade launch, int early, bool late, bool lifted)
    {
        var truck = Catalogue.Truck("Beater");
        // A new array holds zeros, so every part is at level 0, and the seed is fixed so that a
        // row is the same pass on each run.
        var pass = new Pass { TruckId = "Beater", PartLevels = new int[TruckTraits.PartCount], Mode = mode, Seed = 3, Events = [.. events] };

        var found = Study(pass, truck);

        Assert.Equal(launch, found.Launch);
        Assert.Equal(launch is LaunchGrade.Bogged or LaunchGrade.Wheelspin, found.LaunchLoss > 0f);
        Assert.Equal(early, found.EarlyShifts);
        Assert.Equal(early > 0, found.EarlyLoss > 0f);
        // A manual pass that never shifts, or shifts only twice, sits on the limiter in a low gear.
        Assert.Equal(late || mode == PassMode.Manual, found.LateLoss > 0f);
        Assert.Equal(lifted, found.Lifted);
        // Driven cleanly, the same truck is quicker than every one of these passes.
        Assert.InRange(found.CleanQuarter, 1.0, Simulator.Simulate(pass, truck).Result.Quarter is var q and > 0 ? q : double.MaxValue);
    }

    [Theory]
    [MemberData(nameof(Causes))]
    public void EveryTipFitsItsLineOnTheResultCard(Cause cause)
    {
        // The hint line under "YOU LOSE": 420 units wide, 17-unit regular text.
        var font = new Screens.LabelLayoutTests.GlyphAdvances("DejaVuSans.ttf");
        // The limit of 410 leaves ten units spare on the line of 420.
        float width = font.Measure(Tip(cause), 17f);
        Assert.True(width <= 410f, $"\"{Tip(cause)}\" is {width:F0} units wide");
    }

    /// <summary>
    /// Built from the enum, so a cause added later is measured without anyone editing this list.
    /// </summary>
    public static TheoryData<Cause> Causes => [.. Enum.GetValues<Cause>()];

    [Fact]
    public void AQuickRaceLostToAFarStrongerTruckAdvisesAnUpgrade()
    {
        using var game = TestGame.Start();
        // The opponent is named here instead of left to QuickGame, so that the race is lost on
        // power and not by chance.
        game.Manager.StartGame(true, "Dominance");
        game.Host.LaunchOnGreen();
        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.SceneObject.ActiveSelf, 60f), "no result");
        Assert.True(game.Screens.MatchResultLose!.ActiveSelf, "the starter truck beat the strongest one");
        Assert.Equal(PowerTip, game.Find("MatchResultLose").Transform.Find("Hint")!.SceneObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void AQuickRaceLostOnARedLightSaysSo()
    {
        using var game = TestGame.Start();
        game.Manager.StartGame(true, "Beater");
        // The gas goes down during the countdown with no brake held, so the truck leaves before
        // the green.
        game.Host.Hold(Key.Up);
        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.SceneObject.ActiveSelf, 60f), "no result");
        Assert.True(game.Screens.MatchResultLose!.ActiveSelf, "a red light won");
        Assert.Equal(RedLightTip, game.Find("MatchResultLose").Transform.Find("Hint")!.SceneObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void AManualRaceLostOnEarlyShiftsSaysSo()
    {
        using var game = TestGame.Start();
        var host = game.Host;
        game.Press("SettingsButton");
        game.Press("ShiftingManual");
        game.Press("Close");
        game.Manager.StartGame(true, "Beater");
        var car = game.Player;
        // Waiting for the start before touching the gas keeps a red light from becoming the cause
        // and hiding the early shifts.
        Assert.True(game.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 6f));
        host.Hold(Key.Up);
        // The condition is evaluated as the race runs, so it doubles as the driver: E goes down
        // above 3000 rpm and comes up again below it, which makes the next shift a fresh key
        // press.
        Assert.True(game.RunUntil(() =>
        {
            // Up a gear as soon as the last one is in: every shift early.
            if (car.Enabled && car.rpm > 3000f)
                host.Hold(Key.E);
            else
                host.Release(Key.E);
            return game.Screens.PanelRaceFinished!.SceneObject.ActiveSelf;
        }, 60f), "no result");
        Assert.True(game.Screens.MatchResultLose!.ActiveSelf, "shifting early everywhere still won");
        Assert.Equal(EarlyTip, game.Find("MatchResultLose").Transform.Find("Hint")!.SceneObject.GetComponent<Text>()!.text);
    }
}
