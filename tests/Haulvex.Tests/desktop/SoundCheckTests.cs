/*
 * Measures loudness, peaks, steps and stereo balance on one recorded visit to the game. The
 * fixture renders the visit once in its constructor, and the tests only read from it, so their
 * order does not matter. A test picks a named stretch of time or a whole stem, which is one part's
 * sound by itself, and passes its samples to SoundFigures. Positions are counted in frames, while
 * the sample arrays hold two values for each frame; Slice converts between them.
 */
using Haulvex.Desktop;

namespace Haulvex.Tests.Desktop;

/// <summary>One offline render of the game's mixer for the scripted visit (menu, quick race, result, menu), shared by the tests that measure it.</summary>
public sealed class SoundCheckRender : IDisposable
{
    /// <summary>
    /// Property initializers run first, so Check exists by now, and the render is complete before
    /// any test sees it.
    /// </summary>
    public SoundCheckRender() => Check.Run();

    public SoundCheck Check { get; } = new();

    public void Dispose() => Check.Dispose();
}

/// <summary>What the player hears, measured on the render of the very mixer that feeds the audio device.</summary>
public sealed class SoundCheckTests(SoundCheckRender render) : IClassFixture<SoundCheckRender>
{
    private const int Rate = Mixer.SampleRate;

    private readonly SoundCheck check = render.Check;

    [Fact]
    public void NoSampleOfTheWholeVisitClips()
    {
        var whole = SoundFigures.Of(check.Mix);

        Assert.Equal(0, whole.Clipped);
        Assert.True(whole.Peak <= SoundFigures.Db(MasterLimiter.Ceiling) + 0.01, $"peak {whole.Peak:F2} dBFS");
        // More than 30 s must have been rendered, so that a visit cut short cannot pass just
        // because little was played.
        Assert.True(check.Frames > 30 * Rate, $"only {check.Frames / (double)Rate:F1} s rendered");
    }

    // A drag race starts on the tree with no horn; the horn is the sled pull's countdown alone.
    [Theory]
    [InlineData("PlayerCar engine")]
    [InlineData("Music")]
    public void TheRevvingEngineAndTheMusicStayUnderFullScaleBeforeTheLimiter(string part)
    {
        var figures = SoundFigures.Of(check.Stem(part));

        // A silent stem would never clip, so the part must first be shown to sound at all.
        Assert.True(figures.Rms > -60, $"{part} is not heard: {figures.Rms:F1} dBFS");
        Assert.Equal(0, figures.Clipped);
    }

    [Fact]
    public void TheRaceEngineSitsAtTwentyDecibelsUnderFullScaleAndWithinSixOfTheMenuMusic()
    {
        double music = Figures("menu_music").Rms;
        // Each gear is measured by itself, so one loud or faint gear cannot hide in an average.
        var gears = Gears("race_engine_");

        Assert.NotEmpty(gears);
        Assert.All(gears, gear =>
        {
            double engine = Figures(gear.Name).Rms;
            Assert.InRange(engine, -24, -17);
            Assert.True(Math.Abs(engine - music) <= 6, $"{gear.Name} {engine:F1} dBFS, menu music {music:F1} dBFS");
        });
    }

    [Fact]
    public void OnTheGasTheTopGearIsWithinTwoDecibelsOfTheFirst()
    {
        var gears = Gears("player_engine_");

        // Gears sorts by number, so the first entry is the lowest gear and the last one the top
        // gear.
        double first = Figures(gears[0].Name).Rms;
        double top = Figures(gears[^1].Name).Rms;

        Assert.True(gears.Count >= 3, $"{gears.Count} gears");
        Assert.True(Math.Abs(top - first) <= 2, $"first gear {first:F1} dBFS, {gears[^1].Name} {top:F1} dBFS");
    }

