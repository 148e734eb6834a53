using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Desktop;

/// <summary>This frame's lights as the shader takes them: summed ambient, the first directional lights and the point lights nearest the eye.</summary>
internal sealed class SceneLights
{
    /// <summary>A scene without lights still shows its shapes: a soft sky and one key light from above.</summary>
    private static readonly Vector3 FallbackAmbient = new(0.35f, 0.36f, 0.4f);
    private static readonly Vector3 FallbackDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));

    private readonly List<(float Distance, Light Light)> points = [];
    private readonly List<(Vector3 Position, Vector3 Color, float Range)> allPoints = [];

    public Vector3 Ambient;
    public int DirectionalCount;
    public readonly Vector3[] Directions = new Vector3[LitShader.MaxDirectional];
    public readonly Vector3[] DirectionalColors = new Vector3[LitShader.MaxDirectional];
    public int PointCount;
    public readonly Vector3[] PointPositions = new Vector3[LitShader.MaxPoint];
    public readonly Vector3[] PointColors = new Vector3[LitShader.MaxPoint];
    public readonly float[] PointRanges = new float[LitShader.MaxPoint];

    /// <summary>Every point light of the scene, nearest or not: what a baked mesh is lit by.</summary>
    public IReadOnlyList<(Vector3 Position, Vector3 Color, float Range)> AllPoints => allPoints;

    /// <summary>Changes whenever any light of the frame differs from the last frame's, so light baked under the old ones is redone.</summary>
    public int Stamp { get; private set; }

    public void Gather(IReadOnlyList<Light> lights, Vector3 eye)
    {
        Ambient = Vector3.Zero;
        DirectionalCount = 0;
        PointCount = 0;
        points.Clear();
        allPoints.Clear();
        var stamp = new HashCode();
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            var c = light.Color;
            var color = new Vector3(c.R, c.G, c.B) * light.Intensity;
            stamp.Add(light.Kind);
            stamp.Add(color);
            switch (light.Kind)
            {
                case LightKind.Ambient:
                    Ambient += color;
                    break;
                case LightKind.Directional when DirectionalCount < LitShader.MaxDirectional:
                    stamp.Add(light.Transform.Forward);
                    Directions[DirectionalCount] = Vector3.Normalize(light.Transform.Forward);
                    DirectionalColors[DirectionalCount++] = color;
                    break;
                case LightKind.Point when light.Range > 0:
                    stamp.Add(light.Transform.Position);
                    stamp.Add(light.Range);
                    allPoints.Add((light.Transform.Position, color, light.Range));
                    points.Add((Vector3.Distance(light.Transform.Position, eye) - light.Range, light));
                    break;
            }
        }

        if (lights.Count == 0)
        {
            Ambient = FallbackAmbient;
            Directions[0] = FallbackDirection;
            DirectionalColors[0] = new Vector3(0.8f);
            DirectionalCount = 1;
        }

        Stamp = stamp.ToHashCode();
        points.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, light) in points)
        {
            if (PointCount == LitShader.MaxPoint)
                break;
            var c = light.Color;
            PointPositions[PointCount] = light.Transform.Position;
            PointColors[PointCount] = new Vector3(c.R, c.G, c.B) * light.Intensity;
            PointRanges[PointCount++] = light.Range;
        }
    }

    /// <summary>The point lights whose range reaches the world box (<paramref name="center"/>, <paramref name="half"/>), one bit each.</summary>
    /// <remarks>A light beyond its range adds exactly nothing, so a mesh lit only by the lights that reach it looks the same and costs less per vertex.</remarks>
    public int Reaching(Vector3 center, Vector3 half)
    {
        int mask = 0;
        for (int i = 0; i < PointCount; i++)
        {
            var outside = Vector3.Max(Vector3.Abs(PointPositions[i] - center) - half, Vector3.Zero);
            if (outside.LengthSquared() < PointRanges[i] * PointRanges[i])
                mask |= 1 << i;
        }

        return mask;
    }
}
