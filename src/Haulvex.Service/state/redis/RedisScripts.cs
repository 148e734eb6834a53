namespace Haulvex.Service;

/// <summary>The Lua scripts through which every change of sessions, lobbies and leaderboards happens, each one atomic on the server.</summary>
/// <remarks>
/// Every script that touches sessions or lobbies starts with <see cref="Library"/>: KEYS[1] is the
/// world's key prefix, ARGV[1] the caller's clock in Unix milliseconds and ARGV[2..4] the lobby limits,
/// so that a session ending inside a login or a logout can leave its lobby in the same step. A
/// script's own arguments start at ARGV[5]. Members are written "id|client|name"; the name comes last
/// because it may hold the separator.
/// </remarks>
internal static class RedisScripts
{
    /// <summary>Arguments before a script's own ones.</summary>
    public const int HeaderLength = 4;

    /// <summary>Shared pools, lobby seats and the end of a session.</summary>
    public const string Library = Unpin + """
        local P = KEYS[1]
        local now = tonumber(ARGV[1])
        local max_open = tonumber(ARGV[2])
        local max_open_client = tonumber(ARGV[3])
        local idle = tonumber(ARGV[4])

        local function ms(n) return string.format('%d', n) end

        -- A pool: place owners (item -> client, item -> network), each client's places in order, a count per holder
        -- and per network.
        local function pool_remove(kind, item)
          local base = P .. 'pool:' .. kind
          local client = redis.call('HGET', base .. ':owner', item)
          if not client then return end
          local network = redis.call('HGET', base .. ':onet', item)
          redis.call('HDEL', base .. ':owner', item)
          if network then
            redis.call('HDEL', base .. ':onet', item)
            if redis.call('HINCRBY', base .. ':nets', network, -1) <= 0 then redis.call('HDEL', base .. ':nets', network) end
          end
          redis.call('ZREM', base .. ':c:' .. client, item)
          if tonumber(redis.call('ZINCRBY', base .. ':holders', -1, client)) <= 0 then
            redis.call('ZREM', base .. ':holders', client)
          end
        end

        -- A full pool still admits a client holding nothing: the largest holder gives up its oldest place.
        local function pool_add(kind, client, network, item, total, per_client, per_network)
          local base = P .. 'pool:' .. kind
          local held = redis.call('ZCARD', base .. ':c:' .. client)
          if held >= per_client then return 'client', false end
          if tonumber(redis.call('HGET', base .. ':nets', network) or '0') >= per_network then return 'network', false end
          local evicted = false
          if redis.call('HLEN', base .. ':owner') >= total then
            if held > 0 then return 'pool', false end
            local largest = redis.call('ZREVRANGE', base .. ':holders', 0, 0)[1]
            evicted = redis.call('ZRANGE', base .. ':c:' .. largest, 0, 0)[1]
            pool_remove(kind, evicted)
          end
          redis.call('ZADD', base .. ':c:' .. client, redis.call('INCR', base .. ':seq'), item)
          redis.call('HSET', base .. ':owner', item, client)
          redis.call('HSET', base .. ':onet', item, network)
          redis.call('HINCRBY', base .. ':nets', network, 1)
          redis.call('ZINCRBY', base .. ':holders', 1, client)
          return 'ok', evicted
        end

        local function member_id(m) return string.match(m, '^(%d+)|') end
        local function member_client(m) return string.match(m, '^%d+|([^|]*)|') end
        local function member_name(m) return string.match(m, '^%d+|[^|]*|(.*)$') end
        local function members_of(id) return redis.call('LRANGE', P .. 'l:' .. id, 0, -1) end

        local function snapshot(id, members)
          local s = { tostring(id) }
          for _, m in ipairs(members) do s[#s + 1] = m end
          return s
        end

        local function is_polled(pid)
          local seen = redis.call('HGET', P .. 'seen', pid)
          return seen and now - tonumber(seen) <= idle
        end

        local function is_waiting(id) return redis.call('ZSCORE', P .. 'wait', id) end

        -- An address or network whose lobby seated a newcomer and never answered it takes no lobby for a while.
        local function is_barred(client, network)
          local function until_of(key) return tonumber(redis.call('GET', P .. key) or '0') end
          return until_of('bar:c:' .. client) > now or (network and until_of('bar:n:' .. network) > now)
        end

        -- A waiting lobby takes a newcomer while its owner polls it and may hold a lobby.
        local function is_open(id, owner)
          return owner and is_polled(member_id(owner)) and not is_barred(member_client(owner), redis.call('HGET', P .. 'lnet', id))
        end

        local function stop_waiting(id)
          if redis.call('ZREM', P .. 'wait', id) == 1 then
            pool_remove('l', id)
            redis.call('HDEL', P .. 'lnet', id)
          end
        end

        -- A lobby that seated a newcomer waits for the newcomer's first message, then for its owner's answer.
        local function stop_awaiting(id)
          redis.call('SREM', P .. 'pend', id)
          redis.call('SREM', P .. 'took', id)
          redis.call('ZREM', P .. 'asked', id)
        end

        local function start_waiting(id)
          redis.call('ZADD', P .. 'wait', redis.call('INCR', P .. 'wait:seq'), id)
        end

        -- A lobby's only member is watched, so a lobby nobody polls can be closed without a scan.
        local function watch_alone(id, members)
          if #members == 1 then
            local owner = member_id(members[1])
            redis.call('ZADD', P .. 'alone', tonumber(redis.call('HGET', P .. 'seen', owner) or now), owner)
          else
            for _, m in ipairs(members) do redis.call('ZREM', P .. 'alone', member_id(m)) end
          end
        end

        local function lobby_leave(pid)
          local id = redis.call('GET', P .. 'at:' .. pid)
          if not id then return false end
          redis.call('DEL', P .. 'at:' .. pid)
          redis.call('HDEL', P .. 'seen', pid)
          redis.call('ZREM', P .. 'alone', pid)
          for _, m in ipairs(members_of(id)) do
            if member_id(m) == tostring(pid) then redis.call('LREM', P .. 'l:' .. id, 1, m) end
          end
          local left = members_of(id)
          stop_awaiting(id)
          if #left == 0 then
            stop_waiting(id)
          else
            -- The one left behind is not offered to anybody: the game leaves a lobby its opponent left.
            watch_alone(id, left)
          end
          return snapshot(id, left)
        end

        local function enter(id, pid, member)
          redis.call('RPUSH', P .. 'l:' .. id, member)
          redis.call('SET', P .. 'at:' .. pid, id)
          redis.call('HSET', P .. 'seen', pid, now)
          local members = members_of(id)
          if #members >= 2 then
            stop_waiting(id)
            redis.call('SADD', P .. 'pend', id)
          end
          watch_alone(id, members)
          return snapshot(id, members)
        end

        local function open(pid, member, client, network, max_open_network)
          local id = tonumber(redis.call('GET', P .. 'l:last') or '0') + 1
          local status, evicted = pool_add('l', client, network, id, max_open, max_open_client, max_open_network)
          if status ~= 'ok' then return { status } end
          -- The oldest waiting lobby of the client holding the most makes room, its owner left outside.
          if evicted then
            stop_waiting(evicted)
            local owner = members_of(evicted)[1]
            if owner then lobby_leave(member_id(owner)) end
          end
          redis.call('SET', P .. 'l:last', id)
          redis.call('HSET', P .. 'lnet', id, network)
          start_waiting(id)
          return { 'ok', enter(id, pid, member) }
        end

        -- A session ends whole: its tokens, its name, its pool place, its seat and its queue.
        local function session_end(pid)
          local s = P .. 's:' .. pid
          local f = redis.call('HMGET', s, 'newest', 'replaced', 'fold', 'name', 'client')
          redis.call('ZREM', P .. 's:due', pid)
          if not f[1] then return false end
          redis.call('DEL', P .. 't:' .. f[1])
          if f[2] then redis.call('DEL', P .. 't:' .. f[2]) end
          redis.call('HDEL', P .. 'names', f[3])
          redis.call('DEL', s)
          pool_remove('s', pid)
          local lobby = lobby_leave(pid)
          unpin(P, redis.call('LRANGE', P .. 'r:' .. pid, 0, -1))
          redis.call('DEL', P .. 'r:' .. pid, P .. 'rb:' .. pid)
          return { pid .. '|' .. f[5] .. '|' .. f[4], lobby }
        end

        """;

