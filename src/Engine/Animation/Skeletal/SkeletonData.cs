/*
 * Reads a skeleton from JSON into setup bones, slots, events and animations, checking everything
 * on the way in. LoadFromBundle fetches the text and turns a format error into a log line and
 * null, while FromJson lets the InvalidDataException out. The readers run in a fixed order,
 * because slots look up bones by name and animations look up both bones and events. They share the
 * helpers at the end for typed values, defaults and error text. The lists are filled only during
 * reading, and Skeleton later builds posed instances from them.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Assets;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Animation.Skeletal;

/// <summary>
/// A skeleton as authored, read from our JSON format:
/// <code>
/// { "name": "hero",
///   "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "length": 40, "x": 0, "y": 10, "rotation": 0, "scaleX": 1, "scaleY": 1 } ],
///   "slots": [ { "name": "hand", "bone": "arm", "attachment": "fist", "color": "#ffffffff",
///                "attachments": { "fist": { "sprite": "fist", "x": 40, "y": 0, "width": 16, "height": 16, "color": "#ff0000" } } } ],
///   "events": { "step": { "int": 0, "float": 0, "string": "" } },
///   "animations": { "wave": { "duration": 1,
///       "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ],
///                           "translate": [ { "time": 0, "x": 0, "y": 0 } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///       "events": [ { "time": 0.5, "name": "step", "int": 1 } ] } } }
/// </code>
/// A parent must come before its children (so the bones cannot form a cycle). Anything the
/// format does not allow is an <see cref="InvalidDataException"/> naming the place.
/// </summary>
public sealed class SkeletonData
{
    /// <summary>Bounds for data from outside: more than this is refused, not read.</summary>
    public const int MaxBones = 1024;

    public const int MaxSlots = 1024;

    public const int MaxAnimations = 512;

    /// <summary>
    /// Limits the bone keys of all animations added together, and separately the event keys of each
    /// single animation.
    /// </summary>
    public const int MaxKeys = 65536;

    /// <summary>
    /// 8 &lt;&lt; 20 is 8,388,608, counted in characters of the string and not in bytes of the
    /// file.
    /// </summary>
    public const int MaxJsonChars = 8 << 20;

    private SkeletonData(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<BoneData> Bones { get; private set; } = [];

    public IReadOnlyList<SlotData> Slots { get; private set; } = [];

    public IReadOnlyList<EventData> Events { get; private set; } = [];

    public IReadOnlyList<BoneAnimation> Animations { get; private set; } = [];

    public BoneData? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);

    /// <summary>
    /// ReadSlots accepts repeated slot names; the first in draw order is the one returned.
    /// </summary>
    public SlotData? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);

    public EventData? FindEvent(string name) => Events.FirstOrDefault(e => e.Name == name);

    public BoneAnimation? FindAnimation(string name) => Animations.FirstOrDefault(a => a.Name == name);

    /// <summary>
    /// Reads the JSON text entry <paramref name="assetName"/> of the bundle; attachments find their
    /// sprites among the bundle's sprites and textures by sprite name. Null, with the reason
    /// logged, when the entry is missing or not a valid skeleton.
    /// </summary>
    public static SkeletonData? LoadFromBundle(AssetBundle bundle, string assetName)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(assetName);
        // A missing entry and an entry of another asset type both end here.
        if (bundle.LoadAsset(assetName) is not TextAsset text)
        {
            Log.Error($"Skeleton \"{assetName}\": the bundle \"{bundle.name}\" has no text entry of that name.");
            return null;
        }

        try
        {
            // The asset's file name is only the fallback; a non-empty "name" in the JSON wins.
            return FromJson(text.text, Path.GetFileNameWithoutExtension(assetName), name => SpriteOf(bundle, name));
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Reads a skeleton; <paramref name="sprites"/> (optional) gives each attachment's sprite by name.</summary>
    public static SkeletonData FromJson(string json, string name = "", Func<string, Sprite?>? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Checked before parsing, so an oversized text costs no parsing work.
        if (json.Length > MaxJsonChars)
        {
            throw new InvalidDataException($"Skeleton \"{name}\": the file has {json.Length} characters, more than the {MaxJsonChars} allowed.");
        }

        JsonDocument document;
        try
        {
            // The format itself nests seven levels deep, from the root down to a key object inside
            // a timeline. Nesting beyond 32 raises a JsonException, which is reported like any
            // other syntax error.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Skeleton \"{name}\": not valid JSON ({e.Message}).", e);
        }

        // Elements are views into the document and stop working once it is disposed, so the
        // readers copy out strings and numbers and keep no JsonElement.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Bad(name, "the file", "is not a JSON object");
            }

            // An absent, null or empty "name" gives the caller's name. The name is settled first
            // because the readers put it in their error messages.
            var data = new SkeletonData(String(root, "name", name, name, "the file") is { Length: > 0 } own ? own : name);
            // The order matters: slots and timelines resolve bones through FindBone, and event
            // keys take defaults through FindEvent, so those lists must already be filled.
            data.ReadBones(root);
            data.ReadSlots(root, sprites);
            data.ReadEvents(root);
            data.ReadAnimations(root);
            return data;
        }
    }

    /// <summary>
    /// A texture is turned into a sprite carrying the requested name. Anything else, or nothing,
    /// gives null, and the attachment then draws as a coloured rectangle.
    /// </summary>
    private static Sprite? SpriteOf(AssetBundle bundle, string name) => bundle.LoadAsset(name) switch
    {
        Sprite s => s,
        Texture2D t => Sprite.Create(name, t),
        _ => null,
    };

    private void ReadBones(JsonElement root)
    {
        var bones = new List<BoneData>();
        foreach (var b in Array(root, "bones", "the file", MaxBones))
        {
            var where = $"bone {bones.Count}";
            var boneName = String(b, "name", null, Name, where)!;
            // Names must be unique because parents, slots and timelines refer to bones by name
            // alone. The scan is linear, which the cap of 1024 bones keeps small.
            if (bones.Any(x => x.Name == boneName))
            {
                throw Bad(Name, where, $"repeats the bone name \"{boneName}\"");
            }

            BoneData? parent = null;
            if (String(b, "parent", null, Name, where, required: false) is { } parentName)
            {
                // Only bones already read are searched, so a bone naming itself or a later one is
                // refused. This keeps parents ahead of children, which Skeleton relies on to build
                // and place all bones in one pass.
                parent = bones.FirstOrDefault(x => x.Name == parentName)
                    ?? throw Bad(Name, $"bone \"{boneName}\"", $"names the parent \"{parentName}\", which is not a bone before it");
            }
            else if (bones.Count > 0)
            {
                // Leaves exactly one root, always at index 0, where Skeleton.RootBone looks for
                // it.
                throw Bad(Name, $"bone \"{boneName}\"", "has no parent; only the first bone is the root");
            }

            // The index equals the position in the list. Skeleton uses it to place bones in its
            // array and timelines use it to find them, so the list must not be reordered
            // afterwards.
            bones.Add(new BoneData(bones.Count, boneName, parent)
            {
                Length = Number(b, "length", 0f, where),
                X = Number(b, "x", 0f, where),
                Y = Number(b, "y", 0f, where),
                Rotation = Number(b, "rotation", 0f, where),
                ScaleX = Number(b, "scaleX", 1f, where),
                ScaleY = Number(b, "scaleY", 1f, where),
            });
        }

        // An empty array passes the checks in Array, so it is refused here.
        if (bones.Count == 0)
        {
            throw Bad(Name, "the file", "has no bones");
        }

        Bones = bones;
    }

    private void ReadSlots(JsonElement root, Func<string, Sprite?>? sprites)
    {
        var slots = new List<SlotData>();
        // Slots are optional, but Array throws when the property is missing, so absence is handled
        // first. A "slots" that is present but not an array is still an error.
        if (!root.TryGetProperty("slots", out _))
        {
            return;
        }

        foreach (var s in Array(root, "slots", "the file", MaxSlots))
        {
            var where = $"slot {slots.Count}";
            var slotName = String(s, "name", null, Name, where)!;
            var boneName = String(s, "bone", null, Name, $"slot \"{slotName}\"")!;
            var bone = FindBone(boneName) ?? throw Bad(Name, $"slot \"{slotName}\"", $"names the bone \"{boneName}\", which does not exist");
            // Slots stay in file order, which becomes the draw order. A null attachment name means
            // the slot starts with nothing shown.
            var slot = new SlotData(slots.Count, slotName, bone)
            {
                AttachmentName = String(s, "attachment", null, Name, where, required: false),
                Color = ColorOf(s, "color", Color.White, where),
            };
            if (s.TryGetProperty("attachments", out var attachments))
            {
                if (attachments.ValueKind != JsonValueKind.Object)
                {
                    throw Bad(Name, $"slot \"{slotName}\"", "has \"attachments\" that is not an object");
                }

                foreach (var a in attachments.EnumerateObject())
                {
                    var at = $"attachment \"{a.Name}\" of slot \"{slotName}\"";
                    if (a.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw Bad(Name, at, "is not an object");
                    }

                    var attachment = new AttachmentData(a.Name)
                    {
                        SpriteName = String(a.Value, "sprite", a.Name, Name, at, required: false)!,
                        X = Number(a.Value, "x", 0f, at),
                        Y = Number(a.Value, "y", 0f, at),
                        Width = Number(a.Value, "width", 0f, at),
                        Height = Number(a.Value, "height", 0f, at),
                        Color = ColorOf(a.Value, "color", Color.White, at),
                    };
                    // Without a lookup function, or when it finds nothing, the sprite stays null
                    // and loading goes on.
                    attachment.Sprite = sprites?.Invoke(attachment.SpriteName);
                    // The sprite's size is used only when neither dimension is positive. A 32 by
                    // 48 sprite with no size given makes a 32 by 48 attachment, while a width of
                    // 16 alone leaves the height at 0.
                    if (attachment.Sprite is { } sprite && attachment.Width <= 0f && attachment.Height <= 0f)
                    {
                        attachment.Width = sprite.Rect.width;
                        attachment.Height = sprite.Rect.height;
                    }

                    slot.Attachments[a.Name] = attachment;
                }
            }

            // Can only be checked once all attachments of the slot are in. It guarantees that a
            // named starting attachment exists.
            if (slot.AttachmentName is { } shown && !slot.Attachments.ContainsKey(shown))
            {
                throw Bad(Name, $"slot \"{slotName}\"", $"shows the attachment \"{shown}\", which it does not have");
            }

            slots.Add(slot);
        }

        Slots = slots;
    }

    private void ReadEvents(JsonElement root)
    {
        var events = new List<EventData>();
        if (root.TryGetProperty("events", out var all))
        {
            if (all.ValueKind != JsonValueKind.Object)
            {
                throw Bad(Name, "\"events\"", "is not an object");
            }

            foreach (var e in all.EnumerateObject())
            {
                var where = $"event \"{e.Name}\"";
                if (e.Value.ValueKind != JsonValueKind.Object)
                {
                    throw Bad(Name, where, "is not an object");
                }

                // The whole-number value is read as a float and cut toward zero, so 2.9 becomes 2.
                // These values serve as defaults for the event's keys in ReadAnimation.
                events.Add(new EventData(e.Name)
                {
                    Int = (int)Number(e.Value, "int", 0f, where),
                    Float = Number(e.Value, "float", 0f, where),
                    String = String(e.Value, "string", string.Empty, Name, where, required: false)!,
                });
            }
        }

        Events = events;
    }

    private void ReadAnimations(JsonElement root)
    {
        var animations = new List<BoneAnimation>();
        if (root.TryGetProperty("animations", out var all))
        {
            if (all.ValueKind != JsonValueKind.Object)
            {
                throw Bad(Name, "\"animations\"", "is not an object");
            }

            // One running count passed by reference through all animations, so many small
            // timelines are held to the same total as one long one.
            var keys = 0;
            foreach (var a in all.EnumerateObject())
            {
                // Tested before reading the next one: 512 animations load and a 513th is refused.
                if (animations.Count >= MaxAnimations)
                {
                    throw Bad(Name, "\"animations\"", $"has more than {MaxAnimations} animations");
                }

                animations.Add(ReadAnimation(a.Name, a.Value, ref keys));
            }
        }

        Animations = animations;
    }

    private BoneAnimation ReadAnimation(string animationName, JsonElement a, ref int keys)
    {
        var where = $"animation \"{animationName}\"";
        if (a.ValueKind != JsonValueKind.Object)
        {
            throw Bad(Name, where, "is not an object");
        }

        var timelines = new List<BoneTimeline>();
        if (a.TryGetProperty("bones", out var bones))
        {
            if (bones.ValueKind != JsonValueKind.Object)
            {
                throw Bad(Name, where, "has \"bones\" that is not an object");
            }

            foreach (var b in bones.EnumerateObject())
            {
                // The name is turned into an index here, so playing the timeline needs no lookup
                // by name.
                var bone = FindBone(b.Name) ?? throw Bad(Name, where, $"keys the bone \"{b.Name}\", which does not exist");
                if (b.Value.ValueKind != JsonValueKind.Object)
                {
                    throw Bad(Name, $"{where}, bone \"{b.Name}\"", "is not an object");
                }

                foreach (var t in b.Value.EnumerateObject())
                {
                    var at = $"{where}, bone \"{b.Name}\", \"{t.Name}\"";
                    // Each property becomes a timeline of its own. An unknown name is refused and
                    // not ignored, so a misspelt property surfaces at load.
                    var property = t.Name switch
                    {
                        "rotate" => BoneProperty.Rotate,
                        "translate" => BoneProperty.Translate,
                        "scale" => BoneProperty.Scale,
                        _ => throw Bad(Name, at, "is not rotate, translate or scale"),
                    };
                    timelines.Add(ReadTimeline(bone.Index, property, t.Value, at, ref keys));
                }
            }
        }

        var events = new List<SkeletonEvent>();
        if (a.TryGetProperty("events", out var keyed))
        {
            foreach (var e in Array(a, "events", where, MaxKeys))
            {
                var at = $"{where}, event key {events.Count}";
                var eventName = String(e, "name", null, Name, at)!;
                // A key may name an event that was not declared. It then gets fresh data with
                // zeros and empty text, which is not added to Events, so FindEvent will not return
                // it.
                var data = FindEvent(eventName) ?? new EventData(eventName);
                var key = new SkeletonEvent(data, Time(e, at));
                // A key takes the declared value for each field it leaves out: with a declared int
                // of 3, a key without "int" carries 3.
                key.Int = (int)Number(e, "int", data.Int, at);
                key.Float = Number(e, "float", data.Float, at);
                key.String = String(e, "string", data.String, Name, at, required: false)!;
                events.Add(key);
            }
        }

        // Null lets BoneAnimation use its latest key as the length. A given duration wins even
        // when it is shorter: keys up to 1.2 with a duration of 1 make a length of 1. A negative
        // duration becomes 0.
        float? duration = a.TryGetProperty("duration", out _) ? Math.Max(0f, Number(a, "duration", 0f, where)) : null;
        // Event keys may be written in any order, unlike timeline keys. The sort is stable, so
        // events at the same time keep their file order.
        return new BoneAnimation(animationName, timelines, [.. events.OrderBy(e => e.Time)], duration);
    }

    private BoneTimeline ReadTimeline(int bone, BoneProperty property, JsonElement keys, string where, ref int total)
    {
        if (keys.ValueKind != JsonValueKind.Array)
        {
            throw Bad(Name, where, "is not an array of keys");
        }

        var list = new List<(float Time, float X, float Y)>();
        foreach (var k in keys.EnumerateArray())
        {
            // Counted as keys are read, so reading stops at the first key over the limit and not
            // after the whole array.
            if (++total > MaxKeys)
            {
                throw Bad(Name, where, $"brings the keys past {MaxKeys}");
            }

            var at = $"{where} key {list.Count}";
            if (k.ValueKind != JsonValueKind.Object)
            {
                throw Bad(Name, at, "is not an object");
            }

            var time = Time(k, at);
            // Times must strictly increase. BoneTimeline finds keys by binary search and divides
            // by the gap between neighbours, so equal times such as 0.5 and 0.5 would make that
            // gap zero.
            if (list.Count > 0 && time <= list[^1].Time)
            {
                throw Bad(Name, at, "is not later than the key before it");
            }

            // A missing value leaves the setup pose alone: 0 for angles and offsets, which are
            // added, and 1 for scales, which multiply. Rotation keeps its angle in X and leaves Y
            // at 0.
            list.Add(property == BoneProperty.Rotate
                ? (time, Number(k, "angle", 0f, at), 0f)
                : (time, Number(k, "x", property == BoneProperty.Scale ? 1f : 0f, at), Number(k, "y", property == BoneProperty.Scale ? 1f : 0f, at)));
        }

        // The three arrays share one index per key. An empty key array gives a timeline of
        // duration 0 that changes nothing when applied.
        return new BoneTimeline(bone, property, [.. list.Select(k => k.Time)], [.. list.Select(k => k.X)], [.. list.Select(k => k.Y)]);
    }

    private float Time(JsonElement e, string where)
    {
        // A missing time counts as 0, which in a timeline only the first key can have.
        var time = Number(e, "time", 0f, where);
        return time < 0f ? throw Bad(Name, where, "has a negative time") : time;
    }

    /// <summary>
    /// Checks every entry before handing out the enumerator, because TryGetProperty throws an
    /// InvalidOperationException on anything but an object, and LoadFromBundle does not catch that
    /// type.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement parent, string property, string where, int max)
    {
        if (!parent.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"Skeleton: {where} has no \"{property}\" array.");
        }

        if (value.GetArrayLength() > max)
        {
            throw new InvalidDataException($"Skeleton: {where} has more than {max} {property}.");
        }

        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"Skeleton: an entry of {where}'s \"{property}\" is not an object.");
            }
        }

        return value.EnumerateArray();
    }

    private float Number(JsonElement e, string property, float fallback, string where)
    {
        if (!e.TryGetProperty(property, out var value))
        {
            return fallback;
        }

        // The kind comes first because TryGetSingle throws on a value that is not a number. The
        // finite check is needed too: on current .NET a number such as 1e60 reads successfully as
        // infinity. An explicit null is an error here, unlike in String.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var number) || !float.IsFinite(number))
        {
            throw Bad(Name, where, $"has a \"{property}\" that is not a finite number");
        }

        return number;
    }

    /// <summary>
    /// A JSON null counts as absent. The required flag matters only when the fallback is null: then
    /// a missing value throws, or, when not required, returns null, which is how "parent" and
    /// "attachment" can be left out.
    /// </summary>
    private static string? String(JsonElement e, string property, string? fallback, string skeleton, string where, bool required = true)
    {
        if (!e.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return required && fallback is null ? throw Bad(skeleton, where, $"has no \"{property}\"") : fallback;
        }

        return value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw Bad(skeleton, where, $"has a \"{property}\" that is not a text");
    }

    private Color ColorOf(JsonElement e, string property, Color fallback, string where)
    {
        var text = String(e, property, null, Name, where, required: false);
        if (text is null)
        {
            return fallback;
        }

        var hex = text.StartsWith('#') ? text[1..] : text;
        // The length is tested on its own because the parser would also accept shorter hex
        // numbers, such as three digits. The leading # is optional.
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            throw Bad(Name, where, $"has a \"{property}\" that is not #rrggbb or #rrggbbaa");
        }

        if (hex.Length == 6)
        {
            // Six digits get full alpha appended, so both forms share one layout: ff0000 becomes
            // ff0000ff, opaque red.
            v = (v << 8) | 0xff;
        }

        // Each cast keeps the lowest eight bits after the shift, so 336699cc splits into 33, 66,
        // 99 and cc.
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Returns the exception and leaves throwing to the caller, so it fits in throw expressions
    /// after ?? and in switch arms.
    /// </summary>
    private static InvalidDataException Bad(string skeleton, string where, string what) =>
        new($"Skeleton \"{skeleton}\": {where} {what}.");

    public override string ToString() => Name;
}
