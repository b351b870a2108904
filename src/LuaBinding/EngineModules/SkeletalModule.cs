/*
 * Binds the skeletal-animation types so that a script can walk from one to the next. SkeletonData
 * comes from a bundle or from JSON and is assigned to the skeletonData property of one of the two
 * components. The component then hands out its Skeleton, for bones, slots and attachments, and its
 * AnimationState, for playback. SetAnimation and AddAnimation on that state return a TrackEntry,
 * and handlers can be attached to the state or to a single entry. Register holds no state of its
 * own; the bindings go into the given LuaState.
 */
using Engine.Animation;
using Engine.Animation.Skeletal;
using Engine.Assets;

namespace LuaBinding.EngineModules;

/// <summary>
/// The skeletal-animation runtime under "Skeletal": skeleton data (from a bundle's JSON entry), the
/// posed skeleton with its bones and slots, animations, the animation state with its tracks and
/// track entries, events, and the two components that play and draw a skeleton (UI and world).
/// </summary>
public static class SkeletalModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The Lua name duration reads the C# property Length.
        state.Class<BoneAnimation>("Skeletal.Animation")
            .Property("name", a => a.Name)
            .Property("duration", a => a.Length)
            .Register();

        // Both name lists are built anew by LINQ on each call, so a script that needs them often
        // should keep the result. LoadFromBundle and FindAnimation are declared with nullable
        // results, so scripts must check for nil; FromJson is not.
        state.Class<SkeletonData>("Skeletal.SkeletonData")
            .StaticMethod<AssetBundle, string, SkeletonData?>("LoadFromBundle", SkeletonData.LoadFromBundle)
            .StaticMethod<string, SkeletonData>("FromJson", json => SkeletonData.FromJson(json))
            .Property("name", d => d.Name)
            .Method<string[]>("GetAnimationNames", d => [.. d.Animations.Select(a => a.Name)])
            .Method<string[]>("GetBoneNames", d => [.. d.Bones.Select(b => b.Name)])
            .Method<string, BoneAnimation?>("FindAnimation", (d, name) => d.FindAnimation(name))
            .Register();

        // The local values have setters and the world values do not, so a script moves a bone
        // through x, y, rotation and scale and reads the outcome from worldX, worldY and
        // worldRotation.
        state.Class<Bone>("Skeletal.Bone")
            .Property("name", b => b.Name)
            .Property("parent", b => b.Parent)
            .Property("x", b => b.X, (b, v) => b.X = v)
            .Property("y", b => b.Y, (b, v) => b.Y = v)
            .Property("rotation", b => b.Rotation, (b, v) => b.Rotation = v)
            .Property("scaleX", b => b.ScaleX, (b, v) => b.ScaleX = v)
            .Property("scaleY", b => b.ScaleY, (b, v) => b.ScaleY = v)
            .Property("worldX", b => b.WorldX)
            .Property("worldY", b => b.WorldY)
            .Property("worldRotation", b => b.WorldRotation)
            .Register();

        // attachmentName is nil while the slot holds no attachment. It has no setter here; a
        // script changes it through SetAttachment on the skeleton.
        state.Class<Slot>("Skeletal.Slot")
            .Property("name", s => s.Name)
            .Property("bone", s => s.Bone)
            .Property("attachmentName", s => s.Attachment?.Name)
            .Property("color", s => s.Color, (s, v) => s.Color = v)
            .Register();

        // FindBone and FindSlot are declared nullable, so the result needs a nil check before use.
        // The second string of SetAttachment, the attachment name, may itself be nil, and the call
        // reports back with a boolean.
        state.Class<Skeleton>("Skeletal.Skeleton")
            .Property("data", s => s.Data)
            .Property("x", s => s.X, (s, v) => s.X = v)
            .Property("y", s => s.Y, (s, v) => s.Y = v)
            .Property("scaleX", s => s.ScaleX, (s, v) => s.ScaleX = v)
            .Property("scaleY", s => s.ScaleY, (s, v) => s.ScaleY = v)
            .Method<string, Bone?>("FindBone", (s, name) => s.FindBone(name))
            .Method<string, Slot?>("FindSlot", (s, name) => s.FindSlot(name))
            .Method<string, string?, bool>("SetAttachment", (s, slot, attachment) => s.SetAttachment(slot, attachment))
            .Method("SetToSetupPose", s => s.SetToSetupPose())
            .Method("UpdateWorldTransform", s => s.UpdateWorldTransform())
            .Register();

        // Int, Float and String are capitalised while name and time are not. Lua field names are
        // case-sensitive, so scripts must use exactly these spellings.
        state.Class<SkeletonEvent>("Skeletal.Event")
            .Property("name", e => e.Name)
            .Property("time", e => e.Time)
            .Property("Int", e => e.Int)
            .Property("Float", e => e.Float)
            .Property("String", e => e.String)
            .Register();

        // An event is bound as a pair of lambdas, one to add a handler and one to remove it. C#
        // removes handlers by delegate equality, so the remover must be given a delegate equal to
        // the one that was added, or the subscription stays.
        state.Class<TrackEntry>("Skeletal.TrackEntry")
            .Property("trackIndex", e => e.TrackIndex)
            .Property("animationName", e => e.AnimationName)
            .Property("loop", e => e.Loop, (e, v) => e.Loop = v)
            .Property("timeScale", e => e.TimeScale, (e, v) => e.TimeScale = v)
            .Property("trackTime", e => e.TrackTime)
            .Property("duration", e => e.Duration)
            .Property("delay", e => e.Delay)
            .Property("isComplete", e => e.IsComplete)
            .Property("isEnded", e => e.IsEnded)
            .Property("next", e => e.Next)
            .Event<Action<TrackEntry>>("Complete", (e, f) => e.Complete += f, (e, f) => e.Complete -= f)
            .Event<Action<TrackEntry>>("End", (e, f) => e.End += f, (e, f) => e.End -= f)
            .Event<Action<TrackEntry, SkeletonEvent>>("Event", (e, f) => e.Event += f, (e, f) => e.Event -= f)
            .Register();

        // SetAnimation and AddAnimation return the new TrackEntry, which lets a script attach
        // handlers to that one playback. Start is bound on the state but not on the entry.
        // GetCurrent is declared nullable, so its result needs a nil check.
        state.Class<AnimationState>("Skeletal.AnimationState")
            .Property("timeScale", s => s.TimeScale, (s, v) => s.TimeScale = v)
            .Method<int, string, bool, TrackEntry>("SetAnimation", (s, track, name, loop) => s.SetAnimation(track, name, loop))
            .Method<int, string, bool, float, TrackEntry>("AddAnimation", (s, track, name, loop, delay) => s.AddAnimation(track, name, loop, delay))
            .Method<int, TrackEntry?>("GetCurrent", (s, track) => s.GetCurrent(track))
            .Method<int>("ClearTrack", (s, track) => s.ClearTrack(track))
            .Method("ClearTracks", s => s.ClearTracks())
            .Event<Action<TrackEntry>>("Start", (s, f) => s.Start += f, (s, f) => s.Start -= f)
            .Event<Action<TrackEntry>>("Complete", (s, f) => s.Complete += f, (s, f) => s.Complete -= f)
            .Event<Action<TrackEntry>>("End", (s, f) => s.End += f, (s, f) => s.End -= f)
            .Event<Action<TrackEntry, SkeletonEvent>>("Event", (s, f) => s.Event += f, (s, f) => s.Event -= f)
            .Register();

        // Skeleton and AnimationState have no setter; a script assigns skeletonData instead. A nil
        // startingAnimation is stored as an empty string.
        state.Class<SkeletonGraphic>("Skeletal.SkeletonGraphic")
            .Property("skeletonData", g => g.SkeletonData, (g, v) => g.SkeletonData = v)
            .Property("Skeleton", g => g.Skeleton)
            .Property("AnimationState", g => g.AnimationState)
            .Property("startingAnimation", g => g.StartingAnimation, (g, v) => g.StartingAnimation = v ?? string.Empty)
            .Property("startingLoop", g => g.StartingLoop, (g, v) => g.StartingLoop = v)
            .Register();

        // No starting animation is bound on this component, unlike SkeletonGraphic, so scripts
        // begin playback through AnimationState. It offers pixelsPerUnit and color in its place.
        state.Class<SkeletonAnimation>("Skeletal.SkeletonAnimation")
            .Property("skeletonData", g => g.SkeletonData, (g, v) => g.SkeletonData = v)
            .Property("Skeleton", g => g.Skeleton)
            .Property("AnimationState", g => g.AnimationState)
            .Property("pixelsPerUnit", g => g.PixelsPerUnit, (g, v) => g.PixelsPerUnit = v)
            .Property("color", g => g.Color, (g, v) => g.Color = v)
            .Register();
    }
}
