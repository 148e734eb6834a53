using Haulvex.Engine;

namespace Haulvex;

/// <summary>Lights the strip's start tree: on a race's tree each lane as its pass counts it, otherwise with the countdown (the stage bulbs while the trucks wait, an amber per number, then green).</summary>
public sealed class StartTree : Component
{
    /// <summary>The bulbs of the opponent's lane then the player's, each seven rows from the top: two stage rows, three ambers, green, red.</summary>
    public MeshRenderer[] Bulbs = [];

    /// <summary>The countdown's number, read to know which amber is lit when the race has no tree.</summary>
    public Text? Count;

    /// <summary>The race screen's tree, whose lights this one repeats.</summary>
    public TreeHud? Lanes;

    protected internal override void Update()
    {
        if (Bulbs.Length < 14)
            return;
        for (int lane = 0; lane < 2; lane++)
        {
            var lights = Lanes?.Lights(lane) ?? FromCount();
            int at = lane * 7;
            Set(at, lights.PreStage ? TreeHud.StageWhite : TreeHud.Dark);
            Set(at + 1, lights.Stage ? TreeHud.StageWhite : TreeHud.Dark);
            for (int i = 0; i < 3; i++)
                Set(at + 2 + i, lights.Ambers > i ? TreeHud.Amber : TreeHud.Dark);
            Set(at + 5, lights.Green ? TreeHud.Green : TreeHud.Dark);
            Set(at + 6, lights.Red ? TreeHud.Red : TreeHud.Dark);
        }
    }

    private TreeLights FromCount()
    {
        var status = Manager.CurrentGameStatus;
        int ambers = status == Manager.GameStatus.Counting ? Count?.text switch
        {
            "3" => 1,
            "2" => 2,
            "1" => 3,
            _ => 0,
        } : 0;
        bool go = status == Manager.GameStatus.Started || (status == Manager.GameStatus.Counting && Count?.text == "GO!");
        bool staged = status != Manager.GameStatus.NotPlaying;
        return new TreeLights(staged, staged, ambers, go, false);
    }

    private void Set(int bulb, Color color) => Bulbs[bulb].Material.Color = color;
}
