namespace Vantorel.Scripting.Interop;

/// <summary>
/// Lua helpers installed once per state. The chunk receives the error marker and returns:
/// wrap(raw) -> error-raising Lua closure around a managed C function;
/// handler(e) -> message handler adding a traceback;
/// make_index(getmember) -> __index for reflected host objects, with the per-type member cache;
/// get(t, k) / set(t, k, v) -> metamethod-aware access run under pcall from the host.
/// </summary>
internal static class BootScript
{
    public const string ChunkName = "=vantorel";

    public const string Source = """
        local MARK = ...
        local error, getmetatable, setmetatable, tostring, type = error, getmetatable, setmetatable, tostring, type
        local traceback, getinfo = debug.traceback, debug.getinfo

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

        local function make_index(getmember)
          local fakenil = {}
          local function index(obj, name)
            local cache = getmetatable(obj).cache
            local cached = cache[name]
            if cached ~= nil then
              if cached == fakenil then return nil end
              return cached
            end
            local value, cacheable = getmember(obj, name)
            if value == MARK then error(cacheable, 2) end
            if cacheable then
              if value == nil then cache[name] = fakenil else cache[name] = value end
            end
            return value
          end
          raisers[index] = true
          return index
        end

        local function get(t, k) return t[k] end
        local function set(t, k, v) t[k] = v end

        return wrap, handler, make_index, get, set
        """;
}
