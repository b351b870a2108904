/*
 * Fills Lua tables with the default values of a message type's fields. FillDefaults filters the
 * fields by its three flags and stores each default under the field's name with raw access, so no
 * metamethod runs. Both it and PushDefault take the value from TryPushDefault, whose false result
 * means the Lua stack is as it was. FillDefaults relies on that to drop the name it has already
 * pushed, PushDefault to put nil in the value's place.
 */
using System.Globalization;
using LuaBinding.Native;
using PbType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules;

internal static partial class PbCodec
{
    /// <summary>
    /// The fields lua-protobuf's default table holds: in proto3 every singular scalar without presence, in proto2
    /// those with a declared default that reads as a value of the field's type.
    /// </summary>
    public static void FillDefaults(IntPtr L, int t, PbMessageType type, PbOptions opt, bool onlyMissing, bool scalars, bool arrays)
    {
        foreach (var f in type.Fields)
        {
            // The conditional binds last: a repeated field depends on arrays alone, whatever its
            // element type, while a singular one needs scalars and must not be a message or group.
            if (f.Repeated ? !arrays : !scalars || f.Type is PbType.Message or PbType.Group)
            {
                continue;
            }

            // Oneof members are left out even with a declared default.
            if (!f.Repeated && (f.Oneof != null || (!f.ImplicitPresence && f.DefaultValue == null)))
            {
                continue;
            }

            if (onlyMissing)
            {
                PushName(L, f);
                // The lookup replaces the name with the value, so one pop restores the stack; a
                // stored false still counts as present.
                var present = LuaApi.lua_rawget(L, t) != LuaApi.TNil;
                LuaApi.Pop(L, 1);
                if (present)
                {
                    continue;
                }
            }

            // The name goes below the value, as lua_rawset pops both; t must be an absolute index
            // because these pushes move the top.
            PushName(L, f);
            if (f.Repeated)
            {
                LuaApi.lua_createtable(L, 0, 0);
            }
            else if (!TryPushDefault(L, f, opt))
            {
                LuaApi.Pop(L, 1);
                continue;
            }

            LuaApi.lua_rawset(L, t);
        }
    }

    /// <summary>The declared default, else the type's zero value; false (nothing pushed) when the declared one does not parse.</summary>
    private static bool TryPushDefault(IntPtr L, PbField f, PbOptions opt)
    {
        var d = f.DefaultValue;
        switch (f.Type)
        {
            case PbType.String:
            case PbType.Bytes:
                LuaStrings.Push(L, d ?? string.Empty);
                return true;
            case PbType.Bool:
                if (d is not (null or "true" or "false"))
                {
                    return false;
                }

                LuaApi.lua_pushboolean(L, d == "true" ? 1 : 0);
                return true;
            case PbType.Double:
            case PbType.Float:
                double number = 0;
                // Only the last arm can fail: the others assign number inside a comparison that
                // holds.
                if (d != null && !(d switch
                    {
                        "inf" => (number = double.PositiveInfinity) > 0,
                        "-inf" => (number = double.NegativeInfinity) < 0,
                        "nan" => double.IsNaN(number = double.NaN),
                        _ => double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out number),
                    }))
                {
                    return false;
                }

                LuaApi.lua_pushnumber(L, number);
                return true;
            case PbType.Enum:
                var e = f.Enum;
                if (d != null)
                {
                    if (e == null || !e.ByName.TryGetValue(d, out var value))
                    {
                        return false;
                    }

                    if (opt.EnumAsValue) LuaApi.lua_pushinteger(L, value); else LuaStrings.Push(L, d);
                    return true;
                }

                // Without a declared default, an enum gives the name of value 0 if there is one,
                // else the integer 0.
                if (!opt.EnumAsValue && e != null && e.ByNumber.TryGetValue(0, out var zeroName)) LuaStrings.Push(L, zeroName); else LuaApi.lua_pushinteger(L, 0);
                return true;
            default:
                long n = 0;
                if (d != null && !long.TryParse(d, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
                {
                    // Values above the signed range keep their bits: "18446744073709551615" fails
                    // as long, parses as ulong and is pushed as -1.
                    if (!ulong.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var u))
                    {
                        return false;
                    }

                    n = unchecked((long)u);
                }

                LuaApi.lua_pushinteger(L, n);
                return true;
        }
    }

    private static void PushDefault(IntPtr L, PbField f, PbOptions opt)
    {
        if (!TryPushDefault(L, f, opt))
        {
            LuaApi.lua_pushnil(L);
        }
    }
}
