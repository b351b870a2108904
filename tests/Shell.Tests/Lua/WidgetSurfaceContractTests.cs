/*
 * Compares a text table of Lua members with what the binder reports for each class. Rows parses
 * the table and Describe puts a registered member into the same wording, so the main test can
 * compare sorted strings class by class. The remaining tests cover what the table cannot express:
 * the C# base types, inherited members, metatables and the behaviour of an enumeration table.
 * xUnit creates a new instance for each test case, so the world and Lua state set up here are not
 * shared between cases. Dispose releases both afterwards.
 */
using Engine.Core;
using Engine.UI;
using LuaBinding;
using OrvaneEngine.UI;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Lua;

/// <summary>
/// The widget, effect, audio, chat-storage, control and script-driven layout classes as the scripts' contract lists them, pinned
/// against what the binder registers: every class, its own members, their kind, access and argument counts.
/// </summary>
[Collection(UtilSerialCollection.Name)]
public sealed class WidgetSurfaceContractTests : IDisposable
{
    // Class | member | kind | access (r, rw or -) | argument counts ("0", "0,3"; - for fields).
    private const string Contract = """
        AudioMgr | PauseAllOthers | method | - | 0
        AudioMgr | PlayBtnSound | static method | - | 0
        AudioMgr | PlayEffect | method | - | 2
        AudioMgr | PlayMusic | method | - | 1
        AudioMgr | MuteMusic | method | - | 1
        AudioMgr | MuteEffect | method | - | 1
        AudioMgr | StopMusic | method | - | 0
        AudioMgr | sourcePool | field | rw | -
        ComplexButton | RegOnMainTglValueChanged | method | - | 1
        ComplexButton | RegOnMainSliderValueChanged | method | - | 1
        ComplexButton | RegOnLockBtnClick | method | - | 1
        ComplexButton | RegOnNormalBtnClick | method | - | 1
        ComplexButton | RegOnForeBtnClick | method | - | 1
        ComplexButton | RegOnOverlayBtnClick | method | - | 1
        ComplexButton | OnEnable | method | - | 0
        ComplexButton | OnDisable | method | - | 0
        ComplexButton | VoidDelegate | callback maker | - | 1
        ComplexButton | mainTgl | field | rw | -
        ComplexButton | mainSlider | field | rw | -
        ComplexButton | lockBtn | field | rw | -
        ComplexButton | normalBtn | field | rw | -
        ComplexButton | foreBtn | field | rw | -
        ComplexButton | overlayBtn | field | rw | -
        ComplexButton | redDot | field | rw | -
        ComplexButton | labels | field | rw | -
        ComplexButton | imgs | field | rw | -
        ComplexButton | objs | field | rw | -
        ComplexButton | onLockBtnClick | field | rw | -
        ComplexButton | onNormalBtnClick | field | rw | -
        ComplexButton | onForeBtnClick | field | rw | -
        ComplexButton | onOverlayBtnClick | field | rw | -
        ComplexButton | onMainTglValueChanged | field | rw | -
        ComplexButton | onMainSliderValueChanged | field | rw | -
        Helper.Line | New | constructor | - | 0,3
        Helper.Line | SetType | method | - | 1
        Helper.Line | SetPoints | method | - | 1
        Helper.Line | SetLength | method | - | 1
        Helper.Line | GetLength | method | - | 0
        Helper.Line | Clear | method | - | 0
        HUDImage | Add | method | - | 2
        HUDImage | Width | field | rw | -
        HUDImage | Height | field | rw | -
        HUDImage | Offset | field | rw | -
        HUDImage | Sprite | field | rw | -
        HUDImage | XOffsetCurve | field | rw | -
        HUDImage | YOffsetCurve | field | rw | -
        HUDImage | AlphaCurve | field | rw | -
        HUDImage | ScaleCurve | field | rw | -
        HUDImage | isVisible | property | r | -
        RedDot | GetRootName | method | - | 0
        RedDot | GetName | method | - | 0
        RedDot | GetParentName | method | - | 0
        RedDot | GetTriggerIds | method | - | 0
        RedDot | rootName | field | rw | -
        RedDot | dotName | field | rw | -
        RedDot | parentName | field | rw | -
        RedDot | isLeaf | field | rw | -
        RedDot | triggerIds | field | rw | -
        SaveChat | New | constructor | - | 0
        SaveChat | Instance | static property | r | -
        SaveChat | GetOtherPath | property | r | -
        SaveChat | GetKeysPath | property | r | -
        SaveChat | SavePath | field | rw | -
        SaveChat | FileName | field | rw | -
        SaveChat | KeysName | field | rw | -
        SaveChat | FileType | field | rw | -
        SaveChat | emojiText | field | rw | -
        SaveChat | CreateFile | method | - | 1
        SaveChat | WriteKeysTxt | method | - | 1
        SaveChat | WriteTxt | method | - | 2
        SaveChat | ReadTxt | method | - | 1
        SaveChat | ReadKeysTxt | method | - | 0
        SaveChat | DeleteTxt | method | - | 1
        SaveChat | LoadEmojiTxt | method | - | 0
        SaveChat | LoadTxt | method | - | 0
        ScrollRectItem | RegOnClick | method | - | 1
        ScrollRectItem | VoidDelegate | callback maker | - | 1
        ScrollRectItem | itemBtn | field | rw | -
        ScrollRectItem | imgIconBack | field | rw | -
        ScrollRectItem | imgFrame | field | rw | -
        ScrollRectItem | imgIcon | field | rw | -
        ScrollRectItem | imgSelected | field | rw | -
        ScrollRectItem | labelNum | field | rw | -
        ScrollRectItem | onItemClick | field | rw | -
        UserGuidance | OnMaskRectShow | method | - | 2
        UserGuidance | OnMaskRectHide | method | - | 0
        UserGuidance | OnMaskAll | method | - | 0
        UserGuidance | OnMaskNone | method | - | 0
        UserGuidance | IsRaycastLocationValid | method | - | 2
        UserGuidance | handTrans | field | rw | -
        UserGuidance | circleTrans | field | rw | -
        UserGuidance | dialogLeft | field | rw | -
        UserGuidance | dialogright | field | rw | -
        UserGuidance | skipCount | field | rw | -
        UserGuidance | skipEvent | field | rw | -
        OrvaneEngine.UI.CircleList | UpdateItem | method | - | 0
        OrvaneEngine.UI.CircleList | AddItem | method | - | 1
        OrvaneEngine.UI.CircleList | RemoveItem | method | - | 1
        OrvaneEngine.UI.CircleList | InsertItem | method | - | 2
        OrvaneEngine.UI.CircleList | BatchAddItem | method | - | 1
        OrvaneEngine.UI.CircleList | GetCurIndex | method | - | 0
        OrvaneEngine.UI.CircleList | SetTargetPosByIndex | method | - | 1
        OrvaneEngine.UI.CircleList | AddToRotateAngle | method | - | 1
        OrvaneEngine.UI.CircleList | LateUpdate | method | - | 0
        OrvaneEngine.UI.CircleList | OnDrag | method | - | 1
        OrvaneEngine.UI.CircleList | OnBeginDrag | method | - | 1
        OrvaneEngine.UI.CircleList | OnEndDrag | method | - | 1
        OrvaneEngine.UI.CircleList | CenterX | field | rw | -
        OrvaneEngine.UI.CircleList | CenterY | field | rw | -
        OrvaneEngine.UI.CircleList | RadiusX | field | rw | -
        OrvaneEngine.UI.CircleList | RadiusY | field | rw | -
        OrvaneEngine.UI.CircleList | MinScale | field | rw | -
        OrvaneEngine.UI.CircleList | MaxScale | field | rw | -
        OrvaneEngine.UI.CircleList | Speed | field | rw | -
        OrvaneEngine.UI.CircleList | InertiaTime | field | rw | -
        OrvaneEngine.UI.CircleList | AdjustArg | field | rw | -
        OrvaneEngine.UI.CircleList | OriginalRotation | field | rw | -
        OrvaneEngine.UI.CircleList | IsAutoMove | field | rw | -
        OrvaneEngine.UI.CircleList | IsNearby | field | rw | -
        OrvaneEngine.UI.CircleList | onToPlace | field | rw | -
        OrvaneEngine.UI.CircleList | onBegin | field | rw | -
        OrvaneEngine.UI.CircleList | ItemTransformList | property | rw | -
        OrvaneEngine.UI.ConsecutiveReactButton | OnPointerDown | method | - | 1
        OrvaneEngine.UI.ConsecutiveReactButton | OnPointerUp | method | - | 1
        OrvaneEngine.UI.ConsecutiveReactButton | OnPointerExit | method | - | 1
        OrvaneEngine.UI.ConsecutiveReactButton | OnPointerClick | method | - | 1
        OrvaneEngine.UI.ConsecutiveReactButton | onPointerDown | field | rw | -
        OrvaneEngine.UI.ConsecutiveReactButton | onPointerUp | field | rw | -
        OrvaneEngine.UI.ConsecutiveReactButton | onPointerExit | field | rw | -
        OrvaneEngine.UI.ConsecutiveReactButton | reactOnce | field | rw | -
        OrvaneEngine.UI.ConsecutiveReactButton | reactInterval | field | rw | -
        OrvaneEngine.UI.Draggable | OnBeginDrag | method | - | 1
        OrvaneEngine.UI.Draggable | OnDrag | method | - | 1
        OrvaneEngine.UI.Draggable | OnEndDrag | method | - | 1
        OrvaneEngine.UI.Draggable | onBeginDrag | field | rw | -
        OrvaneEngine.UI.Draggable | onDrag | field | rw | -
        OrvaneEngine.UI.Draggable | onEndDrag | field | rw | -
        OrvaneEngine.UI.Draggable | onPointerBeginDrag | field | rw | -
        OrvaneEngine.UI.Draggable | onPointerDrag | field | rw | -
        OrvaneEngine.UI.Draggable | onPointerEndDrag | field | rw | -
        OrvaneEngine.UI.LoopImagedButton | OnPointerClick | method | - | 1
        OrvaneEngine.UI.LoopImagedButton | ResetImage | method | - | 0
        OrvaneEngine.UI.LoopImagedButton | ShowIndexImage | method | - | 1
        OrvaneEngine.UI.LoopImagedButton | images | field | rw | -
        OrvaneEngine.UI.PolygonImage | IsRaycastLocationValid | method | - | 2
        OrvaneEngine.UI.PolygonImage | root | field | rw | -
        OrvaneEngine.UI.RegularScrollRect | UpdateItem | method | - | 0
        OrvaneEngine.UI.RegularScrollRect | OnEndDrag | method | - | 1
        OrvaneEngine.UI.RegularScrollRect | OnBeginDrag | method | - | 1
        OrvaneEngine.UI.RegularScrollRect | OnDrag | method | - | 1
        OrvaneEngine.UI.RegularScrollRect | SetScrollIndex | method | - | 2
        OrvaneEngine.UI.RegularScrollRect | NextIndex | method | - | 0
        OrvaneEngine.UI.RegularScrollRect | LastIndex | method | - | 0
        OrvaneEngine.UI.RegularScrollRect | scroll | field | rw | -
        OrvaneEngine.UI.RegularScrollRect | sizeScale | field | rw | -
        OrvaneEngine.UI.RegularScrollRect | moveSpeed | field | rw | -
        OrvaneEngine.UI.RegularScrollRect | moveRatio | field | rw | -
        OrvaneEngine.UI.RegularScrollRect | clickButton | field | rw | -
        OrvaneEngine.UI.RegularScrollRect | scale | field | rw | -
        OrvaneEngine.UI.RegularScrollRect | regular | field | rw | -
        OrvaneEngine.UI.RegularScrollRect | showNum | field | rw | -
        OrvaneEngine.UI.RegularScrollRect | tranList | field | rw | -
        OrvaneEngine.UI.RegularScrollRect | endEvent | field | rw | -
        OrvaneEngine.UI.RegularScrollRect | beginEvent | field | rw | -
        SmallToggleGroup | OnClickedToggle | method | - | 1
        SmallToggleGroup | fadeTime | field | rw | -
        SmallToggleGroup | moveTime | field | rw | -
        IPadFit | IpadFitting | method | - | 0
        IpadFitMgr | IsIpad | static method | - | 0
        """;

