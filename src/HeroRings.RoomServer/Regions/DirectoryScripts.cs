namespace HeroRings.RoomServer.Regions;

/// <summary>
/// The room directory's operations as Lua scripts, so each one is atomic in Redis: two players pressing PLAY at
/// once are served one after the other, and a seat is never given twice.
/// </summary>
/// <remarks>
/// Every key of a region starts with KEYS[1], "heroRings:{region}:"; the braces keep a region's keys in one
/// hash slot, so the scripts also run on Redis Cluster. The keys:
/// server:ID (hash: address, port, capacity, until = ms its heartbeat runs out), servers (set of ids),
/// load (hash: id → seats), room:NAME (hash: server, version, limit, players, seq), pending:NAME (sorted set:
/// claim id → expiry in ms), rooms (sorted set: name → seq), open:VERSION (sorted set of rooms with a free seat),
/// rooms-of:ID (set), seq (counter), clock (hash: last = ms of the last operation, quiet = ms of silence that
/// means the directory itself was away).
/// A seat is a player in the room or a claim that has not expired: a client handed to another server holds a
/// claim until it arrives there.
/// A failover of Redis can keep every server from its heartbeat for longer than the time to live. Time in which
/// no server reached the directory does not count against any of them: the first operation after such a silence
/// moves every server's deadline on by the silence, so a failover takes no live server's rooms with it.
/// </remarks>
internal static class DirectoryScripts
{
    private const string Prelude = """
        local P = KEYS[1]
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)

        local function alive(server)
          return tonumber(redis.call('HGET', P .. 'server:' .. server, 'until') or '0') > now
        end

        local function settle()
          local clock = redis.call('HMGET', P .. 'clock', 'last', 'quiet')
          local last, quiet = tonumber(clock[1]), tonumber(clock[2])
          if last and quiet and quiet > 0 and now - last > quiet then
            for _, id in ipairs(redis.call('SMEMBERS', P .. 'servers')) do
              if redis.call('EXISTS', P .. 'server:' .. id) == 1 then
                redis.call('HINCRBY', P .. 'server:' .. id, 'until', now - last)
              end
            end
          end
          redis.call('HSET', P .. 'clock', 'last', now)
        end

        local function seats(name)
          redis.call('ZREMRANGEBYSCORE', P .. 'pending:' .. name, '-inf', now)
          local players = tonumber(redis.call('HGET', P .. 'room:' .. name, 'players') or '0')
          return players + redis.call('ZCARD', P .. 'pending:' .. name)
        end

        local function drop(name)
          local room = redis.call('HMGET', P .. 'room:' .. name, 'server', 'version')
          if room[1] then redis.call('SREM', P .. 'rooms-of:' .. room[1], name) end
          if room[2] then redis.call('ZREM', P .. 'open:' .. room[2], name) end
          redis.call('ZREM', P .. 'rooms', name)
          redis.call('DEL', P .. 'room:' .. name, P .. 'pending:' .. name)
        end

        local function recount(server)
          local load = 0
          for _, name in ipairs(redis.call('SMEMBERS', P .. 'rooms-of:' .. server)) do
            load = load + seats(name)
          end
          redis.call('HSET', P .. 'load', server, load)
        end

        local function reindex(name)
          local room = redis.call('HMGET', P .. 'room:' .. name, 'version', 'limit', 'seq')
          if not room[1] then return end
          if seats(name) < tonumber(room[2]) then
            redis.call('ZADD', P .. 'open:' .. room[1], room[3], name)
          else
            redis.call('ZREM', P .. 'open:' .. room[1], name)
          end
        end

        local function where(server)
          local s = redis.call('HMGET', P .. 'server:' .. server, 'address', 'port')
          return s[1] or '', s[2] or '0'
        end

        local function claim(name, server, claimId, ttl, created)
          redis.call('ZADD', P .. 'pending:' .. name, now + ttl, claimId)
          reindex(name)
          local address, port = where(server)
          local limit = redis.call('HGET', P .. 'room:' .. name, 'limit')
          return {'ok', name, server, address, port, limit, created}
        end

        local function leastLoaded(prefer)
          local best, bestLoad = nil, nil
          for _, id in ipairs(redis.call('SMEMBERS', P .. 'servers')) do
            if alive(id) then
              local load = tonumber(redis.call('HGET', P .. 'load', id) or '0')
              local capacity = tonumber(redis.call('HGET', P .. 'server:' .. id, 'capacity') or '0')
              if capacity == 0 or load < capacity then
                if best == nil or load < bestLoad or (load == bestLoad and id == prefer) then
                  best, bestLoad = id, load
                end
              end
            end
          end
          return best
        end

        local function create(name, version, limit, prefer, claimId, ttl)
          local server = leastLoaded(prefer)
          if server == nil then return {'none'} end
          local seq = redis.call('INCR', P .. 'seq')
          if name == '' then
            name = 'room-' .. seq
            while redis.call('EXISTS', P .. 'room:' .. name) == 1 do
              seq = redis.call('INCR', P .. 'seq')
              name = 'room-' .. seq
            end
          end
          redis.call('HSET', P .. 'room:' .. name, 'server', server, 'version', version, 'limit', limit,
            'players', 0, 'seq', seq)
          redis.call('ZADD', P .. 'rooms', seq, name)
          redis.call('SADD', P .. 'rooms-of:' .. server, name)
          redis.call('HINCRBY', P .. 'load', server, 1)
          return claim(name, server, claimId, ttl, '1')
        end

        local function take(name, server, claimId, ttl)
          redis.call('HINCRBY', P .. 'load', server, 1)
          return claim(name, server, claimId, ttl, '0')
        end

        """;

