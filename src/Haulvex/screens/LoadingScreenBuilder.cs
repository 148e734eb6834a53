/*
 * Builds the start-up cover and returns the LoadingScreen that runs it. The parts are made first
 * and then handed to that component, which polls the two callbacks each frame and moves the bar.
 * It ends by closing the cover and opening the menu, or by leaving a problem on the status line.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Builds the start-up cover: the title, the progress bar and the loading message.</summary>
public static class LoadingScreenBuilder
{
    public static LoadingScreen Build(SceneObject canvas, Visibility menu, Func<bool> isReady, Func<string?> problem)
    {
        var panel = Ui.Fill("PanelStartup", canvas);
        panel.AddComponent<Image>(i => i.Color = Theme.Backdrop);
        // The cover is up from the first frame, so its fade starts from full opacity.
        var group = panel.AddComponent<OpacityGroup>();
        // The cover is visible without Open having been called, so activeSelf is set by hand to
        // match.
        var fade = panel.AddComponent<Visibility>(v =>
        {
            v.aSpeed = 2.5f;
            v.myCanvas = group;
            v.activeSelf = true;
        });

        Ui.Label("Title", panel, "HAULVEX", Ui.Center, new Vector2(0, 120), new Vector2(900, 140), 120, color: Theme.Accent);
        Ui.Label("Tagline", panel, "PICKUP DRAG RACING", Ui.Center, new Vector2(0, 30), new Vector2(900, 50), 30, color: Theme.TextDim);

        var back = Ui.Panel("ProgressBar", panel, Ui.Center, new Vector2(0, -90), new Vector2(640, 26), Theme.Line, 13).SceneObject;
        var fill = Ui.Fill("Fill", back).AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.CornerRadius = 13;
            i.Filled = true;
            i.FillAmount = 0;
        });
        var bar = fill.SceneObject.AddComponent<Filler>(f => f.image = fill);

        var status = Ui.Label("Status", panel, "Loading", Ui.Center, new Vector2(0, -140), new Vector2(1100, 44), 26, color: Theme.TextColor);
        // The dots and LoadingScreen write to the same label, which is why LoadingScreen stops the
        // dots before showing a problem.
        var dots = status.SceneObject.AddComponent<TextThreeDot>(t =>
        {
            t.text = status;
            t.Message = "Loading";
        });

        return panel.AddComponent<LoadingScreen>(l =>
        {
            l.Panel = fade;
            l.Bar = bar;
            l.Status = status;
            l.Dots = dots;
            l.Menu = menu;
            l.IsReady = isReady;
            l.Problem = problem;
        });
    }
}