    [Fact]
    public void EachClunkSitsUnderItsEngineAndTheOpponentsUnderThePlayers()
    {
        var clunks = check.Stretches.Where(s => s.Name.StartsWith("clunk_", StringComparison.Ordinal)).ToList();
        var opponentClunk = SoundFigures.Of(check.Stem("OpponentCar GearShift"));
        var playerClunk = SoundFigures.Of(check.Stem("PlayerCar GearShift"));
        var opponentEngine = Figures(check.Find("opponent"));

        Assert.NotEmpty(clunks);
        Assert.All(clunks, clunk =>
        {
            // The copy keeps the clunk's time span and changes only the stem, so gearbox and
            // engine are compared over the same moments.
            var gearbox = Figures(clunk with { Stem = "PlayerCar GearShift" });
            var engine = Figures(clunk with { Stem = "PlayerCar engine" });
            Assert.True(gearbox.Peak < engine.Peak, $"{clunk.Name}: clunk peak {gearbox.Peak:F1}, engine peak {engine.Peak:F1} dBFS");
            Assert.True(gearbox.Rms < engine.Rms, $"{clunk.Name}: clunk {gearbox.Rms:F1}, engine {engine.Rms:F1} dBFS");
        });
        // 6 dB is about half the amplitude.
        Assert.True(opponentClunk.Peak < playerClunk.Peak - 6, $"opponent's clunk peak {opponentClunk.Peak:F1}, player's {playerClunk.Peak:F1} dBFS");
        Assert.True(opponentClunk.Peak < opponentEngine.Peak, $"opponent's clunk peak {opponentClunk.Peak:F1}, its engine's {opponentEngine.Peak:F1} dBFS");
    }

    [Fact]
    public void TheOpponentIsQuieterThanThePlayerAndSitsToOneSide()
    {
        var player = check.Of(check.Find("player_engine"));
        var opponent = check.Of(check.Find("opponent"));

        Assert.True(SoundFigures.Of(opponent).Rms < SoundFigures.Of(player).Rms - 6);
        // The player must sit near the middle, while the opponent may be on either side, hence the
        // absolute value below.
        Assert.InRange(Balance(player), -1.5, 1.5);
        Assert.True(Math.Abs(Balance(opponent)) > 2, $"opponent's right side {Balance(opponent):F1} dB over its left");
    }

    [Fact]
    public void TheMusicFadesOutForTheRaceAndBackAfterItWithoutAStep()
    {
        var music = check.Stem("Music");
        var start = check.Find("race_start");
        // The middle of the stretch is taken as the moment the countdown begins; the windows below
        // are laid out around it.
        long counting = (start.From + start.To) / 2;
        var menu = check.Find("menu_music");
        // The largest step the music makes by itself in the menu is the yardstick for the fade:
        // anything larger would be a click.
        float steadyStep = SoundFigures.Of(check.Of(menu with { Stem = "Music" })).MaxStep;

        // Louder just before the countdown than 20 ms into it, gone half a second later, never a step the music itself does not make.
        double before = SoundFigures.Of(Slice(music, counting - Rate / 50, counting)).Rms;
        double into = SoundFigures.Of(Slice(music, counting, counting + Rate / 50)).Rms;
        double later = SoundFigures.Of(Slice(music, counting + Rate / 2, counting + Rate)).Rms;
        var fade = SoundFigures.Of(Slice(music, counting - Rate / 10, counting + Rate / 2));
        // In the first 20 ms the music may drop by at most 6 dB, so a sudden cut fails; up to 3 dB
        // louder is allowed, since the music's own level varies.
        Assert.InRange(before - into, -3, 6);
        Assert.True(later < before - 30, $"music {later:F1} dBFS half a second into the countdown, {before:F1} before it");
        Assert.True(fade.MaxStep <= steadyStep, $"step {fade.MaxStep:F4} in the fade, {steadyStep:F4} in the menu");

        // Where the music is heard again after the race, and its steady playing after that (other passages, with steps of their own).
        var back = check.Find("menu_return");
        // The search starts a full second after the countdown began, when the fade-out is over, or
        // the tail of the old music would be taken for its return. It looks at left samples only
        // and stops at the end of the stem.
        long heard = counting + Rate;
        while (2 * heard < music.Length && Math.Abs(music[(int)(2 * heard)]) < 1e-4f)
            heard++;
        Assert.True(heard < back.To, "the music never came back after the race");
        // Measured from one second after the return, so that the fade-in itself does not raise the
        // limit it is held to.
        float steadyBack = SoundFigures.Of(Slice(music, heard + Rate, back.To)).MaxStep;
        var returning = SoundFigures.Of(Slice(music, heard - Rate / 10, heard + Rate / 2));
        Assert.True(returning.MaxStep <= Math.Max(steadyStep, steadyBack),
            $"step {returning.MaxStep:F4} as the music comes back, {steadyStep:F4} in the menu, {steadyBack:F4} after it is back");
        // A fade-in shows as a first 10 ms at least 6 dB below the level between a quarter and
        // half a second later.
        double opening = SoundFigures.Of(Slice(music, heard, heard + Rate / 100)).Rms;
        double risen = SoundFigures.Of(Slice(music, heard + Rate / 4, heard + Rate / 2)).Rms;
        Assert.True(opening < risen - 6, $"music {opening:F1} dBFS in its first 10 ms back, {risen:F1} a quarter second later");
        Assert.True(Figures("menu_return").Rms > Figures("menu_music").Rms - 2);
    }

