using Engine.Core;
using Engine.Loop;
using LuaBinding.Native;

namespace LuaBinding;

/// <summary>
/// The frame pump: a component that, given a state, calls the scripts' per-frame event lists
/// <c>UpdateBeat</c>, <c>LateUpdateBeat</c> and <c>FixedUpdateBeat</c> (listeners added with
/// <c>UpdateBeat:Add(fn[, obj])</c>, called as fn(obj, deltaTime) or fn(deltaTime)).
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private const string EventsSource = """
        local report, traceback = ...
        local function newEvent(name)
          local ev = { name = name, list = {}, dirty = false }
          function ev:Add(fn, obj)
            assert(type(fn) == 'function', name .. ':Add expects a function')
            self.list[#self.list + 1] = { fn = fn, obj = obj }
          end
          function ev:Remove(fn, obj)
            for _, l in ipairs(self.list) do
              if l.fn == fn and l.obj == obj and not l.removed then l.removed = true self.dirty = true return end
            end
          end
          ev.AddListener, ev.RemoveListener = ev.Add, ev.Remove
          function ev:Clear() for _, l in ipairs(self.list) do l.removed = true end self.dirty = true end
          function ev:Count() local n = 0 for _, l in ipairs(self.list) do if not l.removed then n = n + 1 end end return n end
          function ev:__call(dt)
            local list = self.list
            for i = 1, #list do
              local l = list[i]
              if not l.removed then
                local ok, err
                if l.obj ~= nil then ok, err = xpcall(l.fn, traceback, l.obj, dt) else ok, err = xpcall(l.fn, traceback, dt) end
                if not ok then report(name .. ': ' .. tostring(err)) end
              end
            end
            if self.dirty then
              local kept = {}
              for _, l in ipairs(list) do if not l.removed then kept[#kept + 1] = l end end
              self.list, self.dirty = kept, false
            end
          end
          return setmetatable(ev, ev)
        end
        UpdateBeat = UpdateBeat or newEvent('UpdateBeat')
        LateUpdateBeat = LateUpdateBeat or newEvent('LateUpdateBeat')
        FixedUpdateBeat = FixedUpdateBeat or newEvent('FixedUpdateBeat')
        return UpdateBeat, LateUpdateBeat, FixedUpdateBeat
        """;

    private LuaState? _state;
    private LuaFunction? _update;
    private LuaFunction? _lateUpdate;
    private LuaFunction? _fixedUpdate;

    /// <summary>The state whose events this pump drives; setting it installs the event lists in it.</summary>
    public LuaState? luaState
    {
        get => _state is { IsDisposed: false } ? _state : null;
        set => Attach(value);
    }

    /// <summary>The pump on <paramref name="root"/> (added when missing), now driving <paramref name="state"/>.</summary>
    public static LuaLooper Attach(GameObject root, LuaState state)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(state);
        var looper = root.GetComponent<LuaLooper>() ?? root.AddComponent<LuaLooper>();
        looper.luaState = state;
        return looper;
    }

    public override void Update()
    {
        _state?.ReleaseCollectedHandles();
        Fire(_update, Time.DeltaTime);
    }

    public override void LateUpdate() => Fire(_lateUpdate, Time.DeltaTime);

    public override void FixedUpdate() => Fire(_fixedUpdate, Time.FixedDeltaTime);

    public override void OnDestroy() => Attach(null);

    private static void Fire(LuaFunction? beat, float dt)
    {
        // Each listener runs under xpcall inside the beat, so one failing listener neither stops the others nor this pump.
        beat?.Call(dt);
    }

    private void Attach(LuaState? state)
    {
        _update?.Dispose();
        _lateUpdate?.Dispose();
        _fixedUpdate?.Dispose();
        _update = _lateUpdate = _fixedUpdate = null;
        _state = state;
        if (state == null || state.IsDisposed)
        {
            return;
        }

        var L = state.L;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, state.TracebackRef);
        LuaStrings.Load(L, System.Text.Encoding.UTF8.GetBytes(EventsSource), "=events");
        state.PushFunction(L, new Binding.LuaMember("events.report", false, null, [new Binding.LuaOverload(null, c =>
        {
            Engine.Platform.Log.Error(c.Arg<string>(1));
            return 0;
        })]), singleResult: true);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, state.TracebackRef);
        state.PCallOrThrow(L, top, 2, 3);

        _update = Bind(state, L, top + 2);
        _lateUpdate = Bind(state, L, top + 3);
        _fixedUpdate = Bind(state, L, top + 4);
        LuaApi.lua_settop(L, top);
    }

    private static LuaFunction Bind(LuaState state, IntPtr L, int beat)
    {
        // The beat table is callable (__call), so a handle to it calls it like a function.
        LuaApi.lua_pushvalue(L, beat);
        return new LuaFunction(state, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }
}
