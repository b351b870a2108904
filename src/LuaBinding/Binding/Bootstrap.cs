/*
 * Supplies the Lua chunk that turns C# callbacks into Lua functions, classes and enumerations. The
 * chunk takes the error marker as its argument and returns a table of helpers, so it must run
 * before a class can be registered. ClassMembers.Register calls the class helper with eight
 * arguments: path, methods, getters, setters, statics, static getters, static setters and
 * metatable. A failing callback returns the marker and a message; the Lua code around it compares
 * the first result with the marker and raises the error there, once the managed frame has
 * returned.
 */
namespace LuaBinding.Binding;

/// <summary>The Lua half of the binding layer, run once in every state.</summary>
internal static class Bootstrap
{
    /// <summary>
    /// The class helper reads __indexer and __newindexer from the metatable once, so both must be
    /// set before the call. Methods win over getters, and a class with neither getters nor an
    /// indexer uses its method table directly as __index. An unknown instance member raises, while
    /// an unknown static reads as nil and can be assigned. For "System.Collections.IList", ensure
    /// walks System, Collections and IList, creates what is missing and raises where a part holds a
    /// non-table. fixed[2] becomes function(a1, a2, x): a third argument other than nil is passed
    /// on, a nil one is dropped.
    /// </summary>
    public const string Source = """
        -- Lua half of the binding layer. C# functions never raise Lua errors themselves (a longjmp over
        -- managed frames corrupts the runtime); they return ERR, message and the wrappers here raise.
        local ERR = ...
        local error, rawget, rawset, type, tostring, setmetatable, pairs, next =
              error, rawget, rawset, type, tostring, setmetatable, pairs, next
        local B = {}

        local function check(r, ...)
          if r == ERR then error((...), 3) end
          return r, ...
        end

        function B.wrap(cf)
          return function(...) return check(cf(...)) end
        end

        function B.wrap1(cf)
          return function(...)
            local r, e = cf(...)
            if r == ERR then error(e, 2) end
            return r
          end
        end

        -- Fixed-arity wrappers: a vararg function costs noticeably more per call. One extra parameter
        -- catches a call with too many arguments; that call goes through so C# reports the count.
        B.fixed = {}
        for n = 0, 6 do
          local ps = {}
          for i = 1, n do ps[i] = 'a' .. i end
          local list = table.concat(ps, ', ')
          local withx = n == 0 and 'x' or (list .. ', x')
          local src = 'local ERR, error = ... return function(cf) return function(' .. withx .. ') ' ..
            'if x ~= nil then local r, e = cf(' .. withx .. ') if r == ERR then error(e, 2) end return r end ' ..
            'local r, e = cf(' .. list .. ') if r == ERR then error(e, 2) end return r end end'
          B.fixed[n] = load(src, '=binding')(ERR, error)
        end

        local function ensure(name)
          local t = _G
          for part in name:gmatch("[^%.]+") do
            local n = rawget(t, part)
            if n == nil then
              n = {}
              rawset(t, part, n)
            elseif type(n) ~= "table" then
              error("'" .. part .. "' of '" .. name .. "' is not a table", 2)
            end
            t = n
          end
          return t
        end
        B.ensure = ensure

        function B.class(name, methods, getters, setters, statics, sgetters, ssetters, mt)
          local ix, nix = mt.__indexer, mt.__newindexer
          if next(getters) == nil and ix == nil then
            -- Nothing but methods: a plain table lookup, the fastest path the VM has.
            mt.__index = methods
            setmetatable(methods, { __index = function(_, k)
              error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
            end })
          else
          mt.__index = function(self, k)
            local v = methods[k]
            if v ~= nil then return v end
            local g = getters[k]
            if g ~= nil then
              local r, e = g(self)
              if r == ERR then error(e, 2) end
              return r
            end
            if ix ~= nil and type(k) == "number" then
              local r, e = ix(self, k)
              if r == ERR then error(e, 2) end
              return r
            end
            error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
          end
          end
          mt.__newindex = function(self, k, v)
            local s = setters[k]
            if s ~= nil then
              local r, e = s(self, v)
              if r == ERR then error(e, 2) end
              return
            end
            if nix ~= nil and type(k) == "number" then
              local r, e = nix(self, k, v)
              if r == ERR then error(e, 2) end
              return
            end
            if getters[k] ~= nil then error("'" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
            error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
          end
          local cls = ensure(name)
          for k, v in pairs(methods) do rawset(cls, k, v) end
          for k, v in pairs(statics) do rawset(cls, k, v) end
          setmetatable(cls, {
            __name = name,
            __index = function(_, k)
              local g = sgetters[k]
              if g ~= nil then
                local r, e = g()
                if r == ERR then error(e, 2) end
                return r
              end
              return nil
            end,
            __newindex = function(t, k, v)
              local s = ssetters[k]
              if s ~= nil then
                local r, e = s(v)
                if r == ERR then error(e, 2) end
                return
              end
              if sgetters[k] ~= nil then error("'" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
              rawset(t, k, v)
            end,
          })
          return cls
        end

        function B.enum(name, members)
          local t = ensure(name)
          setmetatable(t, {
            __name = name,
            __index = members,
            __newindex = function(_, k) error("'" .. tostring(k) .. "' of enum " .. name .. " is read-only", 2) end,
            __pairs = function() return next, members, nil end,
          })
          return t
        end

        function B.lookup(name)
          if name:sub(1, 3) == "_G." then name = name:sub(4) end
          local v = _G
          for part in name:gmatch("[^%.]+") do
            if type(v) ~= "table" then return nil end
            v = v[part]
            if v == nil then return nil end
          end
          return v
        end

        return B
        """;
}
