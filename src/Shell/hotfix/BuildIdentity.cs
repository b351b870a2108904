using System.Text.Json;
using System.Text.RegularExpressions;

namespace Hotfix;

/// <summary>
/// The build's own identifier values, kept in one place: the game folder's "config.json", which the
/// packer reads and copies into the package folder as "build-identity.json" for the shell.
/// Channel tables have the fixed shapes of the configuration tables: 17 channel values (a base entry,
/// then eight publisher pairs of an Android entry and its "_ios" twin) and 3 sub-channel values
/// (base, Android, iOS). The build uses the Android entry of the last channel pair and of the sub-channel pair.
/// </summary>
public sealed partial class BuildIdentity
{
    public const string FileName = "config.json";

    public const string PackageFileName = "build-identity.json";

    public const int ChannelCount = 17;

    public const int SubChannelCount = 3;

    private static readonly HashSet<string> KnownMembers =
    [
        "gameVersion", "resVersion", "appId", "bundleId", "platformChannel", "channels", "subChannels",
        "scrambleKey", "cdnHost", "bootstrap",
    ];

    private BuildIdentity(JsonElement root, string source)
    {
        foreach (var member in root.EnumerateObject())
        {
            if (!KnownMembers.Contains(member.Name))
            {
                throw Fail(source, $"unknown member \"{member.Name}\"");
            }
        }

        GameVersion = Text(root, "gameVersion", source, VersionPattern());
        ResVersion = Text(root, "resVersion", source, DigitsPattern());
        AppId = Text(root, "appId", source, DigitsPattern());
        BundleId = Text(root, "bundleId", source, BundleIdPattern());
        PlatformChannel = Text(root, "platformChannel", source, WordPattern());
        Channels = Identifiers(root, "channels", ChannelCount, source);
        SubChannels = Identifiers(root, "subChannels", SubChannelCount, source);
        CdnHost = Text(root, "cdnHost", source, HostPattern());

        var key = Member(root, "scrambleKey", source);
        if (key.ValueKind != JsonValueKind.Number || !key.TryGetInt32(out var keyValue) || keyValue is < 0 or > 255)
        {
            throw Fail(source, "\"scrambleKey\" must be a whole number from 0 to 255");
        }

        ScrambleKey = (byte)keyValue;

        var bootstrap = Member(root, "bootstrap", source);
        if (bootstrap.ValueKind != JsonValueKind.Object)
        {
            throw Fail(source, "\"bootstrap\" must be an object with ServerIp, ServerType and IsOpenHotfix");
        }

        ServerIp = Text(bootstrap, "ServerIp", source, null);
        var type = Member(bootstrap, "ServerType", source);
        if (type.ValueKind != JsonValueKind.Number || !type.TryGetInt32(out var typeValue))
        {
            throw Fail(source, "\"bootstrap.ServerType\" must be a 32-bit whole number");
        }

        ServerType = typeValue;
        var open = Member(bootstrap, "IsOpenHotfix", source);
        if (open.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw Fail(source, "\"bootstrap.IsOpenHotfix\" must be true or false");
        }

        IsOpenHotfix = open.GetBoolean();
    }

    public string GameVersion { get; }

    public string ResVersion { get; }

    public string AppId { get; }

    public string BundleId { get; }

    /// <summary>The login/payment platform word (one of the platform table's values).</summary>
    public string PlatformChannel { get; }

    /// <summary>The 17 values of the channel table, in table order.</summary>
    public IReadOnlyList<string> Channels { get; }

    /// <summary>The 3 values of the sub-channel table, in table order.</summary>
    public IReadOnlyList<string> SubChannels { get; }

    /// <summary>The one-byte key every Lua bundle byte is combined with by XOR.</summary>
    public byte ScrambleKey { get; }

    /// <summary>Default CDN host (host or host:port); the running shell may be pointed elsewhere.</summary>
    public string CdnHost { get; }

    /// <summary>The bootstrap reply the packer publishes for <see cref="Channel"/>.</summary>
    public string ServerIp { get; }

    public int ServerType { get; }

    public bool IsOpenHotfix { get; }

    /// <summary>The build's channel: the Android entry of the last publisher pair.</summary>
    public string Channel => Channels[ChannelCount - 2];

    /// <summary>The build's sub-channel: the Android entry of the sub-channel pair.</summary>
    public string SubChannel => SubChannels[1];

