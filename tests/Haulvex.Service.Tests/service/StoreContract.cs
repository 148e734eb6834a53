/*
 * Runs one set of behavioural tests against the token, lobby and relay stores that a derived class
 * returns from Create, so that different implementations are held to the same observable rules. A
 * test takes fresh stores, drives them through their interfaces and moves the shared Clock by hand
 * instead of sleeping, which lets expiry be checked at an exact second. The stores depend on one
 * another: ending a session in the token store also gives up its seat in the lobby store and its
 * queue in the relay, and the relay accepts messages only between members of one lobby. The
 * helpers LogIn, Seat and PairAsync assert that a setup step succeeded, so tests that expect a
 * refusal call the store methods directly. The concurrent tests check counts, uniqueness and
 * per-sender order, because the interleaving of their tasks differs between runs.
 */
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>What every implementation of the service's stores must do, on a clock the tests move.</summary>
public abstract class StoreContract
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so a test that
    /// moves the clock cannot disturb another one.
    /// </summary>
    protected StoreContract()
    {
        Clock = new ManualTimeProvider();
    }

    /// <summary>
    /// The stores returned by Create must read their time from this clock; with the system clock
    /// instead, none of the AdvanceSeconds calls would make anything expire.
    /// </summary>
    protected ManualTimeProvider Clock { get; }

    /// <summary>Fresh, empty stores sharing <see cref="Clock"/>.</summary>
    protected abstract Stores Create(ServiceLimits limits);

    /// <summary>
    /// Tests that use this overload lean on the default limits, which must therefore be wide enough
    /// for them: the concurrent login test, for example, holds 400 sessions at once.
    /// </summary>
    private Stores Create() => Create(new ServiceLimits());

    // Questions and login

    [SkippableFact]
    public async Task AQuestionIsTenDigitsAndItsAnswerIsTakenOnce()
    {
        var tokens = Create().Tokens;
        var question = await tokens.NewQuestionAsync(AnyClient);

        Assert.Matches("^[0-9]{10}$", question);
        Assert.True(Signature.TryAnswer(question, out var answer));
        // The wrong answer goes first to show that a miss does not use up the question. The
        // unchecked keyword lets int.MaxValue + 1 wrap round instead of throwing where overflow
        // checks are switched on. The last assertion then shows that a correct answer cannot be
        // replayed.
        Assert.False(await tokens.TakeQuestionAsync(unchecked(answer + 1)));
        Assert.True(await tokens.TakeQuestionAsync(answer));
        Assert.False(await tokens.TakeQuestionAsync(answer));
    }

    /// <summary>
    /// The limit is inclusive: a question can still be answered at second 60 and is refused at 61.
    /// Tokens follow the other rule and are already invalid at second 60.
    /// </summary>
    [SkippableTheory]
    [InlineData(59, true)]
    [InlineData(60, true)]
    [InlineData(61, false)]
    public async Task AQuestionIsAnswerableForSixtySeconds(int afterSeconds, bool accepted)
    {
        var tokens = Create().Tokens;
        Signature.TryAnswer(await tokens.NewQuestionAsync(AnyClient), out var answer);

        Clock.AdvanceSeconds(afterSeconds);

        Assert.Equal(accepted, await tokens.TakeQuestionAsync(answer));
    }

    [SkippableFact]
    public async Task PendingQuestionsAreBoundedAndSweepingFreesRoom()
    {
        var tokens = Create(new ServiceLimits { MaxPendingQuestions = 3 }).Tokens;
        var questions = await InOrder(Enumerable.Range(0, 3), _ => tokens.NewQuestionAsync(AnyClient));

        Assert.All(questions, Assert.NotNull);
        Assert.Equal(3, questions.Distinct().Count());
        // A null question is the refusal: three are pending and the limit is three.
        Assert.Null(await tokens.NewQuestionAsync(AnyClient));

        Signature.TryAnswer(questions[0], out var answer);
        Assert.True(await tokens.TakeQuestionAsync(answer));
        // The answered question gave back exactly one place, so this request gets it and the next
        // one is refused again.
        Assert.NotNull(await tokens.NewQuestionAsync(AnyClient));
        Assert.Null(await tokens.NewQuestionAsync(AnyClient));

        // The three pending questions are now past their 60 seconds, so the sweep has all of them
        // to remove and the pool takes new ones.
        Clock.AdvanceSeconds(61);
        await tokens.SweepExpiredAsync();
        Assert.NotNull(await tokens.NewQuestionAsync(AnyClient));
    }

    [SkippableFact]
    public async Task TakenNamesGetTheNextFreeSuffixUntilFreed()
    {
        var tokens = Create().Tokens;

        // Names are compared without regard to case, but the suffix is put on the spelling the
        // caller sent: "rider" collides with "Rider" and becomes "rider2", and "RIDER" collides
        // with both and becomes "RIDER3".
        var names = await InOrder(["Rider", "rider", "RIDER"], name => LogIn(tokens, name));

        Assert.Equal(["Rider", "rider2", "RIDER3"], names.Select(grant => grant.Player.Name));
        Assert.Equal(3, names.Select(grant => grant.Player.Id).Distinct().Count());

        Assert.NotNull(await tokens.LogoutAsync(names[0].Token));
        // The logout released only the plain name, so the first login here gets "Rider" back. The
        // second finds the plain name and the suffixes 2 and 3 in use and becomes "Rider4".
        Assert.Equal("Rider", (await LogIn(tokens, "Rider")).Player.Name);
        Assert.Equal("Rider4", (await LogIn(tokens, "Rider")).Player.Name);
    }

    [SkippableFact]
    public async Task ASuffixShortensALongNameToTheLimit()
    {
        var tokens = Create(new ServiceLimits { MaxNameLength = 6 }).Tokens;

        Assert.Equal("abcdef", (await LogIn(tokens, "abcdef")).Player.Name);
        // The limit of six counts the suffix as well: "abcdef2" would be seven characters, so the
        // last letter makes room and the result is "abcde2".
        Assert.Equal("abcde2", (await LogIn(tokens, "abcdef")).Player.Name);
        Assert.Equal("abcd e", (await LogIn(tokens, "abcd e")).Player.Name);
        // Cutting "abcd e" to five characters leaves "abcd" and a trailing space. The space is
        // dropped before the suffix is added, so the name is "abcd2", one shorter than the limit.
        Assert.Equal("abcd2", (await LogIn(tokens, "abcd e")).Player.Name);
    }

    [SkippableFact]
    public async Task OneClientHoldsAtMostItsShareOfQuestionsAndAFullPoolStillServesANewcomer()
    {
        var tokens = Create(new ServiceLimits { MaxPendingQuestions = 4, MaxPendingQuestionsPerClient = 3 }).Tokens;
        var flood = await InOrder(Enumerable.Range(0, 3), _ => tokens.NewQuestionAsync("10.0.0.2"));

        Assert.All(flood, Assert.NotNull);
        // The pool still has one of its four places left; it is the client's own share of three
        // that refuses this request.
        Assert.Null(await tokens.NewQuestionAsync("10.0.0.2"));
        var other = await tokens.NewQuestionAsync("10.0.0.3");
        Assert.NotNull(other);
        // The opposite case: this client holds one of its three, but the pool is full, and a
        // client that already holds a question displaces nobody.
        Assert.Null(await tokens.NewQuestionAsync("10.0.0.3"));

        // The pool is full, but this client holds nothing: the largest holder's oldest question gives way.
        var newcomer = await tokens.NewQuestionAsync("10.0.0.4");
        Assert.NotNull(newcomer);
        Assert.False(await tokens.TakeQuestionAsync(AnswerTo(flood[0])));
        foreach (var question in new[] { flood[1], flood[2], other, newcomer })
        {
            Assert.True(await tokens.TakeQuestionAsync(AnswerTo(question)));
        }

        // The four remaining questions have been answered, so the pool is empty and the client
        // that was refused above is served again.
        Assert.NotNull(await tokens.NewQuestionAsync("10.0.0.2"));
    }

    [SkippableFact]
    public async Task SessionsAreCappedPerClientAndAFullPoolStillAdmitsANewcomer()
    {
        var tokens = Create(new ServiceLimits { MaxSessions = 3, MaxSessionsPerClient = 2 }).Tokens;
        var first = await LogIn(tokens, "a1", "10.0.0.2");
        var second = await LogIn(tokens, "a2", "10.0.0.2");

        // Two of three places in the pool are taken, so the refusal comes from the per-client cap
        // of two and is reported as ClientFull rather than PoolFull.
        Assert.Equal(new LoginOutcome(Admission.ClientFull, null), await tokens.LoginAsync("a3", "10.0.0.2"));
        var other = await LogIn(tokens, "b1", "10.0.0.3");
        // This client has one session of its two, but the pool is at three. Displacing is reserved
        // for a client without a session, so the answer is PoolFull.
        Assert.Equal(new LoginOutcome(Admission.PoolFull, null), await tokens.LoginAsync("b2", "10.0.0.3"));

        var newcomer = await LogIn(tokens, "c1", "10.0.0.4");

        Assert.Null(await tokens.FindAsync(first.Token));
        Assert.False(await tokens.IsActiveAsync(first.Player.Id));
        foreach (var grant in new[] { second, other, newcomer })
        {
            Assert.Equal(grant.Player, await tokens.FindAsync(grant.Token));
        }

        Assert.Equal("10.0.0.4", newcomer.Player.Client);
        // A displaced session releases its name, so "a1" comes back without a suffix. The pool is
        // full at this point too, so this login from another new address ends one more session;
        // the test does not look at which.
        Assert.Equal("a1", (await LogIn(tokens, "a1", "10.0.0.5")).Player.Name);
    }

    // Tokens

    [SkippableFact]
    public async Task ATokenIs128RandomBitsValidForSixtySeconds()
    {
        var tokens = Create().Tokens;
        var grant = await LogIn(tokens, "anna");
        var other = await LogIn(tokens, "ben");

        // Thirty-two hexadecimal digits at four bits each make the 128 bits.
        Assert.Matches("^[0-9a-f]{32}$", grant.Token);
        Assert.NotEqual(grant.Token, other.Token);
        Assert.Equal(Clock.GetUtcNow().AddSeconds(60), grant.ExpiresAt);
        Assert.Equal(grant.Player, await tokens.FindAsync(grant.Token));

        Clock.AdvanceSeconds(59.9);
        Assert.Equal(grant.Player, await tokens.FindAsync(grant.Token));
        Assert.True(await tokens.IsActiveAsync(grant.Player.Id));

        // The clock now stands exactly at ExpiresAt, and the token is already invalid: it counts
        // only while the time is earlier than that. The store has to notice this at lookup, as no
        // sweep has run, and an expired token cannot be refreshed back to life.
        Clock.AdvanceSeconds(0.1);
        Assert.Null(await tokens.FindAsync(grant.Token));
        Assert.False(await tokens.IsActiveAsync(grant.Player.Id));
        Assert.Null(await tokens.RefreshAsync(grant.Token));
        Assert.Null(await tokens.FindAsync("not-a-token"));
    }

    [SkippableFact]
    public async Task ARefreshGivesANewTokenAndTheOldOneAShortGrace()
    {
        var tokens = Create().Tokens;
        var first = await LogIn(tokens, "anna");
        Clock.AdvanceSeconds(56);

        var second = await tokens.RefreshAsync(first.Token);

        Assert.NotNull(second);
        Assert.NotEqual(first.Token, second.Token);
        Assert.Equal(first.Player, second.Player);
        Assert.Equal(Clock.GetUtcNow().AddSeconds(60), second.ExpiresAt);
        Assert.Equal(first.Player, await tokens.FindAsync(first.Token));

        // The old token had 4 s left, under the 5 s grace, so it keeps them.
        Clock.AdvanceSeconds(4);
        Assert.Null(await tokens.FindAsync(first.Token));
        Assert.Equal(first.Player, await tokens.FindAsync(second.Token));
        Assert.True(await tokens.IsActiveAsync(first.Player.Id));
        // At second 60 the first token has run out, but the session lives on through the second,
        // issued at 56. A sweep must judge a session by its newest token; otherwise it would
        // report a player who is still active as ended.
        Assert.Empty(await tokens.SweepExpiredAsync());

        // The second token was issued at second 56 and so ends at 116, which is 60 + 56.
        Clock.AdvanceSeconds(56);
        Assert.Null(await tokens.FindAsync(second.Token));
    }

    [SkippableFact]
    public async Task AnEarlyRefreshCutsTheOldTokenToTheGrace()
    {
        var tokens = Create().Tokens;
        var first = await LogIn(tokens, "anna");

        // Refreshed straight after login, the old token still had 60 seconds. The refresh cuts
        // that to the grace of 5, and as the end is exclusive, the token is already gone at second
        // 5.
        Assert.NotNull(await tokens.RefreshAsync(first.Token));
        Clock.AdvanceSeconds(5);

        Assert.Null(await tokens.FindAsync(first.Token));
    }

    [SkippableFact]
    public async Task OnlyTheNewestTokenRefreshesSoASessionNeverHoldsMoreThanTwo()
    {
        var tokens = Create().Tokens;
        var first = await LogIn(tokens, "anna");
        var second = (await tokens.RefreshAsync(first.Token))!;

        // The first token has a successor, so it can no longer be refreshed, although during its
        // grace it still identifies the player. If it could be, one session might branch into
        // several chains of tokens.
        Assert.Null(await tokens.RefreshAsync(first.Token));
        Assert.Equal(first.Player, await tokens.FindAsync(first.Token));

        var third = (await tokens.RefreshAsync(second.Token))!;

        // The clock has not moved, so the first token's grace was still running. The second
        // refresh ends it early, leaving only the newest token and its direct predecessor.
        Assert.Null(await tokens.FindAsync(first.Token));
        Assert.Equal(first.Player, await tokens.FindAsync(second.Token));
        Assert.Equal(first.Player, await tokens.FindAsync(third.Token));
        Assert.Null(await tokens.RefreshAsync(second.Token));
        Clock.AdvanceSeconds(5);
        Assert.Null(await tokens.FindAsync(second.Token));
        Assert.Equal(first.Player, await tokens.FindAsync(third.Token));
    }

    [SkippableFact]
    public async Task ConcurrentRefreshesOfOneTokenMintOneSuccessor()
    {
        var tokens = Create().Tokens;
        var grant = await LogIn(tokens, "anna");

        var refreshed = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () => await tokens.RefreshAsync(grant.Token))));

        // Any of the 64 calls may win, but only one may, and the others get null. The two checks
        // after this show that the losing calls did no harm: the winner's token is valid and can
        // itself be refreshed.
        var successor = Assert.Single(refreshed, next => next is not null)!;
        Assert.Equal(grant.Player, await tokens.FindAsync(successor.Token));
        Assert.NotNull(await tokens.RefreshAsync(successor.Token));
    }

    [SkippableFact]
    public async Task LogoutEndsEveryTokenOfTheSession()
    {
        var tokens = Create().Tokens;
        var first = await LogIn(tokens, "anna");
        var second = (await tokens.RefreshAsync(first.Token))!;

        // The logout uses the older token, still in its grace. It ends the whole session and not
        // just that token, so the newer one stops working as well.
        Assert.Equal(first.Player, (await tokens.LogoutAsync(first.Token))?.Player);

        Assert.Null(await tokens.FindAsync(first.Token));
        Assert.Null(await tokens.FindAsync(second.Token));
        Assert.False(await tokens.IsActiveAsync(first.Player.Id));
        Assert.Null(await tokens.LogoutAsync(second.Token));
        Assert.Empty(await tokens.SweepExpiredAsync());
    }

    [SkippableFact]
    public async Task ASweepEndsExpiredSessionsOnceAndFreesTheirNames()
    {
        var tokens = Create().Tokens;
        var anna = await LogIn(tokens, "anna");
        Clock.AdvanceSeconds(30);
        var ben = await LogIn(tokens, "ben");
        Clock.AdvanceSeconds(30);

        // Anna logged in at second 0 and ben at 30, so at 60 only anna has reached the end of her
        // token. The second sweep returns nothing, because a session is reported as ended a single
        // time.
        Assert.Equal([anna.Player], (await tokens.SweepExpiredAsync()).Select(ended => ended.Player));
        Assert.Empty(await tokens.SweepExpiredAsync());
        Assert.Equal("anna", (await LogIn(tokens, "anna")).Player.Name);
        // Ben's session has 30 seconds left and keeps its name, so a second "ben" gets a suffix
        // while "anna" is free again.
        Assert.Equal("ben2", (await LogIn(tokens, "ben")).Player.Name);
        Assert.Equal(ben.Player, await tokens.FindAsync(ben.Token));
    }

    // Ending a session

    [SkippableTheory]
    [InlineData(Ending.Logout)]
    [InlineData(Ending.Expiry)]
    [InlineData(Ending.Displaced)]
    public async Task AnEndedSessionTakesItsSeatAndQueueWithIt(Ending ending)
    {
        // The three logins below fill this pool exactly, which is what lets cleo's login displace
        // a session in the Displaced case.
        var (tokens, lobbies, relay) = Create(new ServiceLimits { MaxSessions = 3 });
        var anna = await LogIn(tokens, "anna", "10.0.1.1");
        // The gap makes anna's session the oldest and the only one to end at second 60; the other
        // two last until 90.
        Clock.AdvanceSeconds(30);
        await LogIn(tokens, "anna's sister", "10.0.1.1");
        var ben = await LogIn(tokens, "ben", "10.0.1.2");
        var lobby = await Seat(lobbies.CreateAsync(anna.Player));
        await lobbies.JoinAsync(ben.Player, lobby.Id);
        // Leaves a message waiting for anna, so that there is a queue to lose when her session
        // ends.
        await relay.SendAsync(ben.Token, "anna", "go", AnyClient);

        // The variable gets its type from the AdvanceAndSweep arm, since the collection
        // expressions in the other arms have none of their own. The Displaced arm stays empty
        // because there the session is ended by cleo's login, whose outcome does not name the
        // displaced player.
        var ended = ending switch
        {
            Ending.Logout => [await tokens.LogoutAsync(anna.Token)],
            Ending.Expiry => await AdvanceAndSweep(30),
            _ => [],
        };
        if (ending == Ending.Displaced)
        {
            await LogIn(tokens, "cleo", "10.0.1.3");
        }
        else
        {
            var end = Assert.Single(ended)!;
            Assert.Equal(anna.Player, end.Player);
            Assert.Equal(lobby.Id, end.Lobby?.Id);
            // The reported lobby is the state after the departure: anna is no longer listed and
            // ben, who should be told, is.
            Assert.Equal([ben.Player], end.Lobby!.Members);
        }

        Assert.False(await tokens.IsActiveAsync(anna.Player.Id));
        Assert.Null(await lobbies.FindAsync(anna.Player.Id));
        Assert.Equal([ben.Player], (await lobbies.FindAsync(ben.Player.Id))!.Members);
        Assert.Null(await lobbies.FindPeerAsync(ben.Player.Id, "anna"));
        Assert.Null(await relay.ReceiveAsync(anna.Token));
        Assert.Equal(RelaySend.NoSuchPeer, await relay.SendAsync(ben.Token, "anna", "still there?", AnyClient));
        Assert.Null(await tokens.LogoutAsync(anna.Token));
        // Advancing by zero only runs the sweep. It must find nothing, or the same session would
        // be reported as ended a second time.
        Assert.Empty(await AdvanceAndSweep(0));
        Assert.Equal("anna", (await LogIn(tokens, "anna", "10.0.1.4")).Player.Name);

        async Task<IReadOnlyList<SessionEnd?>> AdvanceAndSweep(double seconds)
        {
            Clock.AdvanceSeconds(seconds);
            return await tokens.SweepExpiredAsync();
        }
    }

    [SkippableFact]
    public async Task ConcurrentLoginsAndAnswersNeverShareANameOrAQuestion()
    {
        // Each login from a network of its own, so that no cap stands in the way.
        var tokens = Create().Tokens;
        var accepted = 0;

        var grants = await Task.WhenAll(Enumerable.Range(0, 400).Select(i => Task.Run(async () =>
        {
            Signature.TryAnswer(await tokens.NewQuestionAsync($"10.{i / 200}.{i % 200}.1"), out var answer);
            if (await tokens.TakeQuestionAsync(answer))
            {
                // The tasks run in parallel, so a plain increment could lose counts and fail the
                // check for 400.
                Interlocked.Increment(ref accepted);
            }

            var grant = await LogIn(tokens, "racer", $"10.{i / 200}.{i % 200}.1");
            // Half of the sessions are refreshed, so that refreshes compete with logins, and the
            // newest token of each is looked up at the end.
            return (grant, refreshed: i % 2 == 0 ? await tokens.RefreshAsync(grant.Token) : null);
        })));

        Assert.Equal(400, accepted);
        // The 400 tasks ask for the same name at once. If two of them could pick the same free
        // suffix, there would be fewer distinct names than sessions.
        Assert.Equal(400, grants.Select(g => g.grant.Player.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        foreach (var (grant, refreshed) in grants)
        {
            Assert.Equal(grant.Player, await tokens.FindAsync(refreshed?.Token ?? grant.Token));
        }

    }

    // Lobbies

    [SkippableFact]
    public async Task LobbiesAreNumberedFromOneWithTheMasterFirst()
    {
        var lobbies = Create().Lobbies;
        // These players are made directly and never log in. The lobby store seats whoever it is
        // given, so lobby tests need no tokens.
        var (anna, ben, cleo) = (Player(1, "anna"), Player(2, "ben"), Player(3, "cleo"));

        var first = await Seat(lobbies.CreateAsync(anna));
        var joined = await lobbies.JoinAsync(ben, first.Id);

        Assert.Equal(1, first.Id);
        Assert.Equal([anna], first.Members);
        Assert.Equal(JoinOutcome.Joined, joined.Outcome);
        Assert.Equal([anna, ben], joined.Lobby!.Members);
        Assert.Equal(joined.Lobby.Members, (await lobbies.FindAsync(anna.Id))!.Members);
        Assert.Equal(2, (await Seat(lobbies.CreateAsync(cleo))).Id);
    }

    [SkippableFact]
    public async Task PlayTakesTheOldestFreeSeatOrOpensALobby()
    {
        var lobbies = Create().Lobbies;
        var players = Enumerable.Range(1, 5).Select(i => Player(i, "p" + i)).ToArray();
        var first = await Seat(lobbies.CreateAsync(players[0]));
        var second = await Seat(lobbies.CreateAsync(players[1]));

        // Players 3 and 4 fill the two waiting lobbies in the order these were opened. Player 5
        // finds no free seat and becomes the only member of a new lobby.
        var third = await Seat(lobbies.PlayAsync(players[2]));
        var fourth = await Seat(lobbies.PlayAsync(players[3]));
        var fifth = await Seat(lobbies.PlayAsync(players[4]));

        Assert.Equal(first.Id, third.Id);
        Assert.Equal([players[0], players[2]], third.Members);
        Assert.Equal(second.Id, fourth.Id);
        Assert.Equal([players[1], players[3]], fourth.Members);
        Assert.Equal([players[4]], fifth.Members);
        Assert.True(fifth.Id > second.Id);
    }

    [SkippableFact]
    public async Task JoinRefusesAFullOrMissingLobbyAndAcceptsTheOwnOne()
    {
        var lobbies = Create().Lobbies;
        var (anna, ben, cleo) = (Player(1, "anna"), Player(2, "ben"), Player(3, "cleo"));
        var lobby = await Seat(lobbies.CreateAsync(anna));
        await lobbies.JoinAsync(ben, lobby.Id);
        // Cleo has a lobby of her own so that the refused joins below can be seen to leave her
        // where she was: the old seat is given up only once the new one is certain.
        var cleos = await Seat(lobbies.CreateAsync(cleo));

        Assert.Equal(new LobbyJoin(JoinOutcome.Full, null), await lobbies.JoinAsync(cleo, lobby.Id));
        Assert.Equal(new LobbyJoin(JoinOutcome.NotFound, null), await lobbies.JoinAsync(cleo, 99));
        Assert.Equal([cleo], (await lobbies.FindAsync(cleo.Id))!.Members);

        // Anna already sits in this full lobby. Joining it again counts as Joined, not Full, and
        // neither seats her twice nor changes the order.
        var again = await lobbies.JoinAsync(anna, lobby.Id);
        Assert.Equal(JoinOutcome.Joined, again.Outcome);
        Assert.Equal([anna, ben], again.Lobby!.Members);
        Assert.Equal(cleos.Id, (await lobbies.FindAsync(cleo.Id))!.Id);
    }

    [SkippableFact]
    public async Task EnteringAnotherLobbyLeavesTheOldOneAndAnEmptiedLobbyCloses()
    {
        var lobbies = Create().Lobbies;
        var (anna, ben) = (Player(1, "anna"), Player(2, "ben"));
        var first = await Seat(lobbies.CreateAsync(anna));
        await lobbies.JoinAsync(ben, first.Id);

        // Creating a lobby takes anna out of the first one without a call to LeaveAsync, as a
        // player has one seat at a time.
        var second = await Seat(lobbies.CreateAsync(anna));

        Assert.NotEqual(first.Id, second.Id);
        Assert.Equal([ben], (await lobbies.FindAsync(ben.Id))!.Members);
        Assert.Equal([anna], (await lobbies.FindAsync(anna.Id))!.Members);

        Assert.Equal(second.Id, (await lobbies.LeaveAsync(anna.Id))!.Id);
        Assert.Null(await lobbies.FindAsync(anna.Id));
        Assert.Null(await lobbies.LeaveAsync(anna.Id));
        // Anna was alone in the second lobby, so it closed when she left. Its number now gives
        // NotFound, as a number that was never used would.
        Assert.Equal(JoinOutcome.NotFound, (await lobbies.JoinAsync(ben, second.Id)).Outcome);
    }

    [SkippableFact]
    public async Task WhenTheMasterLeavesTheOtherMemberIsFirst()
    {
        var lobbies = Create().Lobbies;
        var (anna, ben) = (Player(1, "anna"), Player(2, "ben"));
        var lobby = await Seat(lobbies.CreateAsync(anna));
        await lobbies.JoinAsync(ben, lobby.Id);

        var left = await lobbies.LeaveAsync(anna.Id);

        Assert.Equal([ben], left!.Members);
        Assert.Equal([ben], (await lobbies.FindAsync(ben.Id))!.Members);
    }

    [SkippableFact]
    public async Task TheListHoldsLobbiesWithAFreeSeatOldestFirst()
    {
        var lobbies = Create().Lobbies;
        var players = Enumerable.Range(1, 5).Select(i => Player(i, "p" + i)).ToArray();
        var ids = (await InOrder(players.Take(4), async p => (await Seat(lobbies.CreateAsync(p))).Id)).ToArray();
        await lobbies.JoinAsync(players[4], ids[1]);

        // The second lobby is full and left out. The first argument caps the count, and the second
        // leaves out the lobby of the given player: players[2] sits in ids[2], so that one is
        // missing from the third list.
        Assert.Equal([ids[0], ids[2], ids[3]], (await lobbies.ListOpenAsync(10, null)).Select(lobby => lobby.Id));
        Assert.Equal([ids[0], ids[2]], (await lobbies.ListOpenAsync(2, null)).Select(lobby => lobby.Id));
        Assert.Equal([ids[0], ids[3]], (await lobbies.ListOpenAsync(10, players[2].Id)).Select(lobby => lobby.Id));
        Assert.Equal([players[3]], (await lobbies.ListOpenAsync(10, null))[2].Members);
    }

    [SkippableFact]
    public async Task APeerIsAnotherMemberOfTheSameLobby()
    {
        var lobbies = Create().Lobbies;
        var (anna, ben, cleo) = (Player(1, "anna"), Player(2, "ben"), Player(3, "cleo"));
        var lobby = await Seat(lobbies.CreateAsync(anna));
        await lobbies.JoinAsync(ben, lobby.Id);
        await Seat(lobbies.CreateAsync(cleo));

        Assert.Equal(ben, (await lobbies.FindPeerAsync(anna.Id, "ben"))?.Player);
        Assert.Equal(anna, (await lobbies.FindPeerAsync(ben.Id, "anna"))?.Player);
        // The peer's name must match in case too, unlike at login, where "Ben" and "ben" collide.
        // The remaining checks rule out the player itself, members of another lobby and a player
        // without a lobby.
        Assert.Null((await lobbies.FindPeerAsync(anna.Id, "Ben"))?.Player);
        Assert.Null((await lobbies.FindPeerAsync(anna.Id, "anna"))?.Player);
        Assert.Null((await lobbies.FindPeerAsync(anna.Id, "cleo"))?.Player);
        Assert.Null((await lobbies.FindPeerAsync(cleo.Id, "anna"))?.Player);
        Assert.Null((await lobbies.FindPeerAsync(99, "anna"))?.Player);
    }

    [SkippableFact]
    public async Task ConcurrentPlaysFillEveryLobbyToTwoSeats()
    {
        var lobbies = Create().Lobbies;
        var players = Enumerable.Range(1, 400).Select(i => Player(i, "p" + i)).ToArray();

        await Task.WhenAll(players.Select(player => Task.Run(async () => await Seat(lobbies.PlayAsync(player)))));

        var seated = await InOrder(players, player => lobbies.FindAsync(player.Id));
        Assert.All(seated, lobby => Assert.Equal(ILobbyStore.Seats, lobby!.Members.Count));
        // 400 players at two seats need exactly 200 lobbies. If a task could miss a free seat and
        // open a lobby of its own, there would be more.
        Assert.Equal(200, seated.Select(lobby => lobby!.Id).Distinct().Count());
        Assert.Empty(await lobbies.ListOpenAsync(1000, null));
        foreach (var player in players)
        {
            Assert.Contains(player, (await lobbies.FindAsync(player.Id))!.Members);
        }

    }

    [SkippableFact]
    public async Task ConcurrentJoinsNeverSeatMoreThanTwo()
    {
        var lobbies = Create().Lobbies;
        var host = Player(1, "host");
        var lobby = await Seat(lobbies.CreateAsync(host));
        var guests = Enumerable.Range(2, 50).Select(i => Player(i, "g" + i)).ToArray();

        var outcomes = await Task.WhenAll(guests.Select(guest => Task.Run(async () => (await lobbies.JoinAsync(guest, lobby.Id)).Outcome)));

        // One seat is free and 50 guests ask for it at once, so checking for the seat and taking
        // it must be a single step in the store.
        Assert.Single(outcomes, outcome => outcome == JoinOutcome.Joined);
        Assert.Equal(2, (await lobbies.FindAsync(host.Id))!.Members.Count);
    }

    [SkippableFact]
    public async Task PlaySeatsOnlyWithAnOwnerStillPollingTheLongestWaitingFirst()
    {
        var lobbies = Create(new ServiceLimits { LobbyIdleSeconds = 5, LobbyExpireSeconds = 20 }).Lobbies;
        var players = Enumerable.Range(1, 6).Select(i => Player(i, "p" + i)).ToArray();
        var quiet = await Seat(lobbies.CreateAsync(players[0]));
        Clock.AdvanceSeconds(2);
        var older = await Seat(lobbies.CreateAsync(players[1]));
        Clock.AdvanceSeconds(2);
        var newer = await Seat(lobbies.CreateAsync(players[2]));
        Clock.AdvanceSeconds(2);
        // At second 6 the first lobby has been silent since 0, more than the 5 allowed, and drops
        // out. The other two are polled newest first, so a store that ordered by last poll instead
        // of by age would list them the wrong way round.
        await lobbies.PollAsync(players[2].Id);
        await lobbies.PollAsync(players[1].Id);

        Assert.Equal([older.Id, newer.Id], (await lobbies.ListOpenAsync(10, null)).Select(lobby => lobby.Id));
        Assert.Equal([players[1], players[3]], (await Seat(lobbies.PlayAsync(players[3]))).Members);
        Assert.Equal([players[2], players[4]], (await Seat(lobbies.PlayAsync(players[4]))).Members);
        // Silent for 6 seconds but not yet for the 20 after which it may be closed, the lobby
        // still exists, so joining it by number gives Quiet and not NotFound.
        Assert.Equal(new LobbyJoin(JoinOutcome.Quiet, null), await lobbies.JoinAsync(players[5], quiet.Id));
        Assert.Equal([players[5]], (await Seat(lobbies.PlayAsync(players[5]))).Members);
    }

    [SkippableTheory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public async Task AWaitingLobbyTakesPlayersForAFewSecondsAfterItsOwnersLastPoll(int quietSeconds, bool seated)
    {
        var lobbies = Create(new ServiceLimits { LobbyIdleSeconds = 5 }).Lobbies;
        var (anna, ben) = (Player(1, "anna"), Player(2, "ben"));
        var lobby = await Seat(lobbies.CreateAsync(anna));
        // Thirty seconds without a poll is well over the idle limit of 5, yet one poll opens the
        // lobby to players again. The limit is inclusive: ben is seated with anna after 5 quiet
        // seconds and gets a new lobby after 6.
        Clock.AdvanceSeconds(30);
        await lobbies.PollAsync(anna.Id);
        Clock.AdvanceSeconds(quietSeconds);

        Assert.Equal(seated, (await Seat(lobbies.PlayAsync(ben))).Id == lobby.Id);
    }

    [SkippableFact]
    public async Task ALobbyItsOpponentLeftIsOfferedToNobodySinceTheOneLeftBehindLeavesToo()
    {
        var lobbies = Create().Lobbies;
        var players = Enumerable.Range(1, 5).Select(i => Player(i, "p" + i)).ToArray();
        var first = await Seat(lobbies.CreateAsync(players[0]));
        await lobbies.JoinAsync(players[1], first.Id);
        var second = await Seat(lobbies.CreateAsync(players[2]));

        // The first lobby has a free seat again and no time has passed, yet it is neither listed
        // nor filled by PlayAsync, and a join by number gives Quiet. A free seat alone does not
        // make a lobby one that waits for players.
        await lobbies.LeaveAsync(players[1].Id);

        Assert.Equal([second.Id], (await lobbies.ListOpenAsync(10, null)).Select(lobby => lobby.Id));
        Assert.Equal(second.Id, (await Seat(lobbies.PlayAsync(players[3]))).Id);
        var third = await Seat(lobbies.PlayAsync(players[4]));
        Assert.NotEqual(first.Id, third.Id);
        Assert.Equal([players[4]], third.Members);
        Assert.Equal(JoinOutcome.Quiet, (await lobbies.JoinAsync(players[3], first.Id)).Outcome);
    }

    [SkippableFact]
    public async Task AWaitingLobbyNobodyPollsClosesWhileAFullOneStays()
    {
        var lobbies = Create(new ServiceLimits { LobbyExpireSeconds = 20 }).Lobbies;
        var players = Enumerable.Range(1, 4).Select(i => Player(i, "p" + i)).ToArray();
        var abandoned = await Seat(lobbies.CreateAsync(players[0]));
        var polled = await Seat(lobbies.CreateAsync(players[1]));
        var racing = await Seat(lobbies.CreateAsync(players[2]));
        await lobbies.JoinAsync(players[3], racing.Id);
        Clock.AdvanceSeconds(15);
        await lobbies.PollAsync(players[1].Id);
        // At second 20 the abandoned lobby is exactly at the limit and survives the sweep; one
        // second later it is closed. The polled one has been silent for only 6 seconds by then.
        Clock.AdvanceSeconds(5);
        Assert.Empty(await lobbies.SweepQuietAsync());
        Clock.AdvanceSeconds(1);

        // The sweep returns the players who lost their seat. The full lobby was never polled
        // either but is not touched, as only waiting lobbies expire.
        Assert.Equal([players[0]], await lobbies.SweepQuietAsync());
        Assert.Null(await lobbies.FindAsync(players[0].Id));
        Assert.Equal(JoinOutcome.NotFound, (await lobbies.JoinAsync(players[3], abandoned.Id)).Outcome);
        Assert.Equal(polled.Id, (await lobbies.FindAsync(players[1].Id))!.Id);
        Assert.Equal(2, (await lobbies.FindAsync(players[2].Id))!.Members.Count);
    }

    [SkippableFact]
    public async Task WaitingLobbiesAreCappedPerClientAndAFullPoolStillTakesANewcomer()
    {
        var lobbies = Create(new ServiceLimits { MaxOpenLobbies = 3, MaxOpenLobbiesPerClient = 2 }).Lobbies;
        // Puts several players on one address, which the Player helper avoids on purpose.
        Player At(long id, string client) => new(id, "p" + id, client);
        var (a1, a2, a3) = (At(1, "10.0.0.2"), At(2, "10.0.0.2"), At(3, "10.0.0.2"));
        var (b1, b2, c1) = (At(4, "10.0.0.3"), At(5, "10.0.0.3"), At(6, "10.0.0.4"));
        await Seat(lobbies.CreateAsync(a1));
        await Seat(lobbies.CreateAsync(a2));

        Assert.Equal(new LobbyJoin(JoinOutcome.ClientFull, null), await lobbies.CreateAsync(a3));
        var b1s = await Seat(lobbies.CreateAsync(b1));
        Assert.Equal(new LobbyJoin(JoinOutcome.PoolFull, null), await lobbies.CreateAsync(b2));

        // The pool is full, but this address has no waiting lobby, so the oldest one of the
        // address with the most gives way: a1 loses its seat and a2 keeps its own.
        await Seat(lobbies.CreateAsync(c1));
        Assert.Null(await lobbies.FindAsync(a1.Id));
        Assert.NotNull(await lobbies.FindAsync(a2.Id));

        // A lobby that fills stops waiting and frees its place.
        Assert.Equal([b1, b2], (await Seat(lobbies.JoinAsync(b2, b1s.Id))).Members);
        // Only the lobbies of a2 and c1 are waiting now, two of three, and the address of a3 has
        // one of its two, so the creation refused above succeeds.
        Assert.Equal([a3], (await Seat(lobbies.CreateAsync(a3))).Members);
    }

    // Relay

    [SkippableFact]
    public async Task MessagesComeOutOnceInTheOrderTheyWentIn()
    {
        var (relay, anna, ben, lobby) = await PairAsync(new ServiceLimits());

        Assert.Equal(RelaySend.Queued, await relay.SendAsync(anna.Token, "ben", "one", AnyClient));
        // The bar must come out as it went in, so a store that packs a message into one string may
        // not split the text at a separator.
        Assert.Equal(RelaySend.Queued, await relay.SendAsync(anna.Token, "ben", "two|with a bar", AnyClient));
        Assert.Equal(RelaySend.Queued, await relay.SendAsync(ben.Token, "anna", "other", AnyClient));

        var (fromAnna, fromBen) = (anna.Player.Id, ben.Player.Id);
        Assert.Equal([new RelayedMessage(fromAnna, "anna", lobby, "one"), new RelayedMessage(fromAnna, "anna", lobby, "two|with a bar")], await relay.ReceiveAsync(ben.Token));
        // An empty list means a valid token with nothing waiting; null means that the token is not
        // known. Callers have to tell the two apart.
        Assert.Empty((await relay.ReceiveAsync(ben.Token))!);
        Assert.Equal([new RelayedMessage(fromBen, "ben", lobby, "other")], await relay.ReceiveAsync(anna.Token));
    }

    [SkippableFact]
    public async Task OnlyAValidTokenSendsOrReceives()
    {
        var (relay, anna, ben, _) = await PairAsync(new ServiceLimits());
        await relay.SendAsync(ben.Token, "anna", "waiting", AnyClient);

        Assert.Equal(RelaySend.UnknownToken, await relay.SendAsync("not-a-token", "ben", "hello", AnyClient));
        Assert.Null(await relay.ReceiveAsync("not-a-token"));
        // The tokens run out without a sweep, and the message still waiting for anna is not handed
        // to her expired token.
        Clock.AdvanceSeconds(60);
        Assert.Equal(RelaySend.UnknownToken, await relay.SendAsync(anna.Token, "ben", "late", AnyClient));
        Assert.Null(await relay.ReceiveAsync(anna.Token));
    }

    [SkippableFact]
    public async Task AMessageGoesOnlyToAnotherMemberAndOutOnlyWhileBothShareTheLobby()
    {
        var (tokens, lobbies, relay) = Create();
        var (anna, ben, cleo) = (await LogIn(tokens, "anna", "10.0.1.1"), await LogIn(tokens, "ben", "10.0.1.2"), await LogIn(tokens, "cleo", "10.0.1.3"));
        var first = await Seat(lobbies.CreateAsync(anna.Player));
        await lobbies.JoinAsync(ben.Player, first.Id);

        Assert.Equal(RelaySend.NoSuchPeer, await relay.SendAsync(anna.Token, "anna", "self", AnyClient));
        Assert.Equal(RelaySend.NoSuchPeer, await relay.SendAsync(anna.Token, "Ben", "case", AnyClient));
        Assert.Equal(RelaySend.NoSuchPeer, await relay.SendAsync(anna.Token, "", "nobody", AnyClient));
        Assert.Equal(RelaySend.NoSuchPeer, await relay.SendAsync(anna.Token, "cleo", "stranger", AnyClient));
        Assert.Equal(RelaySend.NoSuchPeer, await relay.SendAsync(cleo.Token, "ben", "outsider", AnyClient));

        // Sent in one lobby, the message is not handed out once its sender has gone, even back beside the receiver.
        await relay.SendAsync(anna.Token, "ben", "left behind", AnyClient);
        // Ben leaves the first lobby here and anna follows him. They share a lobby again, but the
        // message belongs to the one it was sent in and must not turn up in the new one.
        var second = await Seat(lobbies.CreateAsync(ben.Player));
        await lobbies.JoinAsync(anna.Player, second.Id);
        Assert.Empty((await relay.ReceiveAsync(ben.Token))!);

        await relay.SendAsync(anna.Token, "ben", "here", AnyClient);
        Assert.Equal(["here"], (await relay.ReceiveAsync(ben.Token))!.Select(message => message.Text));
    }

    [SkippableFact]
    public async Task AFullQueueRefusesMoreAndTakesAgainOncePolled()
    {
        var (relay, anna, ben, _) = await PairAsync(new ServiceLimits { MaxQueuedMessages = 4 });

        // Sent one after another, so it is certain that the fifth and sixth meet the full queue.
        // Refused messages are not kept for later: only the first four come out.
        var sent = await InOrder(Enumerable.Range(1, 6), i => relay.SendAsync(anna.Token, "ben", i.ToString(), AnyClient));

        Assert.Equal([.. Enumerable.Repeat(RelaySend.Queued, 4), RelaySend.QueueFull, RelaySend.QueueFull], sent);
        Assert.Equal(["1", "2", "3", "4"], (await relay.ReceiveAsync(ben.Token))!.Select(message => message.Text));
        Assert.Equal(RelaySend.Queued, await relay.SendAsync(anna.Token, "ben", "7", AnyClient));
    }

    /// <summary>
    /// Each row makes one of the three limits tight and leaves the others wide, so the refusal
    /// shows which limit was reached.
    /// </summary>
    [SkippableTheory]
    [InlineData(10, 1000, 1000, RelaySend.QueueFull)]
    [InlineData(1000, 10, 1000, RelaySend.ClientFull)]
    [InlineData(1000, 1000, 10, RelaySend.NetworkFull)]
    public async Task WaitingBytesAreBoundedPerQueuePerAddressAndPerNetworkAndGivenBackWhenTaken(int queue, int client, int network, RelaySend refused)
    {
        var (relay, anna, ben, _) = await PairAsync(
            new ServiceLimits { MaxQueuedBytes = queue, MaxQueuedBytesPerClient = client, MaxQueuedBytesPerNetwork = network });

        // "é" is two bytes: 4 + 4 + 2 = 10 fit, one byte more does not.
        Assert.Equal(RelaySend.Queued, await relay.SendAsync(anna.Token, "ben", "abcd", AnyClient));
        Assert.Equal(RelaySend.Queued, await relay.SendAsync(anna.Token, "ben", "efgh", AnyClient));
        Assert.Equal(RelaySend.Queued, await relay.SendAsync(anna.Token, "ben", "é", AnyClient));
        Assert.Equal(refused, await relay.SendAsync(anna.Token, "ben", "x", AnyClient));

        Assert.Equal(["abcd", "efgh", "é"], (await relay.ReceiveAsync(ben.Token))!.Select(message => message.Text));
        // Ten bytes fit only if the counter is back at zero, so this send and the two like it
        // below show that receiving, dropping and expiring each give the bytes back.
        Assert.Equal(RelaySend.Queued, await relay.SendAsync(anna.Token, "ben", "0123456789", AnyClient));
        await relay.DropAsync(ben.Player.Id);
        Assert.Equal(RelaySend.Queued, await relay.SendAsync(anna.Token, "ben", "0123456789", AnyClient));
        // This needs a default message lifetime shorter than the 60 seconds of a token; otherwise
        // ben's token would have run out too and the result would be null, not empty.
        Clock.AdvanceSeconds(new ServiceLimits().MessageSeconds);
        Assert.Empty((await relay.ReceiveAsync(ben.Token))!);
        Assert.Equal(RelaySend.Queued, await relay.SendAsync(anna.Token, "ben", "0123456789", AnyClient));
    }

    [SkippableFact]
    public async Task UndeliveredMessagesExpire()
    {
        var (relay, anna, ben, _) = await PairAsync(new ServiceLimits { MessageSeconds = 10 });
        await relay.SendAsync(anna.Token, "ben", "old", AnyClient);
        await relay.SendAsync(ben.Token, "anna", "old", AnyClient);
        Clock.AdvanceSeconds(6);
        await relay.SendAsync(anna.Token, "ben", "new", AnyClient);
        Clock.AdvanceSeconds(4);

        // At second 10 the first message is exactly 10 seconds old and already gone, while the
        // second is 4 seconds old. No sweep has run yet, so receiving has to leave out expired
        // messages itself.
        Assert.Equal(["new"], (await relay.ReceiveAsync(ben.Token))!.Select(message => message.Text));
        await relay.SweepExpiredAsync();
        Assert.Empty((await relay.ReceiveAsync(anna.Token))!);
    }

    [SkippableFact]
    public async Task ADroppedQueueIsGoneAndANewOneStartsEmpty()
    {
        var (relay, anna, ben, _) = await PairAsync(new ServiceLimits());
        await relay.SendAsync(anna.Token, "ben", "one", AnyClient);

        // Dropping removes the waiting messages but not the session: ben's token still receives,
        // and the next message to him starts a new queue.
        await relay.DropAsync(ben.Player.Id);
        Assert.Empty((await relay.ReceiveAsync(ben.Token))!);

        await relay.SendAsync(anna.Token, "ben", "two", AnyClient);
        Assert.Equal(["two"], (await relay.ReceiveAsync(ben.Token))!.Select(message => message.Text));
    }

    [SkippableFact]
    public async Task ConcurrentSendersPollersAndSweepsLoseAndRepeatNothing()
    {
        // The limits are far above the 16,000 messages sent, so each send must be queued and a
        // missing message can only be a lost one.
        var (relay, anna, ben, _) = await PairAsync(new ServiceLimits
        {
            MaxQueuedMessages = 100_000, MaxQueuedBytes = 1 << 30, MaxQueuedBytesPerClient = 1 << 30, MaxQueuedBytesPerNetwork = 1 << 30,
        });
        const int Senders = 8;
        const int PerSender = 2000;
        var received = new List<RelayedMessage>();
        using var done = new CancellationTokenSource();

        var poller = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                // The list needs no lock: only this task adds to it while it runs, and the test
                // touches it again only after awaiting the task.
                received.AddRange((await relay.ReceiveAsync(ben.Token))!);
                await relay.SweepExpiredAsync();
                await Task.Yield();
            }
        });
        await Task.WhenAll(Enumerable.Range(0, Senders).Select(s => Task.Run(async () =>
        {
            for (var i = 0; i < PerSender; i++)
            {
                Assert.Equal(RelaySend.Queued, await relay.SendAsync(anna.Token, "ben", s + "/" + i, AnyClient));
            }
        })));
        // The order matters: senders finish first, then the poller is stopped and awaited, and one
        // last receive collects what arrived after its final round. The loop only reads the flag,
        // so cancelling throws nothing.
        await done.CancelAsync();
        await poller;
        received.AddRange((await relay.ReceiveAsync(ben.Token))!);

        Assert.Equal(Senders * PerSender, received.Count);
        Assert.Equal(Senders * PerSender, received.Select(message => message.Text).Distinct().Count());
        // Texts look like "3/17", sender and sequence number. Order is promised only within one
        // sender, so messages are grouped by sender, which keeps their order of arrival, and each
        // group must count from 0 to 1999 without a gap.
        foreach (var group in received.GroupBy(message => message.Text.Split('/')[0]))
        {
            Assert.Equal(Enumerable.Range(0, PerSender).Select(i => group.Key + "/" + i), group.Select(message => message.Text));
        }
    }

    /// <summary>
    /// Also the default address of LogIn, so logins that name no address count together against the
    /// cap of one client.
    /// </summary>
    protected const string AnyClient = "10.0.0.1";

    // Each player its own address, so the per-client caps stay out of tests about something else.
    private static Player Player(long id, string name) => new(id, name, "10.0.1." + id);

    /// <summary>
    /// Fails the test if the question is null or cannot be answered, so a refused question is not
    /// mistaken for one with answer 0.
    /// </summary>
    private static int AnswerTo(string? question)
    {
        Assert.True(Signature.TryAnswer(question, out var answer));
        return answer;
    }

    /// <summary>Fresh stores with anna and ben logged in and in one lobby, anna its master.</summary>
    private async Task<(IRelayStore Relay, TokenGrant Anna, TokenGrant Ben, int LobbyId)> PairAsync(ServiceLimits limits)
    {
        // The two log in from different addresses, and the clock is not moved, so both tokens have
        // their full 60 seconds when a test receives them.
        var (tokens, lobbies, relay) = Create(limits);
        var (anna, ben) = (await LogIn(tokens, "anna", "10.0.1.1"), await LogIn(tokens, "ben", "10.0.1.2"));
        var lobby = await Seat(lobbies.CreateAsync(anna.Player));
        Assert.Equal(JoinOutcome.Joined, (await lobbies.JoinAsync(ben.Player, lobby.Id)).Outcome);
        return (relay, anna, ben, lobby.Id);
    }

    /// <summary>Each step awaited before the next starts, the results in order.</summary>
    private static async Task<List<TResult>> InOrder<T, TResult>(IEnumerable<T> items, Func<T, ValueTask<TResult>> step)
    {
        // Used where the order of the calls decides the result, such as which question is the
        // oldest or which message meets a full queue; starting the steps together would leave that
        // to chance.
        var results = new List<TResult>();
        foreach (var item in items)
        {
            results.Add(await step(item));
        }

        return results;
    }

    /// <summary>
    /// Fails the test unless the login is admitted, which is why the grant can be taken as not
    /// null. Logins without an address all come from AnyClient.
    /// </summary>
    private static async ValueTask<TokenGrant> LogIn(ITokenStore tokens, string name, string client = AnyClient)
    {
        var outcome = await tokens.LoginAsync(name, client);
        Assert.Equal(Admission.Admitted, outcome.Admission);
        return outcome.Grant!;
    }

    /// <summary>
    /// Takes the pending result of CreateAsync, PlayAsync or JoinAsync and awaits it once, as a
    /// ValueTask allows. Any outcome but Joined fails the test, so the lobby returned is not null.
    /// </summary>
    private static async ValueTask<LobbySnapshot> Seat(ValueTask<LobbyJoin> pending)
    {
        var join = await pending;
        Assert.Equal(JoinOutcome.Joined, join.Outcome);
        return join.Lobby!;
    }

    /// <summary>How a session ends: given up, run out, or displaced by a newcomer to a full pool.</summary>
    public enum Ending
    {
        Logout,
        Expiry,
        Displaced,
    }

    /// <summary>The three stores of one implementation.</summary>
    protected sealed record Stores(ITokenStore Tokens, ILobbyStore Lobbies, IRelayStore Relay);
}
