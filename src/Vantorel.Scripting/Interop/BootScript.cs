/*
 * Supplies the Lua text that prepares a new state, run as one chunk so that its functions share
 * locals. Host functions report failure by returning MARK and a message; check and the __index and
 * __newindex closures turn that pair into a Lua error, and raisers records them so that handler
 * can start the traceback at their caller. The guard hook is set on the main thread first, then on
 * threads made by the replaced coroutine.create. Value types are built while the chunk runs,
 * whereas instance and class build host types when called later, and a base type must be complete
 * before a derived one copies its tables.
 */
namespace Vantorel.Scripting.Interop;

/// <summary>
/// Lua set-up run once per state, before any script. It receives the error marker and the runaway guard's host
/// functions, closes the sandbox (only the pure libraries, <c>os.time</c>/<c>os.clock</c>/<c>os.date</c>,
/// <c>debug.traceback</c>, text-only <c>load</c>, <c>require</c> through the preload and host searchers), installs
/// the runaway guard on the main thread and every coroutine, defines the value types, and returns:
/// wrap(raw) -> error-raising closure around a host C function; handler(e) -> message handler adding a traceback;
/// get(t, k) / set(t, k, v) -> metamethod-aware access run under pcall from the host;
/// instance(name, methods, getters, setters, base, gc, tostring, eq) -> metatable and member tables of a host type;
/// class(name, statics, getters, setters, constructor) -> metatable of a class table;
/// values -> the value types' metatables by name; wrapper_factory(source) -> a maker of fixed-arity wrappers.
/// </summary>
internal static class BootScript
{
    /// <summary>
    /// The leading "=" tells Lua to use the rest of the name as it stands, so a position in this
    /// chunk reads "vantorel:12:" and not [string "..."]:12: with a piece of the source text in it.
    /// </summary>
    public const string ChunkName = "=vantorel";

