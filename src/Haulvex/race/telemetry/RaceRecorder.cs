using Haulvex.Engine;

namespace Haulvex;

/// <summary>Records both trucks of every drag race from the start signal to each one's finish, and hands on each run that ended with a result.</summary>
/// <remarks>
/// It only watches. Once a frame, after the trucks' steps and the countdown's start signal, it reads the race status
/// and the trucks' own fields. A run is handed on when the race leaves <see cref="Manager.GameStatus.Started"/> with
/// every truck stopped, as the winner decision starts; a race left before that is dropped.
/// </remarks>
public sealed class RaceRecorder : Component
{
    /// <summary>Seconds of race time between samples.</summary>
    public const double SampleInterval = 0.05;

    // Race times are whole steps; a sample falling on a step is due in it, whatever the rounding of the sums.
    private const double Slack = 1e-9;

    /// <summary>Raised with the finished run; the run is refilled at the next start signal.</summary>
    public GameEvent<RaceRecording> OnRaceRecorded = new();

    private readonly RaceRecording run = new();

    // Where each truck stood while the race had not started: the start line once the signal comes.
    private readonly float[] staged = new float[2];
    private readonly bool[] hasStaged = new bool[2];

    private bool wasStarted;
    private double nextSample;

    /// <summary>The run being recorded, or the last one.</summary>
    public RaceRecording Run => run;

    public bool IsRecording { get; private set; }

    protected internal override void LateUpdate()
    {
        var cars = Manager.Instance?.Cars;
        bool started = Manager.CurrentGameStatus == Manager.GameStatus.Started;
        if (started)
        {
            if (!wasStarted)
                Begin(cars);
            else if (IsRecording)
                Sample(cars!);
        }
        else
        {
            if (IsRecording)
                End(cars);
            Stage(cars);
        }

        wasStarted = started;
    }

    // The passes' own time, so a frame rate or a stall does not change what the slip says.
    private static double RaceTime() => Manager.RaceTime;

    private static bool OnStrip(GameCar? car) =>
        car is { CData: not null, FinishLine: not null, carType: GameCar.CarType.Race or GameCar.CarType.Replay } && car.SceneObject.ActiveInHierarchy;

    // A truck on the strip that stood behind its line when the signal came.
    private bool Staged(GameCar?[] cars, int lane) =>
        OnStrip(cars[lane]) && hasStaged[lane] && staged[lane] < cars[lane]!.FinishLine!.LocalPosition.X;

    private void Stage(GameCar?[]? cars)
    {
        for (int i = 0; i < staged.Length; i++)
        {
            var car = cars != null && i < cars.Length ? cars[i] : null;
            hasStaged[i] = car?.CData != null && car.SceneObject.ActiveInHierarchy;
            if (hasStaged[i])
                staged[i] = car!.GetProperPosition();
        }
    }

    private void Begin(GameCar?[]? cars)
    {
        IsRecording = false;
        if (cars is not { Length: >= 2 } || Manager.CurrentGameType == Manager.GameType.Pull || !Staged(cars, 1))
            return;

        double now = Math.Max(0, RaceTime());
        run.StartedAt = Manager.RaceStartTime;
        run.GameType = Manager.CurrentGameType;
        for (int i = 0; i < run.Lanes.Length; i++)
        {
            var car = cars[i];
            if (Staged(cars, i))
                run.Lanes[i].Begin(car!, staged[i], car!.FinishLine!.LocalPosition.X, now);
            else
                run.Lanes[i].Clear();
        }

        nextSample = SampleInterval;
        while (nextSample <= now + Slack)
            nextSample += SampleInterval;
        IsRecording = true;
    }

    private void Sample(GameCar?[] cars)
    {
        if (!OnStrip(cars[1]))
        {
            Drop();
            return;
        }

        double now = RaceTime();
        bool due = now + Slack >= nextSample;
        for (int i = 0; i < run.Lanes.Length; i++)
        {
            var lane = run.Lanes[i];
            if (!lane.Recording)
                continue;
            var car = cars[i];
            if (car == null || !car.SceneObject.ActiveInHierarchy)
                lane.Stop();
            else
                lane.Observe(car, now, due);
        }

        while (nextSample <= now + Slack)
            nextSample += SampleInterval;
    }

    // The winner decision starts once both trucks have stopped; a race that leaves the start any other way was left.
    private void End(GameCar?[]? cars)
    {
        bool result = Manager.CurrentGameStatus == Manager.GameStatus.NotPlaying && cars is { Length: >= 2 } && OnStrip(cars[1]);
        for (int i = 0; result && i < run.Lanes.Length; i++)
            result = !run.Lanes[i].Raced || cars![i] is { Enabled: false };
        if (!result)
        {
            Drop();
            return;
        }

        // The last truck crossed the line in this very frame, before the race left the start.
        Sample(cars!);
        IsRecording = false;
        OnRaceRecorded.Invoke(run);
    }

    private void Drop()
    {
        IsRecording = false;
        Log.Info("Time slip dropped: the race was left before its end");
    }
}
