/*
 * Turns parsed nodes into live object trees, handing back one root per node in the same order.
 * Build runs Create on each node; Create recurses through the children, places each object with
 * ApplyTransform, adds its components and queues them in a shared pending list. Build then drains
 * that list to set enabled flags and fields, and switches on the roots last. Each root must be
 * registered in the context before the list is drained, because paths in field values are resolved
 * against those roots.
 */
using System.Text.Json;
using Engine.Core;

namespace Engine.Assets.Prefabs;

/// <summary>
/// Makes scene objects from parsed descriptions. The trees are built inactive, every member is
/// set (references need the whole tree, so that is a second pass), and only then are the roots
/// activated: Awake and OnEnable see the described values. A failure destroys what was built.
/// </summary>
internal static class PrefabBuilder
{
    public static GameObject[] Build(IReadOnlyList<PrefabNode> nodes, Transform? parent, PrefabBuildContext context)
    {
        if (parent is not null && parent.IsDestroyed)
        {
            throw new PrefabException($"{context.Source}: the parent to build under is destroyed.");
        }

        // Stays index-aligned with nodes, which the activation loop relies on. An empty node list
        // gives an empty array.
        var roots = new GameObject[nodes.Count];
        var made = new List<GameObject>(nodes.Count);
        // Filled depth first: an object's components in described order, then those of its
        // children, one root after another. Members are assigned in that same order.
        var pending = new List<(Component Component, PrefabComponent Description, PrefabPlace Path)>();
        var values = new PrefabValues(context);
        try
        {
            for (var i = 0; i < nodes.Count; i++)
            {
                roots[i] = Create(nodes[i], parent, made, PrefabPlace.Root(nodes[i].Name), values, pending);
                context.AddRoot(roots[i].Transform);
            }

            foreach (var (component, description, path) in pending)
            {
                var where = path.Object(" component " + description.TypeName);
                // A missing flag leaves the component as it was created. A given flag, even true,
                // is an error on anything that is not a Behaviour.
                if (description.Enabled is { } enabled)
                {
                    if (component is not Behaviour behaviour)
                    {
                        throw new PrefabException($"{context.Source}: {where}: only behaviours can be disabled.");
                    }

                    behaviour.Enabled = enabled;
                }

                foreach (var (name, value) in description.Fields)
                {
                    values.Assign(component, name, value, component.Transform, where.Then($" field \"{name}\""));
                }
            }
        }
        catch
        {
            // Uses made rather than roots: Create lists a root as soon as it exists, so one that
            // failed halfway is here while its slot in roots is still null. Children are not
            // listed, as they hang under their root.
            foreach (var root in made)
            {
                EngineObject.DestroyImmediate(root);
            }

            throw;
        }

        for (var i = 0; i < roots.Length; i++)
        {
            // A root described as inactive simply keeps the inactive state Create gave it.
            if (nodes[i].Active)
            {
                roots[i].SetActive(true);
            }
        }

        return roots;
    }

    /// <summary>
    /// Builds one object and, recursively, its subtree. A non-null made marks a root and collects
    /// it for cleanup; the recursive call passes null, so children take the other branch.
    /// </summary>
    private static GameObject Create(
        PrefabNode node,
        Transform? parent,
        List<GameObject>? made,
        PrefabPlace path,
        PrefabValues values,
        List<(Component, PrefabComponent, PrefabPlace)> pending)
    {
        var go = node.IsRect ? new GameObject(node.Name, typeof(RectTransform)) : new GameObject(node.Name);
        var isRoot = made is not null;
        made?.Add(go);
        // Inactive before anything is added, so nothing wakes until every member is set. A root
        // is switched off itself (and on again at the end); a child waits under its inactive root.
        if (isRoot)
        {
            go.SetActive(false);
        }

        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        if (!isRoot)
        {
            go.SetActive(node.Active);
        }

        // Runs after parenting, since the described position, rotation and scale are local to the
        // parent.
        ApplyTransform(go.Transform, node, path, values);

        if (node.Tag is not null)
        {
            go.Tag = node.Tag;
        }

        go.Layer = node.Layer;
        foreach (var description in node.Components)
        {
            var where = path.Object();
            var type = description.TypeName is "Transform" or "RectTransform"
                ? throw new PrefabException($"{values.Source}: {where}: the transform is described by \"transform\" or \"rectTransform\", not as a component.")
                : values.ComponentType(description.TypeName, where);
            Component component;
            try
            {
                component = go.AddComponent(type);
            }
            catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException or InvalidOperationException)
            {
                // Reports the inner exception's message when there is one, because reflection
                // wraps what a constructor threw; the caught exception is kept as the cause.
                throw new PrefabException($"{values.Source}: {where}: {description.TypeName} cannot be added: {(e.InnerException ?? e).Message}", e);
            }

            pending.Add((component, description, path));
        }

