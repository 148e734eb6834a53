using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>An endless backdrop: three tiles kept centred on the followed object, the new last tile with fresh pictures.</summary>
/// <remarks>The tiles rotate the same way whichever way the target moved; the re-centring on the target hides it.</remarks>
public sealed class BGGenerator : Component
{
    private const int TileCount = 3;

    public Transform? Target;
    public BG? background;
    public List<BG> backgrounds = [];
    public float yOffset;
    public float Distance = 8.2f;

    protected internal override void Awake()
    {
        if (backgrounds.Count == 0)
        {
            Log.Error($"{Name}: no backdrop tile to repeat");
            return;
        }

        background = backgrounds[0];
        backgrounds.Add(Instantiate(background, Transform));
        backgrounds.Add(Instantiate(background, Transform));
        yOffset = Transform.Position.Y;
        for (int i = 0; i < TileCount; i++)
            backgrounds[i].Transform.Position = new Vector3(Distance * (i - 1), yOffset, 0);
    }

    protected internal override void Update()
    {
        if (Target == null || backgrounds.Count < TileCount)
            return;
        if (MathF.Abs(Target.Position.X - backgrounds[1].Transform.Position.X) <= Distance)
            return;
        backgrounds = [backgrounds[1], backgrounds[2], backgrounds[0]];
        for (int i = 0; i < TileCount; i++)
            backgrounds[i].Transform.Position = new Vector3(Target.Position.X + Distance * (i - 1), yOffset, 0);
        foreach (var member in backgrounds[2].BGMembers)
            member.Select();
    }
}