    // The engine base each component class derives from, as the contract gives it.
    public static TheoryData<string, Type, Type> Bases => new()
    {
        { "AudioMgr", typeof(AudioMgr), typeof(Behaviour) },
        { "ComplexButton", typeof(ComplexButton), typeof(Behaviour) },
        { "HUDImage", typeof(HUDImage), typeof(Behaviour) },
        { "RedDot", typeof(RedDot), typeof(Behaviour) },
        { "ScrollRectItem", typeof(ScrollRectItem), typeof(Behaviour) },
        { "UserGuidance", typeof(UserGuidance), typeof(Behaviour) },
        { "OrvaneEngine.UI.CircleList", typeof(CircleList), typeof(Behaviour) },
        { "OrvaneEngine.UI.ConsecutiveReactButton", typeof(ConsecutiveReactButton), typeof(Button) },
        { "OrvaneEngine.UI.Draggable", typeof(Draggable), typeof(UIBehaviour) },
        { "OrvaneEngine.UI.LoopImagedButton", typeof(LoopImagedButton), typeof(Button) },
        { "OrvaneEngine.UI.PolygonImage", typeof(PolygonImage), typeof(Image) },
        { "OrvaneEngine.UI.RegularScrollRect", typeof(RegularScrollRect), typeof(UIBehaviour) },
        { "SmallToggleGroup", typeof(SmallToggleGroup), typeof(Behaviour) },
        { "IPadFit", typeof(IPadFit), typeof(Behaviour) },
        { "IpadFitMgr", typeof(IpadFitMgr), typeof(Behaviour) },
    };

    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the Lua
    /// state is created and bound.
    /// </summary>
    private readonly ShellWorld _world = new();
    /// <summary>
    /// One state serves a whole test case, so globals set by one call, such as "list", are still
    /// there for the next DoString.
    /// </summary>
    private readonly LuaState _state;