        foreach (var child in node.Children)
        {
            Create(child, go.Transform, null, path.Child(child.Name), values, pending);
        }

        return go;
    }

    /// <summary>
    /// Applies the described keys in written order, except the offsets. With no transform
    /// description the object keeps its defaults. The guards split the keys by kind: "position" on
    /// a RectTransform, or "pivot" on a plain Transform, falls through to the unknown-key error,
    /// while "rotation" and "scale" suit both.
    /// </summary>
    private static void ApplyTransform(Transform t, PrefabNode node, PrefabPlace path, PrefabValues values)
    {
        if (node.Transform is not { } description)
        {
            return;
        }

        var where = path.Object(node.IsRect ? " rectTransform" : " transform");
        var rect = t as RectTransform;
        JsonElement? offsetMin = null;
        JsonElement? offsetMax = null;
        foreach (var p in description.EnumerateObject())
        {
            var at = where.Then("." + p.Name);
            switch (p.Name)
            {
                case "position" when rect is null:
                    t.LocalPosition = (Vector3)values.Convert(p.Value, typeof(Vector3), t, at)!;
                    break;
                case "rotation":
                    t.LocalEulerAngles = (Vector3)values.Convert(p.Value, typeof(Vector3), t, at)!;
                    break;
                case "scale":
                    t.LocalScale = (Vector3)values.Convert(p.Value, typeof(Vector3), t, at)!;
                    break;
                case "anchorMin" when rect is not null:
                    rect.AnchorMin = (Vector2)values.Convert(p.Value, typeof(Vector2), t, at)!;
                    break;
                case "anchorMax" when rect is not null:
                    rect.AnchorMax = (Vector2)values.Convert(p.Value, typeof(Vector2), t, at)!;
                    break;
                case "pivot" when rect is not null:
                    rect.Pivot = (Vector2)values.Convert(p.Value, typeof(Vector2), t, at)!;
                    break;
                case "sizeDelta" when rect is not null:
                    rect.SizeDelta = (Vector2)values.Convert(p.Value, typeof(Vector2), t, at)!;
                    break;
                case "anchoredPosition" when rect is not null:
                    rect.AnchoredPosition = (Vector2)values.Convert(p.Value, typeof(Vector2), t, at)!;
                    break;
                case "offsetMin" when rect is not null:
                    // Only remembered here, so if the key is repeated the last value wins.
                    offsetMin = p.Value;
                    break;
                case "offsetMax" when rect is not null:
                    offsetMax = p.Value;
                    break;
                default:
                    throw new PrefabException($"{values.Source}: {where}: unknown key \"{p.Name}\".");
            }
        }

        // Offsets are relative to the anchors, so they go in after the anchors whatever the key order.
        if (rect is not null && offsetMin is { } min)
        {
            // Also lands after sizeDelta, anchoredPosition and pivot, so with {"offsetMin": …,
            // "sizeDelta": …} the size is set first and the offset second.
            rect.OffsetMin = (Vector2)values.Convert(min, typeof(Vector2), t, where.Then(".offsetMin"))!;
        }

        if (rect is not null && offsetMax is { } max)
        {
            rect.OffsetMax = (Vector2)values.Convert(max, typeof(Vector2), t, where.Then(".offsetMax"))!;
        }
    }
}