    /// <summary>ARGV: client, answer, total, per client, network, per network. Returns "ok", "taken", "client", "network" or "pool".</summary>
    public const string NewQuestion = Library + """
        local answer = ARGV[6]
        if redis.call('ZSCORE', P .. 'q:due', answer) then return 'taken' end
        local status, evicted = pool_add('q', ARGV[5], ARGV[9], answer, tonumber(ARGV[7]), tonumber(ARGV[8]), tonumber(ARGV[10]))
        if status ~= 'ok' then return status end
        if evicted then redis.call('ZREM', P .. 'q:due', evicted) end
        redis.call('ZADD', P .. 'q:due', now, answer)
        return 'ok'
        """;

    /// <summary>ARGV: answer. Returns when the question was issued, or nil when none was pending.</summary>
    public const string TakeQuestion = Library + """
        local answer = ARGV[5]
        local issued = redis.call('ZSCORE', P .. 'q:due', answer)
        if not issued then return false end
        redis.call('ZREM', P .. 'q:due', answer)
        pool_remove('q', answer)
        return issued
        """;

    /// <summary>
    /// ARGV: client, token, token lifetime ms, key lifetime ms, total, per client, network, per network, then name and
    /// folded name pairs to try in order. Returns {"more"} when every name given is taken, {"client"}, {"network"} or
    /// {"pool"} when refused, else {"ok", token value, displaced session end or nil}.
    /// </summary>
    public const string Login = Library + """
        local client, token = ARGV[5], ARGV[6]
        local lifetime, key_lifetime = tonumber(ARGV[7]), tonumber(ARGV[8])
        local function free_name()
          for i = 13, #ARGV, 2 do
            if redis.call('HEXISTS', P .. 'names', ARGV[i + 1]) == 0 then return ARGV[i], ARGV[i + 1] end
          end
          return false
        end
        if not free_name() then return { 'more' } end
        local pid = redis.call('INCR', P .. 'ids')
        local status, evicted = pool_add('s', client, ARGV[11], pid, tonumber(ARGV[9]), tonumber(ARGV[10]), tonumber(ARGV[12]))
        if status ~= 'ok' then return { status } end
        local displaced = false
        if evicted then displaced = session_end(evicted) end
        -- The displaced session may have freed an earlier name.
        local name, fold = free_name()
        local expires = now + lifetime
        redis.call('HSET', P .. 'names', fold, pid)
        redis.call('HSET', P .. 's:' .. pid, 'name', name, 'fold', fold, 'client', client, 'newest', token, 'exp', ms(expires))
        redis.call('ZADD', P .. 's:due', expires, pid)
        local value = ms(expires) .. '|' .. pid .. '|' .. client .. '|' .. name
        redis.call('SET', P .. 't:' .. token, value, 'PX', key_lifetime)
        return { 'ok', value, displaced }
        """;

