using System.Globalization;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The bracket race's setup: the player's dial-in, suggested from the truck's recent passes and set by steps, and the start.</summary>
/// <remarks>
/// A dial-in is the ET the driver expects to run. The slower dial-in gets its green earlier by the difference, so any two trucks
/// race evenly; running quicker than the dial-in is a breakout and loses.
/// </remarks>
public sealed class BracketSetup : Component
{
    public const string Explanation = "Your dial-in is the ET you expect to run. The slower dial-in gets its green earlier by the difference; run quicker than yours and you break out and lose.";

    /// <summary>The lowest and highest dial-in the setup allows, in seconds.</summary>
    public const double LowestDial = 5.0;

    public const double HighestDial = 60.0;

    /// <summary>How many of the truck's latest passes the suggestion averages.</summary>
    public const int SuggestFrom = 3;

    public TimeSlipHistory? History;
    public Text? Dial;
    public Text? Basis;
    public Visibility? Panel;

    /// <summary>Opens the search for an online opponent, who races the bracket when they dialled in too.</summary>
    public Action? OpenOnline;

    /// <summary>The dial-in the next bracket race starts with.</summary>
    public double DialIn { get; private set; } = -1;

    /// <summary>Opens the setup with the suggestion for the current truck.</summary>
    public void Open()
    {
        var (dial, basis) = Suggest();
        DialIn = dial;
        Show();
        if (Basis != null)
            Basis.text = basis;
        Panel?.Open(true);
    }

    /// <summary>Moves the dial-in by <paramref name="seconds"/>, within the allowed range.</summary>
    public void Step(double seconds)
    {
        DialIn = Math.Clamp(Math.Round(DialIn + seconds, 2), LowestDial, HighestDial);
        Show();
    }

    /// <summary>Starts the bracket race against the computer with the dial-in shown.</summary>
    public void Race()
    {
        Panel?.Open(false);
        Manager.Instance?.StartBracket(DialIn);
    }

    /// <summary>Looks for an online opponent with the dial-in shown; the match is a bracket when the opponent sends a dial-in too.</summary>
    public void RaceOnline()
    {
        Panel?.Open(false);
        if (Manager.Instance is { } manager)
            manager.OnlineDialIn = DialIn;
        OpenOnline?.Invoke();
    }

    /// <summary>The suggestion: the average of the current truck's latest passes, else a clean run of it simulated, a tenth slower.</summary>
    public (double Dial, string Basis) Suggest()
    {
        var user = UserData.User;
        var record = user is { CarList.Count: > 0 } ? user.CarList[Math.Clamp(user.CurrentCar, 0, user.CarList.Count - 1)] : null;
        if (record == null)
            return (15.0, string.Empty);
        var recent = (History?.Recent ?? []).Where(s => s.Player.TruckId == record.CarId && s.Player.Quarter > 0 && !s.Player.RedLight)
            .Take(SuggestFrom).Select(s => s.Player.Quarter).ToList();
        if (recent.Count > 0)
            return (Round(recent.Average()), "From your last " + (recent.Count == 1 ? "pass" : recent.Count + " passes") + " with " + record.CarId);
        var truck = Manager.Instance?._CarData?.CData.CarList.FirstOrDefault(c => c.Id == record.CarId);
        if (truck == null)
            return (15.0, string.Empty);
        double clean = Simulator.Simulate(new Pass { TruckId = truck.Id, PartLevels = Levels(record), Events = [new(0, PassInput.Gas), new(0, PassInput.Launch)] }, truck.Traits).Result.ET;
        return (Round(clean + 0.1), "From a clean pass of " + record.CarId + ", a tenth to spare");
    }

