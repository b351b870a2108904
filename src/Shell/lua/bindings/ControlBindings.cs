/*
 * Describes UI controls to a Lua state so that scripts can call their methods and read or set
 * their properties. Register works through one chain per control: Class gives the Lua name, Method
 * and Property pair a string with a lambda on the C# object, and Register() ends the chain.
 * Nothing is kept here; the result lives in the state passed in. Scripts depend on the strings, so
 * a C# member can be renamed freely as long as its string stays the same.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using LuaBinding;
using OrvaneEngine.UI;

/// <summary>
/// Lua faces of the <see cref="OrvaneEngine.UI"/> controls under "OrvaneEngine.UI". Registered after the engine's
/// modules, so the button and image controls also offer the members of the engine's button and image.
/// </summary>
internal static class ControlBindings
{
    /// <summary>
    /// Type arguments list the lambda's parameters after the control, then its result if one is
    /// declared. InsertItem's &lt;int, RectTransform&gt; means two parameters, index and item, but
    /// AddToRotateAngle's &lt;float, float&gt; means one parameter, delt, and a float result.
    /// </summary>
    public static void Register(LuaState state)
    {
        // Checked ahead of the first chain, so a null state throws with nothing registered.
        ArgumentNullException.ThrowIfNull(state);
        // Assigning null to onToPlace or onBegin gives the control a new, empty DragEvent instead.
        // The setter creates it on each such assignment, so two lists do not end up sharing one.
        // ItemTransformList has no substitute and is passed null as it is.
        state.Class<CircleList>("OrvaneEngine.UI.CircleList")
            .Method("UpdateItem", c => c.UpdateItem())
            .Method<RectTransform>("AddItem", (c, item) => c.AddItem(item))
            .Method<RectTransform>("RemoveItem", (c, item) => c.RemoveItem(item))
            .Method<int, RectTransform>("InsertItem", (c, index, item) => c.InsertItem(index, item))
            .Method<List<RectTransform>>("BatchAddItem", (c, list) => c.BatchAddItem(list))
            .Method("GetCurIndex", c => c.GetCurIndex())
            .Method<int>("SetTargetPosByIndex", (c, index) => c.SetTargetPosByIndex(index))
            .Method<float, float>("AddToRotateAngle", (c, delt) => c.AddToRotateAngle(delt))
            .Method("LateUpdate", c => c.LateUpdate())
            .Method<PointerEventData>("OnDrag", (c, e) => c.OnDrag(e))
            .Method<PointerEventData>("OnBeginDrag", (c, e) => c.OnBeginDrag(e))
            .Method<PointerEventData>("OnEndDrag", (c, e) => c.OnEndDrag(e))
            .Property("CenterX", c => c.CenterX, (c, v) => c.CenterX = v)
            .Property("CenterY", c => c.CenterY, (c, v) => c.CenterY = v)
            .Property("RadiusX", c => c.RadiusX, (c, v) => c.RadiusX = v)
            .Property("RadiusY", c => c.RadiusY, (c, v) => c.RadiusY = v)
            .Property("MinScale", c => c.MinScale, (c, v) => c.MinScale = v)
            .Property("MaxScale", c => c.MaxScale, (c, v) => c.MaxScale = v)
            .Property("Speed", c => c.Speed, (c, v) => c.Speed = v)
            .Property("InertiaTime", c => c.InertiaTime, (c, v) => c.InertiaTime = v)
            .Property("AdjustArg", c => c.AdjustArg, (c, v) => c.AdjustArg = v)
            .Property("OriginalRotation", c => c.OriginalRotation, (c, v) => c.OriginalRotation = v)
            .Property("IsAutoMove", c => c.IsAutoMove, (c, v) => c.IsAutoMove = v)
            .Property("IsNearby", c => c.IsNearby, (c, v) => c.IsNearby = v)
            .Property("onToPlace", c => c.onToPlace, (c, v) => c.onToPlace = v ?? new CircleList.DragEvent())
            .Property("onBegin", c => c.onBegin, (c, v) => c.onBegin = v ?? new CircleList.DragEvent())
            .Property("ItemTransformList", c => c.ItemTransformList, (c, v) => c.ItemTransformList = v)
            .Register();

        // The three event setters swap null for a new UIEvent, as CircleList does with its own
        // event type. OnPointerClick is offered only as a method in this chain, with no event
        // property beside it.
        state.Class<ConsecutiveReactButton>("OrvaneEngine.UI.ConsecutiveReactButton")
            .Method<PointerEventData>("OnPointerDown", (b, e) => b.OnPointerDown(e))
            .Method<PointerEventData>("OnPointerUp", (b, e) => b.OnPointerUp(e))
            .Method<PointerEventData>("OnPointerExit", (b, e) => b.OnPointerExit(e))
            .Method<PointerEventData>("OnPointerClick", (b, e) => b.OnPointerClick(e))
            .Property("onPointerDown", b => b.onPointerDown, (b, v) => b.onPointerDown = v ?? new UIEvent())
            .Property("onPointerUp", b => b.onPointerUp, (b, v) => b.onPointerUp = v ?? new UIEvent())
            .Property("onPointerExit", b => b.onPointerExit, (b, v) => b.onPointerExit = v ?? new UIEvent())
            .Property("reactOnce", b => b.reactOnce, (b, v) => b.reactOnce = v)
            .Property("reactInterval", b => b.reactInterval, (b, v) => b.reactInterval = v)
            .Register();

        // Unlike the button's events above, these six callbacks are passed on exactly as assigned.
        // A null reaches the control, so code that raises them must allow for it.
        state.Class<Draggable>("OrvaneEngine.UI.Draggable")
            .Method<PointerEventData>("OnBeginDrag", (d, e) => d.OnBeginDrag(e))
            .Method<PointerEventData>("OnDrag", (d, e) => d.OnDrag(e))
            .Method<PointerEventData>("OnEndDrag", (d, e) => d.OnEndDrag(e))
            .Property("onBeginDrag", d => d.onBeginDrag, (d, v) => d.onBeginDrag = v)
            .Property("onDrag", d => d.onDrag, (d, v) => d.onDrag = v)
            .Property("onEndDrag", d => d.onEndDrag, (d, v) => d.onEndDrag = v)
            .Property("onPointerBeginDrag", d => d.onPointerBeginDrag, (d, v) => d.onPointerBeginDrag = v)
            .Property("onPointerDrag", d => d.onPointerDrag, (d, v) => d.onPointerDrag = v)
            .Property("onPointerEndDrag", d => d.onPointerEndDrag, (d, v) => d.onPointerEndDrag = v)
            .Register();

        // A null images becomes an empty collection, which leaves ShowIndexImage no valid index
        // until a script assigns images again.
        state.Class<LoopImagedButton>("OrvaneEngine.UI.LoopImagedButton")
            .Method<PointerEventData>("OnPointerClick", (b, e) => b.OnPointerClick(e))
            .Method("ResetImage", b => b.ResetImage())
            .Method<int>("ShowIndexImage", (b, index) => b.ShowIndexImage(index))
            .Property("images", b => b.images, (b, v) => b.images = v ?? [])
            .Register();

        // Three type arguments serve two parameters here: sp is the Vector2, camera the Camera,
        // and bool is the result. The camera may be null and is then passed on as null.
        state.Class<PolygonImage>("OrvaneEngine.UI.PolygonImage")
            .Method<Vector2, Camera?, bool>("IsRaycastLocationValid", (p, sp, camera) => p.IsRaycastLocationValid(sp, camera))
            .Property("root", p => p.root, (p, v) => p.root = v)
            .Register();

        // SetScrollIndex has two parameters, index and israpid, so its bool is an argument, not a
        // result as in PolygonImage. Null is replaced only for tranList, endEvent and beginEvent,
        // by a new empty list or event; scroll, clickButton and the others are passed on
        // unchanged.
        state.Class<RegularScrollRect>("OrvaneEngine.UI.RegularScrollRect")
            .Method("UpdateItem", r => r.UpdateItem())
            .Method<PointerEventData>("OnEndDrag", (r, e) => r.OnEndDrag(e))
            .Method<PointerEventData>("OnBeginDrag", (r, e) => r.OnBeginDrag(e))
            .Method<PointerEventData>("OnDrag", (r, e) => r.OnDrag(e))
            .Method<int, bool>("SetScrollIndex", (r, index, israpid) => r.SetScrollIndex(index, israpid))
            .Method("NextIndex", r => r.NextIndex())
            .Method("LastIndex", r => r.LastIndex())
            .Property("scroll", r => r.scroll, (r, v) => r.scroll = v)
            .Property("sizeScale", r => r.sizeScale, (r, v) => r.sizeScale = v)
            .Property("moveSpeed", r => r.moveSpeed, (r, v) => r.moveSpeed = v)
            .Property("moveRatio", r => r.moveRatio, (r, v) => r.moveRatio = v)
            .Property("clickButton", r => r.clickButton, (r, v) => r.clickButton = v)
            .Property("scale", r => r.scale, (r, v) => r.scale = v)
            .Property("regular", r => r.regular, (r, v) => r.regular = v)
            .Property("showNum", r => r.showNum, (r, v) => r.showNum = v)
            .Property("tranList", r => r.tranList, (r, v) => r.tranList = v ?? new List<RectTransform>())
            .Property("endEvent", r => r.endEvent, (r, v) => r.endEvent = v ?? new RegularScrollRect.DragEvent())
            .Property("beginEvent", r => r.beginEvent, (r, v) => r.beginEvent = v ?? new RegularScrollRect.DragEvent())
            .Register();
    }
}
