/*
 * Collects the members of one class and turns them into a Lua class table plus a ClassInfo for the
 * registry. Register first merges in what the nearest registered base offers, then pushes the
 * arguments of the Lua class helper in order, calls it protected and records the result. Because
 * inheritance is a copy made at that moment, a base must be registered before its derived classes.
 * The member dictionaries are handed to the ClassInfo as they are, not copied.
 */
using LuaBinding.Native;

namespace LuaBinding.Binding;

/// <summary>
/// The members a <see cref="ClassBuilder{T}"/> collects and the registration of its class table. Kept
/// apart from the generic builder so this code exists once: compiled ahead of time, where a copy per
/// value type (vectors, colours, hits) was compiled at every start.
/// </summary>
internal sealed class ClassMembers
{
    private readonly LuaState _state;
    private readonly string _path;
    private readonly Type _type;
    private readonly Dictionary<string, List<LuaOverload>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LuaOverload>> _statics = new(StringComparer.Ordinal);

    internal ClassMembers(LuaState state, string path, Type type)
    {
        _state = state;
        _path = path;
        _type = type;
    }

    internal Dictionary<string, LuaInvoker> Getters { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, LuaInvoker> Setters { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, LuaInvoker> StaticGetters { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, LuaInvoker> StaticSetters { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, LuaInvoker> Meta { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Name and source of methods written in Lua; the source is a chunk that returns the function.
    /// They are not recorded in the ClassInfo, so derived classes do not inherit them.
    /// </summary>
    internal List<(string Name, string Source)> LuaMethods { get; } = new();

    /// <summary>
    /// Metamethods written in Lua, stored after those in Meta, so on the same name the Lua one
    /// stays.
    /// </summary>
    internal List<(string Name, string Source)> LuaMeta { get; } = new();

    internal LuaInvoker? IndexGet { get; set; }

    internal LuaInvoker? IndexSet { get; set; }

    internal bool NoEq { get; set; }

    internal void Register()
    {
        _state.ThrowIfDisposed();
        // Taken before the merge below, after which inherited names could no longer be told from
        // declared ones.
        var ownNames = new HashSet<string>(_methods.Keys.Concat(Getters.Keys).Concat(Setters.Keys), StringComparer.Ordinal);
        var baseInfo = _state.Classes.BaseOf(_type);
        if (baseInfo != null)
        {
            foreach (var (name, list) in baseInfo.Methods)
            {
                if (_methods.TryGetValue(name, out var own))
                {
                    // Own overloads stay in front, and a base overload with the same parameter
                    // types is hidden. With F(int) here and F(int), F(string) in the base, the
                    // result is F(int) from here and F(string) from the base.
                    own.AddRange(list.Where(o => !own.Any(x => SameSignature(x, o))));
                }
                else
                {
                    // A new list, so that an overload added to this class does not appear in the
                    // base's ClassInfo.
                    _methods[name] = new List<LuaOverload>(list);
                }
            }

            foreach (var (name, g) in baseInfo.Getters)
            {
                Getters.TryAdd(name, g);
            }

            foreach (var (name, s) in baseInfo.Setters)
            {
                // Getters and setters merge separately: a property redeclared here with just a
                // getter still takes the base's setter.
                Setters.TryAdd(name, s);
            }

            IndexGet ??= baseInfo.IndexGetter;
            IndexSet ??= baseInfo.IndexSetter;
        }

        var L = _state.L;
        // Stack height on entry. The traceback handler goes to top + 1 and the class helper to top
        // + 2, followed by its eight arguments.
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _state.TracebackRef);
        _state.PushBinder(L, "class");
        LuaStrings.Push(L, _path);
        PushMethodTable(L, _methods, instance: true);
        // These go into the method table that was just filled, so a Lua body replaces a C# method
        // of the same name.
        foreach (var (name, source) in LuaMethods)
        {
            PushLuaFunction(L, name, source);
            LuaStrings.RawSetField(L, -2, name);
        }

        PushAccessorTable(L, Getters, "get ", instance: true);
        PushAccessorTable(L, Setters, "set ", instance: true);
        PushMethodTable(L, _statics, instance: false);
        PushAccessorTable(L, StaticGetters, "get ", instance: false);
        PushAccessorTable(L, StaticSetters, "set ", instance: false);

        // The metatable; the binder adds __index and __newindex.
        LuaApi.lua_createtable(L, 0, 8);
        // "__eq" for engine objects (destroyed ones compare equal) and values; other classes compare by identity.
        var eq = !NoEq && (typeof(Engine.Core.EngineObject).IsAssignableFrom(_type) || _type.IsValueType || _type == typeof(object));
        // Runs before the metamethods below are stored, so a class can replace __tostring or __eq
        // with its own.
        BuiltInClasses.FillMetatable(_state, L, _type.IsValueType, eq, _path);
        if (IndexGet != null)
        {
            // Pushed raw because the class helper checks for the error marker itself when it calls
            // the indexer.
            _state.PushRawFunction(L, new LuaMember(_path + "[]", true, _type, [new LuaOverload([typeof(int)], IndexGet)]));
            LuaStrings.RawSetField(L, -2, "__indexer");
        }

        if (IndexSet != null)
        {
            _state.PushRawFunction(L, new LuaMember(_path + "[]=", true, _type, [new LuaOverload([typeof(int), typeof(object)], IndexSet)]));
            LuaStrings.RawSetField(L, -2, "__newindexer");
        }

        foreach (var (name, body) in Meta)
        {
            // Registered as a non-instance member without a self type, because the first operand
            // need not be the object: for 2 * v Lua passes the number first.
            _state.PushFunction(L, new LuaMember(_path + "." + name, false, null, [new LuaOverload(null, body)]), singleResult: true);
            LuaStrings.RawSetField(L, -2, name);
        }

        foreach (var (name, source) in LuaMeta)
        {
            PushLuaFunction(L, name, source);
            LuaStrings.RawSetField(L, -2, name);
        }

        // luaL_ref pops what it stores, so a duplicate is referenced and the metatable itself
        // remains as the eighth argument. Both are the same table, so the reference also sees the
        // __index and __newindex added by the call.
        LuaApi.lua_pushvalue(L, -1);
        var metaRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        // The count 8 covers the path, six member tables and the metatable; adding an argument
        // means changing it together with the parameters of the Lua class helper.
        _state.PCallOrThrow(L, top, 8, 0);
        LuaApi.lua_settop(L, top);
        // Reached after the call has succeeded, so a class whose Lua side failed is not
        // registered.
        _state.Classes.Add(new ClassInfo(_type, _path, metaRef)
        {
            Methods = _methods,
            Getters = Getters,
            Setters = Setters,
            Statics = _statics,
            StaticGetters = StaticGetters,
            StaticSetters = StaticSetters,
            Own = ownNames,
            IndexGetter = IndexGet,
            IndexSetter = IndexSet,
        });
    }

    // Runs the chunk and leaves the function it returns on the stack; a chunk that fails or returns
    // no function is a programming error of the registration, reported as such.
    private void PushLuaFunction(IntPtr L, string name, string source)
    {
        var top = LuaApi.lua_gettop(L);
        // The leading "=" makes Lua show the name as written in its messages. The chunk runs if it
        // loaded, and either failure leaves its message on top of the stack.
        if (LuaStrings.Load(L, System.Text.Encoding.UTF8.GetBytes(source), "=" + _path + "." + name) != LuaApi.Ok
            || LuaApi.PCall(L, 0, 1, 0) != LuaApi.Ok)
        {
            var message = LuaStrings.ToString(L, -1);
            // The message is read before this, since restoring the height drops it.
            LuaApi.lua_settop(L, top);
            throw new InvalidOperationException($"The Lua body of {_path}.{name} failed: {message}");
        }

        // A chunk that returns nothing ends up here as well, because asking for one result fills
        // in nil.
        if (LuaApi.lua_type(L, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_settop(L, top);
            throw new InvalidOperationException($"The Lua body of {_path}.{name} does not return a function.");
        }
    }

    /// <summary>
    /// An overload without a parameter list matches nothing, so it neither hides a base overload
    /// nor is hidden by one.
    /// </summary>
    private static bool SameSignature(LuaOverload a, LuaOverload b) =>
        a.Params != null && b.Params != null && a.Params.SequenceEqual(b.Params);

    internal void AddMethod(string name, Type[] signature, LuaInvoker body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_methods.TryGetValue(name, out var list))
        {
            _methods[name] = list = new List<LuaOverload>();
        }

        list.Add(new LuaOverload(signature, body));
    }

    internal void AddStatic(string name, Type[] signature, LuaInvoker body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_statics.TryGetValue(name, out var list))
        {
            _statics[name] = list = new List<LuaOverload>();
        }

        list.Add(new LuaOverload(signature, body));
    }

    /// <summary>
    /// Leaves one new table on the stack, with one function per name that covers all its overloads.
    /// </summary>
    private void PushMethodTable(IntPtr L, Dictionary<string, List<LuaOverload>> methods, bool instance)
    {
        LuaApi.lua_createtable(L, 0, methods.Count);
        foreach (var (name, overloads) in methods)
        {
            var member = new LuaMember(_path + "." + name, instance, instance ? _type : null, overloads.ToArray());
            // An overload without a parameter list counts as -1, which rules out a fixed arity for
            // the name.
            var counts = overloads.Select(o => o.Params?.Length ?? -1).Distinct().ToArray();
            // Self counts as an argument: instance overloads that all take two parameters give 3,
            // while a mix of one and two parameters gives -1.
            var arity = counts.Length == 1 && counts[0] >= 0 ? counts[0] + (instance ? 1 : 0) : -1;
            // The Lua side builds fixed wrappers for 0 to 6 arguments; anything else takes the
            // slower vararg wrapper.
            if (arity is >= 0 and <= 6)
            {
                _state.PushFixedFunction(L, member, arity);
            }
            else
            {
                _state.PushFunction(L, member, singleResult: true);
            }
            LuaStrings.RawSetField(L, -2, name);
        }
    }

    private void PushAccessorTable(IntPtr L, Dictionary<string, LuaInvoker> accessors, string kind, bool instance)
    {
        LuaApi.lua_createtable(L, 0, accessors.Count);
        foreach (var (name, body) in accessors)
        {
            // Accessors are called by the binder's __index/__newindex, which raise on ErrorMarker.
            var member = new LuaMember(_path + "." + name, instance, instance ? _type : null, [new LuaOverload(null, body)]);
            _state.PushRawFunction(L, member);
            LuaStrings.RawSetField(L, -2, name);
        }
    }
}