    /// <summary>ARGV: token, new token, lifetime ms, grace ms, key margin ms. Returns the new token's value, or nil.</summary>
    public const string Refresh = Library + """
        local token, fresh = ARGV[5], ARGV[6]
        local lifetime, grace, margin = tonumber(ARGV[7]), tonumber(ARGV[8]), tonumber(ARGV[9])
        local value = redis.call('GET', P .. 't:' .. token)
        if not value then return false end
        local exp, pid = string.match(value, '^(%d+)|(%d+)|')
        exp = tonumber(exp)
        if exp <= now then return false end
        local s = P .. 's:' .. pid
        local f = redis.call('HMGET', s, 'newest', 'replaced')
        -- A replaced token still works for its grace but mints nothing, so one login is never more than two tokens.
        if f[1] ~= token then return false end
        if f[2] then redis.call('DEL', P .. 't:' .. f[2]) end
        local rest = string.sub(value, (string.find(value, '|', 1, true)))
        local grace_end = now + grace
        if exp > grace_end then
          redis.call('SET', P .. 't:' .. token, ms(grace_end) .. rest, 'PX', grace + margin)
        end
        local expires = now + lifetime
        local fresh_value = ms(expires) .. rest
        redis.call('SET', P .. 't:' .. fresh, fresh_value, 'PX', lifetime + margin)
        redis.call('HSET', s, 'newest', fresh, 'replaced', token, 'exp', ms(expires))
        redis.call('ZADD', P .. 's:due', expires, pid)
        return fresh_value
        """;

