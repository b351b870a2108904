/*
 * Converts values between C# and the Lua stack in both directions. Push and TryGet first branch on
 * the static type T; what those branches leave goes to PushAny, which looks at the runtime type,
 * or to TryGetObject, which handles nil, userdata and tables. Matches tells LuaMember whether a
 * stack value suits a parameter type without converting it, so a change to what TryGet accepts
 * calls for a look there too. Object ids, delegates and class lookups belong to the LuaState
 * passed in; nothing is stored here.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using LuaBinding.Native;

namespace LuaBinding.Binding;

/// <summary>
/// C# ⇄ Lua conversions. The typeof(T) tests are constants after JIT specialisation, so a call with a
/// primitive T compiles down to the one push or read it needs, without boxing.
/// </summary>
internal static unsafe class LuaMarshal
{
    /// <summary>
    /// The tests compare T exactly, so a value typed as object or as a nullable passes them all and
    /// reaches PushAny, where its boxed type decides: Push&lt;object&gt;(5) still ends as a Lua
    /// integer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, IntPtr L, T value)
    {
        if (typeof(T) == typeof(int)) { LuaApi.lua_pushinteger(L, (int)(object)value!); return; }
        if (typeof(T) == typeof(bool)) { LuaApi.lua_pushboolean(L, (bool)(object)value! ? 1 : 0); return; }
        if (typeof(T) == typeof(long)) { LuaApi.lua_pushinteger(L, (long)(object)value!); return; }
        if (typeof(T) == typeof(double)) { LuaApi.lua_pushnumber(L, (double)(object)value!); return; }
        if (typeof(T) == typeof(float)) { LuaApi.lua_pushnumber(L, (float)(object)value!); return; }
        if (typeof(T) == typeof(uint)) { LuaApi.lua_pushinteger(L, (uint)(object)value!); return; }
        if (typeof(T) == typeof(short)) { LuaApi.lua_pushinteger(L, (short)(object)value!); return; }
        if (typeof(T) == typeof(ushort)) { LuaApi.lua_pushinteger(L, (ushort)(object)value!); return; }
        if (typeof(T) == typeof(byte)) { LuaApi.lua_pushinteger(L, (byte)(object)value!); return; }
        if (typeof(T) == typeof(sbyte)) { LuaApi.lua_pushinteger(L, (sbyte)(object)value!); return; }
        // Lua integers are signed 64-bit, so the upper half of ulong wraps: ulong.MaxValue arrives
        // as -1, and TryGet<ulong> turns -1 back into the same value.
        if (typeof(T) == typeof(ulong)) { LuaApi.lua_pushinteger(L, unchecked((long)(ulong)(object)value!)); return; }
        if (typeof(T) == typeof(string)) { LuaStrings.Push(L, Unsafe.As<string?>(value)); return; }
        if (typeof(T) == typeof(byte[]))
        {
            var bytes = Unsafe.As<byte[]?>(value);
            if (bytes == null) LuaApi.lua_pushnil(L); else LuaStrings.PushBytes(L, bytes);
            return;
        }

        // Enums travel as their number, not their name; TryEnum accepts either on the way back.
        if (TypeTraits<T>.IsEnum) { LuaApi.lua_pushinteger(L, TypeTraits<T>.EnumToLong(value)); return; }
        PushAny(s, L, value);
    }

    /// <summary>
    /// Picks the conversion by runtime type. Simple values, functions and delegates with a Lua
    /// origin leave through the switch; only what remains can become a userdata.
    /// </summary>
    public static void PushAny(LuaState s, IntPtr L, object? o)
    {
        switch (o)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case string str: LuaStrings.Push(L, str); return;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); return;
            case int i: LuaApi.lua_pushinteger(L, i); return;
            case long l: LuaApi.lua_pushinteger(L, l); return;
            case double d: LuaApi.lua_pushnumber(L, d); return;
            case float f: LuaApi.lua_pushnumber(L, f); return;
            case byte[] bytes: LuaStrings.PushBytes(L, bytes); return;
            case Enum e: LuaApi.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case uint or short or ushort or byte or sbyte: LuaApi.lua_pushinteger(L, Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ulong ul: LuaApi.lua_pushinteger(L, unchecked((long)ul)); return;
            // Lua has no decimal type, so digits beyond double precision are lost.
            case decimal m: LuaApi.lua_pushnumber(L, (double)m); return;
            case LuaFunction fn:
                // When PushTo reports false, nil takes the function's place.
                if (!fn.PushTo(s, L)) LuaApi.lua_pushnil(L);
                return;
            // The guard does the pushing itself, which is why the body is empty. A delegate that
            // was not made from a Lua function fails the guard and goes on to be pushed as an
            // object.
            case Delegate del when s.Delegates.TryPushOrigin(L, del): return;
        }

        // Null has already returned above, and testing before the push means a destroyed object is
        // given neither a userdata nor an id.
        if (ObjectTranslator.IsDestroyed(o))
        {
            // A destroyed engine object crosses into Lua as nil: the nearest Lua gets to "== nil".
            LuaApi.lua_pushnil(L);
            return;
        }

        // The class is looked up by the runtime type of the object, not by the T that Push was
        // called with.
        s.Objects.Push(L, o, s.Classes.For(o.GetType()));
    }

    /// <summary>
    /// Returns false when the Lua value does not fit T; value must then be ignored, though the
    /// numeric branches still fill it. A delegate T can also throw, when DelegateFactory knows no
    /// way to make its shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGet<T>(LuaState s, IntPtr L, int idx, out T value)
    {
        if (typeof(T) == typeof(int))
        {
            // The number is read as 64 bits and range-checked before the narrowed value counts:
            // 2147483648 fails here against int.MaxValue. The narrower types below work alike, so
            // 256 fails for byte.
            var ok = TryInteger(L, idx, out var v) && v >= int.MinValue && v <= int.MaxValue;
            value = (T)(object)(int)v;
            return ok;
        }

        if (typeof(T) == typeof(bool))
        {
            // lua_toboolean treats everything except nil and false as true, so without the type
            // test the number 0 would read as true.
            var ok = LuaApi.lua_type(L, idx) == LuaApi.TBoolean;
            value = (T)(object)(LuaApi.lua_toboolean(L, idx) != 0);
            return ok;
        }

        if (typeof(T) == typeof(long)) { var ok = TryInteger(L, idx, out var v); value = (T)(object)v; return ok; }
        // The type test keeps out numeric strings, which lua_tonumberx would convert. Integers
        // pass, since they share Lua's number type.
        if (typeof(T) == typeof(double)) { var ok = LuaApi.lua_type(L, idx) == LuaApi.TNumber; value = (T)(object)LuaApi.lua_tonumberx(L, idx, null); return ok; }
        if (typeof(T) == typeof(float)) { var ok = LuaApi.lua_type(L, idx) == LuaApi.TNumber; value = (T)(object)(float)LuaApi.lua_tonumberx(L, idx, null); return ok; }
        if (typeof(T) == typeof(uint)) { var ok = TryInteger(L, idx, out var v) && v >= 0 && v <= uint.MaxValue; value = (T)(object)(uint)v; return ok; }
        if (typeof(T) == typeof(short)) { var ok = TryInteger(L, idx, out var v) && v >= short.MinValue && v <= short.MaxValue; value = (T)(object)(short)v; return ok; }
        if (typeof(T) == typeof(ushort)) { var ok = TryInteger(L, idx, out var v) && v >= 0 && v <= ushort.MaxValue; value = (T)(object)(ushort)v; return ok; }
        if (typeof(T) == typeof(byte)) { var ok = TryInteger(L, idx, out var v) && v >= 0 && v <= byte.MaxValue; value = (T)(object)(byte)v; return ok; }
        if (typeof(T) == typeof(sbyte)) { var ok = TryInteger(L, idx, out var v) && v >= sbyte.MinValue && v <= sbyte.MaxValue; value = (T)(object)(sbyte)v; return ok; }
        // No range test: a negative integer is how Push represents the upper half of ulong.
        if (typeof(T) == typeof(ulong)) { var ok = TryInteger(L, idx, out var v); value = (T)(object)unchecked((ulong)v); return ok; }
        if (typeof(T) == typeof(string))
        {
            var t = LuaApi.lua_type(L, idx);
            // Nil and a missing argument read as null with success; a number is accepted below and
            // read as text.
            if (t is LuaApi.TNil or LuaApi.TNone) { value = default!; return true; }
            if (t is not (LuaApi.TString or LuaApi.TNumber)) { value = default!; return false; }
            var str = LuaStrings.ToString(L, idx)!;
            value = Unsafe.As<string, T>(ref str);
            return true;
        }

        if (typeof(T) == typeof(byte[]))
        {
            var t = LuaApi.lua_type(L, idx);
            if (t is LuaApi.TNil or LuaApi.TNone) { value = default!; return true; }
            // Push sends byte arrays as Lua strings, so a string is read back as bytes. Otherwise
            // only a userdata whose object is a byte[] counts; for other values Get returns null
            // and the read fails.
            object? bytes = t == LuaApi.TString ? LuaStrings.ToBytes(L, idx) : s.Objects.Get(L, idx) as byte[];
            value = (T)bytes!;
            return bytes != null;
        }

        if (TypeTraits<T>.IsEnum) return TryEnum(L, idx, out value);
        if (TypeTraits<T>.IsDelegate)
        {
            var t = LuaApi.lua_type(L, idx);
            if (t is LuaApi.TNil or LuaApi.TNone) { value = default!; return true; }
            // Get caches per function and type, so the same function yields the same delegate
            // while that delegate is alive. Removing a listener relies on this.
            if (t == LuaApi.TFunction) { value = (T)(object)s.Delegates.Get(typeof(T), L, idx); return true; }
            // Covers a C# delegate that PushAny sent to Lua as a userdata: it comes back as the
            // same object if its type fits.
            if (s.Objects.Get(L, idx) is T d) { value = d; return true; }
            value = default!;
            return false;
        }

        return TryGetObject(s, L, idx, out value);
    }

    /// <summary>
    /// Last stage of TryGet, for object, LuaFunction, classes, structs, nullables and collections.
    /// </summary>
    private static bool TryGetObject<T>(LuaState s, IntPtr L, int idx, out T value)
    {
        var t = LuaApi.lua_type(L, idx);
        if (typeof(T) == typeof(object))
        {
            var any = ToAny(s, L, idx, out var ok);
            value = (T)any!;
            return ok;
        }

        if (typeof(T) == typeof(LuaFunction))
        {
            if (t is LuaApi.TNil or LuaApi.TNone) { value = default!; return true; }
            if (t != LuaApi.TFunction) { value = default!; return false; }
            // Takes a new registry reference on each read, unlike the cached delegates above.
            value = (T)(object)s.Delegates.NewFunction(L, idx);
            return true;
        }

        switch (t)
        {
            case LuaApi.TNil or LuaApi.TNone:
                value = default!;
                // Nil fits reference types and Nullable<>; a plain struct has no null, so the read
                // fails.
                return !TypeTraits<T>.IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null;
            case LuaApi.TUserData:
                // A userdata that is not ours, or whose object is of another type, drops out of
                // the switch to the failure below.
                if (s.Objects.Get(L, idx) is T obj) { value = obj; return true; }
                break;
            case LuaApi.TTable when TypeTraits<T>.FromTable != null:
                var converted = TypeTraits<T>.FromTable(s, L, idx);
                // A null result means that some element did not convert, so the whole table is
                // refused.
                if (converted != null) { value = (T)converted; return true; }
                break;
        }

        value = default!;
        return false;
    }

    /// <summary>
    /// Reads with no target type to guide it. Because nil also returns null, ok is what separates a
    /// real nil from a value with no C# form, such as a table or a foreign userdata.
    /// </summary>
    public static object? ToAny(LuaState s, IntPtr L, int idx, out bool ok)
    {
        ok = true;
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TNil or LuaApi.TNone: return null;
            case LuaApi.TBoolean: return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaApi.TNumber:
                // Boxed apart: a conditional of long and double would turn every integer into a double.
                return LuaApi.lua_isinteger(L, idx) != 0 ? (object)LuaApi.lua_tointegerx(L, idx, null) : LuaApi.lua_tonumberx(L, idx, null);
            case LuaApi.TString: return LuaStrings.ToString(L, idx);
            case LuaApi.TFunction: return s.Delegates.NewFunction(L, idx);
            case LuaApi.TUserData:
                var o = s.Objects.Get(L, idx);
                ok = o != null;
                return o;
            default:
                ok = false;
                return null;
        }
    }

    /// <summary>
    /// A float with an integral value counts as an integer: 3.0 gives 3, while 3.5 fails.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInteger(IntPtr L, int idx, out long v)
    {
        int isnum;
        v = LuaApi.lua_tointegerx(L, idx, &isnum);
        // lua_tointegerx also converts numeric strings; only numbers count here.
        return isnum != 0 && LuaApi.lua_type(L, idx) == LuaApi.TNumber;
    }

    /// <summary>
    /// A number is taken without checking that the enum declares it; a string must match a member
    /// name in exact case.
    /// </summary>
    private static bool TryEnum<T>(IntPtr L, int idx, out T value)
    {
        if (TryInteger(L, idx, out var v))
        {
            value = TypeTraits<T>.LongToEnum(v);
            return true;
        }

        if (LuaApi.lua_type(L, idx) == LuaApi.TString && Enum.TryParse(typeof(T), LuaStrings.ToString(L, idx), false, out var parsed))
        {
            value = (T)parsed;
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>Whether the value at idx can become a t (overload choice; no conversion done).</summary>
    public static bool Matches(LuaState s, IntPtr L, int idx, Type t)
    {
        var lt = LuaApi.lua_type(L, idx);
        if (t == typeof(object)) return lt != LuaApi.TTable && lt != LuaApi.TThread && lt != LuaApi.TLightUserData;
        // Only integrality is tested, not width: 300 matches a byte parameter, and the range test
        // in TryGet refuses it afterwards.
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong))
            return lt == LuaApi.TNumber && TryInteger(L, idx, out _);
        if (t == typeof(double) || t == typeof(float)) return lt == LuaApi.TNumber;
        if (t == typeof(bool)) return lt == LuaApi.TBoolean;
        // Stricter than TryGet, which also turns numbers into text: a number argument is thus left
        // for a numeric overload.
        if (t == typeof(string)) return lt is LuaApi.TString or LuaApi.TNil;
        if (t == typeof(byte[])) return lt is LuaApi.TString or LuaApi.TNil || s.Objects.Get(L, idx) is byte[];
        // A string is not parsed here, so an unknown name still matches and fails later in
        // TryEnum.
        if (t.IsEnum) return lt == LuaApi.TNumber || lt == LuaApi.TString;
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaFunction)) return lt is LuaApi.TFunction or LuaApi.TNil;
        // Nil for strings, byte arrays, enums and delegates is settled above; this applies the
        // same nullability rule as TryGetObject.
        if (lt == LuaApi.TNil) return !t.IsValueType || Nullable.GetUnderlyingType(t) != null;
        // Elements are not examined, so overloads taking int[] and string[] both match any table
        // and the earlier one wins.
        if (lt == LuaApi.TTable) return t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));
        if (lt == LuaApi.TUserData) return s.Objects.Get(L, idx) is { } o && t.IsInstanceOfType(o);
        return false;
    }

    /// <summary>
    /// Builds names recursively: for List&lt;int[]&gt;, the reflected name "List`1" is cut at the
    /// tick and the argument adds "int[]", giving "List&lt;int[]&gt;".
    /// </summary>
    public static string FriendlyName(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        // Must precede the array branch, which would give "Byte[]" because byte has no short name
        // here.
        if (t == typeof(byte[])) return "byte[]";
        if (t == typeof(object)) return "any";
        if (t == typeof(LuaFunction)) return "function";
        if (t.IsArray) return FriendlyName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            var name = t.Name;
            var tick = name.IndexOf('`');
            return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", t.GetGenericArguments().Select(FriendlyName)) + ">";
        }

        return t.Name;
    }

    /// <summary>How a value shows in error messages: its Lua type, or the class of one of our objects.</summary>
    public static string DescribeValue(LuaState s, IntPtr L, int idx)
    {
        var lt = LuaApi.lua_type(L, idx);
        if (lt == LuaApi.TUserData && s.Objects.Get(L, idx) is { } o)
        {
            return FriendlyName(o.GetType());
        }

        return LuaStrings.TypeName(lt);
    }

    /// <summary>
    /// True for arrays as well, since they implement the non-generic IList.
    /// </summary>
    public static bool IsList(Type t) => typeof(IList).IsAssignableFrom(t);
}
