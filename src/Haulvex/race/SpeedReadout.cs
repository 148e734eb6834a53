using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The race screen's speed readout: the player truck's road speed in whole miles per hour, converted as the time slip converts its trap speeds.</summary>
/// <remarks>
/// The lane is measured from where the truck stood at the start signal to its finish line, a quarter mile, as the slip measures
/// it. A truck on the line, or standing after its roll past the finish, reads 0.
/// </remarks>
public sealed class SpeedReadout : Component, IRaceView
{
    public Text? label;

    // The proper position the truck stood at while the countdown ran: the start of its quarter mile.
    private float start;
    private int shown = -1;
    private RaceSession? race;

    /// <summary>The speed shown, unrounded.</summary>
    public double Mph { get; private set; }

    /// <summary>The race starting: the readout reads its player's truck.</summary>
    public void Begin(RaceSession session) => race = session;

    protected internal override void LateUpdate()
    {
        if (race?.Cars[1] is not { CData: not null, FinishLine: { } finish } car)
            return;
        // The start of the quarter mile is where the truck stood until it left, on a red light before the green too.
        bool standing = car.Simulation is { Started: false } || (car.Simulation == null && race.Status == Manager.GameStatus.Counting);
        if (standing && race.Status != Manager.GameStatus.NotPlaying)
            start = car.GetProperPosition();
        bool rolling = (car.Enabled && !standing && race.Status != Manager.GameStatus.NotPlaying) || car.keepContinue is { Enabled: true };
        float length = finish.LocalPosition.X - start;
        Mph = rolling && length > 0f ? TimeSlip.Mph(car.speed, start, finish.LocalPosition.X) : 0;
        Show((int)Math.Round(Mph, MidpointRounding.AwayFromZero));
    }

    private void Show(int mph)
    {
        if (label == null || mph == shown)
            return;
        shown = mph;
        label.text = mph.ToString(CultureInfo.InvariantCulture);
    }
}
