using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Shows the player truck's gear on the race screen, counting from 1.</summary>
public sealed class GearIndicator : Component
{
    public Text? label;

    private int shown = -1;

    protected internal override void Update()
    {
        if (label == null || Manager.Instance?.Cars[1] is not { } car || car.CurrentGear == shown)
            return;
        shown = car.CurrentGear;
        label.text = (shown + 1).ToString(CultureInfo.InvariantCulture);
    }
}
