namespace Zarnok.RoomServer;

/// <summary>
/// The directory's Lua scripts: each runs whole inside Redis, so two processes taking the last seat of a room, or
/// creating the same private name, can never both succeed. ARGV[1] is the region's key prefix. A room is
/// <c>room:{partition}\n{name}</c> (a hash: proc, ep, max, members, open, visible, pending, lobby, order and lp:{key}
/// for each lobby-visible property in its wire form), its reserved seats <c>...:resv</c> (token → expiry), the
/// partition's rooms oldest first <c>rooms:{partition}</c>, a process <c>proc:{id}</c> (ep, load, draining) with
/// an expiry its heartbeats renew, and a seat token <c>token:{token}</c>. A room whose process has stopped beating
/// is dropped wherever a script meets it.
/// </summary>
internal static class DirectoryScripts
{
    private const string Prelude = """
        local P = ARGV[1]
        local function nowms()
          local t = redis.call('TIME')
          return tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        end
        local function roomkey(part, name) return P .. 'room:' .. part .. '\n' .. name end
        local function alive(proc) return redis.call('EXISTS', P .. 'proc:' .. proc) == 1 end
        local function draining(proc) return redis.call('HGET', P .. 'proc:' .. proc, 'draining') == '1' end
        local function drop(part, name)
          local rk = roomkey(part, name)
          redis.call('DEL', rk, rk .. ':resv')
          redis.call('ZREM', P .. 'rooms:' .. part, name)
        end
        local function seats(rk, now)
          redis.call('ZREMRANGEBYSCORE', rk .. ':resv', '-inf', now)
          return tonumber(redis.call('HGET', rk, 'members') or '0') + redis.call('ZCARD', rk .. ':resv')
        end
        local function matches(rk, first, n)
          for i = 0, n - 1 do
            local v = redis.call('HGET', rk, 'lp:' .. ARGV[first + 2 * i])
            if v ~= ARGV[first + 2 * i + 1] then return false end
          end
          return true
        end
        -- A seat here is taken at once; a seat elsewhere is held for the token until it is claimed or expires.
        local function reserve(part, name, rk, proc, ep, self, token, tokenMs, now)
          redis.call('HINCRBY', P .. 'proc:' .. proc, 'load', 1)
          if proc == self then
            redis.call('HINCRBY', rk, 'members', 1)
            return {'here', name, redis.call('HGET', rk, 'pending') or '0'}
          end
          redis.call('ZADD', rk .. ':resv', now + tokenMs, token)
          local tk = P .. 'token:' .. token
          redis.call('HSET', tk, 'room', rk, 'proc', proc, 'created', '0', 'part', part, 'name', name)
          redis.call('PEXPIRE', tk, tokenMs)
          return {'there', name, ep}
        end

        """;

    /// <summary>
    /// ARGV: prefix, partition, name, self, token, tokenMs, and 1 to take a seat in a room whose creator is still on
    /// the way (join-or-create). Answers here (name, pending)/there (name, endpoint), notfound, closed or full.
    /// </summary>
    public const string Join = Prelude + """
        local part, name, self, token, tokenMs = ARGV[2], ARGV[3], ARGV[4], ARGV[5], tonumber(ARGV[6])
        local rk = roomkey(part, name)
        local r = redis.call('HMGET', rk, 'proc', 'ep', 'max', 'open', 'pending')
        if not r[1] then return {'notfound'} end
        if not alive(r[1]) then drop(part, name) return {'notfound'} end
        if r[5] == '1' and ARGV[7] ~= '1' then return {'notfound'} end
        if r[4] ~= '1' or draining(r[1]) then return {'closed'} end
        local now = nowms()
        if seats(rk, now) >= tonumber(r[3]) then return {'full'} end
        return reserve(part, name, rk, r[1], r[2], self, token, tokenMs, now)
        """;

