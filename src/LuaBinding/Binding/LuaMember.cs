/*
 * Chooses which overload of a bound member runs for a Lua call and hands the call to its invoker.
 * Invoke compares argument counts, then asks LuaMarshal.Matches about each argument; if nothing
 * fits, it throws a LuaArgumentException describing what was passed and what was expected.
 */
using LuaBinding.Native;

namespace LuaBinding.Binding;

/// <summary>A bound member (method, accessor, function) with its overloads, called through one C closure.</summary>
internal sealed class LuaMember(string fullName, bool isInstance, Type? selfType, LuaOverload[] overloads)
{
    public string FullName { get; } = fullName;

    public bool IsInstance { get; } = isInstance;

    public Type? SelfType { get; } = selfType;

    public LuaOverload[] Overloads { get; } = overloads;

    public int Id { get; set; } = -1;

    public int Invoke(LuaCall call)
    {
        if (IsInstance && call.ArgCount < 0)
        {
            call.CheckSelf(SelfType ?? typeof(object));
        }

        var overloads = Overloads;
        // With a single overload only the count is checked here; argument types are left to the
        // invoker, which reads them.
        if (overloads.Length == 1)
        {
            var only = overloads[0];
            if (only.Params != null && call.ArgCount != only.Params.Length)
            {
                throw CountError(call);
            }

            return only.Invoker(call);
        }

        var argc = call.ArgCount;
        // The first match wins, so array order matters: with (double) ahead of (int), the integer
        // 2 would go to double.
        foreach (var o in overloads)
        {
            // Null Params accepts any call, so overloads placed after this one are never tried.
            if (o.Params == null)
            {
                return o.Invoker(call);
            }

            if (o.Params.Length != argc)
            {
                continue;
            }

            var match = true;
            for (var i = 0; i < argc && match; i++)
            {
                match = LuaMarshal.Matches(call.State, call.L, call.IndexOf(i + 1), o.Params[i]);
            }

            if (match)
            {
                return o.Invoker(call);
            }
        }

        throw new LuaArgumentException(
            $"no overload of '{FullName}' takes {DescribeArgs(call)}; expected {string.Join(" or ", overloads.Select(o => o.Describe()))}");
    }

    /// <summary>
    /// Needs a first overload with non-null Params, which the caller has just checked.
    /// </summary>
    private LuaArgumentException CountError(LuaCall call)
    {
        var o = Overloads[0];
        return new LuaArgumentException(
            $"wrong number of arguments to '{FullName}' (expected {o.Params!.Length}{(o.Params.Length > 0 ? ": " + o.Describe() : string.Empty)}, got {call.ArgCount})");
    }

    private static string DescribeArgs(LuaCall call)
    {
        // The count can be negative, which would be an invalid array length.
        var parts = new string[Math.Max(0, call.ArgCount)];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = LuaMarshal.DescribeValue(call.State, call.L, call.IndexOf(i + 1));
        }

        return "(" + string.Join(", ", parts) + ")";
    }

    internal static string LuaTypeName(IntPtr L, int idx) => LuaStrings.TypeName(L, idx);
}
