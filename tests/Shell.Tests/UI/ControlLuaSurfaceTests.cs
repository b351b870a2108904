/*
 * Checks that Lua scripts can set fields, call methods, add listeners and read results on the UI
 * controls. Each test builds its controls in C#, hands them to the script as globals, and lets
 * frames and pointer input run between script calls. Listeners store what they hear in Lua
 * globals, and a last script joins these into one string for a single comparison. The state must
 * be started and bound before a script touches a control.
 */
using Engine.Core;
using Engine.UI;
using LuaBinding;
using OrvaneEngine.UI;

namespace Shell.Tests.UI;

/// <summary>The OrvaneEngine.UI controls driven by a script through a real Lua state and frames.</summary>
[Collection(UiSerialCollection.Name)]
public sealed class ControlLuaSurfaceTests : IDisposable
{
    private readonly UiWorld _world = new();
    private readonly LuaState _state;

    public ControlLuaSurfaceTests()
    {
        _state = new LuaState();
        _state.Start();
        LuaBinder.Bind(_state);
    }

    public void Dispose()
    {
        // The Lua state goes first, while the controls its globals and listeners refer to still
        // exist.
        _state.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void AScriptTurnsTheCarouselToAnItemAndHearsItArrive()
    {
        var go = UiWorld.Child(_world.Canvas, "Heroes", 0, 0, 800, 600);
        for (var i = 0; i < 5; i++)
        {
            UiWorld.Child(go.Transform, "hero" + i, 0, 0, 80, 120).AddComponent<Image>();
        }

        _state.SetGlobal("list", go.AddComponent<CircleList>());
        _state.DoString("""
            list.RadiusX, list.RadiusY, list.Speed = 300, 150, 6
            list:UpdateItem()
            placed = {}
            list.onToPlace:AddListener(function(i) placed[#placed + 1] = i end)
            """);
        // Fifteen frames let the carousel's opening rotation to item 0 finish; the table is then
        // emptied so that only the arrival at item 3 is counted.
        _world.Frames(15);
        _state.DoString("placed = {} list:SetTargetPosByIndex(3)");
        _world.Frames(60);

        Assert.Equal("3|3|5|300.0", _state.DoString<string>("""
            return table.concat(placed, ",") .. "|" .. list:GetCurIndex() .. "|" .. list.ItemTransformList.Count .. "|" .. list.RadiusX
            """));
    }

    [Fact]
    public void AScriptPagesAStripRepeatsAButtonAndCyclesImages()
    {
        var view = UiWorld.Child(_world.Canvas, "View", 0, 0, 200, 100);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = UiWorld.Child(view.Transform, "Content", 0, 0, 1000, 100);
        for (var i = 0; i < 5; i++)
        {
            UiWorld.Child(content.Transform, "cell" + i, 200 * i, 0, 200, 100);
        }

        scroll.Content = (RectTransform)content.Transform;
        var pager = view.AddComponent<RegularScrollRect>();
        pager.scale = false;
        pager.showNum = 1;
        var repeat = UiWorld.Child(_world.Canvas, "Repeat", 300, 0, 100, 100);
        repeat.AddComponent<Image>();
        var loop = UiWorld.Child(_world.Canvas, "Loop", 500, 0, 100, 100);
        // Kept inactive until its images are assigned, so the button does not wake without them.
        loop.SetActive(false);
        var loopButton = loop.AddComponent<LoopImagedButton>();
        loopButton.images = [UiWorld.Child(loop.Transform, "a", 0, 0, 1, 1).AddComponent<Image>(), UiWorld.Child(loop.Transform, "b", 0, 0, 1, 1).AddComponent<Image>()];
        loop.SetActive(true);
        _state.SetGlobal("pager", pager);
        _state.SetGlobal("holdBtn", repeat.AddComponent<ConsecutiveReactButton>());
        _state.SetGlobal("loop", loopButton);
        _world.Frames(10);

        _state.DoString("""
            ended = -1
            pager.endEvent:AddListener(function(i) ended = i end)
            pager:NextIndex()
            count = 0
            holdBtn.reactInterval = 0.12
            holdBtn.onClick:AddListener(function() count = count + 1 end)
            loop:ShowIndexImage(1)
            """);
        _world.Backend.Input.PointerDown(new Vector2(350, 50));
        // Seven frames of 50 ms with an interval of 0.12 s click on frames 1, 4 and 7, which gives
        // the count of 3.
        _world.Frames(7);
        _world.Backend.Input.PointerUp(new Vector2(350, 50));
        _world.Frames(10);

        Assert.Equal("1|3|false,true", _state.DoString<string>("""
            return ended .. "|" .. count .. "|" .. tostring(loop.images[0].enabled) .. "," .. tostring(loop.images[1].enabled)
            """));
        // Five cells with one shown make four page steps of 1/4, so page 1 rests at 0.25.
        Assert.Equal(0.25f, scroll.HorizontalNormalizedPosition, 3);
    }
}
