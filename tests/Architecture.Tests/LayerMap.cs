/*
 * Turns the layer map's text into an ordered list of rules and answers which assembly owns a
 * namespace. Parse walks the lines once: an unindented line opens a block, indented lines add to
 * its lists, and the next block's start or the end of the text turns those lists into a LayerRule.
 * A malformed line stops the parse with a FormatException that names the line. Find and OwnerOf
 * only read the finished list.
 */
namespace Architecture.Tests;

/// <summary>One block of the layer map: an assembly of ours and what it may use and own.</summary>
public sealed record LayerRule(string Assembly, IReadOnlyList<string> Refs, IReadOnlyList<string> Packages, IReadOnlyList<string> Owns, int Line);

/// <summary>
/// The layer map (docs/layers.txt). Blocks are kept in order: an assembly may only reference
/// assemblies of earlier blocks, so a map that parses has no cycle.
/// </summary>
public sealed class LayerMap
{
    /// <summary>How the map writes the global namespace (legacy code without a namespace).</summary>
    public const string GlobalNamespace = "(global)";

    private LayerMap(IReadOnlyList<LayerRule> rules)
    {
        Rules = rules;
    }

    public IReadOnlyList<LayerRule> Rules { get; }

    public LayerRule? Find(string assembly) => Rules.FirstOrDefault(r => r.Assembly == assembly);

    /// <summary>The assembly that owns <paramref name="ns"/>: the longest owned namespace it equals or lies under.</summary>
    public LayerRule? OwnerOf(string ns)
    {
        // The global namespace arrives as an empty string and gets no owner here, even if a block
        // lists (global); a caller that cares must look for GlobalNamespace in a block's Owns.
        if (ns.Length == 0)
        {
            return null;
        }

        LayerRule? best = null;
        var bestLength = -1;
        foreach (var rule in Rules)
        {
            foreach (var owned in rule.Owns)
            {
                // The added dot makes the match stop at whole name parts, so Game does not own
                // Gamex. With Game and Game.Base both owned, Game.Base.Inner matches both and
                // length 9 beats 4, whatever the order of the blocks.
                if (owned != GlobalNamespace && owned.Length > bestLength && (ns == owned || ns.StartsWith(owned + ".", StringComparison.Ordinal)))
                {
                    best = rule;
                    bestLength = owned.Length;
                }
            }
        }

        return best;
    }

    public static LayerMap Parse(string text)
    {
        var rules = new List<LayerRule>();
        string? assembly = null;
        int assemblyLine = 0;
        List<string> refs = [], packages = [], owns = [];
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);

        // Hands the current lists themselves to the rule, so the next block must start with new
        // lists; clearing them would empty the finished rule.
        void Close()
        {
            if (assembly != null)
            {
                rules.Add(new LayerRule(assembly, refs, packages, owns, assemblyLine));
            }
        }

        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var raw = lines[i].TrimEnd('\r');
            var hash = raw.IndexOf('#', StringComparison.Ordinal);
            // Only the end is trimmed, because leading whitespace is what tells a block's content
            // from a new assembly line.
            var line = (hash >= 0 ? raw[..hash] : raw).TrimEnd();
            if (line.Trim().Length == 0)
            {
                continue;
            }

            var words = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (!char.IsWhiteSpace(line[0]))
            {
                if (words.Length != 1)
                {
                    throw Fail(number, $"an assembly line holds one name, not \"{line.Trim()}\"");
                }

                // Must run before the name changes: it stores the previous block, which also lets
                // the check below catch A followed directly by A.
                Close();
                assembly = words[0];
                assemblyLine = number;
                if (rules.Any(r => r.Assembly == assembly))
                {
                    throw Fail(number, $"{assembly} has a second block");
                }

                refs = [];
                packages = [];
                owns = [];
                continue;
            }

            if (assembly == null)
            {
                throw Fail(number, "an indented line comes before the first assembly");
            }

            var values = words.Skip(1).ToList();
            switch (words[0])
            {
                case "refs":
                    foreach (var r in values)
                    {
                        if (r == assembly)
                        {
                            throw Fail(number, $"{assembly} cannot reference itself");
                        }

                        // Only closed blocks are in rules, so a reference to a later block fails
                        // here, and this is what rules out cycles.
                        if (!rules.Any(x => x.Assembly == r))
                        {
                            throw Fail(number, $"{assembly} may only reference assemblies of earlier blocks, and {r} is not one");
                        }
                    }

                    refs.AddRange(values);
                    break;
                case "packages":
                    packages.AddRange(values);
                    break;
                case "owns":
                    foreach (var ns in values)
                    {
                        // Only equal names clash: X.Y may be owned beside X. (global) is not
                        // recorded, so several blocks may list it.
                        if (ns != GlobalNamespace && !owners.TryAdd(ns, assembly))
                        {
                            throw Fail(number, $"namespace {ns} is owned by {owners[ns]} already");
                        }
                    }

                    owns.AddRange(values);
                    break;
                default:
                    throw Fail(number, $"unknown keyword \"{words[0]}\" (refs, packages or owns)");
            }
        }

        // The last block has no following assembly line to close it.
        Close();
        return new LayerMap(rules);
    }

    private static FormatException Fail(int line, string message) => new($"layer map line {line}: {message}");
}