    /// <summary>ARGV: version, preferred server, claim id, claim ms, player limit for a new room.</summary>
    public const string JoinRandom = Prelude + """
        settle()
        local version, prefer, claimId, ttl, limit = ARGV[1], ARGV[2], ARGV[3], tonumber(ARGV[4]), ARGV[5]
        local open = P .. 'open:' .. version
        for i = 1, 256 do
          local first = redis.call('ZRANGE', open, 0, 0)
          if #first == 0 then break end
          local name = first[1]
          local room = redis.call('HMGET', P .. 'room:' .. name, 'server', 'limit')
          if not room[1] then
            redis.call('ZREM', open, name)
          elseif not alive(room[1]) then
            drop(name)
          elseif seats(name) < tonumber(room[2]) then
            return take(name, room[1], claimId, ttl)
          else
            redis.call('ZREM', open, name)
          end
        end
        return create('', version, limit, prefer, claimId, ttl)
        """;

    /// <summary>ARGV: name, version, preferred server, claim id, claim ms, player limit.</summary>
    public const string CreateNamed = Prelude + """
        settle()
        local name, version, prefer, claimId, ttl, limit = ARGV[1], ARGV[2], ARGV[3], ARGV[4], tonumber(ARGV[5]), ARGV[6]
        local server = redis.call('HGET', P .. 'room:' .. name, 'server')
        if server then
          if alive(server) then return {'exists'} end
          drop(name)
        end
        return create(name, version, limit, prefer, claimId, ttl)
        """;

    /// <summary>ARGV: name, version, claim id, claim ms.</summary>
    public const string JoinNamed = Prelude + """
        settle()
        local name, version, claimId, ttl = ARGV[1], ARGV[2], ARGV[3], tonumber(ARGV[4])
        local room = redis.call('HMGET', P .. 'room:' .. name, 'server', 'version', 'limit')
        if not room[1] then return {'missing'} end
        if not alive(room[1]) then
          drop(name)
          return {'missing'}
        end
        if room[2] ~= version then return {'version'} end
        if seats(name) >= tonumber(room[3]) then return {'full'} end
        return take(name, room[1], claimId, ttl)
        """;

    /// <summary>
    /// The claimed client reached the room's server: its claim becomes a player. ARGV: name, server, claim id.
    /// Returns ok with the room's version and limit, or why the claim is not good here.
    /// </summary>
    public const string Arrive = Prelude + """
        settle()
        local name, server, claimId = ARGV[1], ARGV[2], ARGV[3]
        local room = redis.call('HMGET', P .. 'room:' .. name, 'server', 'version', 'limit')
        if not room[1] then return {'missing'} end
        if room[1] ~= server then return {'elsewhere'} end
        local expiry = redis.call('ZSCORE', P .. 'pending:' .. name, claimId)
        if not expiry or tonumber(expiry) < now then return {'expired'} end
        redis.call('ZREM', P .. 'pending:' .. name, claimId)
        redis.call('HINCRBY', P .. 'room:' .. name, 'players', 1)
        reindex(name)
        return {'ok', room[2], room[3]}
        """;

