/*
 * Renders engine voices offline, one at a time, and reduces the samples to decibel figures, one
 * printed line per catalogue engine. Print copies a catalogue entry into an EngineSound, has Play
 * hold it at four engine speeds with full and zero load, and passes the samples through Rms, Band
 * and Db. Given a folder, it first has WritePass record a seven-second sweep. Every render makes
 * its own EngineVoice with the same last argument, so no voice state carries over between
 * measurements.
 */
using System.Globalization;
using Haulvex;
using Haulvex.Desktop;
using Haulvex.Engine;

/// <summary>Every catalogue engine's voice alone at steady revs: its level on and off the gas, and how strong its sound under the firing note is.</summary>
internal static class VoiceSurvey
{
    private const int Rate = Mixer.SampleRate;

    /// <summary>Prints the survey; with a folder, also writes each engine's pass there as a WAV: a pull from 2500 rpm to the
    /// limiter on the gas, a second on the limiter, a lift back down.</summary>
    public static void Print(string? folder)
    {
        foreach (var c in EngineSounds.All)
        {
            // The limit of 6750 is the same for every engine and is repeated in Play, so change
            // both together.
            var sound = new EngineSound { Cylinders = c.Cylinders, Banks = c.Banks, BaseTone = c.BaseTone, Roughness = c.Roughness, Burble = c.Burble, Whine = c.Whine, Gain = c.Gain, IdleRpm = c.IdleRpm, RevLimit = 6750f };
            if (folder != null)
                WritePass(sound, Path.Combine(folder, c.Name + ".wav"));
            var line = new List<string>();
            foreach (float rev in new[] { 1500f, 3000f, 4500f, 6000f })
            {
                var on = Play(sound, rev, 1f);
                var off = Play(sound, rev, 0f);
                // A four-stroke cylinder fires once in two turns, hence rev / 60 * cylinders / 2:
                // eight cylinders at 3000 rpm fire at 200 Hz.
                float firing = rev * c.Cylinders / 120f;
                double fire = Band(on, firing * 0.97f, firing * 1.03f);
                // At a 200 Hz firing note this searches 30 to 180 Hz, stopping short of the 194 to
                // 206 Hz band so the note itself isn't counted.
                double under = Band(on, firing * 0.15f, firing * 0.9f);
                double above = Band(on, firing * 1.1f, firing * 4f);
                line.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{rev:0}: on={Db(Rms(on)):F1} off={Db(Rms(off)):F1} under={10 * Math.Log10(under / fire):F1} above={10 * Math.Log10(above / fire):F1}"));
            }

            Console.WriteLine($"voice {c.Name,-14} " + string.Join(" | ", line));
        }
    }

    private static void WritePass(EngineSound sound, string path)
    {
        var voice = new EngineVoice(sound, Rate, 3);
        var block = new float[Rate / 60];
        using var file = new BinaryWriter(File.Create(path));
        int frames = 7 * 60;
        WavFile.WriteHeader(file, 1, Rate, frames * block.Length);
        for (int frame = 0; frame < frames; frame++)
        {
            float t = frame / 60f;
            // Halfway up the pull, at 2 s, this gives 4700 rpm; halfway down the lift, at 6 s,
            // 4200. The top of 6900 lies above the 6750 limit, which keeps the voice on its
            // limiter for the held second.
            float rev = t < 4f ? 2500f + (6900f - 2500f) * t / 4f : t < 5f ? 6900f : 6900f - (6900f - 1500f) * (t - 5f) / 2f;
            voice.Drive(rev, sound.RevLimit, t < 5f ? 1f : 0f, 1f);
            voice.Render(block);
            foreach (float s in block)
                WavFile.WriteSample(file, s);
        }
    }

    private static float[] Play(EngineSound sound, float rev, float load)
    {
        var voice = new EngineVoice(sound, Rate, 3);
        var all = new float[Rate];
        var block = new float[Rate / 60];
        for (int at = 0; at + block.Length <= all.Length; at += block.Length)
        {
            voice.Drive(rev, 6750f, load, 1f);
            voice.Render(block);
            block.CopyTo(all, at);
        }

        // Drops the first quarter second, so the voice's start from rest stays out of the levels.
        return all[(Rate / 4)..];
    }

    private static double Band(float[] samples, float low, float high) => SoundFigures.StrongestPower(samples, low, high);

    private static double Rms(float[] s) => Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);

    /// <summary>
    /// The floor makes pure silence read -120 dB instead of minus infinity.
    /// </summary>
    private static double Db(double a) => 20 * Math.Log10(Math.Max(a, 1e-6));
}
