/*
 * Runs whole races on a headless strip and checks what becomes of their time slips: the card and
 * graph of the result tab, the history file in the profile folder, the history screen and its CSV
 * export. SlipScene builds strip, features and notification dialog together; Line sets both trucks
 * at the start and gives the signal, and RunToResult carries the race to its end.
 * Manager.CurrentGameStatus is shared through a static member, so the order of setting it and
 * stepping a frame matters. The folder outlives a scene, which lets a second scene read what the
 * first one saved.
 */
using System.Numerics;
using Haulvex.Engine;
using Haulvex.Tests.Vehicle;

namespace Haulvex.Tests.Race;

public sealed class TimeSlipFeaturesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test begins with an empty
    /// folder and no history.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-slipscreens-").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    [Fact]
    public void AFinishedRaceFillsTheTabAndTheHistoryButALeftOneDoesNot()
    {
        string historyFile = Path.Combine(profile, TimeSlipHistory.FileName);
        using (var scene = SlipScene.Start(profile))
        {
            var strip = scene.Strip;
            scene.Line();
            strip.Host.RunFor(3f);
            // The race is left by ending its status before there is a result and switching the
            // trucks off; the step after that gives the features a frame to react before the file
            // and the list are checked.
            Manager.CurrentGameStatus = Manager.GameStatus.NotPlaying;
            strip.Player.SceneObject.SetActive(false);
            strip.Opponent.SceneObject.SetActive(false);
            strip.Step();
            Assert.False(File.Exists(historyFile));
            Assert.Empty(scene.Features.History.Recent);

            // These are the trucks just switched off: Line relies on Prepare to bring them back
            // and sets their positions itself.
            scene.Line();
            strip.Host.RunFor(2f);
            strip.Player.UseNitro();
            scene.RunToResult();

            var slip = Assert.Single(scene.Features.History.Recent);
            var card = scene.Features.SlipView.Card!;
            Assert.Same(slip, card.Slip);
            // Index 6 holds the quarter-mile time, 7 the quarter-mile speed and 0 the reaction,
            // which reads 0.000 because Line puts the player on the gas before the signal.
            Assert.Equal(TimeSlip.FormatTime(slip.Player.Quarter), card.PlayerFigures[6].text);
            Assert.Equal(TimeSlip.FormatSpeed(slip.Opponent.QuarterMph), card.OpponentFigures[7].text);
            Assert.Equal("0.000", card.PlayerFigures[0].text);
            Assert.Equal(slip.Player.Won, card.PlayerWin!.ActiveSelf);
            Assert.Equal("MARGIN  " + TimeSlip.FormatTime(slip.Margin), card.Margin!.text);

            // Speed and engine speed of both trucks, a marker per gear change and the nitro's burn shaded.
            var graph = scene.Features.SlipView.Graph!;
            var run = scene.Features.Recorder.Run;
            Assert.Equal(4, graph.Lines.Count());
            // The trucks may have different sample counts, so a line passes when its length equals
            // either one: if it is not the player's, the conditional compares it with the
            // opponent's.
            Assert.All(graph.Lines, l => Assert.Equal(l.Points.Count == run.Player.Count ? run.Player.Count : run.Opponent.Count, l.Points.Count));
            Assert.All(graph.Lines.SelectMany(l => l.Points), p => Assert.True(p.X >= 0 && p.X <= 1 && p.Y >= 0 && p.Y <= 1, $"{p} is off the plot"));
            Assert.Equal(run.Player.GearChanges.Length + run.Opponent.GearChanges.Length, graph.Markers.Count());
            Assert.True(run.Player.GearChanges.Length >= 3);
            var nitro = Assert.Single(graph.Bands);
            // The band's left anchor must match the burn's start on the graph's own time axis to
            // four decimals; the burn itself may last from 2.95 to 3.05 seconds.
            Assert.Equal(graph.X.Fraction((float)run.Player.NitroStart), nitro.RectTransform.AnchorMin.X, 4);
            Assert.Equal(3, run.Player.NitroEnd - run.Player.NitroStart, 0.05);
            Assert.True(File.Exists(historyFile));

            // The next race redraws the chart in the parts the first one made, and drawing it again makes none.
            var parts = graph.SceneObject.Descendants().ToList();
            // Copied into lists before the second race, so the later checks compare with what the
            // first race had drawn.
            var lines = graph.Lines.ToList();
            scene.Line();
            scene.RunToResult();
            Assert.Equal(2, scene.Features.History.Recent.Count);
            Assert.Same(scene.Features.History.Recent[0], card.Slip);
            // No nitro is used this time, so the first race's band must be gone. The reference in
            // run was fetched before this race, yet the marker count below expects its gear
            // changes to match the new chart.
            Assert.Empty(graph.Bands);
            Assert.Equal(4, graph.Lines.Count());
            Assert.Equal(run.Player.GearChanges.Length + run.Opponent.GearChanges.Length, graph.Markers.Count());
            Assert.Equal(lines, graph.Lines);
            // The first argument is the superset: each earlier part must still be there, while
            // added ones are allowed, as a run with more gear changes needs more markers.
            Assert.Subset(graph.SceneObject.Descendants().ToHashSet(), parts.ToHashSet());
            int drawn = graph.SceneObject.Descendants().Count();
            scene.Features.SlipView.Show(card.Slip!, run);
            Assert.Equal(drawn, graph.SceneObject.Descendants().Count());
        }

        // The first scene has been disposed, so the two slips shown here can only come from the
        // history file.
        using (var scene = SlipScene.Start(profile))
        {
            scene.Features.OpenHistory();
            scene.Strip.Step();

            var history = scene.Features.HistoryScreen.View;
            var row = history.Recent[0];
            Assert.True(row.Root.ActiveInHierarchy);
            Assert.True(history.Recent[1].Root.ActiveSelf);
            // Two races were saved, so the third row has nothing to show and stays hidden.
            Assert.False(history.Recent[2].Root.ActiveSelf);
            Assert.Equal("Beater", row.Truck.text);
            Assert.Equal(TimeSlip.FormatTime(scene.Features.History.Recent[0].Player.Quarter), row.Time.text);
            var best = scene.Features.History.BestFor("Beater")!;
            var recent = scene.Features.History.Recent;
            // Which run was faster is left open: each row's mark must agree with the stored best,
            // and the next check makes sure that exactly one of the two is that best.
            Assert.Equal([best.SameRace(recent[0]), best.SameRace(recent[1])], [row.BestMark!.ActiveSelf, history.Recent[1].BestMark!.ActiveSelf]);
            Assert.Single(recent, best.SameRace);
            Assert.Equal(TimeSlip.FormatTime(best.Player.Quarter), history.Best[0].Time.text);
            Assert.Equal("Beater", history.Best[0].Truck.text);
            Assert.True(history.Card!.SceneObject.ActiveInHierarchy);

            scene.Strip.Host.Press("TimeSlipExport");

            var exported = Directory.GetFiles(profile, "timeslip-*.csv");
            Assert.Equal(TimeSlipHistoryView.ExportedHeader, scene.Header.text);
            Assert.Equal("Saved to " + Assert.Single(exported), scene.Message.text);
            Assert.Contains(",Player,Beater,", File.ReadAllText(exported[0]), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheTimeSlipsScreenWithoutSlipsSaysSoAndTheMenuComesBackFromIt()
    {
        using var scene = SlipScene.Start(profile);
        scene.Features.OpenHistory();
        scene.Strip.Host.RunFor(1f);

        Assert.False(scene.Menu.SceneObject.ActiveSelf);
        Assert.True(scene.Features.HistoryScreen.View.EmptyNote!.ActiveInHierarchy);
        Assert.False(scene.Features.HistoryScreen.Export.SceneObject.ActiveSelf);

        scene.Strip.Host.Press("TimeSlipsBack");
        scene.Strip.Host.RunFor(1f);
        Assert.False(scene.Features.HistoryScreen.Page.SceneObject.ActiveSelf);
        Assert.True(scene.Menu.SceneObject.ActiveSelf);
    }

    /// <summary>The strip with the time slip features built into an interface, and the notification dialog they report through.</summary>
    private sealed class SlipScene : IDisposable
    {
        private SlipScene(StripScene strip, TimeSlipFeatureNodes features, Visibility menu, Text header, Text message)
        {
            Strip = strip;
            Features = features;
            Menu = menu;
            Header = header;
            Message = message;
        }

        public StripScene Strip { get; }

        public TimeSlipFeatureNodes Features { get; }

        public Visibility Menu { get; }

        public Text Header { get; }

        public Text Message { get; }

        /// <summary>
        /// The assignment happens inside the build callback, so the code after CreateHeadless
        /// depends on the callback having run by the time it returns.
        /// </summary>
        public static SlipScene Start(string profile)
        {
            SlipScene? scene = null;
            GameHost.CreateHeadless(profile, buildScene: h =>
            {
                var strip = StripScene.Build(h);
                var canvas = Ui.Canvas("UI");
                var systems = new SceneObject("Systems");
                var menu = Ui.Fill("PanelMenu", canvas).AddComponent<Visibility>();
                // Built while hidden, as the result screen is until a race ends.
                var result = Ui.Node("TimeSlipTabPage", canvas, Ui.Center, Vector2.Zero, new Vector2(1180, 470), active: false);
                var features = TimeSlipFeatures.Build(canvas, systems, result, profile, menu);
                var dialog = Ui.Fill("PanelNotification", canvas, active: false);
                var header = Ui.Label("Header", dialog, string.Empty, Ui.Center, Vector2.Zero, new Vector2(400, 40));
                var message = Ui.Label("Message", dialog, string.Empty, Ui.Center, new Vector2(0, -60), new Vector2(800, 40));
                systems.AddComponent<ScreenManager>(s =>
                {
                    s.PanelNotification = dialog.AddComponent<Visibility>();
                    s.NotificationHeaderText = header;
                    s.NotificationText = message;
                });
                scene = new SlipScene(strip, features, menu, header, message);
            });
            Assert.True(scene!.Strip.RunUntil(() => UserData.IsLoaded), "the start-up did not finish");
            return scene;
        }

        /// <summary>Both trucks on the line and the start signal, the player on the gas.</summary>
        public void Line()
        {
            Strip.Prepare(Strip.Player, "Beater", 1);
            Strip.Prepare(Strip.Opponent, "Brute Power", 1);
            Strip.Player.Transform.LocalPosition = Vector3.Zero;
            // The trucks race along X, so both start at zero there; the 3 on Z only sets them side
            // by side.
            Strip.Opponent.Transform.LocalPosition = new Vector3(0, 0, 3);
            Manager.CurrentGameStatus = Manager.GameStatus.Counting;
            Strip.Step();
            // Set after the counting frame but before Go, so the gas is already held at the signal
            // and the reaction is zero.
            Strip.Player.GasType = 1;
            Strip.Go();
        }

        public void RunToResult()
        {
            // The status is changed only once both trucks have stopped. Ending it earlier would
            // count as leaving the race, and no slip would be kept.
            Assert.True(Strip.RunUntil(() => !Strip.Player.Enabled && !Strip.Opponent.Enabled), "the race never ended");
            if (Manager.CurrentGameStatus == Manager.GameStatus.Started)
                Manager.CurrentGameStatus = Manager.GameStatus.NotPlaying;
            Strip.Step();
        }

        public void Dispose() => Strip.Dispose();
    }
}
