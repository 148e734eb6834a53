/*
 * Tests CoinsAnim, whose static Play method takes an index into the Parts of the current instance
 * and fires the Play trigger on that animator. Each test builds its icons and a CoinsAnim
 * component first, because Play reaches them through that instance.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Widgets;

public sealed class CoinsAnimTests
{
    private readonly Scene scene = Scene.Reset();

    private static Animator Icon(string name, Vector3 at) =>
        new SceneObject(name).AddComponent<Animator>(a =>
        {
            // The resting position is set before anything plays, since the hop is measured from it
            // and returns to it.
            a.Transform.LocalPosition = at;
            a.States["Play"] = AnimationClip.FlyUp(height: 40f, length: 0.5f);
        });

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void PlayFiresThePlayTriggerOnlyOnTheChosenEntry(int index)
    {
        Animator[] icons = [Icon("Coin", new Vector3(10, 0, 0)), Icon("Gem", new Vector3(30, 0, 0))];
        new SceneObject("CoinsAnim").AddComponent<CoinsAnim>(c => c.Parts = icons);

        CoinsAnim.Play(index);

        Assert.Equal(("Play", 1), (icons[index].LastTrigger, icons[index].TriggerCount));
        // With two icons, 1 - index is the other one, which must stay untouched.
        Assert.Equal((null, 0), (icons[1 - index].LastTrigger, icons[1 - index].TriggerCount));
    }

    [Fact]
    public void ThePickUpHopsAndSwellsThenRestsWhereItStarted()
    {
        var coin = Icon("Coin", new Vector3(10, 5, 0));
        new SceneObject("CoinsAnim").AddComponent<CoinsAnim>(c => c.Parts = [coin]);
        CoinsAnim.Play(0);

        // Half of the 0.5 s clip: the full height of 40 is added to the starting Y of 5, giving
        // 45.
        scene.Frame(0.25f);
        Assert.Equal(new Vector3(10, 45, 0), coin.Transform.LocalPosition);
        Assert.Equal(1.5f, coin.Transform.LocalScale.X, 4);
        Assert.Equal("Play", coin.Current);

        scene.Frame(0.25f);
        Assert.Equal((new Vector3(10, 5, 0), Vector3.One, null), (coin.Transform.LocalPosition, coin.Transform.LocalScale, coin.Current));
    }

    [Fact]
    public void PlayingAnEntryThatIsMissingDoesNothing()
    {
        // Index 0 finds a null entry and index 1 lies past the end of the array, and both calls
        // must return quietly.
        new SceneObject("CoinsAnim").AddComponent<CoinsAnim>(c => c.Parts = [null]);
        CoinsAnim.Play(0);
        CoinsAnim.Play(1);
        scene.Frame(0.1f);
        Assert.NotNull(CoinsAnim.Instance);
    }
}
