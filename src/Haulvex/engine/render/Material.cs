namespace Haulvex.Engine;

/// <summary>Surface settings of a mesh, with named colour properties such as "_Color" and "_SpecColor".</summary>
public sealed class Material(string name)
{
    private readonly Dictionary<string, Color> colors = new() { ["_Color"] = Color.White, ["_SpecColor"] = new Color(0.2f, 0.2f, 0.2f) };

    public string Name { get; } = name;

    /// <summary>Surfaces that glow ignore the lights (lamps, screens, flames).</summary>
    public bool Unlit;

    /// <summary>0 is matte, 1 is mirror-like; the window adds a highlight by it.</summary>
    public float Glossiness = 0.3f;

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.White;

    public void SetColor(string property, Color value) => colors[property] = value;

    public bool HasProperty(string property) => colors.ContainsKey(property);

    public Material Copy()
    {
        var m = new Material(Name) { Unlit = Unlit, Glossiness = Glossiness };
        foreach (var (k, v) in colors)
            m.colors[k] = v;
        return m;
    }
}
