using System.Diagnostics;
using System.Globalization;
using Haulvex.Engine;

namespace Haulvex.Desktop;

/// <summary>Loudness figures of a stretch of interleaved stereo: RMS and peak in dBFS, samples at full scale, and the largest step between two samples.</summary>
public readonly record struct SoundFigures(double Rms, double Peak, int Clipped, float MaxStep)
{
    /// <summary>dBFS of silence.</summary>
    public const double Silence = -120;

    public static SoundFigures Of(ReadOnlySpan<float> stereo)
    {
        double sum = 0;
        float peak = 0f;
        int clipped = 0;
        float maxStep = 0f;
        for (int i = 0; i < stereo.Length; i++)
        {
            float s = stereo[i];
            sum += s * s;
            peak = MathF.Max(peak, MathF.Abs(s));
            if (MathF.Abs(s) >= 0.999f)
                clipped++;
            if (i >= 2)
                maxStep = MathF.Max(maxStep, MathF.Abs(s - stereo[i - 2]));
        }

        double rms = stereo.Length == 0 ? 0 : Math.Sqrt(sum / stereo.Length);
        return new SoundFigures(Db(rms), Db(peak), clipped, maxStep);
    }

    public static double Db(double amplitude) => amplitude <= 1e-6 ? Silence : 20 * Math.Log10(amplitude);

    /// <summary>The power of one frequency in a Hann-windowed stretch of mono samples (Goertzel).</summary>
    public static double Power(ReadOnlySpan<float> samples, float frequency, int sampleRate = Mixer.SampleRate)
    {
        double coefficient = 2 * Math.Cos(2 * Math.PI * frequency / sampleRate);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (samples.Length - 1));
            double s = samples[i] * window + coefficient * s1 - s2;
            s2 = s1;
            s1 = s;
        }

        return s1 * s1 + s2 * s2 - coefficient * s1 * s2;
    }

    /// <summary>The power of the strongest single frequency between <paramref name="low"/> and <paramref name="high"/>, in 0.5 % steps.</summary>
    public static double StrongestPower(ReadOnlySpan<float> samples, float low, float high, int sampleRate = Mixer.SampleRate)
    {
        double best = 0;
        for (float f = low; f <= high; f *= 1.005f)
            best = Math.Max(best, Power(samples, f, sampleRate));
        return best;
    }

    /// <summary>The line the sound check prints for a stretch.</summary>
    public string Line(string stretch) => string.Create(CultureInfo.InvariantCulture,
        $"sound {stretch} rms={Rms:F1} peak={Peak:F1} clipped={Clipped} max_step={MaxStep:F4}");
}

/// <summary>A named span of the render, in stereo frames, read from the whole mix or from one part of it.</summary>
public sealed record Stretch(string Name, long From, long To, string? Stem = null);