    public WidgetSurfaceContractTests()
    {
        _state = new LuaState();
        _state.Start();
        LuaBinder.Bind(_state);
    }

    /// <summary>
    /// xUnit calls this after each case, also when an assertion has failed. The state goes first
    /// because its globals may still hold objects that live in the world.
    /// </summary>
    public void Dispose()
    {
        _state.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Splits each line into its five columns, takes the first as the class and joins the rest
    /// again with single spacing, so column alignment in the table is free. "AudioMgr | PlayEffect
    /// | method | - | 2" becomes ("AudioMgr", "PlayEffect | method | - | 2"). A line with fewer
    /// than five columns throws on indexing rather than being skipped.
    /// </summary>
    private static IEnumerable<(string Class, string Row)> Rows() =>
        Contract.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('|', StringSplitOptions.TrimEntries))
            .Select(p => (p[0], $"{p[1]} | {p[2]} | {p[3]} | {p[4]}"));

    // A registered member in the contract's words: fields and properties both read as their access.
    private static string Describe(BoundMember m, IReadOnlyList<string> contractKinds)
    {
        // Access is spelled out for properties alone, giving "r", "w" or "rw"; methods get "-", as
        // in the contract.
        string access = m.Kind is BoundMemberKind.Property or BoundMemberKind.StaticProperty
            ? (m.Readable ? "r" : string.Empty) + (m.Writable ? "w" : string.Empty)
            : "-";
        // An empty list means the member takes no call at all and reads "-", while a method
        // without arguments has the count 0 and reads "0". Several counts are joined in the order
        // the binding gives them: Helper.Line's New must read "0,3", not "3,0".
        var args = m.ArgumentCounts.Count == 0 ? "-" : string.Join(",", m.ArgumentCounts);
        // The order of the static method arms matters: New is picked out by name first, then a
        // callback maker, and what is left is a plain static method. The binding reports a
        // callback maker as a static method too, so the contract's word for that name decides. A
        // member the contract does not list arrives with no kinds and falls to "static method" or
        // "field"; its row then matches nothing and shows up as extra.
        var kind = m.Kind switch
        {
            BoundMemberKind.Method => "method",
            BoundMemberKind.StaticProperty => "static property",
            BoundMemberKind.StaticMethod when m.Name == "New" => "constructor",
            BoundMemberKind.StaticMethod when contractKinds.Contains("callback maker") => "callback maker",
            BoundMemberKind.StaticMethod => "static method",
            // The binding does not tell a field from a property; take the contract's word, the access is checked.
            _ => contractKinds.FirstOrDefault(k => k is "field" or "property") ?? "field",
        };
        // Must keep the column order and separators that Rows produces, since the two are compared
        // as whole strings.
        return $"{m.Name} | {kind} | {access} | {args}";
    }