    [Theory]
    [InlineData("PlayerCar engine")]
    [InlineData("OpponentCar engine")]
    public void APartStartsAndStopsByARamp(string part)
    {
        var stem = check.Stem(part);
        var heard = check.HeardSpan(part);

        Assert.NotNull(heard);
        var (from, to) = heard.Value;

        // The first and last millisecond are far quieter than the 50 ms inside them.
        double opening = SoundFigures.Of(Slice(stem, from, from + Rate / 1000)).Peak;
        double inside = SoundFigures.Of(Slice(stem, from + Rate / 20, from + Rate / 10)).Peak;
        double closing = SoundFigures.Of(Slice(stem, to - Rate / 1000, to)).Peak;
        double beforeClosing = SoundFigures.Of(Slice(stem, to - Rate / 10, to - Rate / 20)).Peak;
        // 12 dB is about a quarter of the amplitude, which a part that started at full level would
        // not show.
        Assert.True(opening < inside - 12, $"{part}: first millisecond peaks {opening:F1}, then {inside:F1} dBFS");
        Assert.True(closing < beforeClosing - 12, $"{part}: last millisecond peaks {closing:F1}, before it {beforeClosing:F1} dBFS");
    }

    private SoundFigures Figures(string stretch) => SoundFigures.Of(check.Of(check.Find(stretch)));

    private SoundFigures Figures(Stretch stretch) => SoundFigures.Of(check.Of(stretch));

    /// <summary>
    /// Finds the stretches named prefix, "gear" and a number, in order of that number. For
    /// "race_engine_gear2" the prefix has 12 characters, so the number is read from index 16.
    /// Sorting by name would put gear10 before gear2.
    /// </summary>
    private List<Stretch> Gears(string prefix) =>
        [.. check.Stretches.Where(s => s.Name.StartsWith(prefix + "gear", StringComparison.Ordinal)).OrderBy(s => int.Parse(s.Name[(prefix.Length + 4)..], System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>
    /// Cuts frames from..to out of interleaved samples, so 100..200 gives indexes 200..400. Ends
    /// outside the data are pulled in, and the end is never before the start, so a window past the
    /// data comes back short or empty instead of throwing.
    /// </summary>
    private static ReadOnlySpan<float> Slice(ReadOnlySpan<float> stereo, long from, long to)
    {
        int a = (int)Math.Clamp(2 * from, 0, stereo.Length);
        int b = (int)Math.Clamp(2 * to, a, stereo.Length);
        return stereo[a..b];
    }

    /// <summary>The right channel's level over the left's, in dB.</summary>
    private static double Balance(ReadOnlySpan<float> stereo)
    {
        double left = 0, right = 0;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            left += stereo[i] * stereo[i];
            right += stereo[i + 1] * stereo[i + 1];
        }

        // The sums are power, hence the factor 10: a right side of twice the amplitude gives about
        // 6 dB. The tiny addend keeps a silent channel from causing a division by zero or a
        // logarithm of zero, and full silence gives 0 dB.
        return 10 * Math.Log10((right + 1e-12) / (left + 1e-12));
    }
}
