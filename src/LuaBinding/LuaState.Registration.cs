using LuaBinding.Binding;
using LuaBinding.Native;

namespace LuaBinding;

public sealed partial class LuaState
{
    /// <summary>Starts the declaration of a class under a dotted path ("GameSession", "Net.Sockets.SocketClient"); end with Register().</summary>
    public ClassBuilder<T> Class<T>(string path) => new(this, path);

    /// <summary>Declares and registers a class in one go (handy for reusable binding routines).</summary>
    public void Register<T>(string path, Action<ClassBuilder<T>> declare)
    {
        ArgumentNullException.ThrowIfNull(declare);
        var builder = Class<T>(path);
        declare(builder);
        builder.Register();
    }

    public bool IsRegistered(Type type) => Classes.IsRegistered(type);

    /// <summary>
    /// Runs <paramref name="register"/> once on a state of its own on a pool thread, then closes that state.
    /// Registering a few hundred classes is mostly compiling the code that declares and pushes them, which
    /// every state then shares: a start that has other work to wait for (the game's pack) pays it there,
    /// and the main thread's registration of the same classes finds it done. The state is private to the
    /// pool thread; a fault is dropped, the real registration meets it again and reports it.
    /// </summary>
    public static Task WarmUp(Action<LuaState> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        return Task.Run(() =>
        {
            try
            {
                using var state = new LuaState();
                register(state);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only a head start.
            }
        });
    }

    /// <summary>The Lua path of every class and enumeration registered in this state, in registration order.</summary>
    public IReadOnlyList<string> ClassPaths => Classes.Paths;

    /// <summary>
    /// The members of the class registered under the Lua path, by name (null when nothing is registered
    /// there): lets a test hold the surface scripts rely on against a written contract.
    /// </summary>
    public IReadOnlyList<BoundMember>? DescribeClass(string path)
    {
        var info = Classes.InfoAtPath(path);
        if (info is null)
        {
            return null;
        }

        static int[] Counts(List<LuaOverload> overloads) =>
            overloads.Select(o => o.Params?.Length ?? -1).Distinct().Order().ToArray();

        var members = new List<BoundMember>();
        foreach (var (name, overloads) in info.Methods)
        {
            members.Add(new BoundMember(name, BoundMemberKind.Method, false, false, Counts(overloads), !info.Own.Contains(name)));
        }

        foreach (var (name, overloads) in info.Statics)
        {
            members.Add(new BoundMember(name, BoundMemberKind.StaticMethod, false, false, Counts(overloads), false));
        }

        foreach (var name in info.Getters.Keys.Union(info.Setters.Keys))
        {
            members.Add(new BoundMember(name, BoundMemberKind.Property, info.Getters.ContainsKey(name), info.Setters.ContainsKey(name), [], !info.Own.Contains(name)));
        }

        foreach (var name in info.StaticGetters.Keys.Union(info.StaticSetters.Keys))
        {
            members.Add(new BoundMember(name, BoundMemberKind.StaticProperty, info.StaticGetters.ContainsKey(name), info.StaticSetters.ContainsKey(name), [], false));
        }

        return members.OrderBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => m.Kind).ToList();
    }

    /// <summary>
    /// An enumeration as a read-only table of its members (Lua integers) with "IntToEnum"; C# members
    /// of the enum type accept those integers (or the member names).
    /// </summary>
    public void RegisterEnum<TEnum>(string path)
        where TEnum : struct, Enum
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ThrowIfDisposed();
        Classes.AddEnum(path, typeof(TEnum));
        var values = new HashSet<long>();
        var L = _l;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, TracebackRef);
        PushBinder(L, "enum");
        LuaStrings.Push(L, path);
        LuaApi.lua_createtable(L, 0, 8);
        foreach (var value in Enum.GetValues<TEnum>())
        {
            var n = TypeTraits<TEnum>.EnumToLong(value);
            values.Add(n);
            LuaApi.lua_pushinteger(L, n);
            LuaStrings.RawSetField(L, -2, value.ToString());
        }

        var intToEnum = new LuaMember(path + ".IntToEnum", false, null, [new LuaOverload([typeof(long)], c =>
        {
            var n = c.Arg<long>(1);
            return values.Contains(n)
                ? c.Return(n)
                : throw new LuaArgumentException($"{n} is not a member of {path}");
        })]);
        PushFunction(L, intToEnum, true);
        LuaStrings.RawSetField(L, -2, "IntToEnum");
        PCallOrThrow(L, top, 2, 0);
        LuaApi.lua_settop(L, top);
    }

    private void InstallHelpers()
    {
        BuiltInClasses.RegisterObject(this);
        BuiltInClasses.RegisterList(this);
        BuiltInClasses.RegisterEvent(this);
        RegisterFunction("IsNull", c =>
        {
            if (c.ArgCount == 0)
            {
                return c.Return(true);
            }

            var t = LuaApi.lua_type(c.L, 1);
            if (t is LuaApi.TNil or LuaApi.TNone)
            {
                return c.Return(true);
            }

            if (t != LuaApi.TUserData)
            {
                return c.Return(false);
            }

            var o = c.State.Objects.Get(c.L, 1);
            return c.Return(o != null && ObjectTranslator.IsDestroyed(o));
        });
    }
}
