/*
 * Pins the life of a login: a question is fetched, its answer is sent with a user name, and the
 * token that comes back is refreshed, expires or is given up. Each test runs against its own
 * TestService, whose clock moves only when told to, so lifetimes can be checked to a fraction of a
 * second. Refusals are read from the error message in the answer, where an empty message means
 * success. Whether a token still works is tested by using it on other endpoints, such as the
 * relay.
 */
using Tarvo;

namespace Haulvex.Service.Tests.Service;

public sealed class LoginEndpointTests
{
    /// <summary>
    /// The same text is expected for a wrong, a reused and a stale answer, so the client is not
    /// told which it was.
    /// </summary>
    private const string Declined = "The signature was declined.";

    [Fact]
    public async Task TheAnswerToAFreshQuestionLogsIn()
    {
        await using var service = await TestService.StartAsync();

        var question = await service.GetAsync<Messages.Question>("Question");
        Assert.Matches("^[0-9]{10}$", question.question);
        Assert.False(question.error!.isError);
        // Solve has to run before the Login message is built, since the message is given only the
        // name here and no signature.
        Assert.True(Signature.Solve(question.question));
        var login = await service.PostAsync<Messages.LoginResponse>("Login", new Messages.Login("anna"));

        Assert.Equal("", login.error!.message);
        Assert.Matches("^[0-9a-f]{32}$", login.token);
        Assert.Equal(60, login.expire);
        Assert.Equal("anna", login.username);
        Assert.Equal("", (await service.GetAsync<Messages.RelayUpdate>("Relay/Update/" + login.token)).error!.message);
    }

    /// <summary>
    /// The ways to spoil an otherwise good login; each case changes one thing, so the refusal has
    /// one possible cause.
    /// </summary>
    public enum Trick
    {
        WrongAnswer,
        ReusedQuestion,
        StaleQuestion,
    }

    [Theory]
    [InlineData(Trick.WrongAnswer)]
    [InlineData(Trick.ReusedQuestion)]
    [InlineData(Trick.StaleQuestion)]
    public async Task ALoginWithoutAFreshUnusedAnswerIsDeclined(Trick trick)
    {
        await using var service = await TestService.StartAsync();
        var question = await service.GetAsync<Messages.Question>("Question");
        Signature.TryAnswer(question.question, out var answer);
        switch (trick)
        {
            case Trick.WrongAnswer:
                // Flipping the lowest bit gives a number that is sure to differ from the right
                // answer: 6 becomes 7, and 7 becomes 6.
                answer ^= 1;
                break;
            case Trick.ReusedQuestion:
                // Spends the question under another name, so the login below cannot fail because
                // its name is taken.
                await service.PostAsync<Messages.LoginResponse>("Login", new Messages.Login { username = "first", signature = answer });
                break;
            case Trick.StaleQuestion:
                service.Clock.AdvanceSeconds(61);
                break;
        }

        var login = await service.PostAsync<Messages.LoginResponse>("Login", new Messages.Login { username = "anna", signature = answer });

        Assert.Equal(Declined, login.error!.message);
        Assert.Equal("", login.token);
    }

    /// <summary>
    /// The long name has 21 characters, one over the limit. U+202E is a formatting character that
    /// reverses text direction, not a control character in the Unicode sense, so a plain
    /// control-character test would let it through.
    /// </summary>
    [Theory]
    [InlineData("", "Enter a user name.")]
    [InlineData("   ", "Enter a user name.")]
    [InlineData("abcdefghijklmnopqrstu", "A user name may have at most 20 characters.")]
    [InlineData("an\u0007na", "A user name may not hold control characters or any of / \\ ? # %.")]
    [InlineData("an\nna", "A user name may not hold control characters or any of / \\ ? # %.")]
    [InlineData("an\u202Ena", "A user name may not hold control characters or any of / \\ ? # %.")]
    [InlineData("an/na", "A user name may not hold control characters or any of / \\ ? # %.")]
    [InlineData("anna?x=1", "A user name may not hold control characters or any of / \\ ? # %.")]
    public async Task ABadUserNameIsRefusedAndTheQuestionStaysUsable(string name, string error)
    {
        await using var service = await TestService.StartAsync();
        var question = await service.GetAsync<Messages.Question>("Question");
        Signature.TryAnswer(question.question, out var answer);

        var refused = await service.PostAsync<Messages.LoginResponse>("Login", new Messages.Login { username = name, signature = answer });
        // The same answer is sent a second time and must work, so a bad name has to be refused
        // without using up the question.
        var accepted = await service.PostAsync<Messages.LoginResponse>("Login", new Messages.Login { username = "anna", signature = answer });

        Assert.Equal(error, refused.error!.message);
        Assert.Equal("", refused.token);
        Assert.Equal("anna", accepted.username);
    }