    /// <summary>ARGV: token. Returns the session end, or nil when the token is not valid.</summary>
    public const string Logout = Library + """
        local value = redis.call('GET', P .. 't:' .. ARGV[5])
        if not value then return false end
        local exp, pid = string.match(value, '^(%d+)|(%d+)|')
        if tonumber(exp) <= now then return false end
        return session_end(pid)
        """;

    /// <summary>ARGV: batch, question lifetime ms. Returns {session ends, sessions looked at, questions removed}.</summary>
    public const string SweepExpired = Library + """
        local batch = tonumber(ARGV[5])
        local ended = {}
        local due = redis.call('ZRANGEBYSCORE', P .. 's:due', '-inf', now, 'LIMIT', 0, batch)
        for _, pid in ipairs(due) do
          local e = session_end(pid)
          if e then ended[#ended + 1] = e end
        end
        local stale = redis.call('ZRANGEBYSCORE', P .. 'q:due', '-inf', '(' .. ms(now - tonumber(ARGV[6])), 'LIMIT', 0, batch)
        for _, answer in ipairs(stale) do
          redis.call('ZREM', P .. 'q:due', answer)
          pool_remove('q', answer)
        end
        return { ended, #due, #stale }
        """;

    /// <summary>
    /// ARGV: player id, member, network, per network, network to avoid or empty. Returns {"ok", lobby}, {"barred"}, {"client"},
    /// {"network"} or {"pool"}.
    /// </summary>
    public const string Play = Library + """
        local pid, member, network, avoid = ARGV[5], ARGV[6], ARGV[7], ARGV[9]
        if is_barred(member_client(member), network) then return { 'barred' } end
        -- Asking to be placed again means another lobby, not a seat back in the one just left; a newcomer seated again
        -- avoids the network whose owner left it waiting.
        local left = lobby_leave(pid)
        local left_id = left and left[1]
        local offset = 0
        while true do
          local waiting = redis.call('ZRANGE', P .. 'wait', offset, offset + 63)
          for _, id in ipairs(waiting) do
            local owner = redis.call('LINDEX', P .. 'l:' .. id, 0)
            if id ~= left_id and is_open(id, owner) and (avoid == '' or redis.call('HGET', P .. 'lnet', id) ~= avoid) then
              return { 'ok', enter(id, pid, member) }
            end
          end
          if #waiting < 64 then break end
          offset = offset + 64
        end
        return open(pid, member, member_client(member), network, tonumber(ARGV[8]))
        """;

    /// <summary>ARGV: player id, member, network, per network. Returns {"ok", lobby}, {"barred"}, {"client"}, {"network"} or {"pool"}.</summary>
    public const string Create = Library + """
        local pid, member, network = ARGV[5], ARGV[6], ARGV[7]
        if is_barred(member_client(member), network) then return { 'barred' } end
        lobby_leave(pid)
        return open(pid, member, member_client(member), network, tonumber(ARGV[8]))
        """;

    /// <summary>ARGV: player id, member, lobby id, network. Returns {"ok", lobby} or {"barred"}, {"notfound"}, {"full"}, {"quiet"}.</summary>
    public const string Join = Library + """
        local pid, member, id = ARGV[5], ARGV[6], ARGV[7]
        if is_barred(member_client(member), ARGV[8]) then return { 'barred' } end
        local current = redis.call('GET', P .. 'at:' .. pid)
        if current == id then
          redis.call('HSET', P .. 'seen', pid, now)
          redis.call('ZADD', P .. 'alone', 'XX', now, pid)
          return { 'ok', snapshot(id, members_of(id)) }
        end
        local members = members_of(id)
        if #members == 0 then return { 'notfound' } end
        if #members >= 2 then return { 'full' } end
        if not is_waiting(id) or not is_open(id, members[1]) then return { 'quiet' } end
        -- Leaving first may close the player's old lobby, never the target: it has another member.
        lobby_leave(pid)
        return { 'ok', enter(id, pid, member) }
        """;

