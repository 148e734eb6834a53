using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>What every implementation of the service's stores must do, on a clock the tests move.</summary>
public abstract class StoreContract
{
    protected StoreContract()
    {
        Clock = new ManualTimeProvider();
    }

    protected ManualTimeProvider Clock { get; }

    /// <summary>Fresh, empty stores sharing <see cref="Clock"/>.</summary>
    protected abstract Stores Create(ServiceLimits limits);

    private Stores Create() => Create(new ServiceLimits());

    // Questions and login

    [Fact]
    public void A_question_is_ten_digits_and_its_answer_is_taken_once()
    {
        var tokens = Create().Tokens;
        var question = tokens.NewQuestion(AnyClient);

        Assert.Matches("^[0-9]{10}$", question);
        Assert.True(Signature.TryAnswer(question, out var answer));
        Assert.False(tokens.TakeQuestion(unchecked(answer + 1)));
        Assert.True(tokens.TakeQuestion(answer));
        Assert.False(tokens.TakeQuestion(answer));
    }

    [Theory]
    [InlineData(59, true)]
    [InlineData(60, true)]
    [InlineData(61, false)]
    public void A_question_is_answerable_for_sixty_seconds(int afterSeconds, bool accepted)
    {
        var tokens = Create().Tokens;
        Signature.TryAnswer(tokens.NewQuestion(AnyClient), out var answer);

        Clock.AdvanceSeconds(afterSeconds);

        Assert.Equal(accepted, tokens.TakeQuestion(answer));
    }

    [Fact]
    public void Pending_questions_are_bounded_and_sweeping_frees_room()
    {
        var tokens = Create(new ServiceLimits { MaxPendingQuestions = 3 }).Tokens;
        var questions = Enumerable.Range(0, 3).Select(_ => tokens.NewQuestion(AnyClient)).ToList();

        Assert.All(questions, Assert.NotNull);
        Assert.Equal(3, questions.Distinct().Count());
        Assert.Null(tokens.NewQuestion(AnyClient));

        Signature.TryAnswer(questions[0], out var answer);
        Assert.True(tokens.TakeQuestion(answer));
        Assert.NotNull(tokens.NewQuestion(AnyClient));
        Assert.Null(tokens.NewQuestion(AnyClient));

        Clock.AdvanceSeconds(61);
        tokens.SweepExpired();
        Assert.NotNull(tokens.NewQuestion(AnyClient));
    }

    [Fact]
    public void Taken_names_get_the_next_free_suffix_until_freed()
    {
        var tokens = Create().Tokens;

        var names = new[] { "Rider", "rider", "RIDER" }.Select(name => LogIn(tokens, name)).ToList();

        Assert.Equal(["Rider", "rider2", "RIDER3"], names.Select(grant => grant.Player.Name));
        Assert.Equal(3, names.Select(grant => grant.Player.Id).Distinct().Count());

        Assert.NotNull(tokens.Logout(names[0].Token));
        Assert.Equal("Rider", LogIn(tokens, "Rider").Player.Name);
        Assert.Equal("Rider4", LogIn(tokens, "Rider").Player.Name);
    }

    [Fact]
    public void A_suffix_shortens_a_long_name_to_the_limit()
    {
        var tokens = Create(new ServiceLimits { MaxNameLength = 6 }).Tokens;

        Assert.Equal("abcdef", LogIn(tokens, "abcdef").Player.Name);
        Assert.Equal("abcde2", LogIn(tokens, "abcdef").Player.Name);
        Assert.Equal("abcd e", LogIn(tokens, "abcd e").Player.Name);
        Assert.Equal("abcd2", LogIn(tokens, "abcd e").Player.Name);
    }

    [Fact]
    public void One_client_holds_at_most_its_share_of_questions_and_a_full_pool_still_serves_a_newcomer()
    {
        var tokens = Create(new ServiceLimits { MaxPendingQuestions = 4, MaxPendingQuestionsPerClient = 3 }).Tokens;
        var flood = Enumerable.Range(0, 3).Select(_ => tokens.NewQuestion("10.0.0.2")).ToList();

        Assert.All(flood, Assert.NotNull);
        Assert.Null(tokens.NewQuestion("10.0.0.2"));
        var other = tokens.NewQuestion("10.0.0.3");
        Assert.NotNull(other);
        Assert.Null(tokens.NewQuestion("10.0.0.3"));

        // The pool is full, but this client holds nothing: the largest holder's oldest question gives way.
        var newcomer = tokens.NewQuestion("10.0.0.4");
        Assert.NotNull(newcomer);
        Assert.False(tokens.TakeQuestion(AnswerTo(flood[0])));
        Assert.All([flood[1], flood[2], other, newcomer], question => Assert.True(tokens.TakeQuestion(AnswerTo(question))));
        Assert.NotNull(tokens.NewQuestion("10.0.0.2"));
    }

