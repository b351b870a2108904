/*
 * Reads prefab and scene JSON in two passes over one JsonDocument: RequireText walks the whole
 * document first, then ParseNode recurses through the objects and hands their components to
 * ParseComponent. Bad text or a bad shape ends as a PrefabException that starts with the caller's
 * source label. The document is disposed when the entry method returns, so JSON values kept in the
 * tree are cloned out of it. A finished tree goes into a table keyed by the JSON string, and later
 * calls with that string share the same tree. Whether a member value fits its target type is not
 * checked at this stage.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Engine.Assets.Prefabs;

/// <summary>
/// Turns the JSON of a prefab or scene into <see cref="PrefabNode"/> trees and checks its shape.
/// Parsed trees are kept per JSON string, so instantiating the same prefab again (object pools)
/// does not parse it again.
/// </summary>
internal static class PrefabParser
{
    /// <summary>
    /// The key is compared by reference, not by content: an equal text in another string instance
    /// is parsed again. An entry lives only as long as its string, so the table does not keep
    /// unused prefabs in memory.
    /// </summary>
    private static readonly ConditionalWeakTable<string, PrefabNode> Prefabs = new();
    /// <summary>
    /// Kept apart from Prefabs because one string can be valid as either kind, and the two results
    /// have different types.
    /// </summary>
    private static readonly ConditionalWeakTable<string, IReadOnlyList<PrefabNode>> Scenes = new();

    /// <summary>
    /// MaxDepth stays at its default of 64, so deeper nesting is a JsonException, which also bounds
    /// the recursion of ParseNode.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Matching is case-sensitive, so "Name" is an unknown key. A key added here is only let
    /// through; ParseNode must also read it.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "tag", "layer", "transform", "rectTransform", "components", "children",
    };

    public static PrefabNode ParsePrefab(string json, string source)
    {
        // The source label is not part of the key, as it only matters for errors and a cached tree
        // has already passed the checks. Callers share the returned nodes and must not change
        // them.
        if (Prefabs.TryGetValue(json, out var cached))
        {
            return cached;
        }

        using var doc = Parse(json, source);
        // Must run before ParseNode, which reads keys and strings without catching the
        // InvalidOperationException that bad escapes raise.
        RequireText(doc.RootElement, source);
        var node = ParseNode(doc.RootElement, source, null);
        // Reached only after a full parse, so a failing text is parsed again and fails again on
        // the next call. AddOrUpdate, unlike Add, does not throw when another thread has stored
        // the same string meanwhile.
        Prefabs.AddOrUpdate(json, node);
        return node;
    }

    public static IReadOnlyList<PrefabNode> ParseScene(string json, string source)
    {
        if (Scenes.TryGetValue(json, out var cached))
        {
            return cached;
        }

        using var doc = Parse(json, source);
        RequireText(doc.RootElement, source);
        var root = doc.RootElement;
        JsonElement list;
        if (root.ValueKind == JsonValueKind.Array)
        {
            list = root;
        }
        else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("roots", out list) && list.ValueKind == JsonValueKind.Array)
        {
            // "name" is let through but not read. A bare array has no keys, so this check applies
            // only to the object form.
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is not ("roots" or "name"))
                {
                    throw new PrefabException($"{source}: unknown scene key \"{p.Name}\" (expected \"name\" and \"roots\").");
                }
            }
        }
        else
        {
            throw new PrefabException($"{source}: a scene is an object with a \"roots\" array (or the array itself).");
        }

        var nodes = new List<PrefabNode>();
        foreach (var item in list.EnumerateArray())
        {
            // Roots have no parent place, so each one starts its own path. An empty array gives an
            // empty scene, not an error.
            nodes.Add(ParseNode(item, source, null));
        }

        Scenes.AddOrUpdate(json, nodes);
        return nodes;
    }

    private static JsonDocument Parse(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new PrefabException($"{source}: not valid JSON ({e.Message})", e);
        }
        catch (ArgumentException e)
        {
            // The string itself holds a lone surrogate, so it has no UTF-8 form to parse.
            throw new PrefabException($"{source}: not valid text ({e.Message})", e);
        }
    }

    /// <summary>
    /// An escaped lone surrogate ("\ud800") is valid JSON syntax, but reading it as a string throws
    /// <see cref="InvalidOperationException"/>, and member values are only read while objects are
    /// being built. Every escaped string and key is read once here, so such text is a parse error
    /// before anything exists.
    /// </summary>
    private static void RequireText(JsonElement root, string source)
    {
        // An explicit stack replaces recursion. The visiting order does not matter, because the
        // walk produces nothing and only a throw counts.
        var pending = new Stack<JsonElement>();
        pending.Push(root);
        try
        {
            while (pending.Count > 0)
            {
                var e = pending.Pop();
                switch (e.ValueKind)
                {
                    case JsonValueKind.Object:
                        foreach (var p in e.EnumerateObject())
                        {
                            // A lone surrogate can only get this far as an escape, so text without
                            // a backslash needs no decoding. The raw bytes answer that without
                            // allocating a string.
                            if (JsonMarshal.GetRawUtf8PropertyName(p).IndexOf((byte)'\\') >= 0)
                            {
                                _ = p.Name;
                            }

                            pending.Push(p.Value);
                        }

                        break;
                    case JsonValueKind.Array:
                        foreach (var item in e.EnumerateArray())
                        {
                            pending.Push(item);
                        }

                        break;
                    case JsonValueKind.String:
                        if (JsonMarshal.GetRawUtf8Value(e).IndexOf((byte)'\\') >= 0)
                        {
                            // The decoded string is dropped; the call is made for the exception it
                            // throws on a lone surrogate.
                            _ = e.GetString();
                        }

                        break;
                }
            }
        }
        catch (InvalidOperationException e)
        {
            throw new PrefabException($"{source}: a string or key is not valid text, it has a lone UTF-16 surrogate ({e.Message})", e);
        }
    }

    /// <summary>
    /// The name is read before the other checks so that their messages can give the object's path.
    /// The parent is null for a root.
    /// </summary>
    private static PrefabNode ParseNode(JsonElement e, string source, PrefabPlace? parent)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new PrefabException($"{source}: an object description must be a JSON object (under \"{parent}\").");
        }

        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        // A missing or non-string name shows as "?", so a nameless child of "Root" is reported as
        // "Root/?". An empty string is accepted as a name.
        var path = parent is null ? PrefabPlace.Root(name ?? "?") : parent.Child(name ?? "?");
        if (name is null)
        {
            throw new PrefabException($"{source}: object \"{path}\" has no \"name\" string.");
        }

        // A misspelt key such as "childs" stops the parse here; otherwise its content would be
        // dropped silently.
        foreach (var p in e.EnumerateObject())
        {
            if (!NodeKeys.Contains(p.Name))
            {
                throw new PrefabException($"{source}: object \"{path}\" has the unknown key \"{p.Name}\".");
            }
        }

        var hasPlain = e.TryGetProperty("transform", out var plain);
        var hasRect = e.TryGetProperty("rectTransform", out var rect);
        if (hasPlain && hasRect)
        {
            throw new PrefabException($"{source}: object \"{path}\" has both \"transform\" and \"rectTransform\".");
        }

        // Clone gives the element its own memory. Without it, reading the transform after the
        // document is disposed would throw.
        JsonElement? transform = hasRect ? rect.Clone() : hasPlain ? plain.Clone() : null;
        // The pattern does not match when neither key is present, so a missing transform passes.
        // An explicit JSON null has the kind Null and is rejected.
        if (transform is { ValueKind: not JsonValueKind.Object })
        {
            throw new PrefabException($"{source}: the transform of \"{path}\" must be a JSON object.");
        }

        var components = new List<PrefabComponent>();
        // A missing key leaves the list empty, while an explicit null fails in RequireArray.
        // "children" below follows the same rule.
        if (e.TryGetProperty("components", out var list))
        {
            RequireArray(list, source, path, "components");
            foreach (var c in list.EnumerateArray())
            {
                components.Add(ParseComponent(c, source, path));
            }
        }

        var children = new List<PrefabNode>();
        if (e.TryGetProperty("children", out var kids))
        {
            RequireArray(kids, source, path, "children");
            foreach (var child in kids.EnumerateArray())
            {
                children.Add(ParseNode(child, source, path));
            }
        }

        // Optional keys get their defaults here. For "active", a missing key makes the left side
        // true and Bool is not called; with "active": false the left side is false and Bool
        // decides, giving false.
        return new PrefabNode
        {
            Name = name,
            Active = !e.TryGetProperty("active", out var a) || Bool(a, source, path, "active"),
            Tag = e.TryGetProperty("tag", out var t) ? Text(t, source, path, "tag") : null,
            Layer = e.TryGetProperty("layer", out var l) ? Int(l, source, path, "layer") : 0,
            Transform = transform,
            IsRect = hasRect,
            Components = components,
            Children = children,
        };
    }

    private static PrefabComponent ParseComponent(JsonElement c, string source, PrefabPlace path)
    {
        // The short form: a bare string is the type name, with no field values and Enabled not
        // given.
        if (c.ValueKind == JsonValueKind.String)
        {
            return new PrefabComponent { TypeName = c.GetString()!, Fields = [] };
        }

        // The order of the tests matters, because TryGetProperty throws on an element that is not
        // an object.
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
        {
            throw new PrefabException($"{source}: a component of \"{path}\" needs a \"type\" string.");
        }

        var typeName = type.GetString()!;
        // Null records that the key was absent, which a reader of the node can tell apart from an
        // explicit true or false.
        bool? enabled = null;
        var fields = new List<KeyValuePair<string, JsonElement>>();
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    break;
                case "enabled":
                    enabled = Bool(p.Value, source, path, typeName + ".enabled");
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw new PrefabException($"{source}: the fields of {typeName} on \"{path}\" must be a JSON object.");
                    }

                    foreach (var f in p.Value.EnumerateObject())
                    {
                        // Pairs in a list keep the written order and any repeated names. The
                        // values are cloned because they are read after the document is gone.
                        fields.Add(new(f.Name, f.Value.Clone()));
                    }

                    break;
                // Catches a member value written beside "type" instead of inside "fields", and the
                // message says where it belongs.
                default:
                    throw new PrefabException($"{source}: component {typeName} on \"{path}\" has the unknown key \"{p.Name}\" (member values go under \"fields\").");
            }
        }

        return new PrefabComponent { TypeName = typeName, Enabled = enabled, Fields = fields };
    }

    private static void RequireArray(JsonElement e, string source, PrefabPlace path, string key)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new PrefabException($"{source}: \"{key}\" of \"{path}\" must be a JSON array.");
        }
    }

    /// <summary>
    /// Only the JSON literals count: the string "true" and the number 1 both throw.
    /// </summary>
    private static bool Bool(JsonElement e, string source, PrefabPlace path, string key) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new PrefabException($"{source}: \"{key}\" of \"{path}\" must be true or false."),
    };

    private static string Text(JsonElement e, string source, PrefabPlace path, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new PrefabException($"{source}: \"{key}\" of \"{path}\" must be a string.");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on other kinds. It returns false for 1.5
    /// and for 3000000000, so both get the same message.
    /// </summary>
    private static int Int(JsonElement e, string source, PrefabPlace path, string key) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw new PrefabException($"{source}: \"{key}\" of \"{path}\" must be a whole number.");
}