    /// <summary>Without the library: ARGV player id, now, 1 to note a poll. Returns the player's lobby, or nil.</summary>
    /// <remarks>Every relay poll with messages runs it, so it defines nothing it does not use.</remarks>
    public const string Find = """
        local P, pid, now = KEYS[1], ARGV[1], ARGV[2]
        local id = redis.call('GET', P .. 'at:' .. pid)
        if not id then return false end
        if ARGV[3] == '1' then
          redis.call('HSET', P .. 'seen', pid, now)
          redis.call('ZADD', P .. 'alone', 'XX', now, pid)
        end
        local lobby = redis.call('LRANGE', P .. 'l:' .. id, 0, -1)
        table.insert(lobby, 1, id)
        return lobby
        """;

    /// <summary>ARGV: limit, player id to leave out or empty. Returns the open lobbies, longest waiting first.</summary>
    public const string ListOpen = Library + """
        local limit = tonumber(ARGV[5])
        local own = ARGV[6] ~= '' and redis.call('GET', P .. 'at:' .. ARGV[6]) or false
        local open = {}
        local offset = 0
        while #open < limit do
          local waiting = redis.call('ZRANGE', P .. 'wait', offset, offset + 63)
          for _, id in ipairs(waiting) do
            local members = members_of(id)
            if #open < limit and id ~= own and is_open(id, members[1]) then
              open[#open + 1] = snapshot(id, members)
            end
          end
          if #waiting < 64 then break end
          offset = offset + 64
        end
        return open
        """;

    /// <summary>ARGV: player id. Returns the lobby as left, or nil.</summary>
    public const string Leave = Library + """
        return lobby_leave(ARGV[5])
        """;

    /// <summary>Without the library: ARGV player id, name. Returns {lobby id, member}, or nil.</summary>
    /// <remarks>Every relay send runs it, so it defines nothing it does not use.</remarks>
    public const string FindPeer = """
        local P, pid, name = KEYS[1], ARGV[1], ARGV[2]
        local id = redis.call('GET', P .. 'at:' .. pid)
        if not id then return false end
        for _, m in ipairs(redis.call('LRANGE', P .. 'l:' .. id, 0, -1)) do
          local mid, mname = string.match(m, '^(%d+)|[^|]*|(.*)$')
          if mid ~= pid and mname == name then return { id, m } end
        end
        return false
        """;

    /// <summary>ARGV: quiet ms, batch. Returns {owners whose lobby closed, owners looked at}.</summary>
    public const string SweepQuiet = Library + """
        local since = now - tonumber(ARGV[5])
        local quiet = redis.call('ZRANGEBYSCORE', P .. 'alone', '-inf', '(' .. ms(since), 'LIMIT', 0, tonumber(ARGV[6]))
        local closed = {}
        for _, pid in ipairs(quiet) do
          redis.call('ZREM', P .. 'alone', pid)
          local id = redis.call('GET', P .. 'at:' .. pid)
          local members = id and members_of(id) or {}
          if #members == 1 and member_id(members[1]) == pid then
            lobby_leave(pid)
            closed[#closed + 1] = members[1]
          end
        end
        return { closed, #quiet }
        """;

    /// <summary>
    /// ARGV: answer ms, bar ms, batch. Puts out the owner of each lobby whose newcomer spoke longer ago than the answer time
    /// with no answer from the owner, and bars the owner's address. Returns {{owner, newcomer} of each, lobbies looked at}.
    /// </summary>
    public const string SweepUnanswered = Library + """
        local due = redis.call('ZRANGEBYSCORE', P .. 'asked', '-inf', '(' .. ms(now - tonumber(ARGV[5])), 'LIMIT', 0, tonumber(ARGV[7]))
        local out = {}
        for _, id in ipairs(due) do
          stop_awaiting(id)
          local members = members_of(id)
          if #members == 2 then
            lobby_leave(member_id(members[1]))
            redis.call('SET', P .. 'bar:c:' .. member_client(members[1]), ms(now + tonumber(ARGV[6])), 'PX', ARGV[6])
            out[#out + 1] = { members[1], members[2] }
          end
        end
        return { out, #due }
        """;

