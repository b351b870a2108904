using System.Runtime.CompilerServices;
using LuaBinding.Native;

namespace LuaBinding.Binding;

/// <summary>
/// The object table of a state. A userdata holds an id into it (plus a marker telling it is ours);
/// one userdata per live reference object, found again through a weak-valued cache table, released
/// when Lua collects it. Value types are pushed as fresh copies (no cache).
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    public const int Marker = 0x4C55_4F42;

    private readonly LuaState _state;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[256];
    private int _next;
    private int _cacheRef;

    public ObjectTranslator(LuaState state) => _state = state;

    public int LiveCount => _ids.Count;

    public void Init(IntPtr L)
    {
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "v");
        LuaStrings.RawSetField(L, -2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        _cacheRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDestroyed(object obj) => obj is Engine.Core.EngineObject { IsDestroyed: true };

    /// <summary>Pushes the userdata of obj with the metatable of its class.</summary>
    public void Push(IntPtr L, object obj, ClassInfo cls)
    {
        if (cls.IsValueType)
        {
            PushNew(L, obj, cls, cache: false);
            return;
        }

        if (_ids.TryGetValue(obj, out var id))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _cacheRef);
            if (LuaApi.lua_rawgeti(L, -1, id) == LuaApi.TUserData)
            {
                LuaApi.lua_rotate(L, -2, 1);
                LuaApi.Pop(L, 1);
                return;
            }

            // The weak entry is gone but __gc has not run yet: the object gets a new userdata and id;
            // the old id's __gc will then leave the new mapping alone.
            LuaApi.Pop(L, 2);
        }

        PushNew(L, obj, cls, cache: true);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadId(IntPtr L, int idx)
    {
        var p = (int*)LuaApi.lua_touserdata(L, idx);
        if (p == null || p[1] != Marker || LuaApi.lua_rawlen(L, idx) != 8)
        {
            return -1;
        }

        return p[0];
    }

    /// <summary>The object behind the userdata at idx, or null when it is not one of ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(IntPtr L, int idx)
    {
        var id = ReadId(L, idx);
        return id < 0 || id >= _objects.Length ? null : _objects[id];
    }

    public void Collect(int id)
    {
        if (id >= _objects.Length)
        {
            return;
        }

        var obj = _objects[id];
        _objects[id] = null;
        if (obj == null)
        {
            return;
        }

        _free.Push(id);
        if (_ids.TryGetValue(obj, out var current) && current == id)
        {
            _ids.Remove(obj);
        }
    }

    public void Clear()
    {
        _ids.Clear();
        _free.Clear();
        Array.Clear(_objects);
        _next = 0;
    }

    private void PushNew(IntPtr L, object obj, ClassInfo cls, bool cache)
    {
        int id;
        if (_free.Count > 0)
        {
            id = _free.Pop();
        }
        else
        {
            id = _next++;
            if (id >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
            }
        }

        _objects[id] = obj;
        var p = (int*)LuaApi.lua_newuserdatauv(L, 8, 0);
        p[0] = id;
        p[1] = Marker;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, cls.MetatableRef);
        LuaApi.lua_setmetatable(L, -2);
        if (cache)
        {
            _ids[obj] = id;
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _cacheRef);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawseti(L, -2, id);
            LuaApi.Pop(L, 1);
        }
    }
}
