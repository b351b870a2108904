using Engine.Core;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// How something is drawn: a shader name, a tint, a main texture and named numbers. Stored in
/// bundles as JSON: {"shader": "...", "color": "#RRGGBBAA", "texture": "...", "floats": {"name": 1.0}}.
/// </summary>
public sealed class Material : Asset
{
    public Material(string name, string shaderName = "Default")
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        ShaderName = shaderName;
    }

    public string ShaderName { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Name of the main texture asset; empty when the material has none.</summary>
    public string MainTextureName { get; set; } = string.Empty;

    /// <summary>The main texture once someone has resolved <see cref="MainTextureName"/>.</summary>
    public Texture2D? MainTexture { get; set; }

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    /// <summary>Makes this material's pass the one GL lines are drawn with (its colour tints them); there is one pass, 0.</summary>
    public bool SetPass(int pass)
    {
        if (pass != 0)
        {
            return false;
        }

        GL.SetPass(this);
        return true;
    }

    public float GetFloat(string property) => Floats.TryGetValue(property, out var value) ? value : 0f;

    public void SetFloat(string property, float value)
    {
        ArgumentNullException.ThrowIfNull(property);
        Floats[property] = value;
    }

    /// <summary>Reads a material's JSON; a <see cref="FormatException"/> names what is wrong.</summary>
    public static Material FromJson(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return Read(name, Parse(name, json));
        }
        catch (InvalidOperationException e)
        {
            // An escaped lone surrogate ("\ud800") is valid JSON syntax and only fails when its text is read.
            throw new FormatException($"material '{name}': a string or key is not valid text, it has a lone UTF-16 surrogate ({e.Message})", e);
        }
    }

    private static JsonObject Parse(string name, string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw new FormatException($"material '{name}' is not JSON: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            // The string itself holds a lone surrogate, so it has no UTF-8 form to parse.
            throw new FormatException($"material '{name}' is not valid text: {e.Message}", e);
        }

        return root as JsonObject ?? throw new FormatException($"material '{name}' is not a JSON object");
    }

    private static Material Read(string name, JsonObject obj)
    {
        var material = new Material(name, ReadString(obj, "shader", name) ?? "Default");
        if (ReadString(obj, "color", name) is { } colour)
        {
            material.Color = Color.ParseHex(colour);
        }

        material.MainTextureName = ReadString(obj, "texture", name) ?? string.Empty;
        if (obj["floats"] is { } floats)
        {
            if (floats is not JsonObject table)
            {
                throw new FormatException($"material '{name}': \"floats\" must be an object");
            }

            foreach (var (key, value) in table)
            {
                if (value is not JsonValue number || !number.TryGetValue<double>(out var d))
                {
                    throw new FormatException($"material '{name}': float \"{key}\" is not a number");
                }

                material.Floats[key] = (float)d;
            }
        }

        return material;
    }

    /// <summary>The JSON form read by <see cref="FromJson"/>; keys in a fixed order so output is stable.</summary>
    public string ToJson()
    {
        var floats = new JsonObject();
        foreach (var (key, value) in Floats.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            floats[key] = JsonValue.Create(value);
        }

        var obj = new JsonObject
        {
            ["shader"] = ShaderName,
            ["color"] = Color.ToHex(),
            ["texture"] = MainTextureName,
            ["floats"] = floats,
        };
        return obj.ToJsonString();
    }

    protected override void ReleaseData()
    {
        MainTexture = null;
        Floats.Clear();
    }

    private static string? ReadString(JsonObject obj, string key, string name)
    {
        var node = obj[key];
        if (node == null)
        {
            return null;
        }

        if (node is JsonValue value && value.TryGetValue<string>(out var text))
        {
            return text;
        }

        throw new FormatException(string.Format(CultureInfo.InvariantCulture, "material '{0}': \"{1}\" must be a string", name, key));
    }
}
