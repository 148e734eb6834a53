/*
 * Covers an endless backdrop: BGGenerator keeps a row of three tiles spaced 8.2 apart around a
 * target and moves the row when the target gets too far away. The constructor builds one template
 * tile with a picture member, and adding the generator fills its backgrounds with copies. Tests
 * then move the target, step one frame and compare the order, positions and pictures of the tiles.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Widgets;

public sealed class BGGeneratorTests
{
    private readonly Scene scene = Scene.Reset();
    private readonly BGGenerator generator;
    private readonly Transform target;
    private readonly BG[] created;

    public BGGeneratorTests()
    {
        GameRandom.Seed(3);
        target = new SceneObject("Truck").Transform;
        var root = new SceneObject("Backdrop");
        // The height of the root has to reappear as yOffset and as the Y of each tile.
        root.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        var tile = new SceneObject("Hills", root);
        var member = new SceneObject("Ridge", tile);
        var renderer = member.AddComponent<MeshRenderer>();
        member.AddComponent<BGMember>(m =>
        {
            m.sprites = [new Mesh("Ridge A"), new Mesh("Ridge B"), new Mesh("Ridge C")];
            m.spriteRenderer = renderer;
        });
        var template = tile.AddComponent<BG>();
        generator = root.AddComponent<BGGenerator>(g =>
        {
            g.Target = target;
            g.backgrounds = [template];
        });
        // A snapshot in creation order. The generator reorders its own backgrounds later, so
        // identity checks need this separate array.
        created = [.. generator.backgrounds];
    }

    private static float[] Xs(IEnumerable<BG> tiles) => [.. tiles.Select(t => MathF.Round(t.Transform.Position.X, 3))];

    private static Mesh? Shown(BG tile) => tile.BGMembers.Single().spriteRenderer!.Mesh;

    [Fact]
    public void CreationCopiesTheTemplateTwiceAndLaysTheTilesOutAroundTheOrigin()
    {
        Assert.Equal(3, created.Distinct().Count());
        Assert.Equal([-8.2f, 0f, 8.2f], Xs(created));
        Assert.All(created, t => Assert.Equal(2.5f, t.Transform.Position.Y));
        Assert.All(created, t => Assert.Single(t.BGMembers));
        Assert.Equal(2.5f, generator.yOffset);
    }

    [Theory]
    [InlineData(9f)]
    [InlineData(-9f)]
    public void ATargetMoreThanOneTileAwayRotatesTheTilesTheSameWayAndRecentresThem(float x)
    {
        target.Position = new Vector3(x, 0, 0);
        scene.Frame(0.02f);

        // Both directions give the same order. For x = 9 the tiles end at 0.8, 9 and 17.2, for x =
        // -9 at -17.2, -9 and -0.8.
        Assert.Equal([created[1], created[2], created[0]], generator.backgrounds);
        var xs = Xs(generator.backgrounds);
        Assert.Equal(x - 8.2f, xs[0], 3);
        Assert.Equal(x, xs[1], 3);
        Assert.Equal(x + 8.2f, xs[2], 3);
        // The renderers start without a mesh, so a non-null one shows that the tile moved to the
        // end drew a picture while the others did not.
        Assert.NotNull(Shown(created[0]));
        Assert.Null(Shown(created[1]));
        Assert.Null(Shown(created[2]));
    }

    [Fact]
    public void ATargetExactlyOneTileAwayLeavesTheTilesAlone()
    {
        // The distance equals the tile spacing, and the row moves only when it is exceeded.
        target.Position = new Vector3(-8.2f, 0, 0);
        scene.Frame(0.02f);

        Assert.Equal(created, generator.backgrounds);
        Assert.Equal([-8.2f, 0f, 8.2f], Xs(generator.backgrounds));
    }

    [Fact]
    public void APictureIsDrawnFromAllCandidates()
    {
        var member = created[0].BGMembers.Single();
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            member.Select();
            seen.Add(member.spriteRenderer!.Mesh!.Name);
        }

        Assert.Equal(["Ridge A", "Ridge B", "Ridge C"], seen.Order());
    }
}