    /// <summary>A player left a room of this server. ARGV: name, server.</summary>
    public const string Leave = Prelude + """
        settle()
        local name, server = ARGV[1], ARGV[2]
        if redis.call('HGET', P .. 'room:' .. name, 'server') ~= server then return 0 end
        local players = redis.call('HINCRBY', P .. 'room:' .. name, 'players', -1)
        if players < 0 then
          redis.call('HSET', P .. 'room:' .. name, 'players', 0)
          players = 0
        end
        if tonumber(redis.call('HGET', P .. 'load', server) or '0') > 0 then
          redis.call('HINCRBY', P .. 'load', server, -1)
        end
        if players == 0 and seats(name) == 0 then
          drop(name)
        else
          reindex(name)
        end
        return players
        """;

    /// <summary>
    /// Registers or refreshes a server, recounts its seats, and removes every server whose heartbeat ran out,
    /// with its rooms. ARGV: id, address, port, capacity, time to live in ms, '1' on the server's first beat.
    /// Returns the ids removed.
    /// </summary>
    public const string Heartbeat = Prelude + """
        settle()
        local id, address, port, capacity, ttl, first = ARGV[1], ARGV[2], ARGV[3], ARGV[4], tonumber(ARGV[5]), ARGV[6]
        if first == '1' then
          -- A server that starts holds no rooms, whatever an earlier run under its id left behind.
          for _, name in ipairs(redis.call('SMEMBERS', P .. 'rooms-of:' .. id)) do drop(name) end
          redis.call('DEL', P .. 'rooms-of:' .. id)
        end
        redis.call('HSET', P .. 'server:' .. id, 'address', address, 'port', port, 'capacity', capacity,
          'ttl', ttl, 'until', now + ttl)
        redis.call('SADD', P .. 'servers', id)
        recount(id)
        local gone = {}
        local longest = 0
        for _, other in ipairs(redis.call('SMEMBERS', P .. 'servers')) do
          if alive(other) then
            longest = math.max(longest, tonumber(redis.call('HGET', P .. 'server:' .. other, 'ttl') or '0'))
          else
            for _, name in ipairs(redis.call('SMEMBERS', P .. 'rooms-of:' .. other)) do drop(name) end
            redis.call('DEL', P .. 'rooms-of:' .. other, P .. 'server:' .. other)
            redis.call('SREM', P .. 'servers', other)
            redis.call('HDEL', P .. 'load', other)
            table.insert(gone, other)
          end
        end
        -- Half the longest time to live without a single operation is a silence of the directory, not of a server.
        redis.call('HSET', P .. 'clock', 'quiet', math.floor(longest / 2))
        return gone
        """;

