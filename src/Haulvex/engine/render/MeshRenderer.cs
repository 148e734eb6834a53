namespace Haulvex.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material Material = new("Default");
    public bool CastShadow = true;

    /// <summary>A cheaper stand-in for <see cref="Mesh"/>, drawn instead once the mesh's centre is farther than <see cref="FarDistance"/> from the camera.</summary>
    public Mesh? FarMesh;

    public float FarDistance = float.PositiveInfinity;
}
