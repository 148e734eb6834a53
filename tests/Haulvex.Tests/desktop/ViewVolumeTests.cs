using System.Numerics;
using Haulvex.Desktop;

namespace Haulvex.Tests.Desktop;

public sealed class ViewVolumeTests
{
    // Looking down +z from the origin: 60 degrees high, 16:9, from 0.1 to 100. The side edges at depth 10 are
    // at x = 10.26 and y = 5.77.
    private static readonly ViewVolume View = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.1f, 100f, 60f, 16f / 9f);

    [Theory]
    [InlineData(0, 0, 10, true)]
    [InlineData(0, 0, -10, false)]
    [InlineData(0, 0, -0.5f, true)]
    [InlineData(0, 0, 100.5f, true)]
    [InlineData(0, 0, 102, false)]
    [InlineData(11, 0, 10, true)]
    [InlineData(-13, 0, 10, false)]
    [InlineData(0, 6.5f, 10, true)]
    [InlineData(0, -8, 10, false)]
    public void AUnitBoxIsSkippedOnlyWhenWhollyOutsideTheView(float x, float y, float z, bool seen)
    {
        Assert.Equal(seen, View.Sees(Matrix4x4.CreateTranslation(x, y, z), Vector3.Zero, Vector3.One));
    }

    [Fact]
    public void TheObjectsScaleTurnAndPlacementMoveItsBox()
    {
        var far = Matrix4x4.CreateTranslation(30, 0, 10);

        Assert.False(View.Sees(far, Vector3.Zero, Vector3.One));
        Assert.True(View.Sees(Matrix4x4.CreateScale(20) * far, Vector3.Zero, Vector3.One));
        Assert.True(View.Sees(far, new Vector3(-25, 0, 0), Vector3.One));

        // A long box across the view just behind the eye, and the same box turned a quarter about y to lie along the view.
        var behind = Matrix4x4.CreateTranslation(0, 0, -5);
        Assert.False(View.Sees(behind, Vector3.Zero, new Vector3(20, 0.5f, 0.5f)));
        Assert.True(View.Sees(Matrix4x4.CreateRotationY(MathF.PI / 2) * behind, Vector3.Zero, new Vector3(20, 0.5f, 0.5f)));
    }

    [Theory]
    [InlineData(0, 0, -5, 20, 0.5f, 0.5f)]
    [InlineData(-20, 0, 2, 0.5f, 30, 0.5f)]
    public void ALongThinPieceBehindOrBesideTheEyeIsSkippedThoughItsSphereReachesIntoTheView(float x, float y, float z, float hx, float hy, float hz)
    {
        var center = new Vector3(x, y, z);
        var half = new Vector3(hx, hy, hz);
        Assert.True(Vector3.Distance(center, Vector3.UnitZ) < half.Length(), "the sphere round the box reaches the point straight ahead");

        Assert.False(View.Sees(center, half));
    }
}
