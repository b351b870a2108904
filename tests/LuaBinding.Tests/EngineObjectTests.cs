/*
 * Checks how GameObjects behave in Lua once they are destroyed, compared or passed back and forth.
 * Holder, a plain C# class, carries references across the boundary and serves as the contrast to
 * engine classes. Destruction only takes effect when a frame ends, so the tests run a frame
 * between Destroy and their checks.
 */
using Engine.Core;
using LuaBinding.EngineModules;
using LuaBinding.Tests.Infrastructure;

namespace LuaBinding.Tests;

public class EngineObjectTests : EngineLuaTest
{
    public EngineObjectTests()
    {
        ObjectModule.Register(State);
        // Two ways for a C# reference to enter Lua: as a property value through "target", and as a
        // callback argument through "Pass".
        State.Class<Holder>("Holder")
            .Constructor(() => new Holder())
            .Property("target", h => h.Target, (h, v) => h.Target = v)
            .Method("Pass", (Holder h, LuaFunction f) => f.Call(h.Target))
            .Register();
    }

    public sealed class Holder
    {
        public GameObject? Target { get; set; }
    }

    [Fact]
    public void DestroyedObjectCrossesIntoLuaAsNil()
    {
        // Destroy takes effect at the end of the frame, as it does for C# callers.
        State.DoString("""
            h = Holder.New()
            local go = Engine.GameObject.New('box')
            h.target = go
            before = h.target == go
            Engine.GameObject.Destroy(go)
            untilFrameEnd = h.target == go
            """);
        // Ends the frame, after which Holder still has its C# reference but both routes must
        // deliver nil.
        Frames(1);
        Assert.Equal("true|true|true|nil", State.DoString<string>("""
            local seen
            h:Pass(function(x) seen = x end)
            return tostring(before) .. '|' .. tostring(untilFrameEnd) .. '|' .. tostring(h.target == nil) .. '|' .. tostring(seen)
            """));
    }

    [Fact]
    public void HeldReferenceToADestroyedObjectIsNullAndRaisesOnAccess()
    {
        // Unlike a fresh crossing, these globals already hold userdata, which cannot turn into
        // nil. The binding reports them as null instead, so two different destroyed objects
        // compare equal, and method calls and property reads raise.
        State.DoString("go = Engine.GameObject.New('kept') other = Engine.GameObject.New('other')");
        State.DoString("Engine.GameObject.Destroy(go) Engine.GameObject.Destroy(other)");
        Frames(1);
        Assert.True(State.DoString<bool>("return IsNull(go) and IsNull(nil) and not IsNull(Holder.New())"));
        Assert.True(State.DoString<bool>("return go == other"));
        Assert.Equal("null", State.DoString<string>("return tostring(go)"));
        var e = Assert.Throws<LuaException>(() => State.DoString("go:SetActive(false)"));
        Assert.Contains("'Engine.GameObject.SetActive' called on a destroyed GameObject", e.Message);
        Assert.Contains("called on a destroyed GameObject", Assert.Throws<LuaException>(() => State.DoString("local n = go.name")).Message);
    }

    /// <summary>
    /// With no __eq, Holder values fall back to Lua's own identity comparison.
    /// </summary>
    [Fact]
    public void EngineClassesGetEqAndToStringOtherClassesOnlyToString() =>
        Assert.Equal("true true false true", State.DoString<string>("""
            local g = getmetatable(Engine.GameObject.New('m'))
            local h = getmetatable(Holder.New())
            return tostring(g.__eq ~= nil) .. ' ' .. tostring(g.__tostring ~= nil) .. ' ' .. tostring(h.__eq ~= nil) .. ' ' .. tostring(h.__tostring ~= nil)
            """));

    /// <summary>
    /// Here h.target has gone through C# and back, yet must still equal a.
    /// </summary>
    [Fact]
    public void LiveObjectsCompareByIdentity() =>
        Assert.Equal("true|false", State.DoString<string>("""
            local a, b = Engine.GameObject.New('a'), Engine.GameObject.New('b')
            local h = Holder.New() h.target = a
            return tostring(h.target == a) .. '|' .. tostring(a == b)
            """));
}
