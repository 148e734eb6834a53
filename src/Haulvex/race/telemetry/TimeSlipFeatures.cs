using Haulvex.Engine;

namespace Haulvex;

/// <summary>What the time slip features hand the result screen and the menu.</summary>
/// <param name="SlipTab">The content of the result screen's "Time slip" tab, built in the node given for it.</param>
/// <param name="OpenHistory">Closes the menu and opens the time slips screen; its back control returns to the menu.</param>
public sealed record TimeSlipFeatureNodes(
    SceneObject SlipTab,
    TimeSlipView SlipView,
    TimeSlipHistoryPanelNodes HistoryScreen,
    Action OpenHistory,
    RaceRecorder Recorder,
    TimeSlipHistory History,
    GhostRace Ghost);

/// <summary>Builds the race recorder, the time slip tab, the time slips screen and the race against the best pass, and keeps every finished race's slip in the history.</summary>
public static class TimeSlipFeatures
{
    /// <param name="canvas">The interface root the time slips screen goes under; build the notification dialog after it so that it shows on top.</param>
    /// <param name="systems">The object that carries the game's controllers; the recorder goes on a child of it.</param>
    /// <param name="slipTab">The result screen's node for the "Time slip" tab; the tab's content fills it.</param>
    /// <param name="profileDir">Where the history file goes; null keeps the history in memory.</param>
    /// <param name="menu">The menu page the time slips screen replaces while it is open.</param>
    public static TimeSlipFeatureNodes Build(SceneObject canvas, SceneObject systems, SceneObject slipTab, string? profileDir, Visibility? menu)
    {
        var history = TimeSlipHistory.Open(profileDir);
        var tab = TimeSlipPanel.Build(slipTab);
        var screen = TimeSlipHistoryPanel.Build(canvas, history);

        var recorder = new SceneObject("TimeSlips", systems).AddComponent<RaceRecorder>();
        recorder.OnRaceRecorded.AddListener(run =>
        {
            var slip = TimeSlip.From(run);
            history.Add(slip, run.Player);
            tab.View.Show(slip, run);
        });
        var ghost = recorder.SceneObject.AddComponent<GhostRace>(g =>
        {
            g.History = history;
            g.Recorder = recorder;
            g.SlipsPage = screen.Page;
            g.Offers.Add(screen.RaceYourBest);
        });
        screen.RaceYourBest.Button.OnClick.AddListener(ghost.Race);

        screen.Back.OnClick.AddListener(() =>
        {
            screen.Page.Open(false);
            menu?.Open(true);
        });

        return new TimeSlipFeatureNodes(
            tab.Root,
            tab.View,
            screen,
            () =>
            {
                menu?.Open(false);
                screen.Page.Open(true);
            },
            recorder,
            history,
            ghost);
    }
}
