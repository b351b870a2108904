/*
 * Checks the pb module from both sides of the wire format: bytes it encodes are compared with
 * fixed hex or with Google.Protobuf's output, and bytes written by that library are decoded in
 * Lua. Other tests cover round trips, defaults, lookups and error texts. Each test case gets a new
 * LuaState with the game schema loaded by the constructor, so a test that clears types or changes
 * options affects only itself.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBinding.Modules;
using LuaBinding.Tests.Infrastructure;

namespace LuaBinding.Tests;

public class PbTests : IDisposable
{
    private readonly LuaState _state = new();

    public PbTests()
    {
        // The libraries come first because the script needs require, and the global schema must
        // exist before pb.load reads it.
        LuaModules.OpenLibs(_state);
        _state.SetGlobal("schema", TestProtos.GameSet());
        _state.DoString("pb = require 'pb' assert(pb.load(schema))");
    }

    public void Dispose() => _state.Dispose();

    private T? Lua<T>(string code) => _state.DoString<T>(code, "pb.lua");

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// The rows show one encoding rule each. A negative id is extended to 64 bits and takes ten
    /// bytes; 300 splits into AC 02, low seven bits first; the zigzag field delta turns -2 into 3;
    /// zero and the empty string are not written. Packed numbers share one tag and length, as in 22
    /// 02 01 02, while strings and unpacked numbers repeat the tag for each element.
    /// </summary>
    [Theory]
    [InlineData("{ id = 150 }", "game.Item", "089601")]
    [InlineData("{ id = -1 }", "game.Item", "08FFFFFFFFFFFFFFFFFF01")]
    [InlineData("{ name = 'hi' }", "game.Item", "12026869")]
    [InlineData("{ id = 0, name = '' }", "game.Item", "")]
    [InlineData("{ scores = { 1, 2, 300 } }", "game.Player", "3A040102AC02")]
    [InlineData("{ titles = { 'a', 'b' } }", "game.Player", "420161420162")]
    [InlineData("{ delta = -2 }", "game.Player", "7003")]
    [InlineData("{ color = 'BLUE' }", "game.Player", "3002")]
    [InlineData("{ color = 1 }", "game.Player", "3001")]
    [InlineData("{ main = { id = 1 } }", "game.Player", "52020801")]
    [InlineData("{ gold = 9007199254740993 }", "game.Player", "1081808080808080100000000000000000")]
    [InlineData("{ packed = { 1, 2 }, unpacked = { 3, 4 } }", "old.Legacy", "1803180422020102")]
    public void EncodeWritesTheWireFormat(string table, string type, string hex)
    {
        var bytes = Lua<byte[]>($"return pb.encode('{type}', {table})")!;
        // The number is 2^53 + 1, the first whole number a double cannot hold: a detour through
        // one would give 9007199254740992. This row is compared with the bytes built here and
        // returns before the hex from its data is used.
        if (type == "game.Player" && table.Contains("gold"))
        {
            // int64 beyond double precision stays exact: compare with the reference runtime.
            var expected = new MemoryStream();
            var o = new CodedOutputStream(expected);
            o.WriteTag(2, WireFormat.WireType.Varint);
            o.WriteInt64(9007199254740993);
            o.Flush();
            Assert.Equal(Hex(expected.ToArray()), Hex(bytes));
            return;
        }

        Assert.Equal(hex, Hex(bytes));
    }

    [Fact]
    public void TheWarmUpSetIsTheDescriptorFileAScriptCanLoad()
    {
        // The start-up warm-up parses this set on a pool thread; a set that failed to parse would warm nothing.
        var set = PbModule.DescriptorProtoSet();
        var parsed = FileDescriptorSet.Parser.ParseFrom(set);
        // Assert.Single also returns the element, so this line checks both that the set holds one
        // file and which file it is.
        Assert.Equal("google/protobuf/descriptor.proto", Assert.Single(parsed.File).Name);

        // The set describes its own format: once loaded, it supplies the type needed to decode the
        // same bytes again, and the first message in that file is FileDescriptorSet.
        _state.SetGlobal("descriptors", set);
        Assert.Equal("FileDescriptorSet", Lua<string>("""
            assert(pb.load(descriptors))
            local decoded = pb.decode('google.protobuf.FileDescriptorSet', descriptors)
            return decoded.file[1].message_type[1].name
            """));
    }

    [Fact]
    public void DecodeReadsWhatTheReferenceRuntimeWrites()
    {
        // Writes the fields by hand, so the stream can hold things an ordinary encoder would not
        // produce: mixed packed and unpacked elements, an unknown field, and field 13 after fields
        // with higher numbers.
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(-5);
        o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt64(long.MaxValue);
        o.WriteTag(4, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 255, 10));
        o.WriteTag(6, WireFormat.WireType.Varint); o.WriteEnum(2);
        o.WriteTag(7, WireFormat.WireType.Varint); o.WriteInt32(9);   // unpacked element of a packed field
        // WriteRawTag is used only to put out the two bytes 1 and 2, the content of the packed
        // run. They must be added to the 9 already read, giving 9,1,2.
        o.WriteTag(7, WireFormat.WireType.LengthDelimited); o.WriteLength(2); o.WriteRawTag(1, 2);
        o.WriteTag(14, WireFormat.WireType.Varint); o.WriteSInt32(-3);
        o.WriteTag(15, WireFormat.WireType.Fixed64); o.WriteDouble(2.5);
        o.WriteTag(17, WireFormat.WireType.Fixed32); o.WriteFixed32(uint.MaxValue);
        // No such field exists in the schema, so the decoder has to skip it by its length and
        // still find field 13 behind it.
        o.WriteTag(99, WireFormat.WireType.LengthDelimited); o.WriteString("unknown field");
        o.WriteTag(13, WireFormat.WireType.Varint); o.WriteInt64(123);
        o.Flush();
        _state.SetGlobal("bytes", ms.ToArray());
        // The key contact carries the name of the oneof member that was received, here phone,
        // while email stays nil and needs tostring because table.concat refuses nil. The largest
        // int64 and the largest fixed32 must print exactly, without rounding or a sign.
        Assert.Equal("-5|9223372036854775807|3|BLUE|9,1,2|-3|2.5|4294967295|123|phone|nil", Lua<string>("""
            local p = pb.decode('game.Player', bytes)
            return table.concat({ p.id, p.gold, #p.blob, p.color, table.concat(p.scores, ','), p.delta, p.ratio, p.fx, p.phone, p.contact, tostring(p.email) }, '|')
            """));
        // Fetched as bytes, because the length checked above would not reveal a changed 0 or 255.
        Assert.Equal(new byte[] { 0, 255, 10 }, Lua<byte[]>("return pb.decode('game.Player', bytes).blob"));
    }

    [Fact]
    public void RoundTripKeepsMapsOneofsNestedAndRepeatedMessages()
    {
        // Failed assertions inside the script surface as a LuaException, so 'ok' is returned only
        // if all of them held. Some cases are easy to lose: the map entry mp = 0 must stay
        // present, the bag item without a name reads as '', and big must still be an integer and
        // not a float.
        Assert.Equal("ok", Lua<string>("""
            local src = {
              id = 7, name = '玩家', vip = true, color = 'GREEN', gold = -42,
              stats = { hp = 10, mp = 0 }, items = { [3] = { id = 3, name = 'sword' } },
              main = { id = 1, name = 'main' }, bag = { { id = 2 }, { id = 3, name = 'x' } },
              email = 'a@b', f = 0.5, sfx = -9, big = -1, ratio = 1.25,
            }
            local p = pb.decode('game.Player', pb.encode('game.Player', src))
            assert(p.id == 7 and p.name == '玩家' and p.vip == true and p.color == 'GREEN' and p.gold == -42)
            assert(p.stats.hp == 10 and p.stats.mp == 0 and p.items[3].name == 'sword')
            assert(p.main.name == 'main' and #p.bag == 2 and p.bag[2].name == 'x' and p.bag[1].name == '')
            assert(p.email == 'a@b' and p.contact == 'email' and p.phone == nil)
            assert(p.f == 0.5 and p.sfx == -9 and p.big == -1 and math.type(p.big) == 'integer' and p.ratio == 1.25)
            return 'ok'
            """));
    }

    [Fact]
    public void DecodeFillsDefaults()
    {
        // With no bytes at all, scalars get their zero value, the enum its name for 0 and the
        // repeated field an empty table, but the nested message main stays nil.
        Assert.Equal("0||false|RED|0|nil|0", Lua<string>("""
            local p = pb.decode('game.Player', '')
            return table.concat({ p.id, p.name, tostring(p.vip), p.color, #p.scores, tostring(p.main), p.gold }, '|')
            """));
        // Values declared in the proto2 schema appear once the option is on. The option is set
        // back in the same script because the next assertion uses the same state.
        Assert.Equal("5|x|BLUE", Lua<string>("pb.option 'use_default_values' local l = pb.decode('old.Legacy', '') pb.option 'auto_default_values' return l.level .. '|' .. l.tag .. '|' .. l.c"));
        // pb.defaults gives the declared values directly, without the option being on.
        Assert.Equal("5|x|BLUE", Lua<string>("local d = pb.defaults('old.Legacy') return d.level .. '|' .. d.tag .. '|' .. d.c"));
    }

    /// <summary>
    /// Lookups go from name to number and from number to name, with or without the leading dot. An
    /// unknown value and an unknown enum both give nil instead of an error. The parentheses around
    /// pb.type keep only the first of its results.
    /// </summary>
    [Theory]
    [InlineData("return pb.enum('game.Color', 'BLUE')", "2")]
    [InlineData("return pb.enum('game.Color', 1)", "GREEN")]
    [InlineData("return pb.enum('.game.Color', 0)", "RED")]
    [InlineData("return tostring(pb.enum('game.Color', 9))", "nil")]
    [InlineData("return tostring(pb.enum('game.Nope', 1))", "nil")]
    [InlineData("return (pb.type('game.Player'))", ".game.Player")]
    public void EnumAndTypeLookups(string code, string expected) => Assert.Equal(expected, Lua<string>(code));

    /// <summary>
    /// The first rows are cut short: \8 is a tag without a value, and \26\5ab promises five bytes
    /// but has two. In \82\1\8 the damage lies inside the nested main, so the message names
    /// game.Item and not game.Player. Eleven bytes of \255 exceed the ten a varint may have. The
    /// encode rows name the field and the kind of value found, and 1.5 is refused for an integer
    /// field rather than rounded.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('game.Player', '\\8')", "pb.decode: invalid bytes for type 'game.Player'")]
    [InlineData("pb.decode('game.Player', '\\26\\5ab')", "pb.decode: invalid bytes for type 'game.Player'")]
    [InlineData("pb.decode('game.Player', '\\82\\1\\8')", "pb.decode: invalid bytes for type 'game.Item'")]
    [InlineData("pb.decode('game.Player', '\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255')", "invalid bytes")]
    [InlineData("pb.decode('game.Missing', '')", "type 'game.Missing' does not exist")]
    [InlineData("pb.encode('game.Item', { id = 'x' })", "bad value for field 'id' of 'game.Item' (integer expected, got string)")]
    [InlineData("pb.encode('game.Item', { id = 1.5 })", "bad value for field 'id' of 'game.Item' (integer expected, got number)")]
    [InlineData("pb.encode('game.Player', { color = 'PINK' })", "unknown enum value 'PINK'")]
    [InlineData("pb.encode('game.Player', { main = 3 })", "(table expected, got number)")]
    [InlineData("pb.encode('game.Item', 3)", "bad argument #2 to 'encode' (table expected, got number)")]
    public void BadInputRaisesLuaErrors(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => Lua<object>(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void LoadOfBadBytesReturnsFalseAndClearForgetsTypes()
    {
        // The extra parentheses drop the second result of pb.load, the offset, so tostring
        // receives only the boolean.
        Assert.Equal("false", Lua<string>("return tostring((pb.load('\\255\\255')))"));
        // Called without a type name, pb.clear removes the loaded types, and the lookup then
        // answers nil.
        Assert.Equal("nil", Lua<string>("pb.clear() return tostring(pb.type('game.Player'))"));
    }
}
