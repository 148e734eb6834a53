/*
 * Checks how a truck's part levels are counted, read and raised, without starting the game. The
 * constructor swaps in a memory-only preference store and an empty profile, because Prefs.Store
 * and UserData.User are static and IncreaseLevel saves through both. Dispose clears only the user.
 */
using Haulvex.Engine;
using static Haulvex.UserData.Car.Item;

namespace Haulvex.Tests.Profile;

public sealed class OwnedTruckTests : IDisposable
{
    public OwnedTruckTests()
    {
        Prefs.Store = PreferenceStore.InMemory();
        UserData.User = new UserData();
    }

    public void Dispose() => UserData.User = null;

    /// <summary>
    /// Level 1 counts nothing, so a part at level 7 adds six steps: 6 × 4 = 24 for position 3, the
    /// turbo, and 6 × 3 = 18 elsewhere. All six give 24 + 5 × 18 = 114.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 3 }, 24)]
    [InlineData(new[] { 0 }, 18)]
    [InlineData(new[] { 5 }, 18)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, 114)]
    public void TheUpgradeCountWeighsTheTurboByFourAndTheRestByThree(int[] fullPositions, int expected)
    {
        var car = new UserData.Car("Beater");
        foreach (var position in fullPositions)
            car.Items[position].Level = MaxLevel;

        Assert.Equal(expected, car.TotalUpgrade());
    }

    [Fact]
    public void GetLevelReadsTheFirstItemOfTheTypeAndOneForATypeTheTruckLacks()
    {
        var car = new UserData.Car("Beater")
        {
            Items = [new(ItemType.Engine) { Level = 4 }, new(ItemType.Engine) { Level = 6 }, new(ItemType.Intake) { Level = 2 }],
        };

        Assert.Equal((4, 2, 1), (car.GetLevel(ItemType.Engine), car.GetLevel(ItemType.Intake), car.GetLevel(ItemType.Turbo)));
    }

    [Theory]
    [InlineData(1, true, 2)]
    [InlineData(6, true, 7)]
    [InlineData(7, false, 7)]
    public void IncreaseLevelRaisesBelowTheTopAndSavesOnlyThen(int level, bool raised, int after)
    {
        var item = new UserData.Car.Item(ItemType.Turbo) { Level = level };
        // The truck must belong to the current user, or the saved text checked below would not
        // contain this part.
        UserData.User!.CarList.Add(new UserData.Car("Beater") { Items = [item] });

        Assert.Equal(raised, item.IncreaseLevel());

        Assert.Equal(after, item.Level);
        Assert.Equal(after / 7f, item.Progress);
        Assert.Equal(raised, Prefs.HasKey(UserData.ProfileKey));
        if (raised)
            Assert.Contains($"\"Type\":3,\"Level\":{after}", Prefs.GetString(UserData.ProfileKey));
    }
}
