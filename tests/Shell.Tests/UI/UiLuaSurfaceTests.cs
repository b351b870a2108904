/*
 * Exercises UI widgets, the guidance mask, line drawing and audio from Lua, to show that scripts
 * can reach their members and get the right values back. The constructor starts a Lua state, binds
 * the engine types to it and builds a small camera hierarchy. Each test then creates components in
 * C#, publishes them as Lua globals and runs one script, which appends results to a table and
 * returns them joined by commas. The test compares that string first and afterwards checks what
 * the script left behind on the C# side.
 */
using Engine.Audio;
using Engine.Core;
using Engine.UI;
using LuaBinding;

namespace Shell.Tests.UI;

/// <summary>The widget, effect, line and audio classes as scripts reach them, through a real Lua state.</summary>
[Collection(UiSerialCollection.Name)]
public sealed class UiLuaSurfaceTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the engine world already exists when the constructor
    /// body makes its game objects.
    /// </summary>
    private readonly UiWorld _world = new();
    private readonly LuaState _state;

    public UiLuaSurfaceTests()
    {
        _state = new LuaState();
        _state.Start();
        LuaBinder.Bind(_state);
        // Builds the path City/Cameras/LineCamera from the leaf upwards and puts the camera
        // component on the leaf once its parents are in place.
        var lineCamera = new GameObject("LineCamera");
        var cameras = new GameObject("Cameras");
        lineCamera.Transform.SetParent(cameras.Transform);
        cameras.Transform.SetParent(new GameObject("City").Transform);
        lineCamera.AddComponent<Engine.Rendering.Camera>();
    }

    public void Dispose()
    {
        // The line drawer is reached through a static instance and so outlives a test; lines left
        // in it would add to the vertex count asserted below. It is emptied while the Lua state
        // and the world still exist.
        Helper.DrawLines.Instance.Clear();
        _state.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void ScriptsDriveComplexButtonsScrollItemsAndRedDots()
    {
        var go = UiWorld.Child(_world.Canvas, "w", 0, 0, 10, 10);
        var button = go.AddComponent<ComplexButton>();
        var lockBtn = UiWorld.Child(_world.Canvas, "l", 0, 0, 10, 10).AddComponent<Button>();
        var item = go.AddComponent<ScrollRectItem>();
        var dot = go.AddComponent<RedDot>();
        // Two different ids let the script show which one an index picks: [1] yields 4, so the
        // list keeps its zero-based C# indexing in Lua.
        dot.triggerIds.AddRange([3, 4]);
        (dot.rootName, dot.dotName, dot.parentName) = ("r", "d", "p");
        _state.SetGlobal("cb", button);
        _state.SetGlobal("item", item);
        _state.SetGlobal("dot", dot);
        _state.SetGlobal("lockBtn", lockBtn);
        // The widget was enabled when it was added, before it had a lock button, so the script
        // assigns the button and then runs OnDisable and OnEnable by hand to subscribe to it. The
        // result table is also stored in the global "clicks", which lets C# read entries added
        // after the script has returned.
        var log = _state.DoString<string>("""
            local out = {}
            cb.lockBtn = lockBtn
            cb:OnDisable() cb:OnEnable()
            cb:RegOnLockBtnClick(ComplexButton.VoidDelegate(function() out[#out+1] = "lock" end))
            cb:RegOnNormalBtnClick(ComplexButton.VoidDelegate(function() out[#out+1] = "normal" end))
            cb:RegOnForeBtnClick(ComplexButton.VoidDelegate(function() end))
            cb:RegOnOverlayBtnClick(ComplexButton.VoidDelegate(function() end))
            cb:RegOnMainTglValueChanged(function(v) out[#out+1] = "tgl" .. tostring(v) end)
            cb:RegOnMainSliderValueChanged(function(v) out[#out+1] = "sl" .. v end)
            cb.onMainTglValueChanged(true)
            cb.onMainSliderValueChanged(0.5)
            cb.onNormalBtnClick()
            out[#out+1] = tostring(cb.onForeBtnClick ~= nil and cb.onOverlayBtnClick ~= nil and cb.onLockBtnClick ~= nil)
            out[#out+1] = tostring(cb.mainTgl == nil and cb.mainSlider == nil and cb.normalBtn == nil and cb.foreBtn == nil and cb.overlayBtn == nil)
            cb.redDot = dot
            out[#out+1] = cb.redDot:GetName() .. cb.labels.Count .. cb.imgs.Count .. cb.objs.Count
            item:RegOnClick(ScrollRectItem.VoidDelegate(function() out[#out+1] = "item" end))
            item.onItemClick()
            item.itemBtn = lockBtn
            out[#out+1] = tostring(item.imgIconBack == nil and item.imgFrame == nil and item.imgIcon == nil and item.imgSelected == nil and item.labelNum == nil and item.itemBtn ~= nil)
            out[#out+1] = dot:GetRootName() .. dot:GetName() .. dot:GetParentName() .. dot:GetTriggerIds()[1] .. dot.triggerIds.Count
            dot.rootName = "R" dot.dotName = "D" dot.parentName = "P" dot.isLeaf = true
            out[#out+1] = dot.rootName .. dot.dotName .. dot.parentName .. tostring(dot.isLeaf)
            clicks = out
            return table.concat(out, ",")
            """);
        // In "d000" the dot's name is followed by three empty list counts. In "rdp42" the three
        // names are followed by the second trigger id, 4, and the list's count, 2.
        Assert.Equal("tgltrue,sl0.5,normal,true,true,d000,item,true,rdp42,RDPtrue", log);
        // The same button was also given to the scroll item, but that item subscribes on its first
        // frame and no frame has run here. One listener therefore remains, and the press appends
        // "lock" as the newest entry.
        lockBtn.Press();
        Assert.Equal(1, lockBtn.OnClick.ListenerCount);
        Assert.Equal("lock", _state.DoString<string>("return clicks[#clicks]"));
    }

    [Fact]
    public void ScriptsDriveHudImagesMasksLinesAndAudio()
    {
        var hud = UiWorld.Child(_world.Canvas, "hud", 0, 0, 0, 0).AddComponent<HUDImage>();
        var mask = UiWorld.Child(_world.Canvas, "mask", 0, 0, 800, 600).AddComponent<UserGuidance>();
        var target = (RectTransform)UiWorld.Child(_world.Canvas, "t", 100, 100, 20, 20).Transform;
        var audio = new GameObject("Audio");
        // Kept inactive until the three sources and the manager are attached, so that the manager
        // first becomes active with its children already present.
        audio.SetActive(false);
        foreach (var name in new[] { "ButtonClicked", "Music", "fx" })
        {
            var child = new GameObject(name);
            child.Transform.SetParent(audio.Transform);
            child.AddComponent<AudioSource>();
        }

        var mgr = audio.AddComponent<AudioMgr>();
        audio.SetActive(true);
        _state.SetGlobal("hud", hud);
        _state.SetGlobal("mask", mask);
        _state.SetGlobal("target", target);
        _state.SetGlobal("mgr", mgr);
        _state.SetGlobal("fx", audio.Transform.Find("fx")!.GetComponent<AudioSource>());
        _state.SetGlobal("clip", AudioClip.Create("c", 100, 1, 100));
        _world.Frames(1);
        var log = _state.DoString<string>("""
            local out = {}
            hud.Width = 10 hud.Height = 12 hud.Offset = Engine.Vector2.New(1, 2) hud.Sprite = nil
            hud.XOffsetCurve = Engine.AnimationCurve.Linear(0, 0, 1, 5)
            hud.YOffsetCurve = hud.XOffsetCurve hud.AlphaCurve = hud.AlphaCurve hud.ScaleCurve = hud.ScaleCurve
            hud:Add(Engine.Color.New(1, 0, 0), 1)
            out[#out+1] = tostring(hud.isVisible) .. hud.Width .. hud.Height .. hud.Offset.y .. hud.XOffsetCurve:Evaluate(1)
            mask.skipCount = 3
            mask.skipEvent:AddListener(function() end)
            mask:OnMaskRectShow(target, false)
            out[#out+1] = tostring(mask:IsRaycastLocationValid(Engine.Vector2.New(5, 5), nil)) .. tostring(mask:IsRaycastLocationValid(Engine.Vector2.New(100, 100), nil))
            mask:OnMaskRectHide() mask:OnMaskAll() mask:OnMaskNone()
            out[#out+1] = mask.skipCount .. tostring(mask.handTrans == nil and mask.circleTrans == nil and mask.dialogLeft == nil and mask.dialogright == nil)
            mask.dialogLeft = target mask.dialogright = target mask.handTrans = target mask.circleTrans = target
            local line = Helper.Line.New()
            local dashed = Helper.Line.New(Helper.LineType.Dashed, { Engine.Vector3.New(0, 0, 0), Engine.Vector3.New(10, 0, 0) }, 3)
            dashed:SetType(Helper.LineType.IntToEnum(0)) dashed:SetPoints({ Engine.Vector3.New(0, 0, 0), Engine.Vector3.New(1, 1, 0) }) dashed:SetLength(2)
            out[#out+1] = line:GetLength() .. dashed:GetLength() .. Helper.LineType.Normal .. Helper.LineType.Dashed
            line:Clear()
            mgr.sourcePool = { fx }
            mgr:PlayEffect(clip, true) mgr:PauseAllOthers() mgr:MuteEffect(true) mgr:MuteMusic(true)
            mgr:PlayMusic(clip) mgr:StopMusic()
            AudioMgr.PlayBtnSound()
            out[#out+1] = mgr.sourcePool.Count .. tostring(fx.mute)
            return table.concat(out, ",")
            """);
        // Floats print with a decimal part, so the first entry reads true, 10.0, 12.0, 2.0, 5.0.
        // "truefalse" means the mask blocks (5, 5) but lets (100, 100) through the hole.
        // "1.02.001" holds a new line's length 1.0, the changed length 2.0 and the enum values 0
        // and 1.
        Assert.Equal("true10.012.02.05.0,truefalse,3true,1.02.001,1true", log);
        // The script cleared one line and left the other with two points and type 0, which is
        // Normal, so two vertices are emitted.
        Assert.Equal(2, Helper.DrawLines.Instance.EmittedVertices().Count);
    }
}
