/*
 * Binds .NET base types to Lua in four steps called from Register, mixing C# lambdas with Lua
 * source run by DoString. Lua source that extends a class table, such as System.String, must run
 * after that class is registered. Values going into dictionaries and delegate calls are converted
 * by ConvertTo, and type names are looked up by Resolve. Script mistakes detected here are raised
 * as LuaArgumentException or as the call's own BadArgument error. The static state is a fixed
 * alias table and a concurrent cache of dictionary types, both shared by all Lua states.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using LuaBinding.Binding;

namespace LuaBinding.EngineModules;

/// <summary>
/// The language's base library for scripts: dictionaries, collections and enumerators (lists and
/// arrays are the binding's own), types, string helpers, base64 for byte strings, and delegates
/// that combine with Lua functions. Collections are iterated with pairs (lists from index 0, like
/// their indexer; dictionaries by key and value) or with GetEnumerator/MoveNext/Current.
/// </summary>
public static class SystemModule
{
    /// <summary>
    /// Maps a dictionary's runtime type to the key and value types of its IDictionary&lt;,&gt;
    /// interface, so that ElementTypes need not repeat the reflection. A type without that
    /// interface, such as Hashtable, is cached as (null, null), which ConvertTo takes as "leave the
    /// value alone". It is concurrent because it is static and can be reached from several states.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (Type? Key, Type? Value)> DictionaryTypes = new();

    /// <summary>
    /// Resolve tries these names first, and the comparison is ordinal: "int" matches, "Int" does
    /// not. System.String is listed because its class table is owned by StringFacade; the alias
    /// makes the name yield the real string type.
    /// </summary>
    private static readonly Dictionary<string, Type> Aliases = new(StringComparer.Ordinal)
    {
        ["int"] = typeof(int), ["long"] = typeof(long), ["float"] = typeof(float), ["double"] = typeof(double),
        ["bool"] = typeof(bool), ["string"] = typeof(string), ["byte"] = typeof(byte), ["object"] = typeof(object),
        ["System.String"] = typeof(string), ["System.Delegate"] = typeof(Delegate), ["System.Type"] = typeof(Type),
    };

    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        RegisterCollections(state);
        RegisterTypes(state);
        RegisterStrings(state);
        RegisterDelegates(state);
    }

    private static void RegisterCollections(LuaState state)
    {
        // Enumerating a non-generic IDictionary gives DictionaryEntry values in Current, so
        // scripts that read e.Current need Key and Value bound here.
        state.Class<DictionaryEntry>("System.Collections.DictionaryEntry")
            .Property("Key", e => e.Key)
            .Property("Value", e => e.Value)
            .Register();

        // Interfaces are matched in the order registered: the dictionary enumerator before the plain
        // one, dictionaries before collections before anything enumerable.
        state.Class<IDictionaryEnumerator>("System.Collections.IDictionaryEnumerator")
            .Method("MoveNext", e => e.MoveNext())
            .Method("Reset", e => e.Reset())
            .Property("Current", e => e.Current)
            .Property("Key", e => e.Key)
            .Property("Value", e => e.Value)
            .Register();
        state.Class<IEnumerator>("System.Collections.IEnumerator")
            .Method("MoveNext", e => e.MoveNext())
            .Method("Reset", e => e.Reset())
            .Property("Current", e => e.Current)
            .Register();

        // Keys and values pass through KeyFor and ValueFor because a Lua 5 arrives as a long, and
        // a Dictionary<int, string> asked for a long key would report it missing. A nil key gives
        // false from ContainsKey and nil from Get, but an error from Set, Add, Remove and the
        // indexer. Set overwrites an existing key, while Add leaves duplicates for the dictionary
        // to reject. TryGetValue returns two Lua values, the flag and the value.
        state.Class<IDictionary>("System.Collections.IDictionary")
            .Property("Count", d => d.Count)
            .Property("Keys", d => d.Keys)
            .Property("Values", d => d.Values)
            .Method("ContainsKey", (IDictionary d, object k) => k is not null && d.Contains(KeyFor(d, k)))
            .Method("Get", (IDictionary d, object k) => k is null ? null : d[KeyFor(d, k)])
            .Method<object, object>("Set", (d, k, v) => d[KeyFor(d, k)] = ValueFor(d, v))
            .Method<object, object>("Add", (d, k, v) => d.Add(KeyFor(d, k), ValueFor(d, v)))
            .Method("Remove", (IDictionary d, object k) =>
            {
                // IDictionary.Remove returns nothing, so the key is looked up first to tell the
                // script whether there was anything to remove.
                var key = KeyFor(d, k);
                if (!d.Contains(key))
                {
                    return false;
                }

                d.Remove(key);
                return true;
            })
            .Method("Clear", d => d.Clear())
            .Method("GetEnumerator", d => d.GetEnumerator())
            .Indexer((d, i) => d[KeyFor(d, i)], (d, i, v) => d[KeyFor(d, i)] = ValueFor(d, v))
            .LuaMethod("TryGetValue", """
                return function(d, k)
                  if d:ContainsKey(k) then return true, d:Get(k) end
                  return false, nil
                end
                """)
            .LuaMetaMethod("__pairs", """
                return function(d)
                  local e = d:GetEnumerator()
                  return function()
                    if e:MoveNext() then return e.Key, e.Value end
                  end
                end
                """)
            .MetaMethod("__len", c => c.Return(c.Arg<IDictionary>(1).Count))
            .Register();

        // The ToTable and PairsOfEnumerable sources are shared with IEnumerable below. Count and
        // the # operator are bound at this level because a plain IEnumerable has no count to
        // offer.
        state.Class<ICollection>("System.Collections.ICollection")
            .Property("Count", l => l.Count)
            .Method("GetEnumerator", l => l.GetEnumerator())
            .LuaMethod("ToTable", ToTable)
            .LuaMetaMethod("__pairs", PairsOfEnumerable)
            .MetaMethod("__len", c => c.Return(c.Arg<ICollection>(1).Count))
            .Register();
        state.Class<IEnumerable>("System.Collections.IEnumerable")
            .Method("GetEnumerator", l => l.GetEnumerator())
            .LuaMethod("ToTable", ToTable)
            .LuaMetaMethod("__pairs", PairsOfEnumerable)
            .Register();

        // Without an argument the list holds object, so elements keep the type they arrive with.
        // With one, List<> is closed over the resolved type: New("int") goes through TypeArg to
        // typeof(int) and creates a List<int>.
        state.Class<ListFacade>("System.Collections.Generic.List")
            .StaticMethod("New", () => (IList)new List<object?>())
            .StaticMethod("New", [typeof(object)], c => c.Return((IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(TypeArg(c, 1)))!))
            .Register();
        // In the untyped form the keys are object and stay unconverted, so a long 1 and a double
        // 1.0 are two different keys. New("int", "string") creates a Dictionary<int, string>,
        // whose keys KeyFor then turns into ints.
        state.Class<DictionaryFacade>("System.Collections.Generic.Dictionary")
            .StaticMethod("New", () => (IDictionary)new Dictionary<object, object?>())
            .StaticMethod("New", [typeof(object), typeof(object)], c =>
                c.Return((IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(TypeArg(c, 1), TypeArg(c, 2)))!))
            .Register();
        state.Class<ArrayFacade>("System.Array")
            .StaticMethod("New", [typeof(object), typeof(int)], c =>
            {
                // Zero is allowed and gives an empty array. A negative length is refused before
                // the element type is even resolved, so the script gets a message with the length
                // instead of the exception from Array.CreateInstance.
                var length = c.Arg<int>(2);
                return length < 0 ? throw new LuaArgumentException($"an array length cannot be negative ({length})") : c.Return((IList)Array.CreateInstance(TypeArg(c, 1), length));
            })
            .Register();
    }

    /// <summary>
    /// The typeof function is defined last because it captures System.Type.GetType in a local,
    /// which exists once the class is registered. Being captured, it keeps working if a script
    /// later replaces that field. For a string or class table an unknown name gives nil, and so
    /// does a value of any other Lua type except userdata, which is asked for its own GetType.
    /// </summary>
    private static void RegisterTypes(LuaState state)
    {
        // GetType here goes through Resolve rather than Type.GetType, so an unknown name gives nil
        // instead of an error. Both IsAssignableFrom and IsInstanceOfType answer false for nil;
        // the first needs the explicit check to do so.
        state.Class<Type>("System.Type")
            .Property("Name", t => t.Name)
            .Property("FullName", t => t.FullName)
            .Property("Namespace", t => t.Namespace)
            .Property("BaseType", t => t.BaseType)
            .Property("IsEnum", t => t.IsEnum)
            .Property("IsValueType", t => t.IsValueType)
            .Property("IsArray", t => t.IsArray)
            .Property("IsInterface", t => t.IsInterface)
            .Property("IsGenericType", t => t.IsGenericType)
            .Method("GetElementType", t => t.GetElementType())
            .Method<Type, bool>("IsAssignableFrom", (t, other) => other is not null && t.IsAssignableFrom(other))
            .Method<object, bool>("IsInstanceOfType", (t, o) => t.IsInstanceOfType(o))
            .StaticMethod("GetType", [typeof(string)], c => c.Return(Resolve(c.State, c.Arg<string>(1))))
            .Register();

        // typeof(Class), typeof("Name") or typeof(obj): a class table names its type through its metatable.
        state.DoString("""
            local getType, getmetatable, type = System.Type.GetType, getmetatable, type
            typeof = function(x)
              local t = type(x)
              if t == "string" then return getType(x) end
              if t == "table" then
                local mt = getmetatable(x)
                local name = mt and rawget(mt, "__name")
                return type(name) == "string" and getType(name) or nil
              end
              if t == "userdata" then return x:GetType() end
              return nil
            end
            """, "=System.Type");
    }

    /// <summary>
    /// Text is passed as the first argument, as in System.String.Trim(s). Positions follow C#, not
    /// Lua: IndexOf("abc", "c") is 2, a missing part gives -1, and Substring counts from 0 in
    /// UTF-16 units. Searches are ordinal and case changes invariant, so results do not vary with
    /// the machine's culture. Join reads a Lua table with ipairs and so stops at the first nil; for
    /// a dictionary it joins the values.
    /// </summary>
    private static void RegisterStrings(LuaState state)
    {
        // IsNullOrEmpty and IsNullOrWhiteSpace accept nil; the operations that pass their text
        // through Need raise an error for it. Split falls back to a single space when the
        // separator is nil or empty and keeps empty pieces, so "a,,b" split at "," gives three. A
        // nil replacement in Replace deletes the matches. Format is bound for one to four values,
        // one signature each.
        state.Class<StringFacade>("System.String")
            .StaticProperty("Empty", () => string.Empty)
            .StaticMethod<string, bool>("IsNullOrEmpty", string.IsNullOrEmpty)
            .StaticMethod<string, bool>("IsNullOrWhiteSpace", string.IsNullOrWhiteSpace)
            .StaticMethod("Format", [typeof(string), typeof(object)], c => c.Return(Format(c)))
            .StaticMethod("Format", [typeof(string), typeof(object), typeof(object)], c => c.Return(Format(c)))
            .StaticMethod("Format", [typeof(string), typeof(object), typeof(object), typeof(object)], c => c.Return(Format(c)))
            .StaticMethod("Format", [typeof(string), typeof(object), typeof(object), typeof(object), typeof(object)], c => c.Return(Format(c)))
            .StaticMethod<string, string, string[]>("Split", (s, sep) => Need(s).Split(string.IsNullOrEmpty(sep) ? " " : sep))
            .StaticMethod<string, string, bool>("Contains", (s, part) => Need(s).Contains(Need(part), StringComparison.Ordinal))
            .StaticMethod<string, string, bool>("StartsWith", (s, part) => Need(s).StartsWith(Need(part), StringComparison.Ordinal))
            .StaticMethod<string, string, bool>("EndsWith", (s, part) => Need(s).EndsWith(Need(part), StringComparison.Ordinal))
            .StaticMethod<string, string, int>("IndexOf", (s, part) => Need(s).IndexOf(Need(part), StringComparison.Ordinal))
            .StaticMethod<string, string, string, string>("Replace", (s, a, b) => Need(s).Replace(Need(a), b ?? string.Empty, StringComparison.Ordinal))
            .StaticMethod<string, int, int, string>("Substring", (s, start, length) => Need(s).Substring(start, length))
            .StaticMethod<string, string>("Trim", s => Need(s).Trim())
            .StaticMethod<string, string>("ToUpper", s => Need(s).ToUpperInvariant())
            .StaticMethod<string, string>("ToLower", s => Need(s).ToLowerInvariant())
            .Register();

        // Join takes a Lua table (1-based) or any bound collection.
        state.DoString("""
            local concat, tostring, type, pairs, ipairs = table.concat, tostring, type, pairs, ipairs
            rawset(System.String, "Join", function(sep, items)
              local parts = {}
              if type(items) == "table" then
                for _, v in ipairs(items) do parts[#parts + 1] = tostring(v) end
              elseif items ~= nil then
                for _, v in pairs(items) do parts[#parts + 1] = tostring(v) end
              end
              return concat(parts, sep or "")
            end)
            """, "=System.String");

        // Byte arrays are Lua strings of those bytes; base64 is how scripts turn them into text and back.
        state.Class<ConvertFacade>("System.Convert")
            .StaticMethod<byte[], string>("ToBase64String", b => Convert.ToBase64String(b ?? []))
            .StaticMethod<string, byte[]>("FromBase64String", s =>
            {
                // Nil is decoded as empty text and gives a zero-length array. Malformed text is
                // reported as a LuaArgumentException, in wording meant for the script.
                try
                {
                    return Convert.FromBase64String(s ?? string.Empty);
                }
                catch (FormatException)
                {
                    throw new LuaArgumentException("the text is not valid base64");
                }
            })
            .Register();
    }

    /// <summary>
    /// Example for the Lua part: Combine(Combine(a, b), c) is flattened to the list {a, b, c}, not
    /// nested. Remove of b then compares from the end, finds it at position 2 and makes a new
    /// function over {a, c}. One remaining part is returned as the plain function itself, and none
    /// as nil. The parts table has weak keys, so remembering a combined function does not keep it
    /// alive.
    /// </summary>
    private static void RegisterDelegates(LuaState state)
    {
        state.Class<Delegate>("System.Delegate")
            .MetaMethod("__add", c =>
            {
                // Lua calls __add when either operand has it, so the delegate may stand on the
                // right and a function on the left; Operands handles both while keeping the order
                // of calls.
                var (a, b) = Operands(c);
                return c.Return(Delegate.Combine(a, b));
            })
            .MetaMethod("__sub", c =>
            {
                // Subtraction needs a delegate on the left, since its type decides how a function
                // on the right is converted. Delegate.Remove returns null when nothing is left,
                // and the unchanged left side when there is no match.
                var a = c.State.Objects.Get(c.L, c.IndexOf(1)) as Delegate ?? throw c.BadArgument(1, typeof(Delegate));
                return c.Return(Delegate.Remove(a, Operand(c, 2, a.GetType())));
            })
            .MetaMethod("__call", c => c.Return(Invoke(c)))
            .Register();

        // A delegate made from one Lua function comes back to Lua as that function, so it carries no
        // type. Combining plain functions therefore stays in Lua: a function that calls the parts in
        // order (the last one's results are returned) and remembers them, so Remove can take one out
        // again; what is left converts back to the very delegate the part made before. A C# delegate
        // (userdata) combines in C#, converting the functions to its type.
        state.DoString("""
            local parts = setmetatable({}, { __mode = "k" })
            local type, remove = type, table.remove
            local function flat(d, into)
              if d == nil then return into end
              local p = parts[d]
              if p then
                for i = 1, #p do into[#into + 1] = p[i] end
              else
                into[#into + 1] = d
              end
              return into
            end
            local function make(list)
              if #list == 0 then return nil end
              if #list == 1 then return list[1] end
              local f = function(...)
                local n = #list
                for i = 1, n - 1 do list[i](...) end
                return list[n](...)
              end
              parts[f] = list
              return f
            end
            rawset(System.Delegate, "Combine", function(a, b)
              if a == nil then return b end
              if b == nil then return a end
              if type(a) == "userdata" or type(b) == "userdata" then return a + b end
              return make(flat(b, flat(a, {})))
            end)
            rawset(System.Delegate, "Remove", function(a, b)
              if a == nil or b == nil then return a end
              if type(a) == "userdata" then return a - b end
              local list, gone = flat(a, {}), flat(b, {})
              -- Like C#: the last run of the removed parts goes.
              for s = #list - #gone + 1, 1, -1 do
                local same = true
                for k = 1, #gone do
                  if list[s + k - 1] ~= gone[k] then same = false break end
                end
                if same then
                  for _ = 1, #gone do remove(list, s) end
                  return make(list)
                end
              end
              return a
            end)
            """, "=System.Delegate");
    }

    /// <summary>
    /// Source of a chunk that returns the method. It copies the elements into a new 1-based table.
    /// A nil element takes no slot, because assigning it leaves the length as it was: a, nil, b
    /// becomes {a, b}, so table positions can differ from the collection's.
    /// </summary>
    private const string ToTable = """
        return function(c)
          local t, e = {}, c:GetEnumerator()
          while e:MoveNext() do t[#t + 1] = e.Current end
          return t
        end
        """;

    /// <summary>
    /// Starts at -1 so that the first pair is 0 and the first element. The index is returned first
    /// because a Lua for loop ends when the first value is nil; a nil element in the middle
    /// therefore does not cut the loop short.
    /// </summary>
    private const string PairsOfEnumerable = """
        return function(c)
          local e, i = c:GetEnumerator(), -1
          return function()
            if e:MoveNext() then i = i + 1 return i, e.Current end
          end
        end
        """;

    /// <summary>
    /// Turns a missing string into an error the script can understand, before a C# string method is
    /// called on null.
    /// </summary>
    private static string Need(string? s) => s ?? throw new LuaArgumentException("a string is needed, got nil");

    private static string Format(LuaCall c)
    {
        // The format string counts as an argument: for Format("{0}-{1}", a, b) ArgCount is 3, args
        // has two slots, and args[0] comes from argument 2.
        var args = new object?[c.ArgCount - 1];
        for (var i = 0; i < args.Length; i++)
        {
            args[i] = c.Arg<object>(i + 2);
        }

        try
        {
            // The invariant culture keeps numbers the same on every machine, so 1.5 is not written
            // with a comma.
            return string.Format(CultureInfo.InvariantCulture, c.Arg<string>(1) ?? string.Empty, args);
        }
        catch (FormatException e)
        {
            // Reached for broken braces and also for an index past the values given, such as "{2}"
            // with two values.
            throw new LuaArgumentException("bad format string: " + e.Message);
        }
    }

    // A type named by a Lua path ("Engine.Vector3"), a C# name ("System.Int32"), or a short alias ("int").
    // Only types already loaded are found: a name never makes the runtime load an assembly.
    private static Type? Resolve(LuaState state, string? name)
    {
        // A comma marks an assembly-qualified name, also inside generic arguments, and resolving
        // one could load an assembly. Such names are refused to keep the rule above.
        if (string.IsNullOrEmpty(name) || name.Contains(',', StringComparison.Ordinal))
        {
            return null;
        }

        if (Aliases.TryGetValue(name, out var alias))
        {
            return alias;
        }

        // Lua paths come before C# names, so where the two clash the class registered with this
        // state wins.
        if (state.Classes.TypeAtPath(name) is { } bound)
        {
            return bound;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Passing false makes a miss return null instead of throwing, so the search can go on.
            // The name must be the full, case-sensitive one with its namespace, and if several
            // assemblies define it the first in the list is taken.
            if (!assembly.IsDynamic && assembly.GetType(name, false) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static Type TypeArg(LuaCall c, int n)
    {
        // Accepts a Type object, such as typeof returns, or a name for Resolve; anything else
        // becomes null and is rejected below.
        var value = c.Arg<object>(n);
        var type = value switch
        {
            Type t => t,
            string s => Resolve(c.State, s),
            _ => null,
        };
        // An open generic such as List<>, void, a by-ref type or a pointer is turned down here,
        // because a generic collection cannot be created over it. The error names the argument and
        // the called member.
        return type is null || type.IsGenericTypeDefinition || type == typeof(void) || type.IsByRef || type.IsPointer
            ? throw new LuaArgumentException($"bad argument #{n} to '{c.MemberName}' (a type or type name expected, got {value ?? "nil"})")
            : type;
    }

    private static (Type? Key, Type? Value) ElementTypes(IDictionary d) =>
        DictionaryTypes.GetOrAdd(d.GetType(), t =>
        {
            // The runtime type is searched for its generic interface because callers hold the
            // dictionary as a plain IDictionary. Dictionary<int, string> gives (int, string); a
            // type with several such interfaces uses the first one found.
            var generic = t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
            return generic is null ? (null, null) : (generic.GetGenericArguments()[0], generic.GetGenericArguments()[1]);
        });

    /// <summary>
    /// Nil is rejected before conversion, so the dictionary is not handed a null key.
    /// </summary>
    private static object KeyFor(IDictionary d, object? key) =>
        key is null ? throw new LuaArgumentException("a dictionary key cannot be nil") : ConvertTo(ElementTypes(d).Key, key)!;

    private static object? ValueFor(IDictionary d, object? value) => ConvertTo(ElementTypes(d).Value, value);

    // Lua numbers arrive as long or double; a dictionary of int keys wants ints.
    private static object? ConvertTo(Type? target, object? v)
    {
        // A value that already fits is returned untouched, as is any value for an object target,
        // where a Lua integer stays a long.
        if (v is null || target is null || target == typeof(object) || target.IsInstanceOfType(v))
        {
            return v;
        }

        try
        {
            if (target.IsEnum)
            {
                // Enums need their own branch because Convert.ChangeType cannot turn a number into
                // an enum. Enum.ToObject takes integers and does not check that a member with that
                // value exists; a double makes it throw, which the catch below reports.
                return Enum.ToObject(target, v);
            }

            // ChangeType rounds to the nearest integer with ties going to the even one, so 2.5
            // becomes 2 and 3.5 becomes 4 for an int target. A long 300 for a byte overflows and
            // ends in the catch. If either side is not convertible, the value is passed on
            // unchanged and the receiver decides.
            return v is IConvertible && typeof(IConvertible).IsAssignableFrom(target) ? Convert.ChangeType(v, target, CultureInfo.InvariantCulture) : v;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            throw new LuaArgumentException($"{v} cannot become a {target.Name}");
        }
    }

    private static (Delegate A, Delegate B) Operands(LuaCall c)
    {
        // At least one operand must be a C# delegate, because its type is what a Lua function on
        // the other side is converted to. If both are delegates, both are used as they are and the
        // left one's type plays no part.
        var first = c.State.Objects.Get(c.L, c.IndexOf(1)) as Delegate;
        var second = c.State.Objects.Get(c.L, c.IndexOf(2)) as Delegate;
        var type = (first ?? second)?.GetType() ?? throw c.BadArgument(1, typeof(Delegate));
        return (first ?? Operand(c, 1, type), second ?? Operand(c, 2, type));
    }

    private static Delegate Operand(LuaCall c, int n, Type type)
    {
        // An existing delegate is returned without comparing it to the wanted type.
        if (c.State.Objects.Get(c.L, c.IndexOf(n)) is Delegate d)
        {
            return d;
        }

        // Only a function matches both "function or nil" and not "string or nil".
        if (!c.Is(n, typeof(LuaFunction)) || c.Is(n, typeof(string)))
        {
            throw c.BadArgument(n, typeof(LuaFunction));
        }

        // A Lua function has no signature of its own, so the type taken from the other operand
        // tells the converter which delegate to make.
        return c.State.Delegates.Get(type, c.L, c.IndexOf(n));
    }

    private static object? Invoke(LuaCall c)
    {
        // For __call, argument 1 is the delegate itself and the script's own arguments start at 2.
        var d = c.State.Objects.Get(c.L, c.IndexOf(1)) as Delegate ?? throw c.BadArgument(1, typeof(Delegate));
        var parameters = d.GetType().GetMethod("Invoke")!.GetParameters();
        // Too few arguments are an error, while extra ones are ignored because args is sized by
        // the parameters. An Action<int, string> called as d(1) has ArgCount 2, so 1 < 2 and the
        // message says 2 expected, got 1.
        if (c.ArgCount - 1 < parameters.Length)
        {
            throw new LuaArgumentException($"wrong number of arguments to a {LuaMarshal.FriendlyName(d.GetType())}: {parameters.Length} expected, got {c.ArgCount - 1}");
        }

        var args = new object?[parameters.Length];
        for (var i = 0; i < args.Length; i++)
        {
            // The conversion is needed because DynamicInvoke does not narrow numbers: a long from
            // Lua would not fit an int parameter.
            args[i] = ConvertTo(parameters[i].ParameterType, c.Arg<object>(i + 2));
        }

        try
        {
            return d.DynamicInvoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // DynamicInvoke wraps whatever the target throws, so the inner message is passed on;
            // the wrapper's own text would tell the script nothing about the cause.
            throw new LuaArgumentException(e.InnerException.Message);
        }
        catch (ArgumentException e)
        {
            // Raised when an argument that ConvertTo passed on unchanged does not fit its
            // parameter type.
            throw new LuaArgumentException(e.Message);
        }
    }

    // Class tables without instances need a C# owner type.
    private sealed class ListFacade;

    private sealed class DictionaryFacade;

    private sealed class ArrayFacade;

    private sealed class StringFacade;

    private sealed class ConvertFacade;
}
