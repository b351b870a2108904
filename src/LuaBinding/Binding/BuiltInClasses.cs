/*
 * Registers the classes for plain objects, lists and events through the state's class builder, and
 * fills the metatable fields that ClassMembers.Register needs for a class. The object class comes
 * first: other classes inherit its methods when they register, and ClassRegistry.For falls back to
 * it when nothing nearer fits. List operations that take an element pass it through
 * ConvertElement, so a Lua value reaches a typed collection as its element type. Event methods
 * turn the Lua function into a delegate of the event's own type.
 */
using System.Collections;
using LuaBinding.Native;

namespace LuaBinding.Binding;

/// <summary>Classes every state has: plain objects, lists and arrays, bound events.</summary>
internal static unsafe class BuiltInClasses
{
    /// <summary>
    /// Expects the metatable on top of the stack and leaves it there: a value pushed above it puts
    /// the table at -2, and storing the field pops the value again.
    /// </summary>
    public static void FillMetatable(LuaState state, IntPtr L, bool valueType, bool eq, string name)
    {
        // These closures go in without a Lua wrapper because they return no error marker; they
        // catch their own exceptions. Gc gives the object's slot back once Lua has collected the
        // userdata.
        LuaApi.lua_pushcclosure(L, &CFunctions.Gc, 0);
        LuaStrings.RawSetField(L, -2, "__gc");
        LuaApi.lua_pushcclosure(L, &CFunctions.ToStringMeta, 0);
        LuaStrings.RawSetField(L, -2, "__tostring");
        if (eq)
        {
            // Two userdata holding equal values are different objects to Lua, so without this
            // field == would be false for them.
            LuaApi.lua_pushcclosure(L, &CFunctions.EqMeta, 0);
            LuaStrings.RawSetField(L, -2, "__eq");
        }

        LuaStrings.Push(L, name);
        LuaStrings.RawSetField(L, -2, "__name");
    }

    public static ClassInfo RegisterObject(LuaState state)
    {
        state.Class<object>("System.Object")
            .Method("ToString", o => o.ToString())
            .Method("GetHashCode", o => o.GetHashCode())
            .Method("GetType", o => o.GetType())
            .Register();
        return state.Classes.For(typeof(object));
    }

