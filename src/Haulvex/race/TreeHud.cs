using Haulvex.Engine;

namespace Haulvex;

/// <summary>The race screen's start tree: per lane the pre-stage and stage bulbs, three ambers, the green and the red, with a line on how to leave and, once gone, the reaction.</summary>
/// <remarks>It takes the race's session at the start and reads each lane's lights from it, so it shows what the passes count.</remarks>
public sealed class TreeHud : Component
{
    public const string AutoHint = "PRESS THE GAS ON GREEN";
    public const string ManualHint = "HOLD BRAKE + GAS, LET GO OF THE BRAKE ON GREEN";

    public static readonly Color Dark = Color.FromBytes(0x2A, 0x2B, 0x2F);
    public static readonly Color StageWhite = Color.FromBytes(0xFF, 0xF6, 0xE0);
    public static readonly Color Amber = Color.FromBytes(0xFF, 0xA6, 0x1A);
    public static readonly Color Green = Color.FromBytes(0x4C, 0xFF, 0x6A);
    public static readonly Color Red = Color.FromBytes(0xFF, 0x3B, 0x30);

    /// <summary>The bulbs of lane 0 (the opponent) then lane 1 (the player), each from the top: pre-stage, stage, three ambers, green, red.</summary>
    public Image[] Bulbs = [];

    /// <summary>How to leave while on the line, the reaction once gone.</summary>
    public Text? Hint;

    /// <summary>The tree and its line, shown only while a race runs on a tree.</summary>
    public SceneObject? Panel;

    private RaceSession? session;
    private bool manual;
    private TruckSimulation? shownFor;

    /// <summary>The race starting: its session, and whether the player shifts and launches by hand.</summary>
    public void Begin(RaceSession? race, bool byHand)
    {
        session = race;
        manual = byHand;
        Panel?.SetActive(race?.TreeKind != null);
        Hint?.SceneObject.SetActive(race?.TreeKind != null);
    }

    /// <summary>What lane <paramref name="lane"/>'s tree shows now; null when no race runs on a tree.</summary>
    public TreeLights? Lights(int lane) => session?.TreeKind != null && session.Status != Manager.GameStatus.NotPlaying ? session.Lights(lane) : null;

    protected internal override void Update()
    {
        if (session?.TreeKind == null || Bulbs.Length < 14)
            return;
        if (session.Status == Manager.GameStatus.NotPlaying && session.Verdict != null)
        {
            Begin(null, false);
            return;
        }

        for (int lane = 0; lane < 2; lane++)
        {
            var lights = session.Lights(lane);
            int at = lane * 7;
            Bulbs[at].Color = lights.PreStage ? StageWhite : Dark;
            Bulbs[at + 1].Color = lights.Stage ? StageWhite : Dark;
            for (int i = 0; i < 3; i++)
                Bulbs[at + 2 + i].Color = lights.Ambers > i ? Amber : Dark;
            Bulbs[at + 5].Color = lights.Green ? Green : Dark;
            Bulbs[at + 6].Color = lights.Red ? Red : Dark;
        }

        if (Hint == null)
            return;
        var pass = session.Lane(1);
        if (pass is not { Started: true })
        {
            shownFor = null;
            Hint.text = manual ? ManualHint : AutoHint;
            Hint.Color = Theme.TextColor;
        }
        else if (shownFor != pass)
        {
            // The reaction is written once: a steady race frame makes no strings.
            shownFor = pass;
            Hint.text = pass.RedLight ? TreeVerdict.FormatReaction(pass.Reaction, true) : "RT " + TimeSlip.FormatTime(pass.Reaction);
            Hint.Color = ReactionColor(pass.Reaction);
        }
    }

    /// <summary>Reactions a driver can be pleased with, within half a second of the green.</summary>
    public const double QuickReaction = 0.5;

    /// <summary>The reaction's colour under the tree: red for a red light, green for a quick one, the accent for a late one.</summary>
    public static Color ReactionColor(double reaction) => reaction < 0 ? Red : reaction <= QuickReaction ? Theme.Good : Theme.Accent;
}
