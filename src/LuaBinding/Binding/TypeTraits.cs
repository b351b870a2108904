/*
 * Caches per-type facts and conversions that LuaMarshal uses for enums, delegates and collections.
 * The static fields of TypeTraits are computed once for each T; FromTable holds a delegate to one
 * of the TableConverters methods, which call back into LuaMarshal.TryGet for each element, so
 * nested collections convert recursively.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace LuaBinding.Binding;

/// <summary>Facts about T computed once, so conversions branch on constants instead of reflecting.</summary>
internal static class TypeTraits<T>
{
    public static readonly bool IsEnum = typeof(T).IsEnum;
    /// <summary>
    /// Delegate itself is excluded because it declares no Invoke method, from which DelegateFactory
    /// reads the shape.
    /// </summary>
    public static readonly bool IsDelegate = typeof(Delegate).IsAssignableFrom(typeof(T)) && typeof(T) != typeof(Delegate);
    public static readonly bool IsValueType = typeof(T).IsValueType;
    /// <summary>
    /// IsEnum must be initialised above this field and tested first: GetUnderlyingType throws for a
    /// type that is not an enum.
    /// </summary>
    public static readonly bool IsSignedEnum = IsEnum && Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;

    /// <summary>Lua table → T for arrays and List&lt;E&gt; (null for other types).</summary>
    public static readonly Func<LuaState, IntPtr, int, object?>? FromTable = MakeTableConverter();

    /// <summary>
    /// Reads the enum's bits without boxing; T must be an enum. Signedness matters when widening:
    /// the byte 0xFF becomes -1 for an sbyte enum but 255 for a byte enum.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long EnumToLong(T value)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: return IsSignedEnum ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value);
            case 2: return IsSignedEnum ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value);
            case 4: return IsSignedEnum ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, uint>(ref value);
            default: return Unsafe.As<T, long>(ref value);
        }
    }

    /// <summary>
    /// Signedness is irrelevant here, since only the low bytes are kept: -1 becomes 0xFF, which an
    /// sbyte enum reads as -1 again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T LongToEnum(long v)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { var b = (byte)v; return Unsafe.As<byte, T>(ref b); }
            case 2: { var s = (short)v; return Unsafe.As<short, T>(ref s); }
            case 4: { var i = (int)v; return Unsafe.As<int, T>(ref i); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }

    private static Func<LuaState, IntPtr, int, object?>? MakeTableConverter()
    {
        var t = typeof(T);
        Type? element = null;
        string? method = null;
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            element = t.GetElementType();
            method = nameof(TableConverters.ToArray);
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            method = nameof(TableConverters.ToList);
        }

        // A null converter makes TryGetObject refuse tables for this T.
        if (element == null || method == null)
        {
            return null;
        }

        // Reflection once per element type, at first use; the converter itself is a plain delegate.
        var mi = typeof(TableConverters).GetMethod(method, BindingFlags.Public | BindingFlags.Static)!.MakeGenericMethod(element);
        return mi.CreateDelegate<Func<LuaState, IntPtr, int, object?>>();
    }
}

/// <summary>
/// MakeTableConverter finds these methods by name, so they must stay public, static and generic
/// over the element type alone.
/// </summary>
internal static class TableConverters
{
    public static object? ToArray<TE>(LuaState s, IntPtr L, int idx)
    {
        var list = (List<TE>?)ToList<TE>(s, L, idx);
        return list?.ToArray();
    }

    /// <summary>
    /// Reads elements 1 to n with raw access, bypassing metamethods. One unfit element discards
    /// everything: {1, "x", 3} as List&lt;int&gt; gives null, while an empty table gives an empty
    /// list.
    /// </summary>
    public static object? ToList<TE>(LuaState s, IntPtr L, int idx)
    {
        // Each lua_rawgeti pushes an element, after which a relative index such as -1 would no
        // longer point at the table.
        idx = Native.LuaApi.lua_absindex(L, idx);
        var n = (long)Native.LuaApi.lua_rawlen(L, idx);
        // The cap of 1048576 limits only the capacity reserved up front; a longer list still
        // grows.
        var list = new List<TE>((int)Math.Min(n, 1 << 20));
        for (long i = 1; i <= n; i++)
        {
            Native.LuaApi.lua_rawgeti(L, idx, i);
            var ok = LuaMarshal.TryGet<TE>(s, L, -1, out var v);
            // Popped before ok is tested, so the early return leaves the stack balanced too.
            Native.LuaApi.Pop(L, 1);
            if (!ok)
            {
                return null;
            }

            list.Add(v);
        }

        return list;
    }

    public static bool IsListLike(Type t) => typeof(IList).IsAssignableFrom(t);
}
