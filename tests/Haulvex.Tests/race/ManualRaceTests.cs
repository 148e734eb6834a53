/*
 * Follows the manual gearbox from the setting to the printed slip in one long test. A first game
 * switches shifting to manual, and a second one on the same profile folder must find it so. The
 * race then goes through a spun launch, a perfect shift, an early one and three more good ones,
 * and the slip must show exactly that sequence.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Race;

public sealed class ManualRaceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the folder starts empty and Dispose removes it
    /// afterwards.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-manual-").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    [Fact]
    public void ShiftingIsASettingTheRaceFollowsWithTheLaunchZoneTheShiftControlsAndEachGrade()
    {
        // The block disposes the first game before the second starts, so the setting can reach the
        // second only through the profile folder.
        using (var first = TestGame.Start(new() { ProfileDir = profile }))
        {
            Assert.Equal(Shifting.Mode.Auto, Shifting.Current);
            first.Press("SettingsButton");
            first.Press("ShiftingManual");
            Assert.Equal(Shifting.Mode.Manual, Shifting.Current);
            first.Press("Close");
        }

        using var game = TestGame.Start(new() { ProfileDir = profile });
        var host = game.Host;
        game.Press("SettingsButton");
        Assert.Equal(ShiftingSwitch.ManualHint, host.Label("ShiftingHint"));
        game.Press("Close");

        // Flat out on the brake through the tree, the brake let go on green: the revs are over the green zone, and the tyres spin.
        host.Hold(Key.Down);
        host.Hold(Key.Up);
        game.Press("QuickGame");
        var car = game.Player;
        var gearbox = car.Gearbox!;
        Assert.True(gearbox.Active);
        Assert.False(game.Opponent.Gearbox!.Active);
        Assert.True(game.Find("ShiftButton").ActiveInHierarchy);
        Assert.True(game.Find("KeyRow4").ActiveInHierarchy);
        Assert.True(game.Find("LaunchZone").ActiveInHierarchy);
        Assert.True(game.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 5f));
        // The race is on but the truck's own run is not: the brake still holds it, and letting go
        // is what launches it.
        Assert.False(car.Simulation!.Started);
        host.Release(Key.Down);
        game.Run(0.1f);
        Assert.Equal(LaunchGrade.Wheelspin, gearbox.Launched);
        Assert.Equal("WHEELSPIN", host.Label("ShiftGrade"));
        Assert.True(gearbox.TyreSmoke!.Rate > 0f);
        Assert.False(game.Find("LaunchZone").ActiveSelf);

        // The gearbox waits for the player; E in the best window is a perfect shift.
        var (from, to) = ManualGearbox.PerfectWindow(car.CData!);
        // Aims 50 rpm past the lower edge, so that the key lands inside the window and not on its
        // border.
        Assert.True(game.RunUntil(() => car.rpm >= from + 50, 10f));
        // The revs have reached the window and the truck is still in first, which shows that the
        // gearbox did not shift by itself.
        Assert.Equal(0, car.CurrentGear);
        Tap(host, Key.E);
        Assert.Equal(1, car.CurrentGear);
        Assert.Equal("PERFECT", host.Label("ShiftGrade"));

        // What the race adds to a frame allocates nothing.
        var hud = host.Scene.FindAll<ShiftHud>().Single();
        var light = host.Scene.FindAll<RPMAlert>().Single();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            gearbox.Update();
            hud.Update();
            light.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The SHIFT button shifts too; an early press bogs.
        host.Press("ShiftButton");
        // The button is pressed right after the last shift, while the revs are still low, which is
        // why this one is graded Early.
        Assert.Equal(2, car.CurrentGear);
        Assert.Equal(ShiftGrade.Early, gearbox.LastGrade);
        Assert.True(gearbox.Drive < 1f);
        // The condition drives the remaining shifts as the race runs, this time on the right Shift
        // key, letting it go between shifts so that each one is a new press.
        Assert.True(game.RunUntil(() =>
        {
            if (car.rpm >= from + 50 && Manager.CurrentGameStatus == Manager.GameStatus.Started)
                host.Hold(Key.RightShift);
            else
                host.Release(Key.RightShift);
            return game.Screens.PanelRaceFinished!.activeSelf;
        }, 60f));

        var slip = host.Scene.FindAll<TimeSlipView>(includeInactive: true).Single().Card!;
        // One letter for each shift in order: P for the one on E, E for the button, then three P
        // from the right Shift key.
        Assert.Equal("PEPPP", slip.PlayerFigures[8].text);
        Assert.Equal("AUTO", slip.OpponentFigures[8].text);
        Assert.Equal("PEPPP", slip.Slip!.Player.Shifts);
    }

    /// <summary>
    /// Steps a frame with the key down and another with it up. Without the steps both changes would
    /// fall between two frames and the game would not see the press.
    /// </summary>
    private static void Tap(GameHost host, Key key)
    {
        host.Hold(key);
        host.Step();
        host.Release(key);
        host.Step();
    }
}
