namespace Kesh.Lua;

/// <summary>The Lua texts every state runs at creation.</summary>
internal static class Prelude
{
    /// <summary>
    /// Functions of the older language level that scripts still call. Each is defined only where the
    /// running interpreter lacks it.
    /// </summary>
    public const string Compat51 = """
        -- Held here, so that they keep working where a sandbox takes the debug functions away.
        local getinfo, getupvalue, upvaluejoin = debug.getinfo, debug.getupvalue, debug.upvaluejoin
        unpack = unpack or table.unpack
        loadstring = loadstring or load
        table.getn = table.getn or function(t) return #t end
        table.maxn = table.maxn or function(t)
          local n = 0
          for k in pairs(t) do
            if type(k) == "number" and k > n then n = k end
          end
          return n
        end
        table.setn = table.setn or function() error("'setn' is obsolete", 2) end
        table.foreach = table.foreach or function(t, f)
          for k, v in pairs(t) do
            local r = f(k, v)
            if r ~= nil then return r end
          end
        end
        table.foreachi = table.foreachi or function(t, f)
          for i = 1, #t do
            local r = f(i, t[i])
            if r ~= nil then return r end
          end
        end
        math.pow = math.pow or function(x, y) return x ^ y end
        math.mod = math.mod or math.fmod
        math.ldexp = math.ldexp or function(m, e) return m * 2.0 ^ e end
        math.frexp = math.frexp or function(x)
          if x == 0 or x ~= x or x == math.huge or x == -math.huge then return x, 0 end
          local e = math.floor(math.log(math.abs(x), 2)) + 1
          local m = x / 2.0 ^ e
          if math.abs(m) >= 1 then m = m / 2; e = e + 1 elseif math.abs(m) < 0.5 then m = m * 2; e = e - 1 end
          return m, e
        end
        math.cosh = math.cosh or function(x) return (math.exp(x) + math.exp(-x)) / 2 end
        math.sinh = math.sinh or function(x) return (math.exp(x) - math.exp(-x)) / 2 end
        math.tanh = math.tanh or function(x) local a, b = math.exp(x), math.exp(-x) return (a - b) / (a + b) end
        math.log10 = math.log10 or function(x) return math.log(x, 10) end
        string.gfind = string.gfind or string.gmatch
        setfenv = setfenv or function(f, env)
          if type(f) == "number" then f = getinfo(f + 1, "f").func end
          local i = 1
          while true do
            local name = getupvalue(f, i)
            if name == "_ENV" then upvaluejoin(f, i, function() return env end, 1) return f end
            if not name then return f end
            i = i + 1
          end
        end
        getfenv = getfenv or function(f)
          if f == nil then f = 2 end
          if type(f) == "number" then f = getinfo(f + 1, "f").func end
          local i = 1
          while true do
            local name, value = getupvalue(f, i)
            if name == "_ENV" then return value end
            if not name then return _G end
            i = i + 1
          end
        end
        """;

