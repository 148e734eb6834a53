using System.Numerics;
using Haulvex.Engine;
using Haulvex.Tests.Screens;
using Xunit.Abstractions;

namespace Haulvex.Tests.Race;

/// <summary>The race camera over the last fifth and the finish: each truck in the picture as it crosses, with no scenery between.</summary>
public sealed class FinishCameraTests(ITestOutputHelper output) : IDisposable
{
    // The window's shape; the lens's field of view is the height.
    private const float Aspect = 16f / 9f;

    // A truck counts as in the picture when its middle lies within this share of the half-width and half-height.
    private const float Margin = 0.85f;

    private readonly TestGame game = TestGame.Start();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("Beater", false)]
    [InlineData("Beater", true)]
    [InlineData("Dominance", false)]
    [InlineData("Dominance", true)]
    public void BothTrucksAreSeenCrossingTheLineWithNothingInTheWay(string truck, bool upgraded)
    {
        var user = game.User;
        var car = new UserData.Car(truck);
        if (upgraded)
        {
            foreach (var item in car.Items)
                item.Level = 7;
        }

        user.CarList.Add(car);
        user.CurrentCar = user.CarList.Count - 1;
        var manager = Manager.Instance!;
        var (rival, player) = (manager.Cars[0]!, manager.Cars[1]!);
        var scenery = Triangles(game.Screens.GameLevel!);

        manager.StartGame(true, truck);
        game.Host.Hold(Key.Up);
        var seen = new List<string>();
        for (int frame = 0; frame < 60 * 60 && seen.Count < 2; frame++)
        {
            bool[] racing = [rival._Finish < 0, player._Finish < 0];
            game.Host.Step();
            foreach (var (lane, was) in new[] { (rival, racing[0]), (player, racing[1]) })
            {
                if (!was || lane._Finish < 0)
                    continue;
                var camera = Camera.Main!;
                var middle = lane.Transform.Position + Vector3.UnitY;
                var (x, y) = OnScreen(camera, middle);
                string name = lane == player ? "player" : "opponent";
                output.WriteLine($"{name} crossed at {lane._Finish:F2} s; camera at {camera.Transform.Position}, truck at ({x:F2}, {y:F2}) of the half-frame");
                Assert.True(Math.Abs(x) < Margin && Math.Abs(y) < Margin, $"the {name} crossed out of the picture, at ({x:F2}, {y:F2})");
                Assert.False(Blocked(scenery, camera.Transform.Position, middle), $"scenery stands between the camera and the {name} as it crosses");
                seen.Add(name);
            }
        }

        Assert.Equal(2, seen.Count);
    }

    /// <summary>Where <paramref name="point"/> falls in the picture: −1 to 1 across and up, beyond for a point outside; behind the camera is far outside.</summary>
    private static (float X, float Y) OnScreen(Camera camera, Vector3 point)
    {
        var rotation = camera.Transform.Rotation;
        var d = point - camera.Transform.Position;
        float depth = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rotation));
        if (depth <= camera.NearClip)
            return (float.PositiveInfinity, float.PositiveInfinity);
        float half = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        float across = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rotation)) / depth / (half * Aspect);
        float up = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rotation)) / depth / half;
        return (across, up);
    }

    /// <summary>Every triangle of the scenery's meshes, in world space.</summary>
    private static List<(Vector3 A, Vector3 B, Vector3 C)> Triangles(SceneObject level)
    {
        var triangles = new List<(Vector3, Vector3, Vector3)>();
        foreach (var renderer in level.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Mesh is not { } mesh)
                continue;
            var world = renderer.Transform.LocalToWorld;
            for (int i = 0; i + 2 < mesh.Indices.Count; i += 3)
            {
                triangles.Add((
                    Vector3.Transform(mesh.Vertices[mesh.Indices[i]], world),
                    Vector3.Transform(mesh.Vertices[mesh.Indices[i + 1]], world),
                    Vector3.Transform(mesh.Vertices[mesh.Indices[i + 2]], world)));
            }
        }

        return triangles;
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through any of the triangles.</summary>
    private static bool Blocked(List<(Vector3 A, Vector3 B, Vector3 C)> triangles, Vector3 from, Vector3 to)
    {
        var direction = to - from;
        foreach (var (a, b, c) in triangles)
        {
            // Möller–Trumbore: t is the share of the segment at which it meets the triangle's plane inside the triangle.
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f)
                continue;
            var s = from - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1)
                continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(direction, q) / det;
            if (v < 0 || u + v > 1)
                continue;
            float t = Vector3.Dot(e2, q) / det;
            if (t > 0.001f && t < 0.999f)
                return true;
        }

        return false;
    }
}
