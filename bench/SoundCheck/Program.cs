using System.Globalization;
using Haulvex.Desktop;

// The game's own mixer rendered offline for a scripted visit (the menu, a quick race with the gas held, its result and the
// way back), written to a WAV and measured stretch by stretch; the render is what the audio device would have played.
// Options: --out FILE (default soundcheck.wav), --truck ID (the player's truck), --seed S; `voices [--out DIR]` instead surveys each
// catalogue engine's voice alone at steady revs, and writes a pass of each to DIR.
if (args.FirstOrDefault() == "voices")
{
    VoiceSurvey.Print(args.Length > 2 && args[1] == "--out" ? Directory.CreateDirectory(args[2]).FullName : null);
    return 0;
}

string output = "soundcheck.wav";
string? truck = null;
int seed = 7;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--out": output = args[i + 1]; break;
        case "--truck": truck = args[i + 1]; break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

using var check = new SoundCheck();
check.Run(seed, truck);
check.WriteWav(output);
Console.WriteLine($"{check.Trucks}; {check.Frames / (double)Mixer.SampleRate:F1} s written to {Path.GetFullPath(output)}");
foreach (var stretch in check.Stretches)
{
    Console.WriteLine(SoundFigures.Of(check.Of(stretch)).Line(stretch.Name));
    if (stretch.Stem != null || stretch.Name == "whole")
        continue;

    // What the stretch is made of: each part heard in it, loudest first.
    var parts = check.Stems
        .Select(name => (Name: name, Figures: SoundFigures.Of(check.Of(stretch with { Stem = name }))))
        .Where(p => p.Figures.Rms > -60)
        .OrderByDescending(p => p.Figures.Rms)
        .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Name.Replace(' ', '_')}={p.Figures.Rms:F1}/{p.Figures.Peak:F1}"));
    Console.WriteLine($"  parts {stretch.Name} " + string.Join(' ', parts));
}

// Each part over the whole render, before the limiter.
foreach (var name in check.Stems.Order())
    Console.WriteLine(SoundFigures.Of(check.Stem(name)).Line("part_" + name.Replace(' ', '_')));

foreach (var name in new[] { "PlayerCar engine", "OpponentCar engine" })
{
    var stem = check.Stem(name);
    double left = 0, right = 0;
    for (int i = 0; i + 1 < stem.Length; i += 2)
    {
        left += stem[i] * stem[i];
        right += stem[i + 1] * stem[i + 1];
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pan {name.Replace(' ', '_')} right_minus_left={10 * Math.Log10((right + 1e-12) / (left + 1e-12)):F1} dB"));
}

// The audio thread's share of a race frame: rendering one frame's samples of the whole mix.
var times = check.RaceRenderMilliseconds.Order().ToArray();
if (times.Length > 0)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"render per race frame n={times.Length} mean={times.Average():F3} p50={times[times.Length / 2]:F3} p95={times[(int)(times.Length * 0.95)]:F3} p99={times[(int)(times.Length * 0.99)]:F3} ms (goal < 1 ms)"));
}

// Making a voice (the main thread does it when a truck's engine first sounds) includes its one level measurement.
var probeEngine = new Haulvex.Engine.EngineSound { Cylinders = 8, Banks = 2, RevLimit = 6750f };
_ = new EngineVoice(probeEngine, Mixer.SampleRate, 1);
var making = System.Diagnostics.Stopwatch.StartNew();
for (int i = 0; i < 20; i++)
    _ = new EngineVoice(probeEngine, Mixer.SampleRate, (uint)i + 2);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"voice made in {making.Elapsed.TotalMilliseconds / 20:F3} ms"));
return 0;