    /// <summary>
    /// Inherited members are left out here and the comparison is exact, so adding, removing or
    /// changing a member of a listed class calls for the same change in the contract. Classes
    /// without a row in the contract are not looked at.
    /// </summary>
    [Fact]
    public void EveryClassOfTheContractIsRegisteredWithExactlyItsOwnMembers()
    {
        // The first class that differs ends the test, so later classes are not reported until it
        // agrees.
        foreach (var group in Rows().GroupBy(r => r.Class))
        {
            // Ordinal order on both sides makes the lists comparable whatever the order of rows in
            // the contract or of registration, and keeps the culture of the machine out of it.
            // Duplicate rows are kept, so a member listed twice by mistake fails.
            var expected = group.Select(r => r.Row).Order(StringComparer.Ordinal).ToList();
            // A null result means the class is unknown to the state; it is asserted separately so
            // the failure names the class rather than ending in a null reference.
            var members = _state.DescribeClass(group.Key);
            Assert.True(members is not null, $"{group.Key} is not registered");
            // For each own member, Describe also gets the kinds the contract gives that name. The
            // " |" after the name stops one name matching a longer one: "imgIcon |" does not match
            // the row of imgIconBack. With the class already removed, the kind is the second
            // column, so "imgIcon | field | rw | -" yields "field".
            var actual = members!
                .Where(m => !m.Inherited)
                .Select(m => Describe(m, group.Where(r => r.Row.StartsWith(m.Name + " |", StringComparison.Ordinal)).Select(r => r.Row.Split(" | ")[1]).ToList()))
                .Order(StringComparer.Ordinal)
                .ToList();
            // The message prints both sorted lists in full, so a changed access or argument count
            // can be found by comparing the two blocks.
            Assert.True(expected.SequenceEqual(actual), $"{group.Key}:\nexpected\n  {string.Join("\n  ", expected)}\nregistered\n  {string.Join("\n  ", actual)}");
        }
    }

