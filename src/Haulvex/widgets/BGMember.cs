using Haulvex.Engine;

namespace Haulvex;

/// <summary>One part of a backdrop tile that shows one of several pictures, drawn at random.</summary>
/// <remarks>The world is drawn as meshes, so a backdrop picture is a flat mesh shown by the renderer.</remarks>
public sealed class BGMember : Component
{
    public Mesh[] sprites = [];
    public MeshRenderer? spriteRenderer;

    public void Select()
    {
        if (spriteRenderer != null && sprites.Length > 0)
            spriteRenderer.Mesh = sprites[GameRandom.Range(0, sprites.Length)];
    }
}