    /// <summary>
    /// An int[] has no registered class among its bases except object, so ClassRegistry.For goes on
    /// to the interfaces and can pick this class.
    /// </summary>
    public static ClassInfo RegisterList(LuaState state)
    {
        // Index access is 0-based like the C# collection behind it.
        state.Class<IList>("System.Collections.IList")
            .Property("Count", l => l.Count)
            .Property("Length", l => l.Count)
            .Indexer(
                (l, i) => (uint)i < (uint)l.Count ? l[i] : throw new LuaArgumentException($"index {i} out of range (Count {l.Count})"),
                (l, i, v) =>
                {
                    // The cast folds both bounds into one test: -1 becomes 4294967295, which is
                    // above any Count.
                    if ((uint)i >= (uint)l.Count)
                    {
                        // CFunctions.Invoke passes this message on as it is, while other exception
                        // types get the member and type name in front.
                        throw new LuaArgumentException($"index {i} out of range (Count {l.Count})");
                    }

                    l[i] = ConvertElement(l, v);
                })
            .Method<object>("Add", (l, v) => l.Add(ConvertElement(l, v)))
            .Method("Clear", l => l.Clear())
            .Method("Contains", (IList l, object v) => l.Contains(ConvertElement(l, v)))
            .Method<int>("RemoveAt", (l, i) => l.RemoveAt(i))
            .Method("Remove", (IList l, object v) =>
            {
                // IList.Remove returns nothing, so the index is looked up first to tell the script
                // whether an element was found. The first match is removed.
                var i = l.IndexOf(ConvertElement(l, v));
                if (i >= 0)
                {
                    l.RemoveAt(i);
                }

                return i >= 0;
            })
            .Method("IndexOf", (IList l, object v) => l.IndexOf(ConvertElement(l, v)))
            .Method<int, object>("Insert", (l, i, v) => l.Insert(i, ConvertElement(l, v)))
            .Method("GetEnumerator", l => l.GetEnumerator())
            // pairs(list) walks index, value from 0, like the indexer.
            .LuaMetaMethod("__pairs", PairsOfList)
            .Method("ToTable", [], c =>
            {
                var list = c.Self<IList>();
                LuaApi.lua_createtable(c.L, list.Count, 0);
                for (var i = 0; i < list.Count; i++)
                {
                    LuaMarshal.PushAny(c.State, c.L, list[i]);
                    // The Lua table starts at 1, so list[0] lands in t[1]. Storing pops the value
                    // and leaves the table on top for the next round.
                    LuaApi.lua_rawseti(c.L, -2, i + 1);
                }

                return 1;
            })
            .Register();
        var info = state.Classes.For(typeof(IList));
        var L = state.L;
        // __len is added after Register because the metatable is reachable through its registry
        // reference from then on. For three elements #list gives 3, though the last index is 2.
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, info.MetatableRef);
        state.PushFunction(L, new LuaMember("System.Collections.IList.__len", true, typeof(IList), [new LuaOverload(null, c => c.Return(c.Self<IList>().Count))]), true);
        LuaStrings.RawSetField(L, -2, "__len");
        LuaApi.Pop(L, 1);
        return info;
    }

    public static void RegisterEvent(LuaState state)
    {
        static int Add(LuaCall c)
        {
            var ev = c.Self<LuaEvent>();
            var d = ListenerOf(c, ev);
            ev.Add(d);
            return 0;
        }

        // Builds the delegate from the Lua function again, so removal relies on Delegates.Get
        // giving an equal delegate for the same function and type.
        static int Remove(LuaCall c)
        {
            var ev = c.Self<LuaEvent>();
            var d = ListenerOf(c, ev);
            ev.Remove(d);
            return 0;
        }

        var sig = new[] { typeof(LuaFunction) };
        state.Class<LuaEvent>("LuaBinding.Event")
            .Method("AddListener", sig, Add)
            .Method("RemoveListener", sig, Remove)
            .Method("Add", sig, Add)
            .Method("Remove", sig, Remove)
            .Register();
    }

    private static Delegate ListenerOf(LuaCall c, LuaEvent ev)
    {
        // Callable tables and userdata are refused too, since their Lua type is not function.
        if (LuaApi.lua_type(c.L, c.IndexOf(1)) != LuaApi.TFunction)
        {
            throw c.BadArgument(1, typeof(LuaFunction));
        }

        return c.State.Delegates.Get(ev.DelegateType, c.L, c.IndexOf(1));
    }

    /// <summary>
    /// The chunk returns the function that becomes __pairs. Counting starts at -1 so the first step
    /// yields 0, and Count is read again at each step, so a list that shrinks during the loop ends
    /// it early.
    /// </summary>
    public const string PairsOfList = """
        return function(l)
          local i = -1
          return function()
            i = i + 1
            if i < l.Count then return i, l[i] end
          end
        end
        """;

    /// <summary>
    /// Takes the element type from an array or from the first generic argument; an ArrayList, or a
    /// non-generic class derived from List&lt;int&gt;, has none and gets the value unchanged.
    /// </summary>
    internal static object? ConvertElement(IList list, object? v)
    {
        var t = list.GetType();
        var et = t.IsArray ? t.GetElementType() : t.IsGenericType ? t.GetGenericArguments()[0] : null;
        if (v == null || et == null || et.IsInstanceOfType(v))
        {
            return v;
        }

        // For a List<int>, 2.5 becomes 2 and 3.5 becomes 4, as ChangeType rounds halves to even. A
        // value that does not fit, such as 300 for a byte, throws, and the script sees a Lua
        // error.
        return et.IsEnum ? Enum.ToObject(et, v) : Convert.ChangeType(v, et, System.Globalization.CultureInfo.InvariantCulture);
    }
}
