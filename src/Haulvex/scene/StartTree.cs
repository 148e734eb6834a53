using Haulvex.Engine;

namespace Haulvex;

/// <summary>Lights the strip's start tree with the countdown: the stage bulbs while the trucks wait, an amber per number, then green.</summary>
public sealed class StartTree : Component
{
    private static readonly Color Off = Color.FromBytes(0x2A, 0x2B, 0x2F);
    private static readonly Color Stage = Color.FromBytes(0xFF, 0xF6, 0xE0);
    private static readonly Color Amber = Color.FromBytes(0xFF, 0xA6, 0x1A);
    private static readonly Color Go = Color.FromBytes(0x4C, 0xFF, 0x6A);

    /// <summary>The bulb rows from the top: two stage rows, three ambers, green, red.</summary>
    public MeshRenderer[] Bulbs = [];

    /// <summary>The countdown's number, read to know which amber is lit.</summary>
    public Text? Count;

    protected internal override void Update()
    {
        if (Bulbs.Length < 7)
            return;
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
        Set(0, staged ? Stage : Off);
        Set(1, staged ? Stage : Off);
        for (int i = 0; i < 3; i++)
            Set(2 + i, ambers > i ? Amber : Off);
        Set(5, go ? Go : Off);
        Set(6, Off);
    }

    private void Set(int row, Color color) => Bulbs[row].Material.Color = color;
}
