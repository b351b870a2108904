/*
 * Turns JSON values into member values through Convert, which picks a reader by the target type
 * and recurses for list items and nested objects. Populate walks the keys of an object and hands
 * each to Assign, which finds the member, calls Convert and stores the result, so the three
 * methods call each other as deep as the JSON goes. The owner is passed down unchanged as the
 * starting point for resolving reference paths, while the place grows by one step per member or
 * item for error messages. References are looked up at once through the build context, so the
 * objects and components they name must already exist.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace Engine.Assets.Prefabs;

/// <summary>
/// Converts a JSON value to the type of the member it is meant for: numbers, strings, bools,
/// enums (by name or number), colours ("#RRGGBB[AA]", [r, g, b, a] or {"r": …}), vectors
/// ([x, y, …] or {"x": …}), rectangles ([x, y, w, h] or {"x", "y", "width", "height"}),
/// arrays and lists, plain objects (member by member), references to scene objects and
/// components ({"ref": path, "component": type}) and assets ({"asset": name} or a bare name).
/// </summary>
internal sealed class PrefabValues
{
    private readonly PrefabBuildContext _context;

    public PrefabValues(PrefabBuildContext context) => _context = context;

    public string Source => _context.Source;

    public Type ComponentType(string name, PrefabPlace where) => _context.ComponentType(name, where);

    /// <summary>
    /// The order of the tests is part of the rules: null first, then references, then the types
    /// with a form of their own, and last the member-by-member case that would otherwise take in
    /// some of those types.
    /// </summary>
    public object? Convert(JsonElement value, Type type, Transform owner, PrefabPlace where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and nullable value types. For an int member it is an
            // error, for an int? member it gives null.
            if (type.IsValueType && underlying is null)
            {
                throw Fail(where, $"null is not a value of {type.Name}");
            }

            return null;
        }

        // From here on an int? is handled as an int; boxing makes the result fit both.
        type = underlying ?? type;
        // An interface is taken to mean a component that implements it. Enumerable interfaces such
        // as IReadOnlyList<T> are let past, so that they reach the list case below.
        if (typeof(EngineObject).IsAssignableFrom(type) || (type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type)))
        {
            return Reference(value, type, owner, where);
        }

        if (type == typeof(string))
        {
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fail(where, "expected a string");
        }

        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(where, "expected true or false"),
            };
        }

        if (type.IsEnum)
        {
            return Enum(value, type, where);
        }

        // Decimal is not a primitive in .NET, so it has to be named.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return Number(value, type, where);
        }

        if (type == typeof(Color))
        {
            return Color(value, where);
        }

        if (type == typeof(Vector2))
        {
            var f = Floats(value, where, 2, 2, "x", "y");
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            // The third number is optional in array form: [1, 2] gives (1, 2, 0).
            var f = Floats(value, where, 2, 3, "x", "y", "z");
            return new Vector3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector4))
        {
            var f = Floats(value, where, 4, 4, "x", "y", "z", "w");
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Rect))
        {
            var f = Floats(value, where, 4, 4, "x", "y", "width", "height");
            return new Rect(f[0], f[1], f[2], f[3]);
        }

        if (ElementType(type) is { } element)
        {
            return List(value, type, element, owner, where);
        }

        // Structs are tested separately because GetConstructor finds none when a struct declares
        // no parameterless constructor, though Activator can still create it.
        if (value.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            var target = Activator.CreateInstance(type)!;
            // A struct is boxed in target, and Populate works on that same box, so the values set
            // there are in the object returned.
            Populate(target, value, owner, where);
            return target;
        }

        // Also reached when a type that could be described gets the wrong kind of JSON, such as a
        // string for a plain class.
        throw Fail(where, $"values of type {type.Name} cannot be described");
    }

    /// <summary>Sets the members named in <paramref name="value"/> on <paramref name="target"/>.</summary>
    public void Populate(object target, JsonElement value, Transform owner, PrefabPlace where)
    {
        // Members are set in the order they are written, and a failure leaves the earlier ones
        // set. The value must be a JSON object, as EnumerateObject throws on other kinds.
        foreach (var p in value.EnumerateObject())
        {
            Assign(target, p.Name, p.Value, owner, where.Then("." + p.Name));
        }
    }

    /// <summary>
    /// Stores a value in one of three ways: refilling a list the target already owns, binding
    /// listeners to an event, or converting and calling the setter.
    /// </summary>
    public void Assign(object target, string name, JsonElement value, Transform owner, PrefabPlace where)
    {
        var member = PrefabMembers.Find(target.GetType(), name)
            ?? throw new PrefabException($"{_context.Source}: {where}: {target.GetType().Name} has no settable member \"{name}\".");
        // The target keeps its own list instance and only the content is replaced, so the target
        // must have created the list beforehand.
        if (member.FillInPlace)
        {
            if (member.Get(target) is not IList list)
            {
                throw Fail(where, $"the list \"{member.Name}\" is not created by {target.GetType().Name}");
            }

            // Conversion finishes before Clear, so a bad item throws while the old content is
            // still in place.
            var items = (IList)Convert(value, member.Type, owner, where)!;
            list.Clear();
            foreach (var item in items)
            {
                list.Add(item);
            }

            return;
        }

        // An array describes listeners. A member without a setter can only be bound, whatever its
        // value; with a setter, a value that is not an array goes on to Convert.
        if (PrefabEvents.ListenerType(member.Type) is { } listenerType && (value.ValueKind == JsonValueKind.Array || member.Set is null))
        {
            var evt = member.Get(target);
            // A missing event is created and stored in the member before binding, so the listeners
            // end up on the instance the target holds.
            if (evt is null)
            {
                evt = Activator.CreateInstance(member.Type)
                    ?? throw Fail(where, $"the event \"{member.Name}\" cannot be created");
                member.Set!(target, evt);
            }

            PrefabEvents.Bind(evt, listenerType, value, owner, _context, this, where);
            return;
        }

        // Conversion stays outside the try, so its errors, which already carry the exact place,
        // are not mixed with those of the setter.
        var converted = Convert(value, member.Type, owner, where);
        try
        {
            // An exception thrown by a setter called through reflection arrives wrapped. The
            // handler reports the inner one, since the wrapper's message says nothing about the
            // cause.
            member.Set!(target, converted);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new PrefabException($"{_context.Source}: {where}: setting \"{member.Name}\" failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    /// <summary>
    /// Assets are found by name through the options, everything else by path among the scene
    /// objects.
    /// </summary>
    private object? Reference(JsonElement value, Type type, Transform owner, PrefabPlace where)
    {
        if (typeof(Asset).IsAssignableFrom(type))
        {
            var name = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString()!,
                JsonValueKind.Object when value.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String => a.GetString()!,
                _ => throw Fail(where, $"expected an asset name or {{\"asset\": name}} for {type.Name}"),
            };
            // Find also returns null when the bundle's asset is of another type, so this message
            // covers a wrong type as well as an unknown name.
            return _context.Options.Find(name, type) ?? throw Fail(where, $"no {type.Name} asset named \"{name}\"");
        }

        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var refValue) || refValue.ValueKind != JsonValueKind.String)
        {
            throw Fail(where, $"expected a reference {{\"ref\": path}} for {type.Name}");
        }

        var path = refValue.GetString()!;
        var target = _context.ResolvePath(path, owner)
            ?? throw Fail(where, $"no object at path \"{path}\"");
        // Without a "component" key the member's own type decides what is looked up on the object.
        Type wanted = type;
        if (value.TryGetProperty("component", out var componentName))
        {
            if (componentName.ValueKind != JsonValueKind.String)
            {
                throw Fail(where, "\"component\" must be a type name");
            }

            var named = componentName.GetString()!;
            // The two transform types are matched by name here and do not go through the context's
            // lookup.
            wanted = named is "Transform" ? typeof(Transform) : named is "RectTransform" ? typeof(RectTransform) : _context.ComponentType(named, where);
            // A GameObject member accepts any component type, because the code below then returns
            // the object that carries the component.
            if (!type.IsAssignableFrom(wanted) && type != typeof(GameObject))
            {
                throw Fail(where, $"a {wanted.Name} does not fit a member of type {type.Name}");
            }
        }

        if (wanted == typeof(GameObject))
        {
            return target.GameObject;
        }

        // Runs for GameObject members too when "component" is given. With {"ref": "A",
        // "component": "RectTransform"} the result is the object A, but only if it has a
        // RectTransform.
        var component = target.GameObject.GetComponent(wanted)
            ?? throw Fail(where, $"the object \"{target.GameObject.HierarchyPath}\" has no {wanted.Name} component");
        if (type == typeof(GameObject))
        {
            return component.GameObject;
        }

        return component;
    }

    private object Enum(JsonElement value, Type type, PrefabPlace where)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            // Case is ignored. TryParse also reads numbers in text form and comma-separated names,
            // so "A, B" combines two flags.
            return System.Enum.TryParse(type, value.GetString(), true, out var parsed)
                ? parsed!
                : throw Fail(where, $"\"{value.GetString()}\" is not a {type.Name} (one of {string.Join(", ", System.Enum.GetNames(type))})");
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
        {
            // ToObject does not ask for a named member with this value, which lets combined flags
            // be written as one number.
            return System.Enum.ToObject(type, number);
        }

        throw Fail(where, $"expected a {type.Name} name or number");
    }

    private object Number(JsonElement value, Type type, PrefabPlace where)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw Fail(where, $"expected a number for {type.Name}");
        }

        try
        {
            // Float, double and decimal return before the whole number test below, which a value
            // such as 0.5 would fail.
            if (type == typeof(float))
            {
                return (float)value.GetDouble();
            }

            if (type == typeof(double))
            {
                return value.GetDouble();
            }

            if (type == typeof(decimal))
            {
                return value.GetDecimal();
            }

            if (type == typeof(char))
            {
                throw Fail(where, "characters are written as strings");
            }

            // The second test lets through ulong values above the long range, such as
            // 18446744073709551615. In that case whole is 0 and is not used, as the return reads
            // the value again.
            if (!value.TryGetInt64(out var whole) && !(type == typeof(ulong) && value.TryGetUInt64(out _)))
            {
                throw Fail(where, $"{value.GetRawText()} is not a whole number for {type.Name}");
            }

            // ChangeType checks the range of the smaller types: 300 for a byte throws
            // OverflowException, reported below as out of range.
            return type == typeof(ulong) ? value.GetUInt64() : System.Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fail(where, $"{value.GetRawText()} is out of range for {type.Name}");
        }
        catch (InvalidCastException)
        {
            // Reached for nint and nuint, which count as primitives but have no conversion from
            // long in ChangeType.
            throw Fail(where, $"values of type {type.Name} cannot be described");
        }
    }

    private Color Color(JsonElement value, PrefabPlace where)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            try
            {
                return Engine.Foundation.Color.ParseHex(value.GetString()!);
            }
            catch (FormatException e)
            {
                // Rethrown through Fail so that the message names the member and not only the bad
                // text.
                throw Fail(where, e.Message);
            }
        }

        var f = Floats(value, where, 3, 4, "r", "g", "b", "a");
        // An array of three leaves the fourth slot at 0, which would be fully transparent, so
        // alpha is set to 1. [1, 0, 0] and {"r": 1} therefore give the same opaque red; the object
        // form already got its alpha in Floats.
        return new Color(f[0], f[1], f[2], value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3 ? 1f : f[3]);
    }

    /// <summary>Reads [a, b, …] with min..max items, or {"a": …}; missing object keys are 0 (alpha 1).</summary>
    private float[] Floats(JsonElement value, PrefabPlace where, int min, int max, params string[] names)
    {
        // Sized by the names, not by the input, so max must not exceed the number of names. Slots
        // an array does not fill stay 0.
        var result = new float[names.Length];
        if (value.ValueKind == JsonValueKind.Array)
        {
            var count = value.GetArrayLength();
            if (count < min || count > max)
            {
                throw Fail(where, min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
            }

            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                result[i++] = item.ValueKind == JsonValueKind.Number ? item.GetSingle() : throw Fail(where, "expected numbers");
            }

            return result;
        }

        if (value.ValueKind == JsonValueKind.Object)
        {
            // The limits min and max apply to arrays only. An object may leave out any key, so
            // {"y": 5} is a full Vector4 with three zeros.
            for (var i = 0; i < names.Length; i++)
            {
                result[i] = names[i] == "a" ? 1f : 0f;
            }

            foreach (var p in value.EnumerateObject())
            {
                // The position in names decides the slot, so keys may come in any order, and a
                // repeated key overwrites the earlier value.
                var index = Array.IndexOf(names, p.Name);
                if (index < 0)
                {
                    throw Fail(where, $"unknown key \"{p.Name}\" (expected {string.Join(", ", names)})");
                }

                result[index] = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : throw Fail(where, $"\"{p.Name}\" must be a number");
            }

            return result;
        }

        throw Fail(where, $"expected [{string.Join(", ", names)}]");
    }

    private IList List(JsonElement value, Type type, Type element, Transform owner, PrefabPlace where)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(where, "expected a JSON array");
        }

        // Items are gathered in a List of the element type first, whatever the final type; an
        // array is copied from it at the end.
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index goes into the place, so an error in the third item reads "[2]" after the
            // member's name.
            items.Add(Convert(item, element, owner, where.Then($"[{i++}]")));
        }

        if (type.IsArray)
        {
            var array = System.Array.CreateInstance(element, items.Count);
            items.CopyTo(array, 0);
            return array;
        }

        // True for List<T> itself and for the interfaces it implements, so no second copy is made.
        if (type.IsAssignableFrom(items.GetType()))
        {
            return items;
        }

        var made = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items)
        {
            made.Add(item);
        }

        return made;
    }

    /// <summary>
    /// Returns the item type when the type is handled as a JSON array, or null to let Convert go on
    /// to its last case.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            // Only arrays of one dimension are read; int[,] gives null here and ends as a type
            // that cannot be described.
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }

        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            // Compares the exact generic definition, so a class derived from List<T> does not
            // match and is filled member by member from a JSON object.
            if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
                || definition == typeof(IEnumerable<>) || definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>))
            {
                return type.GetGenericArguments()[0];
            }
        }

        return null;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Fail(…) inside ??
    /// and switch expressions. The place is spelled out as text here, when the message is built.
    /// </summary>
    private PrefabException Fail(PrefabPlace where, string problem) => new($"{_context.Source}: {where}: {problem}.");
}
