/*
 * Checks the blinking text of TextThreeDot, which adds up to three dots to a message and starts
 * over. The tests step frames of fixed length and compare the label after each one, so they pin
 * both the texts and how long each lasts.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Widgets;

public sealed class TextThreeDotTests
{
    /// <summary>
    /// An eighth is exact in binary, so adding frame times brings no rounding error into the waits.
    /// </summary>
    private const float Frame = 0.125f;

    private readonly Scene scene = Scene.Reset();

    private (TextThreeDot Dots, Text Label) Loading()
    {
        var o = new SceneObject("Loading");
        var label = o.AddComponent<Text>();
        return (o.AddComponent<TextThreeDot>(d =>
        {
            d.text = label;
            d.Message = "Connecting";
        }), label);
    }

    private List<string> Frames(Text label, int n)
    {
        var shown = new List<string>();
        for (int i = 0; i < n; i++)
        {
            scene.Frame(Frame);
            shown.Add(label.text);
        }

        return shown;
    }

    [Fact]
    public void EachTextHoldsAboutAThirdOfASecondButTheThreeDotsLastOneFrame()
    {
        var (_, label) = Loading();

        // A 0.3 s wait ends in the third eighth-second frame after it began.
        var shown = Frames(label, 11);

        Assert.Equal(
            [
                "Connecting", "Connecting", "Connecting",
                "Connecting.", "Connecting.", "Connecting.",
                "Connecting..", "Connecting..", "Connecting..",
                "Connecting...", "Connecting",
            ],
            shown);
    }

    [Fact]
    public void HidingStopsTheBlinkAndShowingResumesFromTheCurrentStep()
    {
        var (dots, label) = Loading();
        Frames(label, 4);
        // The fourth frame has just shown one dot, and step already points at the text that comes
        // next.
        Assert.Equal(("Connecting.", 2), (label.text, dots.step));

        dots.SceneObject.SetActive(false);
        // Eight frames are a full second, far longer than one wait, yet nothing moves while
        // hidden.
        Frames(label, 8);
        Assert.Equal(("Connecting.", 2), (label.text, dots.step));

        dots.SceneObject.SetActive(true);
        // Time spent hidden doesn't count: two dots appear in the third frame after showing, a
        // whole wait later.
        Assert.Equal(["Connecting.", "Connecting.", "Connecting.."], Frames(label, 3));
    }
}
