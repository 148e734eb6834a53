using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Shows the pull result of the player's truck as the pull's end judges it, each time its label is shown.</summary>
/// <remarks>The pull screen's own figure where the truck stopped: the distance from the start line as the end judges it.</remarks>
public sealed class PullResultLabel : Component
{
    public Text? label;

    protected internal override void OnEnable()
    {
        if (label == null || Manager.Instance?.Cars is not [_, { } player, ..])
            return;
        label.text = PassScores.Pull(player.PullSimulation?.Distance ?? 0f).ToString(CultureInfo.InvariantCulture);
    }
}
