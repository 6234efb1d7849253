namespace Embervale.Bench.Lua;

/// <summary>
/// The one script both processes run: the game's state with its built-in modules, and a stock Lua 5.4 with the C
/// modules. It gets (json, zlib, now, inputs, report, pb, cfloor), times each operation as the best of seven batches of
/// at least 20 ms, and reports seconds per call. Inputs come from the host, so both sides work on the same bytes.
/// pb has no C module to run beside it (pb is nil there); its rows are timed against Google.Protobuf instead, and
/// against building and reading the same player in Lua and, where it compiles, through the C API (cfloor).
/// </summary>
internal static class ModuleComparisonScript
{
    public const string Body = """
        local json, zlib, now, inputs, report, pb, cfloor = ...

        """ + ModuleBench.PlayerScript + """
        local doc, small = json.decode(inputs.doc), json.decode(inputs.small)
        local data, compressed = inputs.data, inputs.compressed
        local tiny = data:sub(1, 64)
        local ops = {
          { 'json.encode', #inputs.doc, function() return json.encode(doc) end },
          { 'json.decode', #inputs.doc, function() return json.decode(inputs.doc) end },
          { 'json.encode', #inputs.small, function() return json.encode(small) end },
          { 'json.decode', #inputs.small, function() return json.decode(inputs.small) end },
          { 'deflate', #data, function() return zlib.deflate(6)(data, 'finish') end },
          { 'inflate', #data, function() return zlib.inflate()(compressed) end },
          { 'crc32', #data, function() return zlib.crc32()(data) end },
          { 'crc32', #tiny, function() return zlib.crc32()(tiny) end },
          { 'adler32', #data, function() return zlib.adler32()(data) end },
        }
        -- The Lua floor of pb on both sides: building and reading the 1 KB player (the bench schema's) in plain
        -- Lua, the least a decode or an encode of it must do. It also shows how the two Lua builds compare.
        local itemNames, statNames = {}, { 'strength', 'agility', 'wisdom', 'luck', 'charm' }
        for i = 0, 31 do itemNames[i + 1] = 'item number ' .. i end
        local function build()
          local player = { id = 1234567890123, name = 'Embervale hero', x = 12.5, y = -3.25, online = true,
            items = {}, scores = {}, stats = {} }
          local items, scores, stats = player.items, player.scores, player.stats
          for i = 0, 31 do items[i + 1] = { id = 1000 + i, name = itemNames[i + 1], count = i * 3, weight = i * 0.5 } end
          for i = 0, 39 do scores[i + 1] = i * 97 end
          for _, stat in ipairs(statNames) do stats[stat] = #stat * 11 end
          return player
        end
        local built = build()
        local function read(player)
          local sum = player.id + #player.name + player.x + player.y + (player.online and 1 or 0)
          local items = player.items
          for i = 1, #items do
            local item = items[i]
            sum = sum + item.id + #item.name + item.count + item.weight
          end
          local scores = player.scores
          for i = 1, #scores do sum = sum + scores[i] end
          for key, value in pairs(player.stats) do sum = sum + #key + value end
          return sum
        end
        ops[#ops + 1] = { 'lua builds the player', 0, build }
        ops[#ops + 1] = { 'lua reads the player', 0, function() return read(built) end }
        if cfloor then
          assert(cfloor.read(cfloor.build()) == cfloor.read(built))
          ops[#ops + 1] = { 'C API builds the player', 0, cfloor.build }
          ops[#ops + 1] = { 'C API reads the player', 0, function() return cfloor.read(built) end }
        end
        if pb then
          assert(pb.load(inputs.schema))
          local bytes = pb.encode('bench.Player', player)
          assert(pb.decode('bench.Player', bytes).items[32].name == 'item number 31')
          ops[#ops + 1] = { 'pb.encode', #bytes, function() return pb.encode('bench.Player', player) end }
          ops[#ops + 1] = { 'pb.decode', #bytes, function() return pb.decode('bench.Player', bytes) end }
          local item = player.items[2]
          local itemBytes = pb.encode('bench.Item', item)
          ops[#ops + 1] = { 'pb.encode', #itemBytes, function() return pb.encode('bench.Item', item) end }
          ops[#ops + 1] = { 'pb.decode', #itemBytes, function() return pb.decode('bench.Item', itemBytes) end }
        end
        -- Both sides must have done the same work.
        assert(#zlib.inflate()(compressed) == #data)
        assert(json.decode(json.encode(doc))[1].name == doc[1].name)
        for _, op in ipairs(ops) do
          local name, size, f = op[1], op[2], op[3]
          collectgarbage()
          local n = 1
          while true do
            local start = now()
            for _ = 1, n do f() end
            if now() - start >= 0.02 then break end
            n = n * 2
          end
          local best = math.huge
          for _ = 1, 7 do
            local start = now()
            for _ = 1, n do f() end
            best = math.min(best, (now() - start) / n)
          end
          report(name, size, best)
        end
        """;

    /// <summary>What the stock Lua runs: reads the inputs the host wrote, then the body with the C modules.</summary>
    public const string StockPrelude = """
        local folder = ...
        local function read(name)
          local file = assert(io.open(folder .. '/' .. name, 'rb'))
          local bytes = file:read('a')
          file:close()
          return bytes
        end
        local inputs = { doc = read('doc'), small = read('small'), data = read('data'), compressed = read('compressed') }
        local ok, json = pcall(require, 'cjson')
        local okZlib, zlib = pcall(require, 'zlib')
        if not ok or not okZlib then
          io.write('missing\n')
          return
        end
        local cfloor
        local openFloor = package.loadlib(folder .. '/floor.so', 'luaopen_floor')
        if openFloor then cfloor = openFloor() end
        local body = assert(loadfile(folder .. '/body.lua'))
        body(json, zlib, os.clock, inputs, function(name, size, seconds)
          io.write(string.format('%s\t%d\t%.9e\n', name, size, seconds))
        end, nil, cfloor)
        """;
}
