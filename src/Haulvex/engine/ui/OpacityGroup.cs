namespace Haulvex.Engine;

/// <summary>The fade group: multiplies the opacity of everything below it and can take it out of hit testing.</summary>
public sealed class OpacityGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>The product of every fade group's opacity from <paramref name="o"/> up to the root.</summary>
    public static float AlphaOf(SceneObject o)
    {
        float a = 1f;
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<OpacityGroup>();
            if (g != null && g.Enabled)
                a *= g.Alpha;
        }

        return a;
    }

    /// <summary>False when a fade group above <paramref name="o"/> blocks hits or controls.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<OpacityGroup>();
            if (g != null && g.Enabled && (!g.Interactable || !g.BlocksRaycasts))
                return false;
        }

        return true;
    }
}
