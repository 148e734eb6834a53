using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Shows the pull result of the player's truck as the pull's end judges it, each time its label is shown.</summary>
/// <remarks>The running distance is shown rounded; the judged one is 1 to 3 more, so the result panel shows the judged one.</remarks>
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