/// <summary>The game's own mixer rendered offline for a scripted visit: the menu, a quick race with the gas held, its result and the way back.</summary>
/// <remarks>
/// Every frame runs as the window runs it (the game's step, the engines handed to the mixer, the sources' levels) and then
/// renders exactly one frame of samples, so the render is what the device would have played, sample for sample.
/// Each channel's share is kept too, by name ("PlayerCar engine", "OpponentCar GearShift", "Music"), to measure the parts.
/// </remarks>
public sealed class SoundCheck : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public const int FrameSamples = Mixer.SampleRate / 60;

    private readonly EngineSoundStreams engines;
    private readonly float[] block = new float[2 * FrameSamples];
    private readonly Dictionary<string, float[]> stems = [];
    private readonly List<double> renderMilliseconds = [];
    private float[] mix = new float[2 * Mixer.SampleRate * 60];

    public SoundCheck()
    {
        engines = new EngineSoundStreams((source, name) => Mixer.Open(source, name));
        Mixer.Tap = Capture;
    }

    public Mixer Mixer { get; } = new();

    /// <summary>Stereo frames rendered.</summary>
    public long Frames => Mixer.FramesRendered;

    /// <summary>The whole render, interleaved stereo.</summary>
    public ReadOnlySpan<float> Mix => mix.AsSpan(0, (int)(2 * Frames));

    // Where the frame just run began in the render: what the game did in it is heard from here.
    private long FrameStart => Frames - FrameSamples;

    /// <summary>The names of the parts heard.</summary>
    public IEnumerable<string> Stems => stems.Keys;

    public List<Stretch> Stretches { get; } = [];

    /// <summary>Milliseconds the mixer took to render each frame of the race.</summary>
    public IReadOnlyList<double> RaceRenderMilliseconds => renderMilliseconds;

    /// <summary>The player's truck and the opponent's, with their engine sounds.</summary>
    public string Trucks { get; private set; } = string.Empty;

    /// <summary>One part of the render (all channels of that name), interleaved stereo, as long as the render.</summary>
    public ReadOnlySpan<float> Stem(string name) =>
        stems.TryGetValue(name, out var s) ? s.AsSpan(0, (int)Math.Min(s.Length, 2 * Frames)) : ReadOnlySpan<float>.Empty;

    /// <summary>The samples of a stretch, from the mix or its stem.</summary>
    public ReadOnlySpan<float> Of(Stretch stretch)
    {
        var all = stretch.Stem == null ? Mix : Stem(stretch.Stem);
        int from = (int)Math.Clamp(2 * stretch.From, 0, all.Length);
        int to = (int)Math.Clamp(2 * stretch.To, from, all.Length);
        return all[from..to];
    }

    public Stretch Find(string name) => Stretches.First(s => s.Name == name);

    /// <summary>Runs the visit: about 10 s in the menu, a quick race on the player's first truck with the gas held, 3 s of its result, then 6 s back in the menu.</summary>
    public void Run(int seed = 7, string? playerTruck = null)
    {
        using var host = GameHost.Create(new GameHostOptions
        {
            Seed = seed,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local)),
            BuildScene = GameScene.Build,
            Audio = Mixer,
        });
        if (!RunUntil(host, () => UserData.IsLoaded, 30f))
            throw new InvalidOperationException("the start-up did not finish: " + CarData.StartupError);
        if (playerTruck != null)
            Drive(playerTruck);
        long menuFrom = Frames + 2 * Mixer.SampleRate;
        RunFor(host, 10f);
        Stretches.Add(new Stretch("menu_music", menuFrom, Frames));

        var manager = Manager.Instance!;
        var player = manager.Cars[1]!;
        var opponent = manager.Cars[0]!;
        manager.StartGame(true, null);
        host.Hold(Key.Up);
        long counting = -1, started = -1, finished = -1;
        var playerShifts = new List<(long At, int Gear)>();
        var opponentShifts = new List<long>();
        int playerGear = 0, opponentGear = 0;
        bool Racing()
        {
            var status = Manager.CurrentGameStatus;
            if (counting < 0 && status == Manager.GameStatus.Counting)
                counting = FrameStart;
            if (started < 0 && status == Manager.GameStatus.Started)
            {
                started = FrameStart;
                playerGear = player.CurrentGear;
                opponentGear = opponent.CurrentGear;
                playerShifts.Add((FrameStart, playerGear));
            }

            if (started >= 0 && finished < 0)
            {
                if (player.CurrentGear != playerGear)
                    playerShifts.Add((FrameStart, playerGear = player.CurrentGear));
                if (opponent.CurrentGear != opponentGear)
                {
                    opponentGear = opponent.CurrentGear;
                    opponentShifts.Add(FrameStart);
                }

                if (player._Finish >= 0)
                    finished = FrameStart;
            }

            return ScreenManager.Instance!.PanelRaceFinished!.activeSelf;
        }

        if (!RunUntil(host, Racing, 120f, timed: true))
            throw new InvalidOperationException("the race never came to its result");
        Trucks = $"player {player.CData?.Id} ({player.CData?.Sound}), opponent {opponent.CData?.Id} ({opponent.CData?.Sound})";
        RunFor(host, 3f);
        host.Release(Key.Up);
        long collected = Frames;
        manager.Collect();
        RunFor(host, 6f);

        long second = Mixer.SampleRate;
        if (counting >= 0)
            Stretches.Add(new Stretch("race_start", counting - second / 2, counting + second / 2));
        if (HeardSpan("GameCounter") is var (hornFrom, hornTo))
            Stretches.Add(new Stretch("horn", hornFrom, hornTo));
        long raceEnd = finished >= 0 ? finished : collected;
        for (int i = 0; i < playerShifts.Count; i++)
        {
            // The note in each gear, clear of the clunk at its start and the next shift.
            long from = playerShifts[i].At + second / 5;
            long to = (i + 1 < playerShifts.Count ? playerShifts[i + 1].At : raceEnd) - second / 50;
            if (to - from < second / 5)
                continue;
            string gear = "gear" + (playerShifts[i].Gear + 1).ToString(CultureInfo.InvariantCulture);
            Stretches.Add(new Stretch("race_engine_" + gear, from, to));
            Stretches.Add(new Stretch("player_engine_" + gear, from, to, "PlayerCar engine"));
        }

        foreach (var (at, gear) in playerShifts.Skip(1))
            Stretches.Add(new Stretch("clunk_gear" + (gear + 1).ToString(CultureInfo.InvariantCulture), at, at + second / 8));
        if (playerShifts.Count > 1)
        {
            Stretches.Add(new Stretch("player_clunk", playerShifts[1].At, raceEnd, "PlayerCar GearShift"));
            Stretches.Add(new Stretch("player_engine", playerShifts[1].At, raceEnd, "PlayerCar engine"));
        }

        if (opponentShifts.Count > 0)
            Stretches.Add(new Stretch("opponent_clunk", opponentShifts[0], raceEnd, "OpponentCar GearShift"));
        if (started >= 0)
            Stretches.Add(new Stretch("opponent", started + second, raceEnd, "OpponentCar engine"));
        if (finished >= 0)
            Stretches.Add(new Stretch("finish", finished - second / 2, finished + 2 * second));
        Stretches.Add(new Stretch("menu_return", collected, Frames));
        Stretches.Add(new Stretch("whole", 0, Frames));
    }

    /// <summary>Where the part of this name is heard, first to last non-silent frame, or null.</summary>
    public (long From, long To)? HeardSpan(string stem)
    {
        var s = Stem(stem);
        int first = -1, last = -1;
        for (int i = 0; i < s.Length; i++)
        {
            if (MathF.Abs(s[i]) > 1e-4f)
            {
                if (first < 0)
                    first = i;
                last = i;
            }
        }

        return first < 0 ? null : (first / 2, last / 2 + 1);
    }

    /// <summary>Writes the render as a 16-bit stereo WAV file.</summary>
    public void WriteWav(string path)
    {
        var samples = Mix;
        using var file = new BinaryWriter(File.Create(path));
        WavFile.WriteHeader(file, 2, Mixer.SampleRate, samples.Length);
        foreach (float s in samples)
            WavFile.WriteSample(file, s);
    }

    public void Dispose() => engines.Dispose();

    private void Drive(string truck)
    {
        var user = UserData.User!;
        int index = user.CarList.FindIndex(c => c.CarId == truck);
        if (index < 0)
        {
            user.CarList.Add(new UserData.Car(truck));
            index = user.CarList.Count - 1;
        }

        user.CurrentCar = index;
    }

    private void RunFor(GameHost host, float seconds)
    {
        for (float t = 0; t < seconds; t += FrameTime)
            Frame(host, timed: false);
    }

    private bool RunUntil(GameHost host, Func<bool> condition, float seconds, bool timed = false)
    {
        for (float t = 0; t < seconds; t += FrameTime)
        {
            Frame(host, timed);
            if (condition())
                return true;
        }

        return false;
    }

    private void Frame(GameHost host, bool timed)
    {
        host.Step(FrameTime);
        var ear = Listener.At(Camera.Main);
        engines.Update(host.Scene, ear);
        Mixer.Update(ear);
        long before = Stopwatch.GetTimestamp();
        Mixer.Render(block);
        if (timed)
            renderMilliseconds.Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
        long at = 2 * (Frames - FrameSamples);
        if (at + block.Length > mix.Length)
            Array.Resize(ref mix, mix.Length * 2);
        block.CopyTo(mix, at);
    }

    private void Capture(MixerChannel channel, long frame, ReadOnlySpan<float> share)
    {
        if (!stems.TryGetValue(channel.Name, out var stem))
            stems[channel.Name] = stem = new float[mix.Length];
        long at = 2 * frame;
        if (at + share.Length > stem.Length)
        {
            Array.Resize(ref stem, Math.Max(stem.Length * 2, (int)(at + share.Length)));
            stems[channel.Name] = stem;
        }

        for (int i = 0; i < share.Length; i++)
            stem[at + i] += share[i];
    }
}