    /// <summary>
    /// ARGV: prefix, partition, self, token, tokenMs, expected capacity (0: any), rooms to scan, n, then n pairs of
    /// lobby key and wire value. The oldest open, visible room with space that matches: here/there, or nomatch.
    /// </summary>
    public const string JoinRandom = Prelude + """
        local part, self, token, tokenMs = ARGV[2], ARGV[3], ARGV[4], tonumber(ARGV[5])
        local expectedMax, scan, n = tonumber(ARGV[6]), tonumber(ARGV[7]), tonumber(ARGV[8])
        local now = nowms()
        local names = redis.call('ZRANGE', P .. 'rooms:' .. part, 0, scan - 1)
        for _, name in ipairs(names) do
          local rk = roomkey(part, name)
          local r = redis.call('HMGET', rk, 'proc', 'ep', 'max', 'open', 'visible', 'pending')
          if not r[1] then
            redis.call('ZREM', P .. 'rooms:' .. part, name)
          elseif not alive(r[1]) then
            drop(part, name)
          elseif r[4] == '1' and r[5] == '1' and r[6] ~= '1' and (expectedMax == 0 or tonumber(r[3]) == expectedMax)
              and not draining(r[1]) and matches(rk, 9, n) and seats(rk, now) < tonumber(r[3]) then
            return reserve(part, name, rk, r[1], r[2], self, token, tokenMs, now)
          end
        end
        return {'nomatch'}
        """;

    /// <summary>
    /// ARGV: prefix, partition, name, self, token, tokenMs, max, open, visible, lobby listing, creation (wire form),
    /// roomTtlMs, n, then n pairs of lobby key and wire value. Places the room on the least-loaded live process that
    /// is not draining (this one on a tie): here/there (name, endpoint), taken or noprocess.
    /// </summary>
    public const string Create = Prelude + """
        local part, name, self, token, tokenMs = ARGV[2], ARGV[3], ARGV[4], ARGV[5], tonumber(ARGV[6])
        local rk = roomkey(part, name)
        local owner = redis.call('HGET', rk, 'proc')
        if owner then
          if alive(owner) then return {'taken'} end
          drop(part, name)
        end
        local best, bestLoad, bestEp = nil, nil, nil
        for _, id in ipairs(redis.call('SMEMBERS', P .. 'procs')) do
          local p = redis.call('HMGET', P .. 'proc:' .. id, 'ep', 'load', 'draining')
          if not p[1] then
            redis.call('SREM', P .. 'procs', id)
          elseif p[3] ~= '1' then
            local l = tonumber(p[2] or '0')
            if best == nil or l < bestLoad or (l == bestLoad and id == self) then best, bestLoad, bestEp = id, l, p[1] end
          end
        end
        if best == nil then return {'noprocess'} end
        local order = redis.call('INCR', P .. 'roomseq')
        local here = best == self
        redis.call('HSET', rk, 'proc', best, 'ep', bestEp, 'max', ARGV[7], 'open', ARGV[8], 'visible', ARGV[9],
          'lobby', ARGV[10], 'order', order, 'members', here and 1 or 0, 'pending', here and '0' or '1')
        local n = tonumber(ARGV[13])
        for i = 0, n - 1 do redis.call('HSET', rk, 'lp:' .. ARGV[14 + 2 * i], ARGV[15 + 2 * i]) end
        redis.call('PEXPIRE', rk, here and tonumber(ARGV[12]) or tokenMs)
        redis.call('ZADD', P .. 'rooms:' .. part, order, name)
        redis.call('HINCRBY', P .. 'proc:' .. best, 'load', 1)
        if here then return {'here', name} end
        local tk = P .. 'token:' .. token
        redis.call('HSET', tk, 'room', rk, 'proc', best, 'created', '1', 'part', part, 'name', name, 'opts', ARGV[11])
        redis.call('PEXPIRE', tk, tokenMs)
        return {'there', name, bestEp}
        """;

    /// <summary>
    /// ARGV: prefix, token, self, partition, roomTtlMs. Uses the token up: create (name, creation) for the room's
    /// creator, join (name, pending) for a reserved seat, or expired (unknown, used, for another process or partition).
    /// </summary>
    public const string Claim = Prelude + """
        local tk = P .. 'token:' .. ARGV[2]
        local t = redis.call('HMGET', tk, 'room', 'proc', 'created', 'part', 'name', 'opts')
        if not t[1] then return {'expired'} end
        redis.call('DEL', tk)
        if t[2] ~= ARGV[3] or t[4] ~= ARGV[4] then return {'expired'} end
        if redis.call('EXISTS', t[1]) == 0 then return {'expired'} end
        if t[3] == '1' then
          redis.call('HSET', t[1], 'pending', '0', 'members', 1)
          redis.call('PEXPIRE', t[1], tonumber(ARGV[5]))
          return {'create', t[5], t[6]}
        end
        if redis.call('ZREM', t[1] .. ':resv', ARGV[2]) == 0 then return {'expired'} end
        redis.call('HINCRBY', t[1], 'members', 1)
        return {'join', t[5], redis.call('HGET', t[1], 'pending') or '0'}
        """;