    /// <summary>The computer's dial-in: the average of a few passes of its own driving on other seeds, so it does not know its race.</summary>
    public static double ComputerDialIn(TruckTraits truck, int[] levels, int level, ulong seed)
    {
        double sum = 0;
        for (ulong i = 1; i <= 3; i++)
            sum += Simulator.Simulate(new Pass { TruckId = truck.Id, PartLevels = levels, ComputerLevel = level, Seed = seed + i * 7919, Tree = new TreeTiming(TreeKind.Sportsman, 0) }, truck).Result.ET;
        return Round(sum / 3);
    }

    /// <summary>A profile truck record's part levels in the pass's order.</summary>
    public static int[] Levels(UserData.Car record)
    {
        var levels = new int[TruckTraits.PartCount];
        Array.Fill(levels, 1);
        foreach (var item in record.Items)
        {
            int part = (int)item.Type;
            if (part >= 0 && part < levels.Length)
                levels[part] = item.Level;
        }

        return levels;
    }

    private static double Round(double seconds) => Math.Clamp(Math.Round(seconds, 2), LowestDial, HighestDial);

    private void Show()
    {
        if (Dial != null)
            Dial.text = DialIn.ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>Builds the setup dialog over the menu.</summary>
    public static BracketSetup Build(SceneObject canvas, TimeSlipHistory history)
    {
        var shade = Ui.Fill("PanelBracket", canvas, active: false);
        shade.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.55f));
        var fade = shade.AddComponent<Visibility>(v => v.aSpeed = 5f);
        var dialog = Ui.Panel("Dialog", shade, Ui.Center, Vector2.Zero, new Vector2(620, 470), Theme.Panel, 22).SceneObject;
        Ui.Label("Header", dialog, "BRACKET RACE", Ui.TopCenter, new Vector2(0, -24), new Vector2(560, 60), 40, color: Theme.Accent);
        Ui.Label("Explanation", dialog, Explanation, Ui.TopCenter, new Vector2(0, -90), new Vector2(560, 80), 19, color: Theme.TextColor);
        Ui.Label("Caption", dialog, "YOUR DIAL-IN", Ui.Center, new Vector2(0, 44), new Vector2(300, 30), 22, color: Theme.TextDim);
        var dial = Ui.Label("DialIn", dialog, "15.00", Ui.Center, new Vector2(0, -4), new Vector2(220, 70), 56, color: Theme.TextColor);
        dial.Bold = true;
        var basis = Ui.Label("DialBasis", dialog, string.Empty, Ui.Center, new Vector2(0, -50), new Vector2(560, 26), 16, color: Theme.TextDim);
        var steps = new (string Name, string Caption, double By, float X)[] { ("DialDownMore", "\u22120.10", -0.1, -250), ("DialDown", "\u22120.01", -0.01, -160), ("DialUp", "+0.01", 0.01, 160), ("DialUpMore", "+0.10", 0.1, 250) };
        var buttons = steps.Select(s => (s, Ui.Button(s.Name, dialog, s.Caption, Ui.Center, new Vector2(s.X, -4), new Vector2(80, 56), Theme.Line, 22))).ToList();
        var race = Ui.Button("BracketRace", dialog, "VS CPU", Ui.BottomCenter, new Vector2(0, 28), new Vector2(180, 64));
        var online = Ui.Button("BracketOnline", dialog, "ONLINE", Ui.BottomCenter, new Vector2(195, 28), new Vector2(180, 64));
        var close = Ui.Button("BracketClose", dialog, "CLOSE", Ui.BottomCenter, new Vector2(-195, 28), new Vector2(180, 64), Theme.Line);
        var setup = shade.AddComponent<BracketSetup>(b =>
        {
            b.History = history;
            b.Dial = dial;
            b.Basis = basis;
            b.Panel = fade;
        });
        foreach (var (step, button) in buttons)
            button.OnClick.AddListener(() => setup.Step(step.By));
        race.OnClick.AddListener(setup.Race);
        online.OnClick.AddListener(setup.RaceOnline);
        close.OnClick.AddListener(() => fade.Open(false));
        return setup;
    }
}