    /// <summary>The channel's publisher word, its second "_" piece; names the update screen's picture folder.</summary>
    public string ChannelStr => Channel.Split('_')[1];

    public static BuildIdentity Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message})", e);
        }

        return Parse(text, path);
    }

    /// <summary>Reads the JSON text; every fault raises an <see cref="InvalidDataException"/> naming <paramref name="source"/>.</summary>
    public static BuildIdentity Parse(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(source);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw Fail(source, "the content must be a JSON object");
            }

            return new BuildIdentity(document.RootElement, source);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>The bootstrap reply JSON as the CDN serves it under "ServerPathJson/&lt;channel&gt;.txt".</summary>
    /// <summary>The bootstrap reply the CDN serves; <paramref name="serverIp"/> replaces the configured game server address (a dev server started at run time).</summary>
    public string BootstrapReplyJson(string? serverIp = null)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("ServerIp", serverIp ?? ServerIp);
            writer.WriteNumber("ServerType", ServerType);
            writer.WriteBoolean("IsOpenHotfix", IsOpenHotfix);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The values as JSON in the form <see cref="Parse"/> reads, indented, members in a fixed order.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("gameVersion", GameVersion);
            writer.WriteString("resVersion", ResVersion);
            writer.WriteString("appId", AppId);
            writer.WriteString("bundleId", BundleId);
            writer.WriteString("platformChannel", PlatformChannel);
            writer.WriteStartArray("channels");
            foreach (var channel in Channels)
            {
                writer.WriteStringValue(channel);
            }

            writer.WriteEndArray();
            writer.WriteStartArray("subChannels");
            foreach (var subChannel in SubChannels)
            {
                writer.WriteStringValue(subChannel);
            }

            writer.WriteEndArray();
            writer.WriteNumber("scrambleKey", ScrambleKey);
            writer.WriteString("cdnHost", CdnHost);
            writer.WritePropertyName("bootstrap");
            writer.WriteRawValue(BootstrapReplyJson());
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static JsonElement Member(JsonElement parent, string name, string source)
        => parent.TryGetProperty(name, out var value) ? value : throw Fail(source, $"\"{name}\" is missing");

    private static string Text(JsonElement parent, string name, string source, Regex? pattern)
    {
        var value = Member(parent, name, source);
        if (value.ValueKind != JsonValueKind.String)
        {
            throw Fail(source, $"\"{name}\" must be a text");
        }

        var text = value.GetString()!;
        if (pattern != null && !pattern.IsMatch(text))
        {
            throw Fail(source, $"\"{name}\" has the value \"{text}\", which is not of the form {pattern}");
        }

        return text;
    }

    private static string[] Identifiers(JsonElement root, string name, int count, string source)
    {
        var value = Member(root, name, source);
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw Fail(source, $"\"{name}\" must be a list of exactly {count} identifiers");
        }

        var result = new string[count];
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            var text = item.ValueKind == JsonValueKind.String ? item.GetString()! : string.Empty;
            if (!IdentifierPattern().IsMatch(text))
            {
                throw Fail(source, $"\"{name}\"[{index}] is \"{text}\"; identifiers are lower-case pieces joined by \"_\", at least two");
            }

            result[index++] = text;
        }

        // After the base entry come pairs: the iOS twin is the Android value with "_ios" appended.
        for (var i = 1; i + 1 < count; i += 2)
        {
            if (result[i + 1] != result[i] + "_ios")
            {
                throw Fail(source, $"\"{name}\"[{i + 1}] must be \"{result[i]}_ios\", the iOS twin of \"{result[i]}\"");
            }
        }

        if (result.Distinct(StringComparer.Ordinal).Count() != count)
        {
            throw Fail(source, $"\"{name}\" holds a value twice");
        }

        return result;
    }

    private static InvalidDataException Fail(string source, string message) => new($"{source}: {message}");

    [GeneratedRegex("^[a-z0-9]+(_[a-z0-9]+)+$")]
    private static partial Regex IdentifierPattern();

    [GeneratedRegex("^[a-z0-9]+$")]
    private static partial Regex WordPattern();

    [GeneratedRegex("^[0-9]+(\\.[0-9]+)*$")]
    private static partial Regex VersionPattern();

    [GeneratedRegex("^[0-9]{1,12}$")]
    private static partial Regex DigitsPattern();

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9]*(\\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex BundleIdPattern();

    [GeneratedRegex("^[A-Za-z0-9.-]+(:[0-9]{1,5})?$")]
    private static partial Regex HostPattern();
}