    /// <summary>
    /// Complements the member test above, which drops inherited members: here the C# base is
    /// checked by reflection and the members it brings are looked up in the binding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bases))]
    public void ComponentClassesStandOnTheirEngineBaseAndOfferItsMembers(string path, Type type, Type engineBase)
    {
        // IsSubclassOf is strict but follows the whole chain: a class further down still passes,
        // while the base type itself would not.
        Assert.True(type.IsSubclassOf(engineBase), $"{type.Name} is not a {engineBase.Name}");
        var members = _state.DescribeClass(path)!;

        // The base's script members come along: every component reaches its object, buttons their click event.
        Assert.Contains(members, m => m.Name == "gameObject" && m.Inherited);
        // Applies to the rows whose listed base is exactly Button, which are
        // ConsecutiveReactButton and LoopImagedButton.
        if (engineBase == typeof(Button))
        {
            // The member has to be marked inherited; a button class that registered an onClick of
            // its own would not satisfy this.
            Assert.Contains(members, m => m.Name == "onClick" && m.Inherited);
        }
    }

    /// <summary>
    /// Sets an engine component beside a plain class: the component's metatable carries __eq and
    /// __tostring, the plain class's __tostring alone.
    /// </summary>
    [Fact]
    public void EngineComponentsCompareWithDestroyedAsNilAndOtherClassesOnlyPrintThemselves()
    {
        var go = new GameObject("Heroes", typeof(RectTransform));
        // The component stays reachable through this global after its object is destroyed, which
        // the last assertion relies on.
        _state.SetGlobal("list", go.AddComponent<CircleList>());
        // SaveChat is created with new and attached to no GameObject, so it stands for the classes
        // that are not engine components.
        _state.SetGlobal("chat", new SaveChat());

        // Returns the types rather than the functions, so a missing metamethod reads as the word
        // "nil". The four words are list's __eq and __tostring, then chat's __eq and __tostring.
        var seen = _state.DoString<string>("""
            local lm, cm = getmetatable(list), getmetatable(chat)
            return type(lm.__eq) .. " " .. type(lm.__tostring) .. " " .. type(cm.__eq) .. " " .. type(cm.__tostring)
            """);
        // Done after the metatables are read. DestroyImmediate lets the check below run without
        // stepping a frame of the world.
        Engine.Core.EngineObject.DestroyImmediate(go);

        Assert.Equal("function function nil function", seen);
        // The Lua global still holds its value, yet scripts must see the component as null once
        // its object is gone.
        Assert.True(_state.DoString<bool>("return IsNull(list)"));
    }