    /// <summary>
    /// Takes away what lets a script leave the state: running processes, loading native code, the
    /// environment, hooks and upvalue surgery, binary chunks. File functions keep working on paths
    /// that the host allows. Receives the error marker and the path check, which answers the full
    /// path of an allowed path.
    /// </summary>
    public const string Sandbox = """
        local ERR, allowed = ...
        local error, type, select = error, type, select

        local function confine(path, level)
          if type(path) ~= "string" then error("file name expected, got " .. type(path), level + 1) end
          local full, e = allowed(path)
          if full == ERR then error(e, level + 1) end
          return full
        end

        os.execute, os.exit, os.getenv, os.tmpname, os.setlocale = nil, nil, nil, nil, nil
        io.popen, io.tmpfile = nil, nil
        package.loadlib, package.searchpath, package.cpath = nil, nil, nil
        for _, name in ipairs({ "debug", "sethook", "setlocal", "setupvalue", "upvaluejoin", "setuservalue",
                                "setmetatable", "getregistry", "getupvalue", "setcstacklimit" }) do
          debug[name] = nil
        end

        local open, lines, input, output = io.open, io.lines, io.input, io.output
        local remove, rename, rawload, rawloadfile = os.remove, os.rename, load, loadfile
        io.open = function(path, mode) return open(confine(path, 2), mode) end
        io.lines = function(path, ...)
          if path == nil then return lines() end
          return lines(confine(path, 2), ...)
        end
        io.input = function(file)
          if type(file) == "string" then return input(confine(file, 2)) end
          return input(file)
        end
        io.output = function(file)
          if type(file) == "string" then return output(confine(file, 2)) end
          return output(file)
        end
        os.remove = function(path) return remove(confine(path, 2)) end
        os.rename = function(from, to) return rename(confine(from, 2), confine(to, 2)) end
        -- Binary chunks can break the interpreter's own checks: text only. An environment passed as
        -- nil differs from none, so the argument count is kept.
        load = function(chunk, name, _, ...)
          if select("#", ...) == 0 then return rawload(chunk, name, "t") end
          return rawload(chunk, name, "t", (...))
        end
        loadstring = load
        loadfile = function(path, _, ...)
          if select("#", ...) == 0 then return rawloadfile(confine(path, 2), "t") end
          return rawloadfile(confine(path, 2), "t", (...))
        end
        """;

