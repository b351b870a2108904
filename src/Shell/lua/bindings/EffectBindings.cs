/*
 * Publishes a HUD image, a guidance mask, the audio manager and a line helper to a Lua state, one
 * fluent chain per class. A chain collects its members and ends with its own Register call, so a
 * member has to be added ahead of that call. Entries forward to the C# object and nothing is
 * stored here. LuaBinder.Bind runs this for a state, and the quoted names are what scripts depend
 * on.
 */
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using LuaBinding;

/// <summary>Lua faces of <see cref="HUDImage"/>, <see cref="UserGuidance"/>, <see cref="AudioMgr"/> and the line classes under "Helper".</summary>
internal static class EffectBindings
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Assigning nil to one of the four curves stores a new AnimationCurve instead of null,
        // while Sprite is passed on as given. isVisible has a getter only, so scripts can read it
        // but not set it.
        state.Class<HUDImage>("HUDImage")
            .Method<Color, float>("Add", (h, c, stay) => h.Add(c, stay))
            .Property("Width", h => h.Width, (h, v) => h.Width = v)
            .Property("Height", h => h.Height, (h, v) => h.Height = v)
            .Property("Offset", h => h.Offset, (h, v) => h.Offset = v)
            .Property("Sprite", h => h.Sprite, (h, v) => h.Sprite = v)
            .Property("XOffsetCurve", h => h.XOffsetCurve, (h, v) => h.XOffsetCurve = v ?? new AnimationCurve())
            .Property("YOffsetCurve", h => h.YOffsetCurve, (h, v) => h.YOffsetCurve = v ?? new AnimationCurve())
            .Property("AlphaCurve", h => h.AlphaCurve, (h, v) => h.AlphaCurve = v ?? new AnimationCurve())
            .Property("ScaleCurve", h => h.ScaleCurve, (h, v) => h.ScaleCurve = v ?? new AnimationCurve())
            .Property("isVisible", h => h.isVisible)
            .Register();

        // The camera of IsRaycastLocationValid is nullable, so a script may pass nil for it.
        // Setting skipEvent to nil swaps in a new SkipEvent rather than leaving null. Lua keys are
        // case-sensitive, so scripts must write dialogright with a small r.
        state.Class<UserGuidance>("UserGuidance")
            .Method<RectTransform, bool>("OnMaskRectShow", (u, rect, effect) => u.OnMaskRectShow(rect, effect))
            .Method("OnMaskRectHide", u => u.OnMaskRectHide())
            .Method("OnMaskAll", u => u.OnMaskAll())
            .Method("OnMaskNone", u => u.OnMaskNone())
            .Method<Vector2, Camera?, bool>("IsRaycastLocationValid", (u, sp, camera) => u.IsRaycastLocationValid(sp, camera))
            .Property("handTrans", u => u.handTrans, (u, v) => u.handTrans = v)
            .Property("circleTrans", u => u.circleTrans, (u, v) => u.circleTrans = v)
            .Property("dialogLeft", u => u.dialogLeft, (u, v) => u.dialogLeft = v)
            .Property("dialogright", u => u.dialogright, (u, v) => u.dialogright = v)
            .Property("skipCount", u => u.skipCount, (u, v) => u.skipCount = v)
            .Property("skipEvent", u => u.skipEvent, (u, v) => u.skipEvent = v ?? new UserGuidance.SkipEvent())
            .Register();

        // PlayBtnSound sits on the class table and needs no manager object; the other calls are
        // made on an instance, as in mgr:PlayMusic(clip). Neither a constructor nor a shared
        // instance is exposed here, so a script has to be handed the manager.
        state.Class<AudioMgr>("AudioMgr")
            .Method("PauseAllOthers", m => m.PauseAllOthers())
            .StaticMethod("PlayBtnSound", AudioMgr.PlayBtnSound)
            .Method<AudioClip?, bool>("PlayEffect", (m, clip, interrupts) => m.PlayEffect(clip, interrupts))
            .Method<AudioClip?>("PlayMusic", (m, clip) => m.PlayMusic(clip))
            .Method<bool>("MuteMusic", (m, flag) => m.MuteMusic(flag))
            .Method<bool>("MuteEffect", (m, flag) => m.MuteEffect(flag))
            .Method("StopMusic", m => m.StopMusic())
            .Property("sourcePool", m => m.sourcePool, (m, v) => m.sourcePool = v ?? new List<AudioSource>())
            .Register();

        state.RegisterEnum<Helper.LineType>("Helper.LineType");
        // New takes either no arguments or all three: type, points and length. A line made empty
        // can be filled afterwards through SetType, SetPoints and SetLength.
        state.Class<Helper.Line>("Helper.Line")
            .Constructor(() => new Helper.Line())
            .Constructor<Helper.LineType, Vector3[], float>((type, points, length) => new Helper.Line(type, points, length))
            .Method<Helper.LineType>("SetType", (l, t) => l.SetType(t))
            .Method<Vector3[]>("SetPoints", (l, p) => l.SetPoints(p))
            .Method<float>("SetLength", (l, v) => l.SetLength(v))
            .Method("GetLength", l => l.GetLength())
            .Method("Clear", l => l.Clear())
            .Register();
    }
}