    /// <summary>
    /// Statement order in the chunk matters. rawload and the library functions are captured as
    /// locals before the sandbox replaces or clears the globals, and coroutine.wrap captures resume
    /// after coroutine.resume has been replaced, so wrapped coroutines also pass through enter and
    /// leave. wrap tail-calls check, so its own frame is gone and error level 2 points at the
    /// calling script. In value_type a missing argument takes its default: Vector3(1, 2) gives X =
    /// 1, Y = 2, Z = 0. The eight results are returned by position, so their order is fixed.
    /// </summary>
    public const string Source = """
        local MARK, guard_tick, guard_prepare, enter, leave = ...
        local error, getmetatable, setmetatable, rawget, rawequal, tostring, type, select, pcall =
          error, getmetatable, setmetatable, rawget, rawequal, tostring, type, select, pcall
        local traceback, getinfo, sethook = debug.traceback, debug.getinfo, debug.sethook
        local format, sqrt = string.format, math.sqrt

        -- Functions that re-raise host errors; tracebacks start at their caller.
        local raisers = setmetatable({}, { __mode = "k" })

        local function check(first, ...)
          if first == MARK then error((...), 2) end
          return first, ...
        end
        raisers[check] = true

        local function wrap(raw)
          return function(...) return check(raw(...)) end
        end

        local function handler(e)
          if type(e) ~= "string" then e = tostring(e) end
          local raiser = getinfo(3, "f")
          return traceback(e, (raiser and raisers[raiser.func]) and 4 or 2)
        end

        -- wrapper_factory(source) runs the text of a fixed-arity wrapper maker (see ScriptClasses).
        local rawload = load
        local function wrapper_factory(source)
          return rawload(source, "=wrap", "t", {})(MARK, error, raisers)
        end

        local function get(t, k) return t[k] end
        local function set(t, k, v) t[k] = v end

        -- The runaway guard: every thread carries it as its hook, switched off (so scripts run at full speed)
        -- until the host's watchdog switches it on for the threads of a call that runs too long; from then on
        -- it stops every instruction with the host's message.
        local function guard()
          local message = guard_tick()
          if message ~= nil then error(message, 2) end
        end
        sethook(guard, "", 1)
        guard_prepare()

        -- Sandbox.
        local cocreate, coresume = coroutine.create, coroutine.resume
        coroutine.create = function(f)
          local co = cocreate(f)
          sethook(co, guard, "", 1)
          guard_prepare(co)
          return co
        end
        coroutine.resume = function(co, ...)
          if type(co) ~= "thread" then return coresume(co, ...) end
          enter(co)
          return leave(coresume(co, ...))
        end
        local pack, unpack, resume = table.pack, table.unpack, coroutine.resume
        coroutine.wrap = function(f)
          local co = coroutine.create(f)
          return function(...)
            local result = pack(resume(co, ...))
            if result[1] then return unpack(result, 2, result.n) end
            error(result[2], 0)
          end
        end

        load = function(chunk, name, mode, env)
          if mode ~= nil and mode ~= "t" and mode ~= "bt" then
            error("scripts load text chunks only", 2)
          end
          if env == nil then return rawload(chunk, name, "t") end
          return rawload(chunk, name, "t", env)
        end
        dofile, loadfile = nil, nil
        string.dump = nil

        local clock, date, time = os.clock, os.date, os.time
        os = { clock = clock, date = date, time = time }
        debug = { traceback = traceback }
        package.loaded.os = os
        package.loaded.debug = debug
        package.loaded.io = nil
        package.loadlib, package.searchpath = nil, nil
        package.path, package.cpath = "", ""
        package.searchers = { package.searchers[1] }

        -- Value types: tables of named numbers with arithmetic.
        local values = {}
        local function value_type(name, fields, defaults)
          local count = #fields
          local mt = { __name = name, __metatable = name }
          local methods = {}
          mt.__index = methods
          local function make(...)
            local v = {}
            for i = 1, count do
              local x = select(i, ...)
              if x == nil then x = defaults[i] end
              if type(x) ~= "number" then
                error(format("bad argument #%d to '%s' (number expected, got %s)", i, name, type(x)), 3)
              end
              v[fields[i]] = x
            end
            return setmetatable(v, mt)
          end
          local function is(v) return getmetatable(v) == name end
          local function zip(a, b, op, symbol)
            if not is(a) or not is(b) then
              error(format("attempt to %s a %s with a %s", symbol, is(a) and name or type(a), is(b) and name or type(b)), 3)
            end
            local v = {}
            for i = 1, count do local f = fields[i]; v[f] = op(a[f], b[f]) end
            return setmetatable(v, mt)
          end
          local function scale(a, b, op, symbol)
            if type(b) == "number" and is(a) then
              local v = {}
              for i = 1, count do local f = fields[i]; v[f] = op(a[f], b) end
              return setmetatable(v, mt)
            end
            if type(a) == "number" and is(b) then
              local v = {}
              for i = 1, count do local f = fields[i]; v[f] = op(a, b[f]) end
              return setmetatable(v, mt)
            end
            return zip(a, b, op, symbol)
          end
          mt.__add = function(a, b) return zip(a, b, function(x, y) return x + y end, "add") end
          mt.__sub = function(a, b) return zip(a, b, function(x, y) return x - y end, "subtract") end
          mt.__mul = function(a, b) return scale(a, b, function(x, y) return x * y end, "multiply") end
          mt.__div = function(a, b) return scale(a, b, function(x, y) return x / y end, "divide") end
          mt.__unm = function(a)
            local v = {}
            for i = 1, count do local f = fields[i]; v[f] = -a[f] end
            return setmetatable(v, mt)
          end
          mt.__eq = function(a, b)
            for i = 1, count do local f = fields[i]; if a[f] ~= b[f] then return false end end
            return true
          end
          mt.__tostring = function(a)
            local parts = {}
            for i = 1, count do parts[i] = format("%.6g", a[fields[i]]) end
            return name .. "(" .. table.concat(parts, ", ") .. ")"
          end
          function methods.Length(a)
            local sum = 0
            for i = 1, count do local x = a[fields[i]]; sum = sum + x * x end
            return sqrt(sum)
          end
          function methods.Dot(a, b)
            local sum = 0
            for i = 1, count do local f = fields[i]; sum = sum + a[f] * b[f] end
            return sum
          end
          local class = setmetatable({ New = make }, {
            __call = function(_, ...) return make(...) end,
            __name = name, __metatable = name,
            __newindex = function() error(name .. " cannot be changed", 2) end,
          })
          values[name] = mt
          _G[name] = class
          return mt, methods
        end
        value_type("Vector2", { "X", "Y" }, { 0, 0 })
        value_type("Vector3", { "X", "Y", "Z" }, { 0, 0, 0 })
        value_type("Vector4", { "X", "Y", "Z", "W" }, { 0, 0, 0, 0 })
        local qmt = value_type("Quaternion", { "X", "Y", "Z", "W" }, { 0, 0, 0, 1 })
        qmt.__mul = function(a, b)
          if type(a) == "number" or type(b) == "number" then
            local s, q = a, b
            if type(a) ~= "number" then s, q = b, a end
            return setmetatable({ X = q.X * s, Y = q.Y * s, Z = q.Z * s, W = q.W * s }, qmt)
          end
          return setmetatable({
            X = a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
            Y = a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
            Z = a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
            W = a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z,
          }, qmt)
        end
        value_type("Color", { "R", "G", "B", "A" }, { 0, 0, 0, 1 })

        -- Host types.
        local function instance(name, methods, getters, setters, base, collect, describe, equal)
          -- The base type's members are copied in (its tables are complete by now), so a lookup is one probe
          -- however deep the type sits.
          if base ~= nil then
            for k, v in next, base.methods do if methods[k] == nil and getters[k] == nil then methods[k] = v end end
            for k, v in next, base.getters do if getters[k] == nil and methods[k] == nil then getters[k] = v end end
            for k, v in next, base.setters do if setters[k] == nil and getters[k] == base.getters[k] then setters[k] = v end end
          end
          local mt = { __name = name, __metatable = name, __gc = collect, __tostring = describe, __eq = equal }
          mt.__index = function(obj, key)
            local m = methods[key]
            if m ~= nil then return m end
            local g = getters[key]
            if g ~= nil then
              local value, message = g(obj)
              if value == MARK then error(message, 2) end
              return value
            end
            return nil
          end
          mt.__newindex = function(obj, key, value)
            local s = setters[key]
            if s ~= nil then
              local result, message = s(obj, value)
              if result == MARK then error(message, 2) end
              return
            end
            if getters[key] ~= nil or methods[key] ~= nil then
              error(name .. "." .. tostring(key) .. " is read-only", 2)
            end
            error(name .. " has no member '" .. tostring(key) .. "'", 2)
          end
          raisers[mt.__index] = true
          raisers[mt.__newindex] = true
          return mt, { methods = methods, getters = getters, setters = setters }
        end

        local function class(name, statics, getters, setters, constructor)
          local mt = { __name = name, __metatable = name }
          mt.__index = function(_, key)
            local m = statics[key]
            if m ~= nil then return m end
            local g = getters[key]
            if g ~= nil then
              local value, message = g()
              if value == MARK then error(message, 2) end
              return value
            end
            return nil
          end
          mt.__newindex = function(_, key, value)
            local s = setters[key]
            if s ~= nil then
              local result, message = s(value)
              if result == MARK then error(message, 2) end
              return
            end
            if getters[key] ~= nil or statics[key] ~= nil then
              error(name .. "." .. tostring(key) .. " is read-only", 2)
            end
            error(name .. " has no member '" .. tostring(key) .. "'", 2)
          end
          mt.__tostring = function() return name end
          if constructor ~= nil then
            mt.__call = function(_, ...) return constructor(...) end
            if statics.New == nil then statics.New = constructor end
          end
          raisers[mt.__index] = true
          raisers[mt.__newindex] = true
          return mt
        end

        return wrap, handler, get, set, instance, class, values, wrapper_factory
        """;
}
