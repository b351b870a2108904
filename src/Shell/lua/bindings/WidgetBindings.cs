/*
 * Connects three widgets to scripts, which can read and replace their parts and attach handlers.
 * Setters for strings and lists turn nil into an empty value, while those for single controls and
 * delegates pass nil on, so a part or handler can be cleared. ComplexButton and ScrollRectItem
 * take handlers in two ways, by a RegOn... method or by assigning the matching property. Nothing
 * is kept here; the widgets hold it all.
 */
using Engine.Core;
using Engine.UI;
using LuaBinding;

/// <summary>Lua faces of the script-bound widgets: <see cref="RedDot"/>, <see cref="ComplexButton"/> and <see cref="ScrollRectItem"/>.</summary>
internal static class WidgetBindings
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Names can be read by method or by property, for example GetRootName() and rootName, but
        // only the property can be written. A nil assigned to triggerIds becomes a new empty list,
        // so code that loops over the list after that does not meet null.
        state.Class<RedDot>("RedDot")
            .Method("GetRootName", d => d.GetRootName())
            .Method("GetName", d => d.GetName())
            .Method("GetParentName", d => d.GetParentName())
            .Method("GetTriggerIds", d => d.GetTriggerIds())
            .Property("rootName", d => d.rootName, (d, v) => d.rootName = v ?? string.Empty)
            .Property("dotName", d => d.dotName, (d, v) => d.dotName = v ?? string.Empty)
            .Property("parentName", d => d.parentName, (d, v) => d.parentName = v ?? string.Empty)
            .Property("isLeaf", d => d.isLeaf, (d, v) => d.isLeaf = v)
            .Property("triggerIds", d => d.triggerIds, (d, v) => d.triggerIds = v ?? new List<int>())
            .Register();

        // Callback registers the nested delegate type by name, so a Lua function can serve as a
        // ComplexButton.VoidDelegate. The toggle and slider handlers are an Action<bool> and an
        // Action<float> instead, because they receive the new value. OnEnable and OnDisable are
        // exposed as ordinary methods that scripts can call themselves. Setting labels, imgs or
        // objs to nil gives an empty list, but redDot and the single buttons become null.
        state.Class<ComplexButton>("ComplexButton")
            .Method<Action<bool>?>("RegOnMainTglValueChanged", (b, cb) => b.RegOnMainTglValueChanged(cb))
            .Method<Action<float>?>("RegOnMainSliderValueChanged", (b, cb) => b.RegOnMainSliderValueChanged(cb))
            .Method<ComplexButton.VoidDelegate?>("RegOnLockBtnClick", (b, cb) => b.RegOnLockBtnClick(cb))
            .Method<ComplexButton.VoidDelegate?>("RegOnNormalBtnClick", (b, cb) => b.RegOnNormalBtnClick(cb))
            .Method<ComplexButton.VoidDelegate?>("RegOnForeBtnClick", (b, cb) => b.RegOnForeBtnClick(cb))
            .Method<ComplexButton.VoidDelegate?>("RegOnOverlayBtnClick", (b, cb) => b.RegOnOverlayBtnClick(cb))
            .Method("OnEnable", b => b.OnEnable())
            .Method("OnDisable", b => b.OnDisable())
            .Callback<ComplexButton.VoidDelegate>("VoidDelegate")
            .Property("mainTgl", b => b.mainTgl, (b, v) => b.mainTgl = v)
            .Property("mainSlider", b => b.mainSlider, (b, v) => b.mainSlider = v)
            .Property("lockBtn", b => b.lockBtn, (b, v) => b.lockBtn = v)
            .Property("normalBtn", b => b.normalBtn, (b, v) => b.normalBtn = v)
            .Property("foreBtn", b => b.foreBtn, (b, v) => b.foreBtn = v)
            .Property("overlayBtn", b => b.overlayBtn, (b, v) => b.overlayBtn = v)
            .Property("redDot", b => b.redDot, (b, v) => b.redDot = v)
            .Property("labels", b => b.labels, (b, v) => b.labels = v ?? new List<Text>())
            .Property("imgs", b => b.imgs, (b, v) => b.imgs = v ?? new List<Image>())
            .Property("objs", b => b.objs, (b, v) => b.objs = v ?? new List<GameObject>())
            .Property("onLockBtnClick", b => b.onLockBtnClick, (b, v) => b.onLockBtnClick = v)
            .Property("onNormalBtnClick", b => b.onNormalBtnClick, (b, v) => b.onNormalBtnClick = v)
            .Property("onForeBtnClick", b => b.onForeBtnClick, (b, v) => b.onForeBtnClick = v)
            .Property("onOverlayBtnClick", b => b.onOverlayBtnClick, (b, v) => b.onOverlayBtnClick = v)
            .Property("onMainTglValueChanged", b => b.onMainTglValueChanged, (b, v) => b.onMainTglValueChanged = v)
            .Property("onMainSliderValueChanged", b => b.onMainSliderValueChanged, (b, v) => b.onMainSliderValueChanged = v)
            .Register();

        // ScrollRectItem.VoidDelegate is a different C# type from the one in ComplexButton, even
        // though the short name is the same, so it has to be registered again under this class.
        // The item's button, images and label accept nil and have no fallback value.
        state.Class<ScrollRectItem>("ScrollRectItem")
            .Method<ScrollRectItem.VoidDelegate?>("RegOnClick", (i, cb) => i.RegOnClick(cb))
            .Callback<ScrollRectItem.VoidDelegate>("VoidDelegate")
            .Property("itemBtn", i => i.itemBtn, (i, v) => i.itemBtn = v)
            .Property("imgIconBack", i => i.imgIconBack, (i, v) => i.imgIconBack = v)
            .Property("imgFrame", i => i.imgFrame, (i, v) => i.imgFrame = v)
            .Property("imgIcon", i => i.imgIcon, (i, v) => i.imgIcon = v)
            .Property("imgSelected", i => i.imgSelected, (i, v) => i.imgSelected = v)
            .Property("labelNum", i => i.labelNum, (i, v) => i.labelNum = v)
            .Property("onItemClick", i => i.onItemClick, (i, v) => i.onItemClick = v)
            .Register();
    }
}
