/// <summary>
/// Values the build decides, kept equal to the game folder's config.json (the packer builds the CDN and
/// the package from the same file). The CDN host can be pointed elsewhere before start-up: by the host's
/// option, or by the environment variable ORVANE_CDN_HOST.
/// </summary>
public static class BuildSettings
{
    /// <summary>The CDN host (host or host:port) the build was made for.</summary>
    public const string DefaultCdnHost = "127.0.0.1:8080";

    /// <summary>The one-byte key every Lua bundle byte is combined with by XOR (the packer's "scrambleKey").</summary>
    public const byte DefaultScrambleKey = 90;

    public const string CdnHostVariable = "ORVANE_CDN_HOST";

    private static string? _cdnHost;

    /// <summary>
    /// The CDN host. Read once by <see cref="GlobalDefine"/> when it is first used, so it must be set
    /// before start-up. Only a bare host with an optional port is accepted: it becomes part of every address.
    /// </summary>
    public static string CdnHost
    {
        get => _cdnHost ??= FromEnvironment() ?? DefaultCdnHost;
        set => _cdnHost = IsHost(value) ? value : throw new ArgumentException($"\"{value}\" is not a host or host:port.", nameof(value));
    }

    /// <summary>
    /// The CDN scheme: "http" for the loopback dev CDN, "https" expected for any real one. Like the host
    /// it must be set before start-up (or by ORVANE_CDN_SCHEME).
    /// </summary>
    public static string CdnScheme
    {
        get => _cdnScheme ??= Environment.GetEnvironmentVariable(CdnSchemeVariable) is "https" ? "https" : "http";
        set => _cdnScheme = value is "http" or "https" ? value : throw new ArgumentException($"\"{value}\" is not http or https.", nameof(value));
    }

    public const string CdnSchemeVariable = "ORVANE_CDN_SCHEME";

    private static string? _cdnScheme;

    public static byte ScrambleKey { get; set; } = DefaultScrambleKey;

    /// <summary>The address whose presence in the device address marks a white-listed device.</summary>
    public static string WhiteListAddress { get; set; } = "10.0.0.1";

    public static bool IsHost(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > 253 + 6)
        {
            return false;
        }

        var colon = value.LastIndexOf(':');
        var host = colon < 0 ? value : value[..colon];
        if (colon >= 0 && (!int.TryParse(value[(colon + 1)..], System.Globalization.NumberStyles.None, null, out var port) || port is < 1 or > 65535))
        {
            return false;
        }

        return host.Length > 0 && host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-');
    }

    private static string? FromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(CdnHostVariable);
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }

        if (IsHost(value))
        {
            return value;
        }

        Engine.Platform.Log.Warning($"{CdnHostVariable}=\"{value}\" is not a host or host:port; using {DefaultCdnHost}.");
        return null;
    }
}