    [Fact]
    public void Sessions_are_capped_per_client_and_a_full_pool_still_admits_a_newcomer()
    {
        var tokens = Create(new ServiceLimits { MaxSessions = 3, MaxSessionsPerClient = 2 }).Tokens;
        var first = LogIn(tokens, "a1", "10.0.0.2");
        var second = LogIn(tokens, "a2", "10.0.0.2");

        Assert.Equal(new LoginOutcome(Admission.ClientFull, null), tokens.Login("a3", "10.0.0.2"));
        var other = LogIn(tokens, "b1", "10.0.0.3");
        Assert.Equal(new LoginOutcome(Admission.PoolFull, null), tokens.Login("b2", "10.0.0.3"));

        var newcomer = LogIn(tokens, "c1", "10.0.0.4");

        Assert.Null(tokens.Find(first.Token));
        Assert.False(tokens.IsActive(first.Player.Id));
        Assert.All([second, other, newcomer], grant => Assert.Equal(grant.Player, tokens.Find(grant.Token)));
        Assert.Equal("10.0.0.4", newcomer.Player.Client);
        Assert.Equal("a1", LogIn(tokens, "a1", "10.0.0.5").Player.Name);
    }

    // Tokens

    [Fact]
    public void A_token_is_128_random_bits_valid_for_sixty_seconds()
    {
        var tokens = Create().Tokens;
        var grant = LogIn(tokens, "anna");
        var other = LogIn(tokens, "ben");

        Assert.Matches("^[0-9a-f]{32}$", grant.Token);
        Assert.NotEqual(grant.Token, other.Token);
        Assert.Equal(Clock.GetUtcNow().AddSeconds(60), grant.ExpiresAt);
        Assert.Equal(grant.Player, tokens.Find(grant.Token));

        Clock.AdvanceSeconds(59.9);
        Assert.Equal(grant.Player, tokens.Find(grant.Token));
        Assert.True(tokens.IsActive(grant.Player.Id));

        Clock.AdvanceSeconds(0.1);
        Assert.Null(tokens.Find(grant.Token));
        Assert.False(tokens.IsActive(grant.Player.Id));
        Assert.Null(tokens.Refresh(grant.Token));
        Assert.Null(tokens.Find("not-a-token"));
    }

    [Fact]
    public void A_refresh_gives_a_new_token_and_the_old_one_a_short_grace()
    {
        var tokens = Create().Tokens;
        var first = LogIn(tokens, "anna");
        Clock.AdvanceSeconds(56);

        var second = tokens.Refresh(first.Token);

        Assert.NotNull(second);
        Assert.NotEqual(first.Token, second.Token);
        Assert.Equal(first.Player, second.Player);
        Assert.Equal(Clock.GetUtcNow().AddSeconds(60), second.ExpiresAt);
        Assert.Equal(first.Player, tokens.Find(first.Token));

        // The old token had 4 s left, under the 5 s grace, so it keeps them.
        Clock.AdvanceSeconds(4);
        Assert.Null(tokens.Find(first.Token));
        Assert.Equal(first.Player, tokens.Find(second.Token));
        Assert.True(tokens.IsActive(first.Player.Id));
        Assert.Empty(tokens.SweepExpired());

        Clock.AdvanceSeconds(56);
        Assert.Null(tokens.Find(second.Token));
    }

    [Fact]
    public void An_early_refresh_cuts_the_old_token_to_the_grace()
    {
        var tokens = Create().Tokens;
        var first = LogIn(tokens, "anna");

        Assert.NotNull(tokens.Refresh(first.Token));
        Clock.AdvanceSeconds(5);

        Assert.Null(tokens.Find(first.Token));
    }

