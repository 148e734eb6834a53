using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The camera and what moves it: the garage pivot with its viewpoints, the finger orbit and the follow camera's race viewpoints.</summary>
public sealed record CameraNodes(Camera Camera, Transform Orbit, SceneObject Rotator, SceneObject CameraScripts, Transform?[] RaceViews);

/// <summary>Builds the camera on its garage pivot, the garage viewpoints the menu glides between, and the race viewpoints that ride with the player's truck.</summary>
/// <remarks>
/// The pivot stands over the truck turned half round, so the camera's waiting spot on it when a race ends lies out in the
/// garage's open front, and the glide to the menu viewpoint comes in from there.
/// </remarks>
public static class CameraRig
{
    /// <summary>The garage viewpoints by their use.</summary>
    public enum GarageView
    {
        Menu = 0,
        Wheels = 1,
        Dealer = 2,
        Upgrades = 3,
        Rear = 4,
    }

    private static readonly Vector3 PivotSpot = GarageSet.TruckSpot + new Vector3(0, 0.9f, 0);

    // Position, point looked at, and the pivot's place for each garage viewpoint.
    private static readonly (Vector3 At, Vector3 Look, Vector3 Pivot)[] GarageViews =
    [
        (new(4.9f, 1.9f, 5.9f), new(0, 0.9f, 0), PivotSpot),
        (new(3.7f, 0.95f, 3.1f), new(1.55f, 0.45f, 0.9f), new(1.55f, 0.5f, 0.9f)),
        (new(0.6f, 1.7f, 7.4f), new(0, 0.8f, 0), PivotSpot),
        (new(5.4f, 3.1f, 2.6f), new(0.7f, 0.9f, 0), PivotSpot),
        (new(-5.6f, 1.9f, 4.3f), new(0, 0.9f, 0), PivotSpot),
    ];

    // Race viewpoints 0 and 1 in the player truck's frame (+x ahead, +z towards the opponent's lane): position and point
    // looked at. The follow camera glides by a factor that grows with the truck's speed, so at any speed it trails the run's
    // viewpoint by a steady 10 units or more; that viewpoint sits that far ahead of where the camera should be.
    private static readonly (Vector3 At, Vector3 Look)[] RaceViews =
    [
        (new(-7.5f, 2.4f, -4.2f), new(8f, 2f, 1.5f)),
        (new(-1f, 5.5f, -3.4f), new(14f, -1f, 1f)),
    ];

    /// <param name="playerTruck">The player's race truck; the race viewpoints ride with it.</param>
    /// <param name="rivalTruck">The opponent's race truck, which the finish viewpoints keep in the picture too.</param>
    /// <param name="pullView">The pull's viewpoint, which rides with the sled's truck; it is race viewpoint 4.</param>
    public static CameraNodes Build(GameCar playerTruck, GameCar rivalTruck, Transform pullView)
    {
        var orbit = new SceneObject("CameraOrbit");
        var rotator = new SceneObject("Rotator");
        rotator.Transform.LocalPosition = PivotSpot;
        rotator.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        orbit.Transform.LocalPosition = rotator.Transform.LocalPosition;
        orbit.Transform.LocalRotation = rotator.Transform.LocalRotation;

        var cameraObject = new SceneObject("Main Camera", orbit);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.FarClip = 1200f;
            c.Background = Color.FromBytes(0x10, 0x16, 0x26);
        });
        // A gear change jolts the view; the follow camera moves the same object, so the jolt rides on top of it.
        cameraObject.AddComponent<Animator>(a =>
        {
            a.States[MenuCamera.ShiftTrigger] = AnimationClip.Jolt();
            a.Additive = true;
            a.Enabled = false;
        });
        var views = new Transform?[GarageViews.Length];
        var pivots = new Transform?[GarageViews.Length];
        for (int i = 0; i < GarageViews.Length; i++)
        {
            var (at, look, pivot) = GarageViews[i];
            // Placed for the pivot standing at its own spot for this view, which the glide moves it to.
            var view = new SceneObject("View" + (GarageView)i, orbit).Transform;
            view.Position = at - pivot + PivotSpot;
            view.Rotation = MathUtil.LookRotation(Vector3.Normalize(look - at), Vector3.UnitY);
            views[i] = view;
            var spot = new SceneObject("Orbit" + (GarageView)i, rotator).Transform;
            spot.Position = pivot;
            pivots[i] = spot;
        }

        cameraObject.Transform.Position = views[0]!.Position;
        cameraObject.Transform.Rotation = views[0]!.Rotation;

        var wheels = new SceneObject("OrbitToFollow");
        wheels.Transform.LocalPosition = GarageViews[(int)GarageView.Wheels].Pivot;
        wheels.Transform.LocalRotation = rotator.Transform.LocalRotation;
        rotator.AddComponent<CameraGarageMovement>(m =>
        {
            m.cameraOrbit = orbit;
            m.oldOrbitPos = rotator;
            m.OrbitToFollow = wheels;
        });
        var scripts = new SceneObject("CameraScripts");
        scripts.AddComponent<CameraAnimation>(a =>
        {
            a.CameraPositions = views;
            a.orbitToFollow = pivots;
            a.CameraParent = orbit.Transform;
        });

        var race = new Transform?[5];
        race[4] = pullView;
        for (int i = 0; i < RaceViews.Length; i++)
        {
            var (at, look) = RaceViews[i];
            var view = new SceneObject("RaceView" + i, playerTruck.SceneObject).Transform;
            view.LocalPosition = at;
            view.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(look - at), Vector3.UnitY);
            race[i] = view;
        }

        // The last fifth and after the finish: placed every frame from where both trucks are.
        var strip = playerTruck.Transform.Parent!.SceneObject;
        race[2] = new SceneObject("RaceView2", strip).Transform;
        race[3] = new SceneObject("RaceView3", strip).Transform;
        strip.AddComponent<FinishFraming>(f =>
        {
            f.Player = playerTruck;
            f.Rival = rivalTruck;
            f.LastFifth = race[2];
            f.AfterFinish = race[3];
        });

        return new CameraNodes(camera, orbit.Transform, rotator, scripts, race);
    }
}