    /// <summary>
    /// Without the library: ARGV network, bar ms, strikes, now. Counts a strike against the network within the bar time and
    /// bars it until now plus the bar time once it has as many as given. Returns the strikes counted.
    /// </summary>
    public const string Strike = """
        local key = KEYS[1] .. 'strikes:' .. ARGV[1]
        local n = redis.call('INCR', key)
        if n == 1 then redis.call('PEXPIRE', key, ARGV[2]) end
        if n >= tonumber(ARGV[3]) then
          redis.call('SET', KEYS[1] .. 'bar:n:' .. ARGV[1], string.format('%d', tonumber(ARGV[4]) + tonumber(ARGV[2])), 'PX', ARGV[2])
        end
        return n
        """;

    /// <summary>
    /// Gives back the bytes that queued entries held against the address and network they came from, and notes an owner
    /// taking its newcomer's first message. Entries are written "deadline|lobby|sender id|client|network|" followed by the
    /// text as sent.
    /// </summary>
    public const string Unpin = """
        -- An owner that takes its newcomer's first message has its whole time to answer from then on, once.
        local function taken(P, id, pid, members, now)
          if string.match(members[1], '^(%d+)|') == pid and redis.call('ZSCORE', P .. 'asked', id)
            and redis.call('SADD', P .. 'took', id) == 1 then
            redis.call('ZADD', P .. 'asked', 'XX', now, id)
          end
        end

        local function unpin(P, entries)
          for _, e in ipairs(entries) do
            local client, network, at = string.match(e, '^%d+|%d+|%d+|([^|]*)|([^|]*)|()')
            local bytes = #e - at + 1
            -- A count at nothing stays until it expires, so the next send does not have to give it a lifetime again.
            redis.call('DECRBY', P .. 'qb:c:' .. client, bytes)
            redis.call('DECRBY', P .. 'qb:n:' .. network, bytes)
          end
        end

        """;

    /// <summary>
    /// Without the library: ARGV token digest, receiver name, now, deadline, most entries, lifetime ms, text, most bytes per
    /// queue, client, network, most bytes per client, most bytes per network. Takes the sender from the token, finds the
    /// receiver in the sender's lobby and queues the entry for it unless a bound would be passed. Returns -2 for a token that
    /// is not valid, -1 when there is no such member, 1 for a full queue, 2 for a full address, 3 for a full network, else 0.
    /// </summary>
    public const string Send = """
        local P, name, text = KEYS[1], ARGV[2], ARGV[7]
        local value = redis.call('GET', P .. 't:' .. ARGV[1])
        if not value then return -2 end
        local exp, pid = string.match(value, '^(%d+)|(%d+)|')
        if tonumber(exp) <= tonumber(ARGV[3]) then return -2 end
        local id = redis.call('GET', P .. 'at:' .. pid)
        if not id then return -1 end
        local members = redis.call('LRANGE', P .. 'l:' .. id, 0, -1)
        for _, m in ipairs(members) do
          local mid, mname = string.match(m, '^(%d+)|[^|]*|(.*)$')
          if mid ~= pid and mname == name then
            local queue, bytes_key = P .. 'r:' .. mid, P .. 'rb:' .. mid
            local client_key, network_key = P .. 'qb:c:' .. ARGV[9], P .. 'qb:n:' .. ARGV[10]
            local bytes = #text
            -- Added first and taken back when over, so a send within every bound costs no reads of its own.
            local n = redis.call('RPUSH', queue, ARGV[4] .. '|' .. id .. '|' .. pid .. '|' .. ARGV[9] .. '|' .. ARGV[10] .. '|' .. text)
            -- A queue just begun holds only this message, whatever count a queue that expired unpolled left behind.
            local queued = bytes
            if n == 1 then redis.call('SET', bytes_key, bytes) else queued = redis.call('INCRBY', bytes_key, bytes) end
            local from_client = redis.call('INCRBY', client_key, bytes)
            local from_network = redis.call('INCRBY', network_key, bytes)
            local over = 0
            if n > tonumber(ARGV[5]) or queued > tonumber(ARGV[8]) then over = 1
            elseif from_client > tonumber(ARGV[11]) then over = 2
            elseif from_network > tonumber(ARGV[12]) then over = 3 end
            if over > 0 then
              redis.call('RPOP', queue)
              redis.call('DECRBY', bytes_key, bytes)
              redis.call('DECRBY', client_key, bytes)
              redis.call('DECRBY', network_key, bytes)
              return over
            end
            redis.call('PEXPIRE', queue, ARGV[6])
            -- A queue Redis expires never gives its bytes back, so an address's count lives a while past its first message and
            -- then starts again; what an expired queue held is forgotten by then. The queue's own count starts again with it.
            if from_client == bytes then redis.call('PEXPIRE', client_key, 2 * tonumber(ARGV[6])) end
            if from_network == bytes then redis.call('PEXPIRE', network_key, 2 * tonumber(ARGV[6])) end
            -- A newly seated newcomer's first message starts its owner's time to answer; the owner's message answers it.
            if string.match(members[1], '^(%d+)|') == pid then
              if redis.call('ZREM', P .. 'asked', id) == 1 then redis.call('SREM', P .. 'pend', id) end
            elseif redis.call('SISMEMBER', P .. 'pend', id) == 1 then
              redis.call('ZADD', P .. 'asked', 'NX', ARGV[3], id)
            end
            return 0
          end
        end
        return -1
        """;