    /// <summary>
    /// A server's own word on its rooms, after a failover may have lost writes: every room it holds is listed with
    /// its players, version and limit, and its rooms it no longer holds go unless a client is on its way to them.
    /// Claims are left as they are. A name another live server uses now stays theirs.
    /// ARGV: id, number of rooms held, then for each room name, version, limit, players; then the names of rooms
    /// the server does not hold yet but has a claimed client arriving for (left as they are).
    /// Returns 'unknown' when the server is not registered, else ok, rooms listed again, rooms corrected, rooms
    /// removed, and the names that another server holds.
    /// </summary>
    public const string Republish = Prelude + """
        settle()
        local id, held = ARGV[1], tonumber(ARGV[2])
        if not alive(id) then return {'unknown'} end
        local mine, arriving = {}, {}
        local restored, corrected, removed, taken, load = 0, 0, 0, {}, 0

        -- Seats of a room whose player count is known: one pass per room, as a server may hold hundreds.
        local function waiting(name)
          redis.call('ZREMRANGEBYSCORE', P .. 'pending:' .. name, '-inf', now)
          return redis.call('ZCARD', P .. 'pending:' .. name)
        end

        for i = 0, held - 1 do
          local name, version, limit, players = ARGV[3 + i * 4], ARGV[4 + i * 4], ARGV[5 + i * 4], ARGV[6 + i * 4]
          local key = P .. 'room:' .. name
          local room = redis.call('HMGET', key, 'server', 'version', 'limit', 'players', 'seq')
          if room[1] and room[1] ~= id and alive(room[1]) then
            table.insert(taken, name)
          else
            mine[name] = true
            if room[1] and room[1] ~= id then
              drop(name)
              room[1] = false
            end
            local seq = room[5]
            if not room[1] then
              seq = redis.call('INCR', P .. 'seq')
              redis.call('HSET', key, 'server', id, 'version', version, 'limit', limit, 'players', players, 'seq', seq)
              redis.call('ZADD', P .. 'rooms', seq, name)
              redis.call('SADD', P .. 'rooms-of:' .. id, name)
              restored = restored + 1
            elseif room[2] ~= version or room[3] ~= limit or room[4] ~= players then
              if room[2] ~= version then redis.call('ZREM', P .. 'open:' .. room[2], name) end
              redis.call('HSET', key, 'version', version, 'limit', limit, 'players', players)
              corrected = corrected + 1
            end
            local taking = tonumber(players) + waiting(name)
            if taking < tonumber(limit) then
              redis.call('ZADD', P .. 'open:' .. version, seq, name)
            else
              redis.call('ZREM', P .. 'open:' .. version, name)
            end
            load = load + taking
          end
        end
        for i = 3 + held * 4, #ARGV do arriving[ARGV[i]] = true end
        for _, name in ipairs(redis.call('SMEMBERS', P .. 'rooms-of:' .. id)) do
          if arriving[name] and not mine[name] then
            load = load + seats(name)
          elseif not mine[name] then
            local room = redis.call('HMGET', P .. 'room:' .. name, 'server', 'players')
            if room[1] ~= id then
              redis.call('SREM', P .. 'rooms-of:' .. id, name)
            elseif waiting(name) == 0 then
              drop(name)
              removed = removed + 1
            else
              -- Nobody of ours is in it, but someone is on the way: the room waits for them.
              if room[2] ~= '0' then
                redis.call('HSET', P .. 'room:' .. name, 'players', 0)
                reindex(name)
                corrected = corrected + 1
              end
              load = load + seats(name)
            end
          end
        end
        redis.call('HSET', P .. 'load', id, load)
        return {'ok', restored, corrected, removed, taken}
        """;

    /// <summary>A server that stops takes itself and its rooms out at once. ARGV: id.</summary>
    public const string Unregister = Prelude + """
        settle()
        local id = ARGV[1]
        for _, name in ipairs(redis.call('SMEMBERS', P .. 'rooms-of:' .. id)) do drop(name) end
        redis.call('DEL', P .. 'rooms-of:' .. id, P .. 'server:' .. id)
        redis.call('SREM', P .. 'servers', id)
        redis.call('HDEL', P .. 'load', id)
        return 1
        """;

    /// <summary>
    /// The region as the directory sees it, live servers only: for each server id, address, port, capacity, load;
    /// then a separator and for each room name, server, version, limit, players, seats.
    /// </summary>
    public const string List = Prelude + """
        local out = {}
        for _, id in ipairs(redis.call('SMEMBERS', P .. 'servers')) do
          if alive(id) then
            local s = redis.call('HMGET', P .. 'server:' .. id, 'address', 'port', 'capacity')
            local load = redis.call('HGET', P .. 'load', id) or '0'
            table.insert(out, {id, s[1] or '', s[2] or '0', s[3] or '0', load})
          end
        end
        local rooms = {}
        for _, name in ipairs(redis.call('ZRANGE', P .. 'rooms', 0, -1)) do
          local r = redis.call('HMGET', P .. 'room:' .. name, 'server', 'version', 'limit', 'players')
          if r[1] and alive(r[1]) then
            table.insert(rooms, {name, r[1], r[2], r[3], r[4], tostring(seats(name))})
          end
        end
        return {out, rooms}
        """;
}
