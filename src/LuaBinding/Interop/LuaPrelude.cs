/*
 * Supplies the Lua half of the binding as two chunks of text. Source receives the error token, the
 * resolve function and the wrapper kinds as chunk arguments, and returns the wrapper table, the
 * builders index, newindex and class, and the root namespace. When NativeEntry reports a failure
 * as token plus message, the wrapper around that host function raises the message in the script.
 * Name lookups go the other way: a namespace or class table passes a dotted name to resolve and
 * stores the answer, so later reads of that name skip the host. Sandbox is a separate chunk that
 * replaces library entries.
 */
namespace LuaBinding.Interop;

/// <summary>
/// Lua source run once per environment. It builds the thin wrappers that turn the error status of a
/// host function into a Lua error (host code never raises through its own frames), the member lookup
/// closures of host types and the namespace root.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// Level 2 in error blames the script line that called the wrapper; for Any this holds because
    /// cn is tail-called and so replaces the wrapper's frame. Getters must be filled before index
    /// runs, since it picks the plain-table form once, from next(getters). Lookups try values, then
    /// getters, then the indexer, which sees string keys only when stringKeys is set. Reading A.B
    /// asks resolve for "A"; true makes a nested namespace, stored by rawset, which then asks for
    /// "A.B". A nil answer is not stored, so the next read asks again. Class tables ignore true and
    /// report a missing member.
    /// </summary>
    public const string Source = """
        local ERR, resolve, K = ...
        local error, type, tostring, rawset, setmetatable, next = error, type, tostring, rawset, setmetatable, next

        local function cn(a, ...) if a == ERR then error((...), 2) end return a, ... end

        -- Wrapper builders keyed by the host's wrapper kinds (K: kind name -> value): Any passes any
        -- arguments and results; NoResult and OneResult any arguments; the ArityN kinds exactly n.
        -- All but Any test the status inline: a tail call per host call is measurable.
        local W = {}
        W[K.Any] = function(f) return function(...) return cn(f(...)) end end
        W[K.NoResult] = function(f) return function(...) local r, e = f(...) if r == ERR then error(e, 2) end end end
        W[K.OneResult] = function(f) return function(...) local r, e = f(...) if r == ERR then error(e, 2) end return r end end
        W[K.OneResultArity0] = function(f) return function() local r, e = f() if r == ERR then error(e, 2) end return r end end
        W[K.OneResultArity1] = function(f) return function(a) local r, e = f(a) if r == ERR then error(e, 2) end return r end end
        W[K.OneResultArity2] = function(f) return function(a, b) local r, e = f(a, b) if r == ERR then error(e, 2) end return r end end
        W[K.OneResultArity3] = function(f) return function(a, b, c) local r, e = f(a, b, c) if r == ERR then error(e, 2) end return r end end
        W[K.OneResultArity4] = function(f) return function(a, b, c, d) local r, e = f(a, b, c, d) if r == ERR then error(e, 2) end return r end end
        W[K.NoResultArity0] = function(f) return function() local r, e = f() if r == ERR then error(e, 2) end end end
        W[K.NoResultArity1] = function(f) return function(a) local r, e = f(a) if r == ERR then error(e, 2) end end end
        W[K.NoResultArity2] = function(f) return function(a, b) local r, e = f(a, b) if r == ERR then error(e, 2) end end end
        W[K.NoResultArity3] = function(f) return function(a, b, c) local r, e = f(a, b, c) if r == ERR then error(e, 2) end end end
        W[K.NoResultArity4] = function(f) return function(a, b, c, d) local r, e = f(a, b, c, d) if r == ERR then error(e, 2) end end end
        -- A name the host lacks fails above (a nil key); a kind the prelude lacks fails here, at start-up
        -- rather than at the first call that needs it.
        for name, kind in next, K do
            if W[kind] == nil then error("the prelude has no wrapper for kind " .. name) end
        end

        -- An __index function runs a Lua call for every member lookup (measured: a quarter of an instance
        -- call). Without getters and indexer no lookup needs the object, so the members table is the
        -- __index itself and only a miss runs a function. Getters cannot hang off that table: Lua hands
        -- a miss the table, not the object.
        local function index(name, values, getters, indexer, stringKeys)
            if indexer == nil and next(getters) == nil then
                return setmetatable(values, {
                    __index = function(_, k) error("'" .. tostring(k) .. "' is not a member of " .. name, 2) end,
                })
            end
            return function(self, k)
                local v = values[k]
                if v ~= nil then return v end
                local g = getters[k]
                if g ~= nil then return g(self) end
                if indexer ~= nil and (stringKeys or type(k) ~= "string") then return indexer(self, k) end
                error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
            end
        end

        local function newindex(name, setters, indexer, stringKeys)
            return function(self, k, v)
                local s = setters[k]
                if s ~= nil then return s(self, v) end
                if indexer ~= nil and (stringKeys or type(k) ~= "string") then return indexer(self, k, v) end
                error("cannot set '" .. tostring(k) .. "' on " .. name, 2)
            end
        end

        local function class(name, values, getters, setters, ctor, mt)
            mt.__index = function(t, k)
                local v = values[k]
                if v ~= nil then return v end
                local g = getters[k]
                if g ~= nil then return g() end
                if type(k) == "string" then
                    local nested = resolve(name .. "." .. k)
                    if nested ~= nil and nested ~= true then
                        rawset(t, k, nested)
                        return nested
                    end
                end
                error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
            end
            mt.__newindex = function(_, k, v)
                local s = setters[k]
                if s ~= nil then return s(v) end
                error("cannot set '" .. tostring(k) .. "' on " .. name, 2)
            end
            if ctor ~= nil then
                mt.__call = function(_, ...) return ctor(...) end
            end
            mt.__metatable = "host class"
            mt.__tostring = function() return name end
            return setmetatable({}, mt)
        end

        local function namespace(path)
            local node = {}
            return setmetatable(node, {
                __metatable = "namespace",
                __index = function(_, k)
                    if type(k) ~= "string" then return nil end
                    local full = path == "" and k or (path .. "." .. k)
                    local v = resolve(full)
                    if v == true then v = namespace(full) end
                    if v ~= nil then rawset(node, k, v) end
                    return v
                end,
                __newindex = function() error("namespaces are read-only", 2) end,
            })
        end

        return W, index, newindex, class, namespace("")
        """;

    /// <summary>Replaces the unsafe parts of the standard libraries once they are open.</summary>
    public const string Sandbox = """
        local rawload, select = load, select
        -- binary chunks are never accepted, whatever mode a script asks for
        load = function(...)
            local chunk, name, _, env = ...
            if select("#", ...) >= 4 then return rawload(chunk, name, "t", env) end
            return rawload(chunk, name, "t")
        end
        dofile, loadfile = nil, nil
        local os = os
        local safeos = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
        _G.os, package.loaded.os = safeos, safeos
        package.loadlib, package.searchpath = nil, nil
        package.path, package.cpath = "", ""
        local preload = package.searchers[1]
        package.searchers = { preload, ... }
        """;
}
