/// <summary>
/// Values the build decides, kept equal to the game folder's config.json (the packer builds the CDN and
/// the package from the same file), and the one <see cref="BuildConfiguration"/> of this run. The CDN
/// can be pointed elsewhere before start-up: by the host's option, or by the environment variables
/// ORVANE_CDN_HOST and ORVANE_CDN_SCHEME. The configuration is fixed the first time it is read; a change
/// after that is refused with an <see cref="InvalidOperationException"/>, as it could no longer reach
/// the addresses already in use.
/// </summary>
public static class BuildSettings
{
    /// <summary>The CDN host (host or host:port) the build was made for.</summary>
    public const string DefaultCdnHost = "127.0.0.1:8080";

    /// <summary>The one-byte key every Lua bundle byte is combined with by XOR (the packer's "scrambleKey").</summary>
    public const byte DefaultScrambleKey = 90;

    public const string DefaultGameVersion = "1.0.1";

    public const string DefaultResVersion = "10001";

    public const string DefaultWhiteListAddress = "10.0.0.1";

    public const string CdnHostVariable = "ORVANE_CDN_HOST";

    public const string CdnSchemeVariable = "ORVANE_CDN_SCHEME";

    private static readonly BuildConfigurationSlot Run = new(FromSettings);

    /// <summary>The configuration of this run; the first read fixes it.</summary>
    public static BuildConfiguration Current => Run.Current;

    /// <summary>Whether the configuration was read, and so can no longer change.</summary>
    public static bool IsFixed => Run.IsFixed;

    /// <summary>The CDN host. Only a bare host with an optional port is accepted: it becomes part of every address.</summary>
    public static string CdnHost
    {
        get => Current.CdnHost;
        set => Change(nameof(CdnHost), c => c.WithCdn(c.CdnScheme, IsHost(value) ? value : throw new ArgumentException($"\"{value}\" is not a host or host:port.", nameof(value))));
    }

    /// <summary>The CDN scheme: "http" for the loopback dev CDN, "https" expected for any real one.</summary>
    public static string CdnScheme
    {
        get => Current.CdnScheme;
        set => Change(nameof(CdnScheme), c => c.WithCdn(value is "http" or "https" ? value : throw new ArgumentException($"\"{value}\" is not http or https.", nameof(value)), c.CdnHost));
    }

    public static byte ScrambleKey
    {
        get => Current.ScrambleKey;
        set => Change(nameof(ScrambleKey), c => c with { ScrambleKey = value });
    }

    /// <summary>The address whose presence in the device address marks a white-listed device.</summary>
    public static string WhiteListAddress
    {
        get => Current.WhiteListAddress;
        set => Change(nameof(WhiteListAddress), c => c with { WhiteListAddress = value ?? string.Empty });
    }

    /// <summary>Sets the whole configuration before start-up.</summary>
    public static void Configure(BuildConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        Change("the build configuration", _ => configuration);
    }

    /// <summary>Changes one value of the configuration before start-up; after it, refuses.</summary>
    internal static void Change(string what, Func<BuildConfiguration, BuildConfiguration> change) => Run.Change(what, change);

    /// <summary>Starts the process's configuration over: the next read fixes <paramref name="configuration"/>, or the settings' when null (tests start many times in one process).</summary>
    internal static void RestartForTests(BuildConfiguration? configuration = null) => Run.Restart(configuration);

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

    // The build's values, the channel start-up has now and the environment's CDN.
    private static BuildConfiguration FromSettings()
    {
        var scheme = Environment.GetEnvironmentVariable(CdnSchemeVariable) is "https" ? "https" : "http";
        return BuildConfiguration.Create(scheme, HostFromEnvironment() ?? DefaultCdnHost, Main.Channel, Main.SubChannel);
    }

    private static string? HostFromEnvironment()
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
