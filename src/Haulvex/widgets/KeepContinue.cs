using System.Collections;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Keeps a finished truck rolling for three seconds after the race logic has stopped driving it.</summary>
public sealed class KeepContinue : Component
{
    public const float RollSeconds = 3f;

    public GameCar? gameCar;

    protected internal override void OnEnable() => StartTask(StopLater());

    protected internal override void Update() => gameCar?.MoveTheCar(true);

    // Each enabling starts its own timer, so enabling twice within the roll ends it at the first timer.
    private IEnumerator StopLater()
    {
        yield return Wait.Seconds(RollSeconds);
        Enabled = false;
    }
}
