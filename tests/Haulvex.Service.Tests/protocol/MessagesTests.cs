/*
 * Pins the JSON that JsonMapper writes and reads for the Messages records, and the small checks
 * those records offer on themselves. The theory data properties pair a record with its exact text,
 * so a renamed, added or reordered key fails a comparison. Further tests read answers back, some
 * with missing, null or unknown keys, and then look at isError, IsValid and GetMemberCount. The
 * tests share no state and can run in any order.
 */
using Tarvo;

namespace Haulvex.Service.Tests.Protocol;

public sealed class MessagesTests
{
    /// <summary>
    /// Records built without arguments show what is written for unset fields: strings become "",
    /// numbers 0, lists [] and nested records their own empty form. Where a record has an error
    /// key, it comes first.
    /// </summary>
    public static TheoryData<object, string> EmptyRecords => new()
    {
        { new Messages.Err(), """{"message":""}""" },
        { new Messages.Base(), """{"error":{"message":""}}""" },
        { new Messages.Lobby(), """{"id":0,"connections":[]}""" },
        { new Messages.P2PMessage(), """{"sender":"","message":""}""" },
        { new Messages.LobbyData(), """{"id":"","value":""}""" },
        { new Messages.Login(), """{"username":"","signature":0}""" },
        { new Messages.SendMessage(), """{"sender":"","message":"","token":"","receiver":""}""" },
        { new Messages.LobbyListRequest(), """{"error":{"message":""},"token":"","version":""}""" },
        { new Messages.LobbyJoinRequest(), """{"error":{"message":""},"token":"","lobbyid":0,"version":""}""" },
        { new Messages.Question(), """{"error":{"message":""},"question":""}""" },
        { new Messages.LoginResponse(), """{"error":{"message":""},"token":"","expire":0,"username":""}""" },
        { new Messages.TokenInfo(), """{"error":{"message":""},"token":"","expire":0}""" },
        { new Messages.LobbyUpdate(), """{"error":{"message":""},"lobby":{"id":0,"connections":[]}}""" },
        { new Messages.LobbyListResponse(), """{"error":{"message":""},"lobbies":[]}""" },
        { new Messages.RelayUpdate(), """{"error":{"message":""},"messages":[]}""" },
        { new Messages.ServerTime(), """{"servertime":""}""" },
    };

    [Theory]
    [MemberData(nameof(EmptyRecords))]
    public void EveryRecordHasItsWireKeysInOrder(object record, string expected)
    {
        Assert.Equal(expected, JsonMapper.ToJson(record));
    }

    /// <summary>
    /// The constructor of SendMessage takes receiver, message and token, while the keys are written
    /// as sender, message, token, receiver, and the sender stays empty. A message that is itself
    /// JSON travels as a string, so {"t":1} is written with its quotes escaped. A null token is
    /// written as "".
    /// </summary>
    public static TheoryData<object, string> BuiltRequests => new()
    {
        {
            new Messages.SendMessage("ben", """{"t":1,"s":"go"}""", "tok"),
            """{"sender":"","message":"{\"t\":1,\"s\":\"go\"}","token":"tok","receiver":"ben"}"""
        },
        { new Messages.SendMessage("ben", "hi", null), """{"sender":"","message":"hi","token":"","receiver":"ben"}""" },
        { new Messages.LobbyListRequest("tok", "3"), """{"error":{"message":""},"token":"tok","version":"3"}""" },
        { new Messages.LobbyJoinRequest("tok", "3", 7), """{"error":{"message":""},"token":"tok","lobbyid":7,"version":"3"}""" },
    };

    [Theory]
    [MemberData(nameof(BuiltRequests))]
    public void RequestsAreWrittenAsTheServiceReadsThem(object request, string expected)
    {
        Assert.Equal(expected, JsonMapper.ToJson(request));
    }

    [Fact]
    public void ARelayAnswerReadsItsMessagesInOrder()
    {
        // The second message has an empty sender and the third an unknown key, so one text covers
        // order, validity and skipping.
        const string json = """{"error":{"message":""},"messages":[{"sender":"anna","message":"{\"a\":1}"},{"sender":"","message":"x"},{"sender":"ben","message":"y","extra":1}]}""";

        var update = JsonMapper.FromJson<Messages.RelayUpdate>(json)!;

        Assert.False(update.error!.isError);
        Assert.Equal(["anna", "", "ben"], update.messages.Select(m => m.sender));
        Assert.Equal("{\"a\":1}", update.messages[0].message);
        // The message with the empty sender stays in the list and is merely marked invalid, so
        // callers have to check IsValid themselves.
        Assert.Equal([true, false, true], update.messages.Select(m => m.IsValid));
        // Unknown keys are lost on reading, so writing the update again gives the same text
        // without the extra key.
        Assert.Equal(json.Replace(",\"extra\":1", ""), JsonMapper.ToJson(update));
    }