    /// <summary>
    /// Reads the class tables the way a script does, with plain indexing, and then uses an
    /// enumeration and a callback maker instead of only describing them.
    /// </summary>
    [Fact]
    public void ClassTablesStandUnderTheirNamespacePathsAndTheLineTypeIsAnEnumeration()
    {
        // Gathers twelve results into one string: nine path types, the enumeration values, the
        // outcome of a write and the type of a made callback. "t and t[part]" lets a missing
        // namespace end as "nil" instead of an error. tostring takes pcall's first result and
        // ignores the error message behind it, so a refused write reads "false".
        var seen = _state.DoString<string>("""
            local out = {}
            for _, path in ipairs({ "OrvaneEngine.UI.CircleList", "OrvaneEngine.UI.RegularScrollRect", "OrvaneEngine.UI.Draggable",
                                    "OrvaneEngine.UI.ConsecutiveReactButton", "OrvaneEngine.UI.LoopImagedButton", "OrvaneEngine.UI.PolygonImage",
                                    "Helper.Line", "AudioMgr", "SaveChat" }) do
              local t = _G
              for part in path:gmatch("[^.]+") do t = t and t[part] end
              out[#out + 1] = type(t)
            end
            out[#out + 1] = Helper.LineType.Normal .. "," .. Helper.LineType.Dashed .. "," .. Helper.LineType.IntToEnum(1)
            out[#out + 1] = tostring(pcall(function() Helper.LineType.Normal = 3 end))
            out[#out + 1] = type(ComplexButton.VoidDelegate(function() end))
            return table.concat(out, " ")
            """);
        // The nine tables follow the order of the path list. "0,1,1" is Normal, Dashed and
        // IntToEnum(1), the last agreeing with Dashed; "false" shows that the enumeration refuses
        // assignment; and "function" shows that VoidDelegate hands back something Lua treats as a
        // function.
        Assert.Equal("table table table table table table table table table 0,1,1 false function", seen);
    }
}
