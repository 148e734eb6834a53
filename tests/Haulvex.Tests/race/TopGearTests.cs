using Haulvex.Engine;

namespace Haulvex.Tests.Race;

/// <summary>The shift light and the SHIFT button call for a shift only while there is a gear to shift to.</summary>
public sealed class TopGearTests
{
    [Theory]
    [InlineData(Shifting.Mode.Auto)]
    [InlineData(Shifting.Mode.Manual)]
    public void InTheTopGearTheShiftLightAndTheShiftButtonStayDark(Shifting.Mode mode)
    {
        using var game = TestGame.Start();
        var host = game.Host;
        if (mode == Shifting.Mode.Manual)
        {
            game.Press("SettingsButton");
            game.Press("ShiftingManual");
            game.Press("Close");
        }

        Assert.Equal(mode, Shifting.Current);
        host.Hold(Key.Up);
        game.Press("QuickGame");
        var car = game.Player;
        var light = game.Find("ShiftLight").Transform.Find("Lit")!.SceneObject.GetComponent<Image>()!;
        var button = game.Find("ShiftButton").GetComponent<Image>()!;
        int lit = 0, topFrames = 0;
        Assert.True(game.RunUntil(() =>
        {
            var (from, _) = ManualGearbox.PerfectWindow(car.CData!);
            bool shifting = mode == Shifting.Mode.Manual && Manager.CurrentGameStatus == Manager.GameStatus.Started && car.rpm >= from + 50;
            if (shifting)
                host.Hold(Key.RightShift);
            else
                host.Release(Key.RightShift);
            if (car.Enabled && car.InTopGear && Manager.CurrentGameStatus == Manager.GameStatus.Started)
            {
                topFrames++;
                Assert.False(light.Enabled, $"the shift light is lit in the top gear at {car.rpm:F0} rpm");
                Assert.NotEqual(Theme.Good, button.Color);
            }
            else if (light.Enabled)
            {
                lit++;
            }

            return !car.Enabled;
        }, 60f), "the player never finished");

        // Below the top gear the light does call for shifts, and the top gear was run in long enough to tell.
        Assert.True(lit > 0, "the shift light never lit at all");
        Assert.True(topFrames > 60, $"only {topFrames} frames in the top gear");
    }
}