    /// <summary>
    /// Without the library: ARGV token digest, now, most entries. Takes the queue of the token's player;
    /// returns -1 for a token that is not valid, an empty list when nothing waits, else {lobby id or
    /// nil, the lobby's members, the entries}.
    /// </summary>
    public const string Receive = Unpin + """
        local P = KEYS[1]
        local value = redis.call('GET', P .. 't:' .. ARGV[1])
        if not value then return -1 end
        local exp, pid = string.match(value, '^(%d+)|(%d+)|')
        if tonumber(exp) <= tonumber(ARGV[2]) then return -1 end
        -- The whole queue goes (it never holds more than the count taken), and the next send to it starts its byte count again.
        local entries = redis.call('LPOP', P .. 'r:' .. pid, ARGV[3])
        if not entries then return {} end
        unpin(P, entries)
        local id = redis.call('GET', P .. 'at:' .. pid)
        if not id then return { false, {}, entries } end
        local members = redis.call('LRANGE', P .. 'l:' .. id, 0, -1)
        taken(P, id, pid, members, ARGV[2])
        return { id, members, entries }
        """;

    /// <summary>Without the library: ARGV player id, now. Returns the player's lobby noting that it took its messages, or nil.</summary>
    public const string Taken = Unpin + """
        local P, pid = KEYS[1], ARGV[1]
        local id = redis.call('GET', P .. 'at:' .. pid)
        if not id then return false end
        local members = redis.call('LRANGE', P .. 'l:' .. id, 0, -1)
        taken(P, id, pid, members, ARGV[2])
        table.insert(members, 1, id)
        return members
        """;

    /// <summary>Without the library: ARGV player id. Throws the player's queue away.</summary>
    public const string Drop = Unpin + """
        local P = KEYS[1]
        unpin(P, redis.call('LRANGE', P .. 'r:' .. ARGV[1], 0, -1))
        redis.call('DEL', P .. 'r:' .. ARGV[1], P .. 'rb:' .. ARGV[1])
        return 0
        """;

    /// <summary>
    /// Without the library: ARGV budget, client, network, now in microseconds, then interval and tokens of the client's bucket and
    /// of the network's, and the tokens wanted. Takes as many as both buckets hold, at most those wanted, from both at once.
    /// Returns {"ok", tokens taken}, or {"c" or "n", microseconds until the next token} when a bucket is empty.
    /// </summary>
    public const string TakeBudget = """
        local now, wanted = tonumber(ARGV[4]), tonumber(ARGV[9])
        -- A bucket is the moment it is full again: it holds (tokens * interval - (full - now)) / interval tokens now.
        local function held(key, interval, tokens)
          local full = math.max(tonumber(redis.call('GET', key) or '0'), now)
          return full, math.floor((tokens * interval - (full - now)) / interval)
        end
        local ckey = KEYS[1] .. 'rate:' .. ARGV[1] .. ':c:' .. ARGV[2]
        local nkey = KEYS[1] .. 'rate:' .. ARGV[1] .. ':n:' .. ARGV[3]
        local cinterval, ninterval = tonumber(ARGV[5]), tonumber(ARGV[7])
        local cfull, chave = held(ckey, cinterval, tonumber(ARGV[6]))
        if chave < 1 then return { 'c', string.format('%d', cfull - now - (tonumber(ARGV[6]) - 1) * cinterval) } end
        local nfull, nhave = held(nkey, ninterval, tonumber(ARGV[8]))
        if nhave < 1 then return { 'n', string.format('%d', nfull - now - (tonumber(ARGV[8]) - 1) * ninterval) } end
        local take = math.min(wanted, chave, nhave)
        cfull, nfull = cfull + take * cinterval, nfull + take * ninterval
        redis.call('SET', ckey, string.format('%d', cfull), 'PX', math.floor((cfull - now) / 1000) + 1)
        redis.call('SET', nkey, string.format('%d', nfull), 'PX', math.floor((nfull - now) / 1000) + 1)
        return { 'ok', take }
        """;

