using System.Numerics;

namespace Haulvex.Engine;

/// <summary>Rectangle arithmetic shared by the hit tester, the layouts and the scroll view.</summary>
internal static class UiGeometry
{
    /// <summary>The product of the local scales of the rectangles above <paramref name="rect"/>, as anchored positions are scaled.</summary>
    public static Vector2 ParentScale(RectTransform rect)
    {
        var scale = Vector2.One;
        for (var p = rect.SceneObject.Parent; p?.Transform.Rect != null; p = p.Parent)
            scale *= new Vector2(p.Transform.LocalScale.X, p.Transform.LocalScale.Y);
        return scale;
    }

    /// <summary>The scale from <paramref name="rect"/>'s own units to canvas units.</summary>
    public static Vector2 WorldScale(RectTransform rect) =>
        ParentScale(rect) * new Vector2(rect.Transform.LocalScale.X, rect.Transform.LocalScale.Y);

    /// <summary>The world rectangle of <paramref name="rect"/> given its parent's, without walking up again.</summary>
    public static Rect WorldRect(RectTransform rect, Rect parent, Vector2 parentScale, out Vector2 scale) =>
        RectTransform.Place(rect, parent, parentScale, out scale, out _, out _);

    /// <summary>Moves <paramref name="rect"/> so its world rectangle's bottom-left corner lands on <paramref name="min"/>.</summary>
    public static void MoveMinTo(RectTransform rect, Vector2 min)
    {
        var delta = min - rect.WorldRect.Min;
        if (delta == Vector2.Zero)
            return;
        rect.AnchoredPosition += delta / NonZero(ParentScale(rect));
    }

    public static Vector2 NonZero(Vector2 scale) =>
        new(scale.X == 0 ? 1 : scale.X, scale.Y == 0 ? 1 : scale.Y);

    /// <summary>A critically damped spring towards <paramref name="target"/>, settling in about <paramref name="smoothTime"/> seconds.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0;
        }

        return output;
    }
}