    /// <summary>
    /// The binding's own helpers. Receives the error marker and the native entry points; returns the
    /// functions the binding keeps in the registry.
    /// </summary>
    public const string Binding = """
        local ERR, loadModule, isNull, enterThread, leaveThread = ...
        local error, type, tostring, select = error, type, tostring, select
        -- Held here: a sandbox takes them from scripts, and refresh needs them.
        local getupvalue, setupvalue, pairs, next, rawget, rawset, rawequal = debug.getupvalue, debug.setupvalue, pairs, next, rawget, rawset, rawequal

        local function wrap(f)
          return function(...)
            local r, e = f(...)
            if r == ERR then error(e, 2) end
            return r
          end
        end

        -- Members with one fixed parameter list skip the cost of a variable argument list.
        local fixed = {
          [0] = function(f) return function() local r, e = f() if r == ERR then error(e, 2) end return r end end,
          function(f) return function(a) local r, e = f(a) if r == ERR then error(e, 2) end return r end end,
          function(f) return function(a, b) local r, e = f(a, b) if r == ERR then error(e, 2) end return r end end,
          function(f) return function(a, b, c) local r, e = f(a, b, c) if r == ERR then error(e, 2) end return r end end,
          function(f) return function(a, b, c, d) local r, e = f(a, b, c, d) if r == ERR then error(e, 2) end return r end end,
        }
        local function wrapFixed(f, n)
          local make = fixed[n]
          if make == nil then return wrap(f) end
          return make(f)
        end

        -- Objects name the class in the error for a missing member; value types (tables whose fields
        -- are plain, everything else from the metatable) pass no class name and read a missing member as nil.
        local function instanceIndex(methods, getters, cname)
          return function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then
              local r, e = g(o)
              if r == ERR then error(e, 2) end
              return r
            end
            if cname == nil then return nil end
            error("'" .. cname .. "' has no member '" .. tostring(k) .. "'", 2)
          end
        end

        local function instanceNewIndex(setters, cname)
          return function(o, k, v)
            local s = setters[k]
            if s ~= nil then
              local r, e = s(o, k, v)
              if r == ERR then error(e, 2) end
              return
            end
            error("'" .. cname .. "' has no settable member '" .. tostring(k) .. "'", 2)
          end
        end

        local function staticIndex(getters, cname)
          return function(t, k)
            local g = getters[k]
            if g ~= nil then
              local r, e = g(t)
              if r == ERR then error(e, 2) end
              return r
            end
            error("'" .. cname .. "' has no static member '" .. tostring(k) .. "'", 2)
          end
        end

        local function staticNewIndex(setters, cname)
          return function(t, k, v)
            local s = setters[k]
            if s ~= nil then
              local r, e = s(t, k, v)
              if r == ERR then error(e, 2) end
              return
            end
            error("'" .. cname .. "' has no settable static member '" .. tostring(k) .. "'", 2)
          end
        end

        local function callConstructor(ctor)
          return function(_, ...)
            local r, e = ctor(...)
            if r == ERR then error(e, 2) end
            return r
          end
        end

        local function traceback(e)
          if type(e) ~= "string" then e = tostring(e) end
          return debug.traceback(e, 2)
        end

        -- A module run anew made fresh tables; its functions are moved into the tables the old run
        -- made, and what refers to a fresh table (upvalues, nested tables) refers to the old one,
        -- so every holder of the old table sees the new code. Values other than functions keep
        -- the old run's state; functions the new code no longer has are dropped.
        local function refresh(old, new)
          local map, done = { [new] = old }, {}
          local function pair(o, n)
            for k, v in next, n do
              local ov = rawget(o, k)
              if type(v) == "table" and type(ov) == "table" and map[v] == nil and not rawequal(v, ov) then
                map[v] = ov
                pair(ov, v)
              end
            end
          end
          pair(old, new)
          local function retarget(f)
            if done[f] then return end
            done[f] = true
            local i = 1
            while true do
              local name, v = getupvalue(f, i)
              if name == nil then return end
              if type(v) == "table" and map[v] ~= nil then setupvalue(f, i, map[v])
              elseif type(v) == "function" then retarget(v) end
              i = i + 1
            end
          end
          for n, o in pairs(map) do
            for k, v in next, o do
              if type(v) == "function" and rawget(n, k) == nil then rawset(o, k, nil) end
            end
            for k, v in next, n do
              if type(v) == "function" then
                retarget(v)
                rawset(o, k, v)
              elseif rawget(o, k) == nil then
                rawset(o, k, map[v] or v)
              end
            end
          end
        end

        -- Modules come from the host's loader only: no file system search.
        local function find(name)
          local chunk, err = loadModule(name)
          if chunk == ERR then error(err, 3) end
          return chunk, err
        end
        package.searchers = {
          function(name)
            local preloaded = package.preload[name]
            if preloaded ~= nil then return preloaded, ":preload:" end
            local chunk, err = find(name)
            if chunk == nil then return err end
            return chunk, name
          end
        }
        package.path = ""
        package.cpath = ""

        local function runModule(name)
          local chunk, err = find(name)
          if chunk == nil then error("module '" .. tostring(name) .. "' not found:" .. err, 2) end
          return chunk(name)
        end
        dofile = runModule

        IsNull = isNull

        -- Resumed script threads are recorded, so a watchdog can interrupt whichever runs too long.
        local create, resume, close = coroutine.create, coroutine.resume, coroutine.close
        local function resumed(depth, ...)
          leaveThread(depth)
          return ...
        end
        coroutine.resume = function(co, ...)
          if type(co) ~= "thread" then return resume(co, ...) end
          local depth = enterThread(co)
          return resumed(depth, resume(co, ...))
        end
        -- As the library's wrap: errors are raised again where the wrapped function was called.
        local function wrapped(depth, co, ok, ...)
          leaveThread(depth)
          if ok then return ... end
          local e = ...
          close(co)
          error(e, 2)
        end
        coroutine.wrap = function(f)
          local co = create(f)
          return function(...)
            local depth = enterThread(co)
            return wrapped(depth, co, resume(co, ...))
          end
        end

        -- Indexing nil fails as before, but the message names the member the script wanted.
        debug.setmetatable(nil, {
          __index = function(_, k)
            error("attempt to index a nil value (member '" .. tostring(k) .. "')", 2)
          end
        })

        return {
          wrap = wrap,
          wrapFixed = wrapFixed,
          instanceIndex = instanceIndex,
          instanceNewIndex = instanceNewIndex,
          staticIndex = staticIndex,
          staticNewIndex = staticNewIndex,
          callConstructor = callConstructor,
          traceback = traceback,
          runModule = runModule,
          refresh = refresh,
        }
        """;
}
