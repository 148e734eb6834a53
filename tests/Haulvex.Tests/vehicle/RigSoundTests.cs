/*
 * Plays a dyno run and a sled pull in a whole game and checks the state, volume and pitch of their
 * looping sounds at rest, at work and after the end. The pull reuses the helpers of PullTests to
 * start and finish.
 */
using Haulvex.Engine;
using Haulvex.Tests.Garage;

namespace Haulvex.Tests.Vehicle;

/// <summary>The dyno's rollers and the pull's sled are heard, and only while they work.</summary>
public sealed class RigSoundTests
{
    [Fact]
    public void TheRollersHumWhileTheDynoIsOpenRisingWithARunAndStopWhenItCloses()
    {
        using var game = TestGame.Start();
        game.OpenDyno();
        var dyno = game.Dyno;
        game.Run(0.5f);
        var hum = dyno.RollerSound!;
        // The resting volume is the yardstick: the run must be more than three times as loud.
        float idle = hum.Volume;

        game.Host.Press("DynoStart");
        game.Host.Press("ConfirmOk");
        // Waits until the run has passed hpPoint, since the hum rises with the rollers and would
        // still be near its resting level earlier.
        Assert.True(game.Host.RunUntil(() => dyno.CurrentRPM > dyno.hpPoint, 60f), "the run never got going");

        Assert.True(hum.IsPlaying);
        Assert.Contains(game.Host.Audio.Played, p => p.Clip == "DynoRollers");
        Assert.True(hum.Volume > 3f * idle, $"hum {hum.Volume:F2} in the run, {idle:F2} at rest");
        Assert.True(hum.Pitch > 1.2f);

        dyno.CloseDyno();
        Assert.False(hum.IsPlaying);
    }

    [Fact]
    public void TheSledScrapesWhileItMovesAndFallsSilentWhenThePullEnds()
    {
        using var game = TestGame.Start();
        PullTests.StartPull(game);
        var scrape = game.Player.Trailer!.GetComponent<AudioSource>()!;
        // The countdown is over but the sled has not moved yet, so it must be silent.
        Assert.False(scrape.IsPlaying);

        game.Host.Hold(Key.Up);
        game.Run(3f);
        Assert.True(scrape.IsPlaying);
        Assert.True(scrape.Volume > 0.2f, $"scrape at {scrape.Volume:F2}");

        PullTests.PullToTheEnd(game, gas: true);
        // Silence is required only two seconds after the end, not on the same frame.
        game.Run(2f);
        Assert.False(scrape.IsPlaying);
    }
}