    /// <summary>
    /// Without the library: ARGV board, player key, name, ranked score, most entries. Keeps the better of the
    /// ranked score and the key's entry, and the name either way. Returns {rank, ranked best}, or nil when the
    /// board is full and the score ranks no better than its last entry.
    /// </summary>
    /// <remarks>
    /// A board is a sorted set of keys by ranked score (lower ranks higher, a higher-is-better score negated), so
    /// equal scores come out in key order, and a hash of each key's name.
    /// </remarks>
    public const string LeaderboardSubmit = """
        local P, board, player, name = KEYS[1], ARGV[1], ARGV[2], ARGV[3]
        local ranked, cap = tonumber(ARGV[4]), tonumber(ARGV[5])
        local z, names = P .. 'b:' .. board, P .. 'b:' .. board .. ':n'
        local old = redis.call('ZSCORE', z, player)
        if old then
          old = tonumber(old)
          if ranked < old then redis.call('ZADD', z, ranked, player) else ranked = old end
        else
          if redis.call('ZCARD', z) >= cap then
            local last = redis.call('ZRANGE', z, -1, -1, 'WITHSCORES')
            if ranked > tonumber(last[2]) then return false end
            redis.call('ZREM', z, last[1])
            redis.call('HDEL', names, last[1])
          end
          redis.call('ZADD', z, ranked, player)
        end
        redis.call('HSET', names, player, name)
        return { redis.call('ZCOUNT', z, '-inf', '(' .. string.format('%d', ranked)) + 1, ranked }
        """;

    /// <summary>
    /// Without the library: ARGV board, player key or empty, count (at least 1). Returns rank, name and ranked
    /// score of each row: from the top, or around the key's entry (nothing when it has none).
    /// </summary>
    public const string LeaderboardRows = """
        local P, board, player, count = KEYS[1], ARGV[1], ARGV[2], tonumber(ARGV[3])
        local z, names = P .. 'b:' .. board, P .. 'b:' .. board .. ':n'
        local start = 0
        if player ~= '' then
          local index = redis.call('ZRANK', z, player)
          if not index then return {} end
          start = math.max(0, math.min(index - math.floor((count - 1) / 2), redis.call('ZCARD', z) - count))
        end
        local rows = redis.call('ZRANGE', z, start, start + count - 1, 'WITHSCORES')
        local out = {}
        local rank, previous = 0, false
        for i = 1, #rows, 2 do
          local member, score = rows[i], rows[i + 1]
          -- Equal scores share the rank of the first of them, which may sit above the rows asked for.
          if score ~= previous then
            if i == 1 then
              rank = redis.call('ZCOUNT', z, '-inf', '(' .. score) + 1
            else
              rank = start + (i + 1) / 2
            end
          end
          previous = score
          out[#out + 1] = rank
          out[#out + 1] = redis.call('HGET', names, member)
          out[#out + 1] = score
        end
        return out
        """;

    // ARGV board, place (from 1). The entry listed there: its key, name, ranked score and rank.
    public const string LeaderboardAtPlace = """
        local P, board, place = KEYS[1], ARGV[1], tonumber(ARGV[2])
        local z = P .. 'b:' .. board
        local rows = redis.call('ZRANGE', z, place - 1, place - 1, 'WITHSCORES')
        if #rows == 0 then return nil end
        return { rows[1], redis.call('HGET', z .. ':n', rows[1]), rows[2], redis.call('ZCOUNT', z, '-inf', '(' .. rows[2]) + 1 }
        """;
}
