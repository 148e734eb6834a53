using System.Globalization;
using System.Numerics;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>The reactions of the practice tree, per kind of tree, kept in the preference store: the latest first.</summary>
public sealed class ReactionLog
{
    public const string PreferenceKey = "practiceTree";

    /// <summary>How many reactions of a kind are kept.</summary>
    public const int Kept = 100;

    public List<double> Sportsman = [];
    public List<double> Pro = [];

    public List<double> Of(TreeKind kind) => kind == TreeKind.Pro ? Pro : Sportsman;

    /// <summary>Notes a reaction (below 0 a red light) at the front of its kind's list.</summary>
    public void Add(TreeKind kind, double reaction)
    {
        var list = Of(kind);
        list.Insert(0, Math.Round(reaction, 4));
        if (list.Count > Kept)
            list.RemoveRange(Kept, list.Count - Kept);
    }

    /// <summary>"SPORTSMAN  BEST 0.213 · AVG 0.301 · LAST 10 0.287 · RED LIGHTS 2 OF 14", or that there are none yet.</summary>
    public string Statistics(TreeKind kind)
    {
        var all = Of(kind);
        string name = TreeSetting.Label(kind);
        var clean = all.Where(r => r >= 0).ToList();
        if (all.Count == 0)
            return name + "  NO PRACTICE YET";
        string best = clean.Count > 0 ? TimeSlip.FormatTime(clean.Min()) : "\u2013";
        string average = clean.Count > 0 ? TimeSlip.FormatTime(clean.Average()) : "\u2013";
        var ten = all.Take(10).Where(r => r >= 0).ToList();
        string last = ten.Count > 0 ? TimeSlip.FormatTime(ten.Average()) : "\u2013";
        int reds = all.Count - clean.Count;
        return string.Create(CultureInfo.InvariantCulture, $"{name}  BEST {best}  \u00B7  AVG {average}  \u00B7  LAST 10 {last}  \u00B7  RED LIGHTS {reds} OF {all.Count}");
    }

    public static ReactionLog Load() => JsonMapper.FromJson<ReactionLog>(Prefs.GetString(PreferenceKey, "{}")) ?? new ReactionLog();

    public void Save() => Prefs.SetString(PreferenceKey, JsonMapper.ToJson(this));
}

/// <summary>The practice tree: no opponent, the tree of the kind in the settings again and again, each reaction noted.</summary>
/// <remarks>The gas (Up, Space, the right trigger or the GO button) leaves; held before the green it is a red light. A new tree starts once the gas is let go.</remarks>
public sealed class PracticeTree : Component
{
    /// <summary>Steps the last reaction stays up before the next tree.</summary>
    public const int PauseSteps = 90;

    public Image[] Bulbs = [];
    public Text? Reaction;
    public Text? Statistics;
    public Button? Go;
    public Visibility? Panel;

    /// <summary>The reactions noted so far, per kind.</summary>
    public ReactionLog Log { get; private set; } = new();

    private TreeTiming tree;
    private int frame;
    private int launched = -1;
    private int pause;
    private int count;
    private double unstepped;
    private bool running;

    /// <summary>The tree on show, on its own steps.</summary>
    public TreeTiming Tree => tree;

    public void Open()
    {
        Log = ReactionLog.Load();
        running = true;
        NewTree();
        Panel?.Open(true);
    }

    public void Close()
    {
        running = false;
        Panel?.Open(false);
    }

    protected internal override void Update()
    {
        if (!running)
            return;
        unstepped += GameClock.DeltaTime;
        bool gas = Input.GetKey(Key.Up) || Input.GetKey(Key.Space) || Input.RightTrigger > RaceControls.TriggerPull || Go is { IsPressed: true };
        const double due = TruckSimulation.StepSeconds * (1 - 1e-4);
        while (unstepped >= due)
        {
            unstepped -= TruckSimulation.StepSeconds;
            Step(gas);
        }

        var lights = tree.At(frame, launched);
        for (int i = 0; i < Bulbs.Length && i < 7; i++)
            Bulbs[i].Color = i switch
            {
                0 => lights.PreStage ? TreeHud.StageWhite : TreeHud.Dark,
                1 => lights.Stage ? TreeHud.StageWhite : TreeHud.Dark,
                5 => lights.Green ? TreeHud.Green : TreeHud.Dark,
                6 => lights.Red ? TreeHud.Red : TreeHud.Dark,
                _ => lights.Ambers > i - 2 ? TreeHud.Amber : TreeHud.Dark,
            };
    }

