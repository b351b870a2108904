/*
 * Runs short Lua scripts against the pb module and compares the strings they return, or the
 * LuaException they raise, with fixed expectations. xUnit builds a new instance for each test
 * case, so each one starts with its own LuaState, both schemas loaded and the Lua helper keys
 * defined. Within one test, globals, options and loaded types carry over from one Lua call to the
 * next, so the order of those calls matters. Results are flattened to strings in Lua because that
 * makes nil, numbers and tables easy to compare in one assertion.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBinding.Tests.Infrastructure;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Tests.Modules;

/// <summary>lua-protobuf's documented behaviours: wire-type errors, aliases, defaults, options, reflection, hex and load.</summary>
public class PbCompatibilityTests : IDisposable
{
    private readonly LuaState _state = new();

    public PbCompatibilityTests()
    {
        // The libraries must be open before the script calls require, and the global schema must
        // be set before the same script hands it to pb.load.
        LuaModules.OpenLibs(_state);
        _state.SetGlobal("schema", CompatProtos.Set(CompatProtos.Proto2(), CompatProtos.Proto3()));
        // The helper keys turns a table into one comparable line: pairs has no fixed order, so the
        // entries are sorted, and { foo = 0, b = false } gives "b=false foo=0". It leaves out
        // __index, which a defaults table may hold so that it can serve as a metatable.
        _state.DoString("""
            pb = require 'pb'
            assert(pb.load(schema))
            function keys(t)
              local list = {}
              for k, v in pairs(t) do if k ~= '__index' then list[#list + 1] = k .. '=' .. tostring(v) end end
              table.sort(list)
              return table.concat(list, ' ')
            end
            """);
    }

    public void Dispose() => _state.Dispose();

    private string? Lua(string code) => _state.DoString<string>(code, "pbcompat.lua");

    /// <summary>
    /// A tag byte is field number * 8 + wire type, so \16 is field 2 as a varint, and \29 is field
    /// 3 as 32bit. Offsets count from 1 and point just past the tag, also inside a nested message,
    /// where they still count from the start of the outer bytes: in \50\2\10\0 the inner tag is
    /// byte 3, hence offset 4. The tag \250\1 is 250, field 31, which the message does not know, so
    /// its wire type is not checked.
    /// </summary>
    [Theory]
    [InlineData("'\\16\\1'", "type mismatch at offset 2, bytes expected for type string, got varint")]
    [InlineData("'\\10\\0'", "type mismatch at offset 2, varint expected for type int32, got bytes")]
    [InlineData("'\\8\\1\\29\\1\\2\\3\\4'", "type mismatch at offset 4, varint expected for type bool, got 32bit")]
    [InlineData("'\\50\\2\\10\\0'", "type mismatch at offset 4, varint expected for type int32, got bytes")]
    [InlineData("'\\50\\0'", "no error")]
    [InlineData("'\\33\\1\\2\\3\\4\\5\\6\\7\\8'", "type mismatch at offset 2, varint expected for type enum, got 64bit")]
    [InlineData("'\\41\\1\\2\\3\\4\\5\\6\\7\\8'", "type mismatch at offset 2, varint expected for type int32, got 64bit")]
    [InlineData("'\\250\\1\\0'", "no error")]
    public void AKnownFieldWithTheWrongWireTypeIsATypeMismatch(string bytes, string message) =>
        Assert.Equal(message, Lua($"local ok, e = pcall(pb.decode, 'compat3.Plain', {bytes}) return ok and 'no error' or e:match('type mismatch.*')"));

    [Fact]
    public void AnAliasedNumberDecodesToTheNameDeclaredLast()
    {
        // ONE and FIRST share the number 1, so the wire cannot tell them apart and both come back
        // as FIRST. The number 23 has no name in the enum and passes through both directions as it
        // is.
        Assert.Equal("ZERO FIRST TWO 23 FIRST", Lua("""
            local t = pb.decode('compat.Defaults', pb.encode('compat.Defaults', { aliased = { 'ZERO', 'FIRST', 'TWO', 23, 'ONE' } }))
            for i = 1, #t.aliased do t.aliased[i] = tostring(t.aliased[i]) end
            return table.concat(t.aliased, ' ')
            """));
        // Looking up by number gives the later name, while looking up by name still finds both
        // aliases.
        Assert.Equal("FIRST 1 1", Lua("return pb.enum('compat.Aliased', 1) .. ' ' .. pb.enum('compat.Aliased', 'ONE') .. ' ' .. pb.enum('compat.Aliased', 'FIRST')"));
    }

    /// <summary>
    /// An empty message makes each field absent, so the result shows only what the options fill in.
    /// The rows without options show the split: the proto2 type gets nothing, the proto3 type gets
    /// scalars and an empty list, but neither the nested message nor the oneof members.
    /// </summary>
    [Theory]
    [InlineData("", "compat.Defaults", "")]
    [InlineData("", "compat3.Plain", "b=false color=ZERO foo=0 list=table s= sbig=0 ubig=0 big=0")]
    [InlineData("use_default_values", "compat.Defaults", "color=TWO defaulted_bool=true defaulted_int=777 defaulted_num=0.125 defaulted_str=foo")]
    [InlineData("no_default_values", "compat3.Plain", "")]
    [InlineData("no_default_values decode_default_array", "compat3.Plain", "list=table")]
    [InlineData("decode_default_array", "compat.Defaults", "aliased=table list=table")]
    [InlineData("enum_as_value", "compat3.Plain", "b=false color=0 foo=0 list=table s= sbig=0 ubig=0 big=0")]
    public void AbsentFieldsFollowTheDefaultsOption(string options, string type, string expected)
    {
        // Options are applied from left to right before decoding. Tables are replaced by the word
        // 'table' since their printed form holds an address; assigning to an existing key is
        // allowed while pairs is running.
        var got = Lua($$"""
            for option in ('{{options}}'):gmatch('%S+') do pb.option(option) end
            local t = pb.decode('{{type}}', '')
            for k, v in pairs(t) do if type(v) == 'table' then t[k] = 'table' end end
            return keys(t)
            """);
        // The expected entries are not written in sorted order in the data, so they are sorted
        // here to match what keys returns.
        Assert.Equal(Sorted(expected), got);
    }

    /// <summary>
    /// The fields defaulted_int and color declare defaults, yet without an option they stay nil, so
    /// a script can tell an absent proto2 field from one that was sent.
    /// </summary>
    [Fact]
    public void Proto2AbsentFieldsAreNilWhilePresentOnesDecode() =>
        Assert.Equal("5 nil nil nil", Lua("local t = pb.decode('compat.Defaults', pb.encode('compat.Defaults', { foo = 5 })) return t.foo .. ' ' .. tostring(t.defaulted_int) .. ' ' .. tostring(t.list) .. ' ' .. tostring(t.color)"));

    /// <summary>
    /// Only scalar and enum fields appear: list, nest and the oneof members are missing even for
    /// proto3. For proto2 a field also needs a declared default, which is why foo is not in the
    /// first two rows.
    /// </summary>
    [Theory]
    [InlineData("compat.Defaults", "", "color=TWO defaulted_bool=true defaulted_int=777 defaulted_num=0.125 defaulted_str=foo")]
    [InlineData("compat.Defaults", "enum_as_value", "color=2 defaulted_bool=true defaulted_int=777 defaulted_num=0.125 defaulted_str=foo")]
    [InlineData("compat3.Plain", "", "b=false big=0 color=ZERO foo=0 s= sbig=0 ubig=0")]
    [InlineData("compat3.Sub", "", "x=0")]
    public void DefaultsListWhatLuaProtobufLists(string type, string option, string expected) =>
        Assert.Equal(expected, Lua($"if '{option}' ~= '' then pb.option '{option}' end return keys(pb.defaults('{type}'))"));

    /// <summary>
    /// The field ubig is unsigned, so -1 travels as 2^64 - 1; as a number it reads -1 again, since
    /// Lua integers are signed, while the string forms show the unsigned value. Only wide values
    /// become strings with a leading '#': 7 and 5 stay plain numbers. The last row shows that
    /// encode accepts such strings too, in decimal and in hex.
    /// </summary>
    [Theory]
    [InlineData("int64_as_number", "{ big = 1099511627776, ubig = -1 }", "1099511627776|-1|5")]
    [InlineData("int64_as_string", "{ big = 1099511627776, ubig = -1 }", "#1099511627776|#18446744073709551615|5")]
    [InlineData("int64_as_hexstring", "{ big = 1099511627776, ubig = -1 }", "#0x10000000000|#0xffffffffffffffff|5")]
    [InlineData("int64_as_string", "{ big = -1099511627776, ubig = 7 }", "#-1099511627776|7|5")]
    [InlineData("int64_as_hexstring", "{ big = -1099511627776, ubig = 7 }", "#-0x10000000000|7|5")]
    [InlineData("int64_as_string", "{ big = '#1099511627776', ubig = '#0xffffffffffffffff' }", "#1099511627776|#18446744073709551615|5")]
    public void Int64OptionsChooseHowWideValuesDecode(string option, string table, string expected) =>
        Assert.Equal(expected, Lua($"""
            pb.option '{option}'
            local t = {table}
            t.sbig = 5
            local p = pb.decode('compat3.Plain', pb.encode('compat3.Plain', t))
            return tostring(p.big) .. '|' .. tostring(p.ubig) .. '|' .. tostring(p.sbig)
            """));

    /// <summary>
    /// Zero, the empty string and false are left out unless the option asks for them, when each is
    /// written as its tag and a zero byte. The empty nested table is different: giving it at all
    /// makes the field present, so 32 00 is written without any option.
    /// </summary>
    [Theory]
    [InlineData("", "{ foo = 0, s = '', b = false }", "")]
    [InlineData("encode_default_values", "{ foo = 0, s = '', b = false }", "08 00 12 00 18 00")]
    [InlineData("", "{ list = { 1, 2, 3 } }", "2A 03 01 02 03")]
    [InlineData("", "{ nest = {} }", "32 00")]
    public void EncodeDefaultValuesWritesProto3Defaults(string option, string table, string hex) =>
        Assert.Equal(hex, Lua($"if '{option}' ~= '' then pb.option '{option}' end return pb.tohex(pb.encode('compat3.Plain', {table}))"));

    [Fact]
    public void TheDefaultTableIsKeptAndCanServeAsMetatable()
    {
        // The rawget result of nil proves that 777 comes through the metatable and was not copied
        // into the decoded table. The field foo has no declared default, so the lookup ends in
        // nil.
        Assert.Equal("true true 777 nil nil", Lua("""
            local d = pb.defaults('compat.Defaults')
            pb.option 'use_default_metatable'
            local t = pb.decode('compat.Defaults', '')
            return tostring(d == pb.defaults('compat.Defaults')) .. ' ' .. tostring(getmetatable(t) == d) .. ' ' .. t.defaulted_int
              .. ' ' .. tostring(rawget(t, 'defaulted_int')) .. ' ' .. tostring(t.foo)
            """));

        // As lua-protobuf: the table is made under the options of its first use until it is cleared.
        Assert.Equal("TWO TWO 2", Lua("""
            local before = pb.defaults('compat.Defaults').color
            pb.option 'enum_as_value'
            local kept = pb.defaults('compat.Defaults').color
            local old = pb.defaults('compat.Defaults', nil)
            return before .. ' ' .. kept .. ' ' .. pb.defaults('compat.Defaults').color
            """));
        // A table passed as the second argument takes the place of the generated defaults, and
        // decode then attaches that very table as the metatable.
        Assert.Equal("mine", Lua("local mine = { foo = 'mine' } pb.defaults('compat.Defaults', mine) pb.option 'use_default_metatable' return getmetatable(pb.decode('compat.Defaults', '')).foo"));
    }

    /// <summary>
    /// Each row breaks off at a different step. \8\255 has a varint whose continuation bit promises
    /// a byte that is missing; \18\255 does the same within a length, reported as length 0; \18\10
    /// announces 10 bytes with none left. In the nested row the outer offset 5 is the position of
    /// the inner tag, and offset 6 is where its value should start.
    /// </summary>
    [Theory]
    [InlineData("'\\8\\255'", "(invalid varint value at offset 2)")]
    [InlineData("'\\18\\255'", "(invalid bytes length: 0 (at offset 2))")]
    [InlineData("'\\18\\10'", "(un-finished bytes (len 10 at offset 3))")]
    [InlineData("'\\50\\3\\8\\1\\8'", "invalid bytes for type 'compat3.Sub' at offset 5 (invalid varint value at offset 6)")]
    public void DamagedBytesNameLuaProtobufsReason(string bytes, string message) =>
        Assert.Contains(message, Assert.Throws<LuaException>(() => Lua($"return pb.decode('compat3.Plain', {bytes})")).Message);

    [Fact]
    public void AnUnknownOptionIsRefused() =>
        Assert.Contains("bad argument #1 to 'option' (invalid option 'enable_hooks')", Assert.Throws<LuaException>(() => Lua("pb.option 'enable_hooks'")).Message);

    /// <summary>
    /// pb.field returns name, number, type, default and label, followed by the oneof's name and
    /// index for a member of one. A missing default is nil, which table.concat refuses, hence the
    /// tostring around d. The iterator rows compare whole strings, so they also fix the order:
    /// ZERO, ONE, TWO, FIRST is neither by name nor by number. Clearing one of the five loaded
    /// types leaves four.
    /// </summary>
    [Theory]
    [InlineData("return table.concat({ pb.type('compat.Defaults') }, ' ')", ".compat.Defaults Defaults message")]
    [InlineData("return table.concat({ pb.type('.compat.Aliased') }, ' ')", ".compat.Aliased Aliased enum")]
    [InlineData("return tostring(pb.type('compat.Nope'))", "nil")]
    [InlineData("local a, b, c, d, e = pb.field('compat.Defaults', 'color') return table.concat({ a, b, c, d, e }, ' ')", "color 14 .compat.Aliased TWO optional")]
    [InlineData("local a, b, c, d, e = pb.field('compat.Defaults', 'list') return table.concat({ a, b, c, tostring(d), e }, ' ')", "list 17 int32 nil repeated")]
    [InlineData("local a, b, c, d, e = pb.field('compat3.Packed', 'v') return table.concat({ a, b, c, tostring(d), e }, ' ')", "v 1 int32 nil packed")]
    [InlineData("local a, b, c, d, e, f, g = pb.field('compat3.Plain', 'b2') return table.concat({ a, b, c, tostring(d), e, f, g }, ' ')", "b2 8 string nil optional pick 0")]
    [InlineData("return tostring(pb.field('compat3.Plain', 'nope'))", "nil")]
    [InlineData("return table.concat({ pb.field('compat.Aliased', 'TWO') }, ' ')", "TWO 2")]
    [InlineData("local t = {} for name, number, type in pb.fields 'compat3.Sub' do t[#t + 1] = name .. number .. type end return table.concat(t, ' ')", "x1int32")]
    [InlineData("local t = {} for name, number in pb.fields 'compat.Aliased' do t[#t + 1] = name .. '=' .. number end return table.concat(t, ' ')", "ZERO=0 ONE=1 TWO=2 FIRST=1")]
    [InlineData("local t = {} for name in pb.fields 'compat3.Plain' do t[#t + 1] = name end return table.concat(t, ' ')", "foo s b color list nest a b2 big ubig sbig")]
    [InlineData("local t = {} for name, base, kind in pb.types() do t[#t + 1] = name .. ':' .. base .. ':' .. kind end return table.concat(t, ' ')", ".compat.Aliased:Aliased:enum .compat.Defaults:Defaults:message .compat3.Packed:Packed:message .compat3.Plain:Plain:message .compat3.Sub:Sub:message")]
    [InlineData("return tostring(pb.types()(nil, 'not-exists'))", "nil")]
    [InlineData("pb.clear('compat3.Sub') local n = 0 for name in pb.types() do n = n + 1 assert(name ~= '.compat3.Sub') end return tostring(n)", "4")]
    public void ReflectionCallsDescribeLoadedTypes(string code, string expected) => Assert.Equal(expected, Lua(code));

    /// <summary>
    /// Unlike pb.type and pb.field, which answer nil for a name they cannot find, pb.fields raises
    /// an error when the loop asks for its iterator.
    /// </summary>
    [Fact]
    public void FieldsOfAnUnknownTypeIsAnError() =>
        Assert.Contains("type 'compat.Nope' does not exists", Assert.Throws<LuaException>(() => Lua("for n in pb.fields 'compat.Nope' do end")).Message);

    /// <summary>
    /// Decoding hex ignores letter case and whitespace, including tabs and newlines, while pb.tohex
    /// writes upper case pairs separated by one space. An odd number of digits and a character that
    /// is no hex digit give the same error.
    /// </summary>
    [Theory]
    [InlineData("return pb.tohex(pb.encode('compat3.Packed', { v = { 1, 2, 3 } }))", "0A 03 01 02 03")]
    [InlineData("return pb.tohex('')", "")]
    [InlineData("return pb.tohex('\\0\\255\\171')", "00 FF AB")]
    [InlineData("return pb.tohex(pb.fromhex('0a 03 01 02 03'))", "0A 03 01 02 03")]
    [InlineData("return pb.tohex(pb.fromhex('0A\\n0301\\t02 03'))", "0A 03 01 02 03")]
    [InlineData("return table.concat(pb.decode('compat3.Packed', pb.fromhex('0A 03 01 02 03')).v, ',')", "1,2,3")]
    [InlineData("return select(2, pcall(pb.fromhex, 'abc')):match('invalid hex string')", "invalid hex string")]
    [InlineData("return select(2, pcall(pb.fromhex, 'zz')):match('invalid hex string')", "invalid hex string")]
    public void HexHelpersRoundTrip(string code, string expected) => Assert.Equal(expected, Lua(code));

    [Fact]
    public void LoadReportsTheBytesReadOrTheOffsetWhereItFailed()
    {
        var good = CompatProtos.Set(CompatProtos.Proto2());
        _state.SetGlobal("good", good);
        // On success the second result is the number of bytes read, here the full length.
        Assert.Equal($"true {good.Length}", Lua("local ok, n = pb.load(good) return tostring(ok) .. ' ' .. n"));

        // Trailing damage: everything before it was read.
        _state.SetGlobal("bad", good.Concat(new byte[] { 0xFF }).ToArray());
        // The added 0xFF begins a tag that never ends, so reading stops exactly where the
        // undamaged set did.
        Assert.Equal($"false {good.Length}", Lua("local ok, n = pb.load(bad) return tostring(ok) .. ' ' .. n"));

        // A length running past the end: the offset of that length.
        _state.SetGlobal("cut", good[..^3]);
        // These offsets count from 0, unlike those in decode errors: byte 0 is the tag of the only
        // file entry and byte 1 starts its length.
        Assert.Equal("false 1", Lua("local ok, n = pb.load(cut) return tostring(ok) .. ' ' .. n"));
        // Here the very first tag is unfinished, so nothing was read.
        Assert.Equal("false 0", Lua("local ok, n = pb.load('\\255\\255') return tostring(ok) .. ' ' .. n"));
    }

    [Fact]
    public void ABadOneofIndexLoadsNothingAndKeepsThePreviousSchema()
    {
        // The first file of the set is valid and has a package of its own, so any of its types
        // found later would prove that a failed load had left something behind.
        var first = CompatProtos.Proto3();
        first.Name = "fresh.proto";
        first.Package = "fresh";
        var broken = new FileDescriptorProto { Name = "broken.proto", Package = "compat3", Syntax = "proto3" };
        var sub = new DescriptorProto { Name = "Sub" };
        var y = CompatProtos.Field("y", 1, Type.String);
        // The message declares no oneof, so index 5 refers to nothing. Its name, compat3.Sub,
        // matches a type already loaded, which a partial load would overwrite.
        y.OneofIndex = 5;
        sub.Field.Add(y);
        broken.MessageType.Add(sub);
        var set = CompatProtos.Set(first, broken);
        _state.SetGlobal("broken", set);
        // A set is the sequence of its file entries, so the length of a set holding only the first
        // file is the offset at which the second begins.
        var secondFileAt = CompatProtos.Set(first).Length;
        Assert.Equal($"false {secondFileAt}", Lua("local ok, n = pb.load(broken) return tostring(ok) .. ' ' .. n"));
        // Checks both halves of the rule: the valid new file was not registered, and compat3.Sub
        // still has its int32 field x, which encodes 7 as 08 07, rather than the string field y.
        Assert.Equal("nil x 08 07", Lua("return tostring(pb.type('fresh.Plain')) .. ' ' .. pb.field('compat3.Sub', 'x') .. ' ' .. pb.tohex(pb.encode('compat3.Sub', { x = 7 }))"));
    }

    /// <summary>
    /// Both numbers lie just outside the range 1 to 536,870,911 that protobuf allows. The text in
    /// why is used only as the message of a failed assertion.
    /// </summary>
    [Theory]
    [InlineData(0, "a name")]
    [InlineData(536_870_912, "a number past 2^29 - 1")]
    public void AFieldNumberOutOfRangeFailsTheLoad(int number, string why)
    {
        var file = new FileDescriptorProto { Name = "n.proto", Package = "n", Syntax = "proto3" };
        var m = new DescriptorProto { Name = "M" };
        m.Field.Add(CompatProtos.Field("f", number, Type.Int32));
        file.MessageType.Add(m);
        _state.SetGlobal("set", CompatProtos.Set(file));
        Assert.True(Lua("return tostring((pb.load(set)))") == "false", why);
        // The refused file must not leave its message type registered either.
        Assert.Equal("nil", Lua("return tostring(pb.type('n.M'))"));
    }

    [Fact]
    public void PackedZerosDecodeIntoATableSizedOnce()
    {
        // 20 MB of packed zeros: a table grown by doubling would hold 33.5 M slots (536 MB) for 21 M values.
        const int count = 20 * 1024 * 1024;
        // Only the tag and the length go through the stream. The payload is the zero-filled rest
        // of the array, where each zero byte is one complete varint, so the byte count equals the
        // value count.
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.LengthDelimited);
        o.WriteLength(count);
        o.Flush();
        var head = ms.ToArray();
        var data = new byte[head.Length + count];
        head.CopyTo(data, 0);
        _state.SetGlobal("packed", data);
        // The full collection before each reading removes garbage, so the difference is what the
        // decoded table keeps alive. The input string is counted in both readings and cancels out.
        // The number is parsed with the invariant culture because Lua prints a decimal point.
        var grownKb = double.Parse(Lua("""
            collectgarbage('collect')
            local before = collectgarbage('count')
            local t = pb.decode('compat3.Packed', packed)
            assert(#t.v == 20 * 1024 * 1024 and t.v[1] == 0 and t.v[#t.v] == 0)
            collectgarbage('collect')
            local grown = collectgarbage('count') - before
            t = nil
            packed = nil
            collectgarbage('collect')
            return tostring(grown)
            """)!, System.Globalization.CultureInfo.InvariantCulture);
        // Allows 16 bytes a value plus half a byte of slack, 337,920 KB in all. A table doubled up
        // to 2^25 slots would need 524,288 KB and fail.
        Assert.InRange(grownKb, 0, count * 16.5 / 1024);
    }

    /// <summary>
    /// Neither 3 nor 7 bytes can be split into whole values of 4 or 8 bytes, so the packed run is
    /// refused although its announced length matches the bytes present.
    /// </summary>
    [Theory]
    [InlineData("'\\18\\3\\1\\2\\3'", "invalid bytes")]
    [InlineData("'\\26\\7' .. string.rep('\\0', 7)", "invalid bytes")]
    public void FixedPackedRunsMustHoldWholeValues(string bytes, string message) =>
        Assert.Contains(message, Assert.Throws<LuaException>(() => Lua($"return pb.decode('compat3.Packed', {bytes})")).Message);

    /// <summary>
    /// The third argument is filled in place: the returned table is the same object, and a key
    /// unknown to the message survives.
    /// </summary>
    [Fact]
    public void DecodeIntoAGivenTableMergesAndReturnsIt() =>
        Assert.Equal("true 3 keep", Lua("local t = { mine = 'keep' } local r = pb.decode('compat3.Sub', '\\8\\3', t) return tostring(r == t) .. ' ' .. t.x .. ' ' .. t.mine"));

    /// <summary>
    /// Ordinal order compares character codes and so does not depend on the machine's culture: "s="
    /// comes before "sbig=0" because '=' is below 'b'. An empty input gives an empty string.
    /// </summary>
    private static string Sorted(string spaced) => string.Join(' ', spaced.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));
}
