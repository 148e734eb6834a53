/*
 * Covers three widgets that change a display gradually: DynamicIntText counts a number towards a
 * target, DynamicText types a string out, and Filler slides an image's fill. Each test sets a
 * target through the widget, steps frames and reads the label or image. DynamicIntText advances by
 * physics steps, so its tests use frames of exactly the fixed step length.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Widgets;

public sealed class CountingTests
{
    private readonly Scene scene = Scene.Reset();

    /// <summary>
    /// The label gets its text before the counter is added, because counting starts from the number
    /// found there. The extra settings run inside the configure callback, so they are in place when
    /// the component is first shown.
    /// </summary>
    private DynamicIntText Number(string shown, string? suffix, Action<DynamicIntText>? configure = null)
    {
        var o = new SceneObject("Balance");
        var label = o.AddComponent<Text>(t => t.text = shown);
        return o.AddComponent<DynamicIntText>(d =>
        {
            d._text = label;
            d.AdditionalString = suffix;
            configure?.Invoke(d);
        });
    }

    private void PhysicsSteps(int n)
    {
        for (int i = 0; i < n; i++)
            scene.Frame(GameClock.FixedDeltaTime);
    }

    /// <summary>
    /// Each row holds the label text, suffix, target, number of steps and expected text. From 15 to
    /// 3 the label goes to 5, then covers the last 2 to reach 3. A gap of 1000 is still counted, so
    /// one step gives 10, but 1001 is jumped at once. An empty label counts as 0, and the suffix is
    /// rewritten even when the number already matches.
    /// </summary>
    public static TheoryData<string, string?, int, int, string> Counts => new()
    {
        { "0 COINS", " COINS", 200, 1, "10 COINS" },
        { "0 COINS", " COINS", 200, 19, "190 COINS" },
        { "0 COINS", " COINS", 200, 20, "200 COINS" },
        { "0 COINS", " COINS", 5000, 1, "5000 COINS" },
        { "15", null, 3, 1, "5" },
        { "15", null, 3, 2, "3" },
        { "0", null, 1000, 1, "10" },
        { "0", null, 1001, 1, "1001" },
        { "-5 GEMS", " GEMS", 2, 1, "2 GEMS" },
        { "", null, 25, 1, "10" },
        { "0 COINS", " GEMS", 0, 1, "0 GEMS" },
        { "7 GEMS", " COINS", 7, 1, "7 COINS" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void TheLabelMovesUpToTenPerPhysicsStepAndJumpsOverGapsAboveAThousand(string shown, string? suffix, int target, int steps, string expected)
    {
        var number = Number(shown, suffix);
        number.text = target;
        PhysicsSteps(steps);
        Assert.Equal(expected, number._text!.text);
    }

    [Fact]
    public void CountingStopsOnlyAtTheStepThatFindsTheTarget()
    {
        var number = Number("0", null);
        number.text = 20;
        // The steps give 10 and 20. The label is then right, but the flag clears in the next step,
        // which finds nothing left to count.
        PhysicsSteps(2);
        Assert.True(number.counting);

        PhysicsSteps(1);
        Assert.False(number.counting);

        // A new target sets counting again after it had stopped.
        number.text = 25;
        Assert.True(number.counting);
        PhysicsSteps(1);
        Assert.Equal("25", number._text!.text);
    }

    [Fact]
    public void ResetWhenShownRestartsTheLabelAtZeroEachTimeItIsShown()
    {
        var number = Number("750 COINS", " COINS", d => d.ResetWhenShown = true);
        Assert.Equal("0 COINS", number._text!.text);
        number._text.text = "750 COINS";

        number.SceneObject.SetActive(false);
        number.SceneObject.SetActive(true);
        Assert.Equal("0 COINS", number._text.text);
    }

    [Fact]
    public void DynamicTextTypesOneMoreCharacterEveryFiftiethOfASecond()
    {
        var o = new SceneObject("DynoResult");
        var label = o.AddComponent<Text>(t => t.text = "old");
        var typer = o.AddComponent<DynamicText>(d => d.text = label);

        // An empty string leaves the old label in place.
        typer.Set("");
        scene.Frame(0.05f);
        Assert.Equal("old", label.text);

        typer.Set("412 HP");
        // The first character is there as soon as Set returns, before any frame.
        var shown = new List<string> { label.text };
        // Each pass runs two frames and adds one character. Five passes complete the six
        // characters, and the last two show that the text then stays.
        for (int i = 0; i < 7; i++)
        {
            scene.Frame(0.025f);
            scene.Frame(0.025f);
            shown.Add(label.text);
        }

        Assert.Equal(["4", "41", "412", "412 ", "412 H", "412 HP", "412 HP", "412 HP"], shown);
    }

    [Fact]
    public void AFillerSweepsAtFillTimePerFullBarAndFinishesOnce()
    {
        var o = new SceneObject("XpBar");
        var bar = o.AddComponent<Image>(i => i.FillAmount = 0f);
        var filler = o.AddComponent<Filler>(f => f.image = bar);
        int finishes = 0;
        filler.fillerFinish.AddListener(() => finishes++);

        filler.fillAmount = 1f;
        // Reads back the target, not the bar's present fill, which is still 0 here.
        Assert.Equal(1f, filler.fillAmount);
        // 95 frames of 0.02 s are 1.9 s and fill 0.95, so a full bar takes 2 s with the default
        // FillTime.
        for (int i = 0; i < 95; i++)
            scene.Frame(0.02f);
        Assert.Equal(0.95f, bar.FillAmount, 3);
        Assert.True(filler.filling);

        for (int i = 0; i < 10; i++)
            scene.Frame(0.02f);
        Assert.Equal((1f, false, 1, 1f), (bar.FillAmount, filler.filling, finishes, filler.val));

        // Further frames after the end must not raise the finish event again.
        for (int i = 0; i < 10; i++)
            scene.Frame(0.02f);
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void AFillerSlidesDownTooAndSetFillJumpsWithoutASlide()
    {
        var o = new SceneObject("VideoProgress");
        var bar = o.AddComponent<Image>(i => i.FillAmount = 1f);
        var filler = o.AddComponent<Filler>(f =>
        {
            f.image = bar;
            f.FillTime = 1f;
        });

        filler.fillAmount = 0.5f;
        for (int i = 0; i < 10; i++)
            scene.Frame(0.02f);
        // Ten frames are 0.2 s, and at one full bar per second the fill drops from 1 to 0.8. A val
        // of -1 goes with the downward slide.
        Assert.Equal((0.8f, -1f), (MathF.Round(bar.FillAmount, 3), filler.val));

        filler.SetFill(0.1f);
        Assert.Equal(0.1f, bar.FillAmount);
        // SetFill changed the image alone, so the slide's target is still 0.5.
        Assert.Equal(0.5f, filler.fillAmount);
    }
}
