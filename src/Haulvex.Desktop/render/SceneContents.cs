using Haulvex.Engine;

namespace Haulvex.Desktop;

/// <summary>What one frame draws, gathered in one walk over the active scene objects in child order.</summary>
/// <remarks>The walk reads the child lists in place: drawing happens inside the frame, where nothing changes the tree.</remarks>
internal sealed class SceneContents
{
    private readonly List<MeshRenderer> meshes = [];
    private readonly List<LineRenderer> lines = [];
    private readonly List<ParticleEmitter> particles = [];
    private readonly List<Light> lights = [];
    private readonly List<Canvas> canvases = [];

    public IReadOnlyList<MeshRenderer> Meshes => meshes;

    public IReadOnlyList<LineRenderer> Lines => lines;

    public IReadOnlyList<ParticleEmitter> Particles => particles;

    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The top canvases, sorted by their sort order (ties keep scene order).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    public void Gather(Scene scene)
    {
        meshes.Clear();
        lines.Clear();
        particles.Clear();
        lights.Clear();
        canvases.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i]);

        // Insertion sort is stable, so equal sort orders keep scene order; there are only a few canvases.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            for (; j >= 0 && canvases[j].SortOrder > c.SortOrder; j--)
                canvases[j + 1] = canvases[j];
            canvases[j + 1] = c;
        }
    }

    private void Visit(SceneObject o)
    {
        if (!o.ActiveSelf)
            return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas canvas when canvas.IsActiveAndEnabled:
                    canvases.Add(canvas);
                    return;
                case MeshRenderer r when r.IsActiveAndEnabled && r.Mesh != null:
                    meshes.Add(r);
                    break;
                case LineRenderer l when l.IsActiveAndEnabled:
                    lines.Add(l);
                    break;
                case ParticleEmitter p when p.IsActiveAndEnabled:
                    particles.Add(p);
                    break;
                case Light light when light.IsActiveAndEnabled:
                    lights.Add(light);
                    break;
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i]);
    }
}