    /// <summary>
    /// Some fields are left unset on purpose, such as the error of LobbyUpdate and the connections
    /// of the second lobby, so the round trip also covers defaults.
    /// </summary>
    public static TheoryData<object> Answers => new()
    {
        new Messages.LoginResponse { error = new Messages.Err { message = "" }, token = "abc", expire = 60, username = "anna2" },
        new Messages.LobbyUpdate { lobby = new Messages.Lobby { id = 3, connections = ["host", "", "me"] } },
        new Messages.LobbyListResponse { lobbies = [new Messages.Lobby { id = 1, connections = ["a"] }, new Messages.Lobby { id = 2 }] },
        new Messages.Question { question = "0123456789" },
        new Messages.TokenInfo { error = new Messages.Err { message = "expired" }, token = "t", expire = 5 },
        new Messages.ServerTime { servertime = "2020-05-17T13:45:30.25+00:00" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AnswersSurviveARoundTrip(object answer)
    {
        var json = JsonMapper.ToJson(answer);
        // The type is known only at run time, so the copy comes from the parameterless constructor
        // and is then filled in place.
        var copy = Activator.CreateInstance(answer.GetType())!;

        Assert.True(JsonMapper.FromJsonOverwrite(json, copy));
        // Texts are compared rather than objects, because an unset field and the empty value read
        // back for it are written alike.
        Assert.Equal(json, JsonMapper.ToJson(copy));
    }

    [Fact]
    public void ALobbyAnswerHasItsExactShape()
    {
        var answer = new Messages.LobbyUpdate { lobby = new Messages.Lobby { id = 3, connections = ["host", "", "me"] } };

        Assert.Equal("""{"error":{"message":""},"lobby":{"id":3,"connections":["host","","me"]}}""", JsonMapper.ToJson(answer));
    }

    /// <summary>
    /// Missing keys must not leave nulls behind: error and lobby exist even after reading {}, and
    /// that lobby has id 0 and no members, which makes it invalid.
    /// </summary>
    [Fact]
    public void AnAnswerWithoutAnErrorKeyIsNoError()
    {
        var update = JsonMapper.FromJson<Messages.LobbyUpdate>("""{"lobby":{"id":4,"connections":["a","b"]}}""")!;
        var empty = JsonMapper.FromJson<Messages.LobbyUpdate>("{}")!;

        Assert.False(update.error!.isError);
        Assert.Equal(4, update.lobby!.id);
        Assert.False(empty.error!.isError);
        Assert.Equal(0, empty.lobby!.GetMemberCount());
        Assert.False(empty.lobby.IsValid);
    }

    /// <summary>
    /// An error record is present in successful answers too, so its presence says nothing. Only the
    /// case with a non-empty message counts as failed; an empty text, a missing message and a null
    /// error do not.
    /// </summary>
    [Theory]
    [InlineData("""{"error":{"message":"Name taken"}}""", true)]
    [InlineData("""{"error":{"message":""}}""", false)]
    [InlineData("""{"error":{}}""", false)]
    [InlineData("""{"error":null}""", false)]
    public void TheErrorMessageDecidesWhetherAnAnswerFailed(string json, bool failed)
    {
        Assert.Equal(failed, JsonMapper.FromJson<Messages.LoginResponse>(json)!.error!.isError);
    }

    /// <summary>
    /// Empty strings in the connections are not counted, so "anna", "", "ben" gives 2 although the
    /// list has three entries.
    /// </summary>
    [Theory]
    [InlineData(new[] { "anna", "", "ben" }, 2)]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "", "me" }, 1)]
    public void MembersAreTheNonEmptyConnections(string[] connections, int members)
    {
        Assert.Equal(members, new Messages.Lobby { id = 1, connections = [.. connections] }.GetMemberCount());
    }

    /// <summary>
    /// An unset lobby has id 0, so the rule id &gt; 0 tells a real lobby from the empty one that a
    /// refusal carries.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void ALobbyIsValidWithAPositiveId(int id, bool valid)
    {
        Assert.Equal(valid, new Messages.Lobby { id = id }.IsValid);
    }

    /// <summary>
    /// Both texts must be non-empty, and a null sender counts like an empty one.
    /// </summary>
    [Theory]
    [InlineData("anna", "hi", true)]
    [InlineData("anna", "", false)]
    [InlineData("", "hi", false)]
    [InlineData(null, "hi", false)]
    public void ARelayedMessageNeedsASenderAndAText(string? sender, string? message, bool valid)
    {
        Assert.Equal(valid, new Messages.P2PMessage { sender = sender, message = message }.IsValid);
    }
}
