/*
 * Follows a start countdown through its texts, horn, finish event and closing panel. The
 * constructor wires a Counter to a label, an animator, a horn and a Visibility on the same object,
 * and SetCounter then runs the steps on a host component as frames pass. Audio output and sound
 * volume are static, so their earlier values are kept in fields and restored by Dispose.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Widgets;

public sealed class CounterTests : IDisposable
{
    /// <summary>
    /// An empty component that lends its scene object to the countdown, so a test can switch the
    /// host off apart from the counter.
    /// </summary>
    private sealed class Host : Component;

    private readonly Scene scene = Scene.Reset();
    private readonly RecordingAudioOutput audio = new();
    private readonly IAudioOutput previousAudio = AudioOutput.Current;
    private readonly float previousVolume = SoundManager.CurrentSoundVolume;
    private readonly Counter counter;
    private readonly Visibility panel;
    private readonly Animator animator;
    private int finished;

    public CounterTests()
    {
        AudioOutput.Current = audio;
        // An unusual volume, so the 0.4 found in the recorded plays must have come from this
        // setting.
        SoundManager.CurrentSoundVolume = 0.4f;
        var o = new SceneObject("Countdown");
        panel = o.AddComponent<Visibility>();
        panel.Open(true);
        var label = new SceneObject("Number", o).AddComponent<Text>();
        animator = label.SceneObject.AddComponent<Animator>(a => a.States["Boing"] = AnimationClip.Boing());
        var horn = o.AddComponent<AudioSource>(s => s.Clip = new AudioClip("Horn", new float[4410]));
        counter = o.AddComponent<Counter>(c =>
        {
            c.counterText = label;
            c.animator = animator;
            c.horn = horn;
        });
        counter.counterFinish.AddListener(() => finished++);
        // Lets the panel's fade-in finish, so alphaDown starts at 0 in the tests, and puts the
        // clock at 0.5.
        scene.Frame(0.5f);
    }

    public void Dispose()
    {
        AudioOutput.Current = previousAudio;
        SoundManager.CurrentSoundVolume = previousVolume;
    }

    private string Shown => counter.counterText!.text;

    [Fact]
    public void FiveSecondsCountThreeTwoOneWithTheHornThenGoAndCloseOneSecondLater()
    {
        var host = new SceneObject("Race").AddComponent<Host>();
        // The label shows the remaining count less two: 5 gives 3, 4 gives 2, 3 gives 1, 2 gives
        // GO! and 1 closes the panel. Those are five steps of one second, or 20 frames of 0.25 s.
        counter.SetCounter(5, host);
        var timeline = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            scene.Frame(0.25f);
            timeline.Add($"{Shown}/{audio.Played.Count}/{finished}/{panel.alphaDown}");
        }

        // One entry per quarter second from clock 0.75: each text holds for exactly four frames, then the panel fades out.
        Assert.Equal(
            [
                "3/1/0/0", "3/1/0/0", "3/1/0/0", "3/1/0/0",
                "2/2/0/0", "2/2/0/0", "2/2/0/0", "2/2/0/0",
                "1/3/0/0", "1/3/0/0", "1/3/0/0", "1/3/0/0",
                "GO!/3/1/0", "GO!/3/1/0", "GO!/3/1/0", "GO!/3/1/0",
                "GO!/3/1/-1", "GO!/3/1/-1", "GO!/3/1/0", "GO!/3/1/0",
            ],
            timeline);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.All(audio.Played, p => Assert.Equal(("Countdown", "Horn", 0.4f), p));
        // The animation plays for all four texts, GO! included, while the horn sounds for the
        // three numbers.
        Assert.Equal((4, "Boing"), (animator.PlayCount, animator.LastState));
        Assert.Equal(-2, counter._tTime);
    }

    /// <summary>
    /// A count of 1 goes straight to closing, with no text and no finish event. A count of 2 begins
    /// at GO!, which raises the event but leaves the panel open.
    /// </summary>
    [Theory]
    [InlineData(1, "", 0, -1)]
    [InlineData(2, "GO!", 1, 0)]
    public void ShortCountsSkipStraightToTheirEnd(int seconds, string firstShown, int finishes, int fadeAfterFirstStep)
    {
        counter.SetCounter(seconds, counter);
        scene.Frame(0.25f);

        Assert.Equal((firstShown, finishes, fadeAfterFirstStep), (Shown, finished, panel.alphaDown));
        Assert.Empty(audio.Played);
    }

    [Fact]
    public void TheFirstStepWaitsForTheNextFrameOnTheHost()
    {
        var host = new SceneObject("Race").AddComponent<Host>();
        counter.SetCounter(5, host);
        Assert.Equal("", Shown);

        // The host goes inactive before its first frame, so the pending step never runs and the
        // label stays empty.
        host.SceneObject.SetActive(false);
        scene.Frame(0.25f);
        Assert.Equal("", Shown);
    }
}
