using System.Text;

namespace Engine.Assets.Prefabs;

/// <summary>
/// Where in a description something sits, for error messages: an object's path ("Root/Panel/Bar")
/// and then what of it ("component X field \"y\"[2]"). Each step only links to the one before;
/// the text is spelled out when an error is raised. Spelling each object's path out eagerly made
/// a wide tree under a long name quadratic: every child repeated its parents' names.
/// </summary>
internal sealed class PrefabPlace
{
    /// <summary>Names longer than this are shortened in messages; the object itself keeps its name.</summary>
    private const int ShownName = 120;

    private readonly PrefabPlace? _parent;
    private readonly string _text;
    private readonly Kind _kind;

    private PrefabPlace(PrefabPlace? parent, string text, Kind kind)
    {
        _parent = parent;
        _text = text;
        _kind = kind;
    }

    private enum Kind
    {
        /// <summary>One name of an object path; joined to the path before it by "/".</summary>
        Segment,

        /// <summary>The object a detail is about: spelled object "path".</summary>
        Object,

        /// <summary>Text added to what comes before.</summary>
        Detail,
    }

    /// <summary>The path of a root object (or "?" while its name is unknown).</summary>
    public static PrefabPlace Root(string name) => new(null, name, Kind.Segment);

    /// <summary>The path of a child of this object.</summary>
    public PrefabPlace Child(string name) => new(this, name, Kind.Segment);

    /// <summary>The object at this path, spelled object "path", with <paramref name="detail"/> after it.</summary>
    public PrefabPlace Object(string detail = "") => new(new PrefabPlace(this, string.Empty, Kind.Object), detail, Kind.Detail);

    /// <summary>This place with <paramref name="detail"/> after it (".position", "[3]", " field \"x\"").</summary>
    public PrefabPlace Then(string detail) => new(this, detail, Kind.Detail);

    public override string ToString()
    {
        var steps = new List<PrefabPlace>();
        for (var p = this; p is not null; p = p._parent)
        {
            steps.Add(p);
        }

        var text = new StringBuilder();
        for (var i = steps.Count - 1; i >= 0; i--)
        {
            var step = steps[i];
            switch (step._kind)
            {
                case Kind.Segment:
                    if (i < steps.Count - 1 && steps[i + 1]._kind == Kind.Segment)
                    {
                        text.Append('/');
                    }

                    AppendName(text, step._text);
                    break;
                case Kind.Object:
                    text.Insert(0, "object \"").Append('"');
                    break;
                default:
                    text.Append(step._text);
                    break;
            }
        }

        return text.ToString();
    }

    private static void AppendName(StringBuilder text, string name)
    {
        if (name.Length <= ShownName)
        {
            text.Append(name);
            return;
        }

        text.Append(name, 0, ShownName).Append("…(").Append(name.Length).Append(" characters)");
    }
}
