/*
 * Checks the JSON text of the race messages in both directions. One table pairs message objects
 * with the exact text expected of them; the other tests send a message through JsonMapper and
 * back, once into a new object and once over a buffer that is already filled. Key order and
 * rounding are part of the expected text, so reordering or renaming a message field fails here.
 */
using Tarvo;
using static Haulvex.Manager;

namespace Haulvex.Tests.Race;

/// <summary>The race messages as they travel: keys, their order, the rounding, and how a received text overwrites the buffers.</summary>
public sealed class OnlineMessageTests
{
    /// <summary>
    /// Status numbers keep four decimals and lose trailing zeros (151.99996 becomes 152, 0.123449
    /// becomes 0.1234), while a finish time keeps six (12.3456789 becomes 12.345679).
    /// </summary>
    public static TheoryData<object, string> Shapes() => new()
    {
        { new NetworkMessage(MessageTypes.ReRace), "{\"Type\":4}" },
        { new UserTime(16.5f), "{\"Type\":2,\"time\":16.5,\"at\":-1}" },
        { new UserFinish(12.3456789, true), "{\"Type\":3,\"finish\":12.345679,\"IsWon\":true,\"tree\":false,\"rt\":0,\"dial\":-1}" },
        { new FacebookName("Ann Lee"), "{\"Type\":5,\"_Name\":\"Ann Lee\"}" },
        {
            new UserCurrentStatus(true, 105.123456, 4.56789, 3, 1, 151.99996, 0.123449),
            "{\"Type\":1,\"nitro\":true,\"distance\":105.1235,\"time\":4.5679,\"gear\":3,\"gastype\":1,\"speed\":152,\"ping\":0.1234,\"launch\":-1,\"rt\":0}"
        },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachMessageIsWrittenWithItsTypeFirstAndItsFieldsInOrder(object message, string json) =>
        Assert.Equal(json, JsonMapper.ToJson(message));

    [Fact]
    public void TheTruckMessageCarriesTheWholeProfileRecordAfterItsType()
    {
        var car = new UserData.Car("Night Hauler") { CurrentBody = 3, CurrentTire = "Spoke" };
        // A level inside the nested item list shows that the record travels in depth, beyond its
        // top-level fields.
        car.Items[1].Level = 4;

        string json = JsonMapper.ToJson(new UserCarData(car));

        Assert.StartsWith("{\"Type\":0,\"CData\":{", json);
        var back = JsonMapper.FromJson<UserCarData>(json)!;
        Assert.Equal(MessageTypes.CarData, back.Type);
        Assert.Equal(("Night Hauler", 3, "Spoke", 4), (back.CData!.CarId, back.CData.CurrentBody, back.CData.CurrentTire, back.CData.Items[1].Level));
    }

    [Fact]
    public void AReceivedStatusWithoutAKeyKeepsWhatThePreviousStatusSet()
    {
        var buffer = new UserCurrentStatus();
        JsonMapper.FromJsonOverwrite(JsonMapper.ToJson(new UserCurrentStatus(true, 1, 1, 2, 1, 80, 0.05)), buffer);

        // The text lacks nitro and gastype, so these stay true and 1 from the first status, while
        // gear goes from 2 to 3 and speed from 80 to 120.
        JsonMapper.FromJsonOverwrite("{\"Type\":1,\"gear\":3,\"speed\":120}", buffer);

        Assert.True(buffer.nitro);
        Assert.Equal((3, 120.0, 1), (buffer.gear, buffer.speed, buffer.gastype));
    }
}
