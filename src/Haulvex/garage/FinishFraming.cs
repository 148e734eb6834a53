using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Places the follow camera's finish viewpoints, the last fifth and after the finish, behind and above both trucks, so the two stay in the picture to the end.</summary>
/// <remarks>
/// The follow camera glides towards a viewpoint by a factor per second, so a viewpoint moving at v is trailed by v ÷ factor:
/// 40 units over the last fifth at any speed, 75 behind a truck rolling on after the line. Each viewpoint is therefore put
/// that far ahead of where the camera should be, and the camera settles where it should.
/// </remarks>
public sealed class FinishFraming : Component
{
    /// <summary>The camera stands this far behind the rear truck.</summary>
    public float Back = 12f;

    public float Height = 3.2f;

    /// <summary>Across the strip, the camera's place and the point it looks at (the strip's z).</summary>
    public float CameraLane = -0.3f;

    public float LookLane = 1.2f;

    /// <summary>The camera looks this far ahead of the rear truck it stands behind.</summary>
    public float LookAhead = 14f;

    /// <summary>How far behind the player an opponent is still taken in before the player's finish; one farther back is left out until then, so the player's truck does not shrink to a speck.</summary>
    public float Span = 15f;

    /// <summary>The longest lead a viewpoint is given over the camera's place, short of the distance at which the camera jumps.</summary>
    public float MostLead = 60f;

    public GameCar? Player;
    public GameCar? Rival;

    /// <summary>Race viewpoints 2 (the last fifth) and 3 (after the player's finish).</summary>
    public Transform? LastFifth;

    public Transform? AfterFinish;

    // Seconds over which the viewpoints' speed is smoothed.
    private const float Smoothing = 0.3f;

    private Vector3? lastSpot;
    private Vector3 velocity;

    protected internal override void LateUpdate()
    {
        if (Player is not { } player || LastFifth == null || AfterFinish == null)
            return;
        if (Manager.CurrentGameStatus != Manager.GameStatus.Started || player.carType != GameCar.CarType.Race)
        {
            lastSpot = null;
            return;
        }

        // An opponent ahead is always in the picture of a camera behind the player; one behind is taken in when it is close.
        float rear = player.Transform.Position.X;
        if (Rival is { } rival && rival.SceneObject.ActiveInHierarchy && (Watching(player, rival) || rear - rival.Transform.Position.X <= Span))
            rear = MathF.Min(rear, rival.Transform.Position.X);

        var origin = player.Transform.Parent?.Position ?? Vector3.Zero;
        var spot = origin + new Vector3(rear - Back, Height, CameraLane);
        var look = origin + new Vector3(rear + LookAhead, 0.8f, LookLane);
        float dt = GameClock.DeltaTime;
        // Smoothed, so that the view taking in or letting go of the opponent does not throw the lead about.
        if (lastSpot is { } last && dt > 0f)
            velocity = Vector3.Lerp(velocity, (spot - last) / dt, MathUtil.Clamp01(dt / Smoothing));
        else
            velocity = Vector3.Zero;
        lastSpot = spot;

        var rotation = MathUtil.LookRotation(Vector3.Normalize(look - spot), Vector3.UnitY);
        Place(LastFifth, spot, rotation, MenuCamera.LastFifthGlide(player));
        Place(AfterFinish, spot, rotation, MenuCamera.AfterFinishGlide);
    }

    // Once over the line the player watches the opponent come in, however far behind it is.
    private static bool Watching(GameCar player, GameCar rival) => player._Finish >= 0 && rival._Finish < 0;

    // The lead over the camera's place that the glide at this factor trails by.
    private void Place(Transform view, Vector3 spot, Quaternion rotation, float factor)
    {
        var lead = factor > 0f ? velocity / factor : Vector3.Zero;
        if (lead.Length() > MostLead)
            lead = Vector3.Normalize(lead) * MostLead;
        view.Position = spot + lead;
        view.Rotation = rotation;
    }
}