    /// <summary>
    /// Only outer spaces are cut; the one inside "Anna Lee" stays. The last name has exactly 20
    /// characters, the longest allowed.
    /// </summary>
    [Theory]
    [InlineData("  Anna Lee  ", "Anna Lee")]
    [InlineData("Jürgen_3.14-ß", "Jürgen_3.14-ß")]
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnopqrst")]
    public async Task AGoodUserNameIsKeptTrimmed(string name, string expected)
    {
        await using var service = await TestService.StartAsync();

        Assert.Equal(expected, (await service.LoginAsync(name)).Name);
    }

    [Fact]
    public async Task ATakenNameGetsANumericSuffixUntilItIsGivenUp()
    {
        await using var service = await TestService.StartAsync();

        var riders = new List<TestPlayer>();
        for (var i = 0; i < 3; i++)
        {
            riders.Add(await service.LoginAsync("Rider"));
        }

        Assert.Equal(["Rider", "Rider2", "Rider3"], riders.Select(rider => rider.Name));
        Assert.Equal("", (await riders[0].LogoutAsync()).error!.message);
        // Names are compared without regard to case but kept as typed. The logout frees "Rider",
        // so "rider" gets it without a suffix; the next "Rider" then clashes with "rider", finds 2
        // and 3 in use and becomes "Rider4".
        Assert.Equal("rider", (await service.LoginAsync("rider")).Name);
        Assert.Equal("Rider4", (await service.LoginAsync("Rider")).Name);
    }

    [Fact]
    public async Task ARefreshedTokenLastsAFullMinuteAndTheOldOneOnlyAGrace()
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        var old = anna.Token;
        // Five seconds of the first token are left, so the refresh happens while it is still
        // valid.
        service.Clock.AdvanceSeconds(55);

        var refreshed = await anna.RefreshAsync();

        Assert.Equal("", refreshed.error!.message);
        Assert.Matches("^[0-9a-f]{32}$", refreshed.token);
        Assert.NotEqual(old, refreshed.token);
        Assert.Equal(60, refreshed.expire);
        // The old token must still work right after the refresh, so that requests already on their
        // way with it do not fail.
        Assert.Equal("", (await service.GetAsync<Messages.RelayUpdate>("Relay/Update/" + old)).error!.message);

        anna.Token = refreshed.token!;
        // This is second 60: the old token is refused, five seconds after it was replaced.
        service.Clock.AdvanceSeconds(5);
        Assert.Equal(Answers.UnknownToken, (await service.GetAsync<Messages.RelayUpdate>("Relay/Update/" + old)).error!.message);
        Assert.Equal("", (await anna.PollAsync()).error!.message);

        // The new token was issued at second 55 and so runs to 115. It works at 114.9 and is
        // refused at 115 exactly, so the end itself is already outside its lifetime.
        service.Clock.AdvanceSeconds(54.9);
        Assert.Equal("", (await anna.PollAsync()).error!.message);
        service.Clock.AdvanceSeconds(0.1);
        Assert.Equal(Answers.UnknownToken, (await anna.PollAsync()).error!.message);
    }

    [Fact]
    public async Task AnExpiredTokenIsRefusedEverywhereAndCannotBeRefreshed()
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        // With Anna in a lobby, the update below can fail only because of her token and not
        // because she has no lobby.
        await anna.CreateAsync();

        // Exactly 60 seconds is already too late. No sweep has run yet, so the refusals below
        // depend on the clock and not on the login having been removed.
        service.Clock.AdvanceSeconds(60);

        var refresh = await anna.RefreshAsync();
        Assert.Equal(Answers.UnknownToken, refresh.error!.message);
        Assert.Equal("", refresh.token);
        Assert.Equal(Answers.UnknownToken, (await anna.PollAsync()).error!.message);
        Assert.Equal(Answers.UnknownToken, (await anna.UpdateAsync()).error!.message);
        Assert.Equal(Answers.UnknownToken, (await anna.SendAsync("ben", "hi")).error!.message);
        Assert.Equal(Answers.UnknownToken, (await anna.LogoutAsync()).error!.message);

        // The sweep counts the one expired login, after which the name is given out again without
        // a suffix.
        Assert.Equal(1, await service.SweepAsync());
        Assert.Equal("anna", (await service.LoginAsync("anna")).Name);
    }

    [Fact]
    public async Task LogoutGivesTheTokenUp()
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");

        Assert.Equal("", (await anna.LogoutAsync()).error!.message);

        Assert.Equal(Answers.UnknownToken, (await anna.PollAsync()).error!.message);
        Assert.Equal(Answers.UnknownToken, (await anna.RefreshAsync()).error!.message);
        // A second logout is an error and not a silent success, because the token is already
        // unknown.
        Assert.Equal(Answers.UnknownToken, (await anna.LogoutAsync()).error!.message);
    }
}
