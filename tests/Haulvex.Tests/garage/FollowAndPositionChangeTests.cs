/*
 * Checks two small components on a bare scene that is stepped by hand: one keeps an object above a
 * target, the other reports when an object was moved. The constructor resets the static input and
 * scene, and Frame sets the mouse state before it runs one step.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Garage;

public sealed class FollowAndPositionChangeTests
{
    private const float Dt = 0.02f;

    private readonly Scene scene;

    public FollowAndPositionChangeTests()
    {
        Input.Reset();
        scene = Scene.Reset();
    }

    private void Frame(bool down)
    {
        Input.BeginFrame();
        Input.SetMouse(new Vector2(640, 360), down);
        scene.Frame(Dt);
    }

    [Fact]
    public void AFollowerStaysItsOffsetAboveTheTargetAfterTheTargetMovedThisFrame()
    {
        var target = new SceneObject("Target");
        target.AddComponent<Mover>();
        var follower = new SceneObject("Label").AddComponent<FollowTransform>(f => f.target = target.Transform);

        // Two steps of 0.1 put the target at x = 0.2. A follower that read the position before the
        // target's Update would be 0.1 behind.
        Frame(false);
        Frame(false);

        Assert.Equal(target.Transform.Position + new Vector3(0, 0.2f, 0), follower.Transform.Position);
        Assert.Equal(new Vector3(0.2f, 0, 0), target.Transform.Position);
    }

    [Theory]
    [InlineData(1.5f, 1)]
    [InlineData(0.9f, 0)]
    public void APositionChangeFiresOnceAfterTheFingerLiftsAndOnlyPastTheOffset(float moved, int expected)
    {
        var watched = new SceneObject("Truck");
        var watcher = watched.AddComponent<OnPositionChange>();
        int fired = 0;
        watcher.onPosChange.AddListener(() => fired++);

        Frame(false);
        watched.Transform.Position = new Vector3(5, 0, 0);
        Frame(true);
        // The position is recorded at the press and must stay at 5 while the finger is down.
        // Measured from the later 7.5 or 6.9, both rows would end 1 unit away and could not
        // differ.
        Assert.Equal(new Vector3(5, 0, 0), watcher.position);
        watched.Transform.Position = new Vector3(5 + moved + 1, 0, 0);
        Frame(true);
        Assert.Equal(0, fired);
        watched.Transform.Position = new Vector3(5 + moved, 0, 0);
        // The first frame with the finger up may fire. The rest show that it does not fire again,
        // as the watcher switches itself off after firing.
        for (int i = 0; i < 5; i++)
            Frame(false);

        Assert.Equal(expected, fired);
        Assert.Equal(expected == 0, watcher.Enabled);
    }

    /// <summary>Moves its object a step along x every frame.</summary>
    private sealed class Mover : Component
    {
        protected internal override void Update() => Transform.Position += new Vector3(0.1f, 0, 0);
    }
}