    [Fact]
    public void Only_the_newest_token_refreshes_so_a_session_never_holds_more_than_two()
    {
        var tokens = Create().Tokens;
        var first = LogIn(tokens, "anna");
        var second = tokens.Refresh(first.Token)!;

        Assert.Null(tokens.Refresh(first.Token));
        Assert.Equal(first.Player, tokens.Find(first.Token));

        var third = tokens.Refresh(second.Token)!;

        Assert.Null(tokens.Find(first.Token));
        Assert.Equal(first.Player, tokens.Find(second.Token));
        Assert.Equal(first.Player, tokens.Find(third.Token));
        Assert.Null(tokens.Refresh(second.Token));
        Clock.AdvanceSeconds(5);
        Assert.Null(tokens.Find(second.Token));
        Assert.Equal(first.Player, tokens.Find(third.Token));
    }

    [Fact]
    public async Task Concurrent_refreshes_of_one_token_mint_one_successor()
    {
        var tokens = Create().Tokens;
        var grant = LogIn(tokens, "anna");

        var refreshed = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(() => tokens.Refresh(grant.Token))));

        var successor = Assert.Single(refreshed, next => next is not null)!;
        Assert.Equal(grant.Player, tokens.Find(successor.Token));
        Assert.NotNull(tokens.Refresh(successor.Token));
    }

    [Fact]
    public void Logout_ends_every_token_of_the_session()
    {
        var tokens = Create().Tokens;
        var first = LogIn(tokens, "anna");
        var second = tokens.Refresh(first.Token)!;

        Assert.Equal(first.Player, tokens.Logout(first.Token));

        Assert.Null(tokens.Find(first.Token));
        Assert.Null(tokens.Find(second.Token));
        Assert.False(tokens.IsActive(first.Player.Id));
        Assert.Null(tokens.Logout(second.Token));
        Assert.Empty(tokens.SweepExpired());
    }

    [Fact]
    public void A_sweep_ends_expired_sessions_once_and_frees_their_names()
    {
        var tokens = Create().Tokens;
        var anna = LogIn(tokens, "anna");
        Clock.AdvanceSeconds(30);
        var ben = LogIn(tokens, "ben");
        Clock.AdvanceSeconds(30);

        Assert.Equal([anna.Player], tokens.SweepExpired());
        Assert.Empty(tokens.SweepExpired());
        Assert.Equal("anna", LogIn(tokens, "anna").Player.Name);
        Assert.Equal("ben2", LogIn(tokens, "ben").Player.Name);
        Assert.Equal(ben.Player, tokens.Find(ben.Token));
    }

    [Fact]
    public async Task Concurrent_logins_and_answers_never_share_a_name_or_a_question()
    {
        var tokens = Create().Tokens;
        var accepted = 0;

        var grants = await Task.WhenAll(Enumerable.Range(0, 400).Select(i => Task.Run(() =>
        {
            Signature.TryAnswer(tokens.NewQuestion(AnyClient), out var answer);
            if (tokens.TakeQuestion(answer))
            {
                Interlocked.Increment(ref accepted);
            }

            var grant = LogIn(tokens, "racer", "10.0.2." + i);
            return (grant, refreshed: i % 2 == 0 ? tokens.Refresh(grant.Token) : null);
        })));

        Assert.Equal(400, accepted);
        Assert.Equal(400, grants.Select(g => g.grant.Player.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(grants, g => Assert.Equal(g.grant.Player, tokens.Find(g.refreshed?.Token ?? g.grant.Token)));
    }

    // Lobbies

    [Fact]
    public void Lobbies_are_numbered_from_one_with_the_master_first()
    {
        var lobbies = Create().Lobbies;
        var (anna, ben, cleo) = (Player(1, "anna"), Player(2, "ben"), Player(3, "cleo"));

        var first = Seat(lobbies.Create(anna));
        var joined = lobbies.Join(ben, first.Id);

        Assert.Equal(1, first.Id);
        Assert.Equal([anna], first.Members);
        Assert.Equal(JoinOutcome.Joined, joined.Outcome);
        Assert.Equal([anna, ben], joined.Lobby!.Members);
        Assert.Equal(joined.Lobby.Members, lobbies.Find(anna.Id)!.Members);
        Assert.Equal(2, Seat(lobbies.Create(cleo)).Id);
    }

    [Fact]
    public void Play_takes_the_oldest_free_seat_or_opens_a_lobby()
    {
        var lobbies = Create().Lobbies;
        var players = Enumerable.Range(1, 5).Select(i => Player(i, "p" + i)).ToArray();
        var first = Seat(lobbies.Create(players[0]));
        var second = Seat(lobbies.Create(players[1]));

        var third = Seat(lobbies.Play(players[2]));
        var fourth = Seat(lobbies.Play(players[3]));
        var fifth = Seat(lobbies.Play(players[4]));

        Assert.Equal(first.Id, third.Id);
        Assert.Equal([players[0], players[2]], third.Members);
        Assert.Equal(second.Id, fourth.Id);
        Assert.Equal([players[1], players[3]], fourth.Members);
        Assert.Equal([players[4]], fifth.Members);
        Assert.True(fifth.Id > second.Id);
    }

    [Fact]
    public void Join_refuses_a_full_or_missing_lobby_and_accepts_the_own_one()
    {
        var lobbies = Create().Lobbies;
        var (anna, ben, cleo) = (Player(1, "anna"), Player(2, "ben"), Player(3, "cleo"));
        var lobby = Seat(lobbies.Create(anna));
        lobbies.Join(ben, lobby.Id);
        var cleos = Seat(lobbies.Create(cleo));

        Assert.Equal(new LobbyJoin(JoinOutcome.Full, null), lobbies.Join(cleo, lobby.Id));
        Assert.Equal(new LobbyJoin(JoinOutcome.NotFound, null), lobbies.Join(cleo, 99));
        Assert.Equal([cleo], lobbies.Find(cleo.Id)!.Members);

        var again = lobbies.Join(anna, lobby.Id);
        Assert.Equal(JoinOutcome.Joined, again.Outcome);
        Assert.Equal([anna, ben], again.Lobby!.Members);
        Assert.Equal(cleos.Id, lobbies.Find(cleo.Id)!.Id);
    }

    [Fact]
    public void Entering_another_lobby_leaves_the_old_one_and_an_emptied_lobby_closes()
    {
        var lobbies = Create().Lobbies;
        var (anna, ben) = (Player(1, "anna"), Player(2, "ben"));
        var first = Seat(lobbies.Create(anna));
        lobbies.Join(ben, first.Id);

        var second = Seat(lobbies.Create(anna));

        Assert.NotEqual(first.Id, second.Id);
        Assert.Equal([ben], lobbies.Find(ben.Id)!.Members);
        Assert.Equal([anna], lobbies.Find(anna.Id)!.Members);

        Assert.Equal(second.Id, lobbies.Leave(anna.Id)!.Id);
        Assert.Null(lobbies.Find(anna.Id));
        Assert.Null(lobbies.Leave(anna.Id));
        Assert.Equal(JoinOutcome.NotFound, lobbies.Join(ben, second.Id).Outcome);
    }

    [Fact]
    public void When_the_master_leaves_the_other_member_is_first()
    {
        var lobbies = Create().Lobbies;
        var (anna, ben) = (Player(1, "anna"), Player(2, "ben"));
        var lobby = Seat(lobbies.Create(anna));
        lobbies.Join(ben, lobby.Id);

        var left = lobbies.Leave(anna.Id);

        Assert.Equal([ben], left!.Members);
        Assert.Equal([ben], lobbies.Find(ben.Id)!.Members);
        Assert.Equal([lobby.Id], lobbies.ListOpen(10, null).Select(open => open.Id));
    }

    [Fact]
    public void The_list_holds_lobbies_with_a_free_seat_oldest_first()
    {
        var lobbies = Create().Lobbies;
        var players = Enumerable.Range(1, 5).Select(i => Player(i, "p" + i)).ToArray();
        var ids = players.Take(4).Select(p => Seat(lobbies.Create(p)).Id).ToArray();
        lobbies.Join(players[4], ids[1]);

        Assert.Equal([ids[0], ids[2], ids[3]], lobbies.ListOpen(10, null).Select(lobby => lobby.Id));
        Assert.Equal([ids[0], ids[2]], lobbies.ListOpen(2, null).Select(lobby => lobby.Id));
        Assert.Equal([ids[0], ids[3]], lobbies.ListOpen(10, players[2].Id).Select(lobby => lobby.Id));
        Assert.Equal([players[3]], lobbies.ListOpen(10, null)[2].Members);
    }

    [Fact]
    public void A_peer_is_another_member_of_the_same_lobby()
    {
        var lobbies = Create().Lobbies;
        var (anna, ben, cleo) = (Player(1, "anna"), Player(2, "ben"), Player(3, "cleo"));
        var lobby = Seat(lobbies.Create(anna));
        lobbies.Join(ben, lobby.Id);
        Seat(lobbies.Create(cleo));

        Assert.Equal(ben, lobbies.FindPeer(anna.Id, "ben")?.Player);
        Assert.Equal(anna, lobbies.FindPeer(ben.Id, "anna")?.Player);
        Assert.Null(lobbies.FindPeer(anna.Id, "Ben")?.Player);
        Assert.Null(lobbies.FindPeer(anna.Id, "anna")?.Player);
        Assert.Null(lobbies.FindPeer(anna.Id, "cleo")?.Player);
        Assert.Null(lobbies.FindPeer(cleo.Id, "anna")?.Player);
        Assert.Null(lobbies.FindPeer(99, "anna")?.Player);
    }

    [Fact]
    public void Sweeping_takes_out_members_no_longer_logged_in()
    {
        var lobbies = Create().Lobbies;
        var (anna, ben, cleo) = (Player(1, "anna"), Player(2, "ben"), Player(3, "cleo"));
        var lobby = Seat(lobbies.Create(anna));
        lobbies.Join(ben, lobby.Id);
        var alone = Seat(lobbies.Create(cleo));

        var gone = lobbies.SweepAbandoned(id => id == anna.Id);

        Assert.Equal([ben, cleo], gone.OrderBy(p => p.Id));
        Assert.Equal([anna], lobbies.Find(anna.Id)!.Members);
        Assert.Equal(JoinOutcome.NotFound, lobbies.Join(ben, alone.Id).Outcome);
        Assert.Empty(lobbies.SweepAbandoned(_ => true));
    }

    [Fact]
    public async Task Concurrent_plays_fill_every_lobby_to_two_seats()
    {
        var lobbies = Create().Lobbies;
        var players = Enumerable.Range(1, 400).Select(i => Player(i, "p" + i)).ToArray();

        await Task.WhenAll(players.Select(player => Task.Run(() => Seat(lobbies.Play(player)))));

        var seated = players.Select(player => lobbies.Find(player.Id)).ToList();
        Assert.All(seated, lobby => Assert.Equal(ILobbyStore.Seats, lobby!.Members.Count));
        Assert.Equal(200, seated.Select(lobby => lobby!.Id).Distinct().Count());
        Assert.Empty(lobbies.ListOpen(1000, null));
        Assert.All(players, player => Assert.Contains(player, lobbies.Find(player.Id)!.Members));
    }

    [Fact]
    public async Task Concurrent_joins_never_seat_more_than_two()
    {
        var lobbies = Create().Lobbies;
        var host = Player(1, "host");
        var lobby = Seat(lobbies.Create(host));
        var guests = Enumerable.Range(2, 50).Select(i => Player(i, "g" + i)).ToArray();

        var outcomes = await Task.WhenAll(guests.Select(guest => Task.Run(() => lobbies.Join(guest, lobby.Id).Outcome)));

        Assert.Single(outcomes, outcome => outcome == JoinOutcome.Joined);
        Assert.Equal(2, lobbies.Find(host.Id)!.Members.Count);
    }

    [Fact]
    public void Play_seats_only_with_an_owner_still_polling_the_longest_waiting_first()
    {
        var lobbies = Create(new ServiceLimits { LobbyIdleSeconds = 5, LobbyExpireSeconds = 20 }).Lobbies;
        var players = Enumerable.Range(1, 6).Select(i => Player(i, "p" + i)).ToArray();
        var quiet = Seat(lobbies.Create(players[0]));
        Clock.AdvanceSeconds(2);
        var older = Seat(lobbies.Create(players[1]));
        Clock.AdvanceSeconds(2);
        var newer = Seat(lobbies.Create(players[2]));
        Clock.AdvanceSeconds(2);
        lobbies.Poll(players[2].Id);
        lobbies.Poll(players[1].Id);

        Assert.Equal([older.Id, newer.Id], lobbies.ListOpen(10, null).Select(lobby => lobby.Id));
        Assert.Equal([players[1], players[3]], Seat(lobbies.Play(players[3])).Members);
        Assert.Equal([players[2], players[4]], Seat(lobbies.Play(players[4])).Members);
        Assert.Equal(new LobbyJoin(JoinOutcome.Quiet, null), lobbies.Join(players[5], quiet.Id));
        Assert.Equal([players[5]], Seat(lobbies.Play(players[5])).Members);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void A_waiting_lobby_takes_players_for_a_few_seconds_after_its_owners_last_poll(int quietSeconds, bool seated)
    {
        var lobbies = Create(new ServiceLimits { LobbyIdleSeconds = 5 }).Lobbies;
        var (anna, ben) = (Player(1, "anna"), Player(2, "ben"));
        var lobby = Seat(lobbies.Create(anna));
        Clock.AdvanceSeconds(30);
        lobbies.Poll(anna.Id);
        Clock.AdvanceSeconds(quietSeconds);

        Assert.Equal(seated, Seat(lobbies.Play(ben)).Id == lobby.Id);
    }

    [Fact]
    public void A_lobby_left_behind_waits_from_the_departure_behind_those_already_waiting()
    {
        var lobbies = Create().Lobbies;
        var players = Enumerable.Range(1, 4).Select(i => Player(i, "p" + i)).ToArray();
        var first = Seat(lobbies.Create(players[0]));
        lobbies.Join(players[1], first.Id);
        var second = Seat(lobbies.Create(players[2]));

        lobbies.Leave(players[1].Id);

        Assert.Equal([second.Id, first.Id], lobbies.ListOpen(10, null).Select(lobby => lobby.Id));
        Assert.Equal(second.Id, Seat(lobbies.Play(players[3])).Id);
    }

    [Fact]
    public void A_waiting_lobby_nobody_polls_closes_while_a_full_one_stays()
    {
        var lobbies = Create(new ServiceLimits { LobbyExpireSeconds = 20 }).Lobbies;
        var players = Enumerable.Range(1, 4).Select(i => Player(i, "p" + i)).ToArray();
        var abandoned = Seat(lobbies.Create(players[0]));
        var polled = Seat(lobbies.Create(players[1]));
        var racing = Seat(lobbies.Create(players[2]));
        lobbies.Join(players[3], racing.Id);
        Clock.AdvanceSeconds(15);
        lobbies.Poll(players[1].Id);
        Clock.AdvanceSeconds(5);
        Assert.Empty(lobbies.SweepQuiet());
        Clock.AdvanceSeconds(1);

        Assert.Equal([players[0]], lobbies.SweepQuiet());
        Assert.Null(lobbies.Find(players[0].Id));
        Assert.Equal(JoinOutcome.NotFound, lobbies.Join(players[3], abandoned.Id).Outcome);
        Assert.Equal(polled.Id, lobbies.Find(players[1].Id)!.Id);
        Assert.Equal(2, lobbies.Find(players[2].Id)!.Members.Count);
    }

    [Fact]
    public void Waiting_lobbies_are_capped_per_client_and_a_full_pool_still_takes_a_newcomer()
    {
        var lobbies = Create(new ServiceLimits { MaxOpenLobbies = 3, MaxOpenLobbiesPerClient = 2 }).Lobbies;
        Player At(long id, string client) => new(id, "p" + id, client);
        var (a1, a2, a3) = (At(1, "10.0.0.2"), At(2, "10.0.0.2"), At(3, "10.0.0.2"));
        var (b1, b2, c1) = (At(4, "10.0.0.3"), At(5, "10.0.0.3"), At(6, "10.0.0.4"));
        Seat(lobbies.Create(a1));
        Seat(lobbies.Create(a2));

        Assert.Equal(new LobbyJoin(JoinOutcome.ClientFull, null), lobbies.Create(a3));
        var b1s = Seat(lobbies.Create(b1));
        Assert.Equal(new LobbyJoin(JoinOutcome.PoolFull, null), lobbies.Create(b2));

        Seat(lobbies.Create(c1));
        Assert.Null(lobbies.Find(a1.Id));
        Assert.NotNull(lobbies.Find(a2.Id));

        // A lobby that fills stops waiting and frees its place.
        Assert.Equal([b1, b2], Seat(lobbies.Join(b2, b1s.Id)).Members);
        Assert.Equal([a3], Seat(lobbies.Create(a3)).Members);
    }

    // Relay

    [Fact]
    public void Messages_come_out_once_in_the_order_they_went_in()
    {
        var relay = Create().Relay;

        relay.Enqueue(2, new RelayedMessage(1, "anna", 1, "one"));
        relay.Enqueue(2, new RelayedMessage(1, "anna", 1, "two"));
        relay.Enqueue(3, new RelayedMessage(1, "anna", 1, "other"));

        Assert.Equal([new RelayedMessage(1, "anna", 1, "one"), new RelayedMessage(1, "anna", 1, "two")], relay.Drain(2));
        Assert.Empty(relay.Drain(2));
        Assert.Empty(relay.Drain(99));
        Assert.Equal([new RelayedMessage(1, "anna", 1, "other")], relay.Drain(3));
    }

    [Fact]
    public void A_full_queue_keeps_the_newest_messages()
    {
        var relay = Create(new ServiceLimits { MaxQueuedMessages = 4 }).Relay;

        var dropped = Enumerable.Range(1, 6).Select(i => relay.Enqueue(2, new RelayedMessage(1, "anna", 1, i.ToString()))).ToList();

        Assert.Equal([false, false, false, false, true, true], dropped);
        Assert.Equal(["3", "4", "5", "6"], relay.Drain(2).Select(message => message.Text));
    }

    [Fact]
    public void Undelivered_messages_expire()
    {
        var relay = Create(new ServiceLimits { MessageSeconds = 10 }).Relay;
        relay.Enqueue(2, new RelayedMessage(1, "anna", 1, "old"));
        relay.Enqueue(3, new RelayedMessage(1, "anna", 1, "old"));
        Clock.AdvanceSeconds(6);
        relay.Enqueue(2, new RelayedMessage(1, "anna", 1, "new"));
        Clock.AdvanceSeconds(4);

        Assert.Equal(["new"], relay.Drain(2).Select(message => message.Text));
        Assert.Equal(1, relay.SweepExpired());
        Assert.Empty(relay.Drain(3));
    }

    [Fact]
    public void A_dropped_queue_is_gone_and_a_new_one_starts_empty()
    {
        var relay = Create().Relay;
        relay.Enqueue(2, new RelayedMessage(1, "anna", 1, "one"));

        relay.Drop(2);
        Assert.Empty(relay.Drain(2));

        relay.Enqueue(2, new RelayedMessage(1, "anna", 1, "two"));
        Assert.Equal(["two"], relay.Drain(2).Select(message => message.Text));
    }

    [Fact]
    public async Task Concurrent_senders_pollers_and_sweeps_lose_and_repeat_nothing()
    {
        var relay = Create(new ServiceLimits { MaxQueuedMessages = 100_000 }).Relay;
        const int Senders = 8;
        const int PerSender = 2000;
        var received = new List<RelayedMessage>();
        using var done = new CancellationTokenSource();

        var poller = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                received.AddRange(relay.Drain(7));
                relay.SweepExpired();
                await Task.Yield();
            }
        });
        await Task.WhenAll(Enumerable.Range(0, Senders).Select(s => Task.Run(() =>
        {
            for (var i = 0; i < PerSender; i++)
            {
                relay.Enqueue(7, new RelayedMessage(s, "s" + s, 1, i.ToString()));
            }
        })));
        await done.CancelAsync();
        await poller;
        received.AddRange(relay.Drain(7));

        Assert.Equal(Senders * PerSender, received.Count);
        Assert.Equal(Senders * PerSender, received.Distinct().Count());
        foreach (var group in received.GroupBy(message => message.Sender))
        {
            Assert.Equal(Enumerable.Range(0, PerSender).Select(i => i.ToString()), group.Select(message => message.Text));
        }
    }

    protected const string AnyClient = "10.0.0.1";

    // Each player its own address, so the per-client caps stay out of tests about something else.
    private static Player Player(long id, string name) => new(id, name, "10.0.1." + id);

    private static int AnswerTo(string? question)
    {
        Assert.True(Signature.TryAnswer(question, out var answer));
        return answer;
    }

    private static TokenGrant LogIn(ITokenStore tokens, string name, string client = AnyClient)
    {
        var outcome = tokens.Login(name, client);
        Assert.Equal(Admission.Admitted, outcome.Admission);
        return outcome.Grant!;
    }

    private static LobbySnapshot Seat(LobbyJoin join)
    {
        Assert.Equal(JoinOutcome.Joined, join.Outcome);
        return join.Lobby!;
    }

    /// <summary>The three stores of one implementation.</summary>
    protected sealed record Stores(ITokenStore Tokens, ILobbyStore Lobbies, IRelayStore Relay);
}