    private void Step(bool gas)
    {
        if (launched < 0)
        {
            if (gas && frame >= TreeTiming.StageSteps)
                Leave();
            frame++;
            return;
        }

        frame++;
        // The next tree waits for the foot off the gas, so a held key cannot start it on a red light.
        if (++pause >= PauseSteps && !gas)
            NewTree();
    }

    private void Leave()
    {
        launched = frame;
        double reaction = tree.ReactionOf(launched);
        Log.Add(tree.Kind, reaction);
        Log.Save();
        if (Reaction != null)
        {
            Reaction.text = reaction < 0 ? TreeVerdict.FormatReaction(reaction, true) : "RT " + TimeSlip.FormatTime(reaction);
            Reaction.Color = reaction < 0 ? TreeHud.Red : Theme.Good;
        }

        ShowStatistics();
    }

    private void NewTree()
    {
        var kind = TreeSetting.Current;
        tree = new TreeTiming(kind, TreeTiming.PlanGreen(kind, (ulong)GameRandom.Range(int.MinValue, int.MaxValue) ^ (ulong)count++ * 0x9E37UL, 0));
        frame = 0;
        launched = -1;
        pause = 0;
        if (Reaction != null)
        {
            Reaction.text = "PRESS THE GAS ON GREEN";
            Reaction.Color = Theme.TextColor;
        }

        ShowStatistics();
    }

    private void ShowStatistics()
    {
        if (Statistics != null)
            Statistics.text = Log.Statistics(TreeKind.Sportsman) + "\n" + Log.Statistics(TreeKind.Pro);
    }

    /// <summary>Builds the practice screen: the tree in the middle, the reaction under it, the statistics and the controls below.</summary>
    public static PracticeTree Build(SceneObject canvas)
    {
        var page = Ui.Fill("PanelPracticeTree", canvas, active: false);
        page.AddComponent<Image>(i => i.Color = Theme.Backdrop);
        var fade = page.AddComponent<Visibility>();
        Ui.Label("Title", page, "PRACTICE TREE", Ui.TopCenter, new Vector2(0, -24), new Vector2(600, 60), 40, color: Theme.Accent);
        var housing = Ui.Panel("Tree", page, Ui.TopCenter, new Vector2(0, -96), new Vector2(120, 330), Theme.Panel, 20).SceneObject;
        float[] rows = [-26, -56, -100, -146, -192, -240, -288];
        var bulbs = new Image[rows.Length];
        for (int r = 0; r < rows.Length; r++)
        {
            float size = r < 2 ? 20 : 38;
            bulbs[r] = Ui.Panel("Bulb" + r, housing, Ui.TopCenter, new Vector2(0, rows[r]), new Vector2(size, size), TreeHud.Dark, size / 2);
            bulbs[r].RaycastTarget = false;
        }

        var reaction = Ui.Label("PracticeReaction", page, string.Empty, Ui.TopCenter, new Vector2(0, -440), new Vector2(700, 56), 40, color: Theme.TextColor);
        reaction.Bold = true;
        var statistics = Ui.Label("PracticeStatistics", page, string.Empty, Ui.TopCenter, new Vector2(0, -504), new Vector2(1000, 60), 18, color: Theme.TextDim);
        var go = Ui.Button("PracticeGo", page, "GAS", Ui.BottomRight, new Vector2(-28, 28), new Vector2(200, 110));
        var back = Ui.Button("PracticeBack", page, "\u2039  BACK", Ui.BottomLeft, new Vector2(28, 28), new Vector2(200, 80), Theme.PanelLight, 26);
        var practice = page.AddComponent<PracticeTree>(p =>
        {
            p.Bulbs = bulbs;
            p.Reaction = reaction;
            p.Statistics = statistics;
            p.Go = go;
            p.Panel = fade;
        });
        back.OnClick.AddListener(practice.Close);
        return practice;
    }
}

/// <summary>The time slips screen's lines on the practice tree's reactions, read again each time it opens.</summary>
public sealed class ReactionStatistics : Component
{
    public Text? Label;

    protected internal override void OnEnable()
    {
        var log = ReactionLog.Load();
        if (Label != null)
            Label.text = "REACTIONS  " + log.Statistics(TreeKind.Sportsman) + "\n" + "REACTIONS  " + log.Statistics(TreeKind.Pro);
    }
}
