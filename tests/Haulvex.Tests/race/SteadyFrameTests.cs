using Haulvex.Engine;

namespace Haulvex.Tests.Race;

public sealed class SteadyFrameTests : IDisposable
{
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-steady-").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    /// <summary>Five seconds of a quick race with the gas held, gear changes included, once the start's panels have faded.</summary>
    [Fact]
    public void ASteadyRaceFrameAllocatesNothing()
    {
        // No service: a run ticket asked for at the start would otherwise be answered whenever a service on the shipped address gets to it, perhaps mid-race.
        using var host = GameHost.Create(new GameHostOptions
        {
            ProfileDir = profile,
            ServerUrl = TestGame.NoService,
            Seed = 7,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local)),
            BuildScene = GameScene.Build,
        });
        Assert.True(host.RunUntil(() => UserData.IsLoaded, TestGame.StartUpSeconds), "start-up did not finish: " + CarData.StartupError);
        host.RunFor(3f);
        TestGame.SkipDriverName(host);

        host.Press("QuickGame");
        host.Hold(Key.Up);
        var manager = Manager.Instance!;
        Assert.True(host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started && manager.Cars.All(c => c is { Enabled: true }), 10f), "the race did not start");
        host.RunFor(2f);
        // Work still out at the start (a refused run ticket, say) lands on the frame when it ends; a steady frame is one without it.
        Assert.True(host.RunUntil(() => host.Scene.BackgroundCount == 0, 5f), "start-up work still out after the race began");
        // The headless host's recorder keeps a list of every sound played; the desktop's device reuses its voices.
        AudioOutput.Current = new Quiet();
        int gear = manager.Cars[1]!.CurrentGear;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
            host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Manager.GameStatus.Started, Manager.CurrentGameStatus);
        Assert.True(manager.Cars[1]!.CurrentGear > gear, "the measured frames changed no gear");
        Assert.Equal(0, allocated);
    }

    private sealed class Quiet : IAudioOutput
    {
        public void Play(AudioSource source, AudioClip clip)
        {
        }

        public void Stop(AudioSource source)
        {
        }

        public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
        {
        }
    }
}