    /// <summary>ARGV: prefix, partition, name, self. A member left a room of this process.</summary>
    public const string Leave = Prelude + """
        local rk = roomkey(ARGV[2], ARGV[3])
        if redis.call('HGET', rk, 'proc') == ARGV[4] then
          if tonumber(redis.call('HINCRBY', rk, 'members', -1)) < 0 then redis.call('HSET', rk, 'members', 0) end
        end
        return 1
        """;

    /// <summary>ARGV: prefix, partition, name, self. A room of this process closed.</summary>
    public const string Close = Prelude + """
        local rk = roomkey(ARGV[2], ARGV[3])
        if redis.call('HGET', rk, 'proc') == ARGV[4] then drop(ARGV[2], ARGV[3]) end
        return 1
        """;

    /// <summary>
    /// ARGV: prefix, partition, name, self, ep, max, members, open, visible, lobby, order, roomTtlMs, absolute (1:
    /// write members), n, then n pairs of lobby key and wire value. Writes a room of this process whole (a change
    /// of its flags or lobby properties, or registering it again): conflict when another live process holds the name.
    /// </summary>
    public const string Register = Prelude + """
        local part, name, self = ARGV[2], ARGV[3], ARGV[4]
        local rk = roomkey(part, name)
        local owner = redis.call('HGET', rk, 'proc')
        if owner and owner ~= self and alive(owner) then return {'conflict'} end
        if owner ~= self then redis.call('DEL', rk, rk .. ':resv') end
        for _, f in ipairs(redis.call('HKEYS', rk)) do
          if string.sub(f, 1, 3) == 'lp:' then redis.call('HDEL', rk, f) end
        end
        redis.call('HSET', rk, 'proc', self, 'ep', ARGV[5], 'max', ARGV[6], 'open', ARGV[8], 'visible', ARGV[9],
          'lobby', ARGV[10], 'order', ARGV[11], 'pending', '0')
        if ARGV[13] == '1' or owner ~= self then redis.call('HSET', rk, 'members', ARGV[7]) end
        local n = tonumber(ARGV[14])
        for i = 0, n - 1 do redis.call('HSET', rk, 'lp:' .. ARGV[15 + 2 * i], ARGV[16 + 2 * i]) end
        redis.call('PEXPIRE', rk, tonumber(ARGV[12]))
        redis.call('ZADD', P .. 'rooms:' .. part, ARGV[11], name)
        return {'ok'}
        """;

    /// <summary>
    /// ARGV: prefix, self, ep, load, draining, procTtlMs, roomTtlMs, then the keys of this process's rooms. Renews
    /// the process and its rooms; answers the rooms the directory no longer has (to register again).
    /// </summary>
    public const string Heartbeat = Prelude + """
        local self = ARGV[2]
        local pk = P .. 'proc:' .. self
        redis.call('HSET', pk, 'ep', ARGV[3], 'load', ARGV[4], 'draining', ARGV[5])
        redis.call('PEXPIRE', pk, tonumber(ARGV[6]))
        redis.call('SADD', P .. 'procs', self)
        local missing = {}
        for i = 8, #ARGV do
          if redis.call('HGET', ARGV[i], 'proc') == self then
            redis.call('PEXPIRE', ARGV[i], tonumber(ARGV[7]))
          else
            missing[#missing + 1] = ARGV[i]
          end
        end
        return missing
        """;

    /// <summary>
    /// ARGV: prefix, partition, rooms to list, rooms to scan. The lobby: visible rooms of live processes, oldest
    /// first, as name, seats taken, max, open, lobby listing.
    /// </summary>
    public const string List = Prelude + """
        local part, limit, scan = ARGV[2], tonumber(ARGV[3]), tonumber(ARGV[4])
        local now = nowms()
        local out = {}
        local listed = 0
        for _, name in ipairs(redis.call('ZRANGE', P .. 'rooms:' .. part, 0, scan - 1)) do
          if listed >= limit then break end
          local rk = roomkey(part, name)
          local r = redis.call('HMGET', rk, 'proc', 'max', 'open', 'visible', 'pending', 'lobby')
          if not r[1] then
            redis.call('ZREM', P .. 'rooms:' .. part, name)
          elseif not alive(r[1]) then
            drop(part, name)
          elseif r[4] == '1' and r[5] ~= '1' then
            local open = (r[3] == '1' and not draining(r[1])) and '1' or '0'
            out[#out + 1] = name
            out[#out + 1] = tostring(seats(rk, now))
            out[#out + 1] = r[2]
            out[#out + 1] = open
            out[#out + 1] = r[6] or ''
            listed = listed + 1
          end
        end
        return out
        """;
}
