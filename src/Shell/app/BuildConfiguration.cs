/// <summary>
/// What the build decides for one run of the shell: where the CDN is, the channel the addresses are
/// made for, the versions, and the keys. Made once, at start-up, from the host's options and the
/// settings (<see cref="BuildSettings.Current"/>); it never changes while the shell runs.
/// </summary>
public sealed record BuildConfiguration
{
    /// <summary>"http" for the loopback dev CDN, "https" expected for any real one.</summary>
    public required string CdnScheme { get; init; }

    /// <summary>The CDN host (host or host:port).</summary>
    public required string CdnHost { get; init; }

    /// <summary>The channel the addresses were made for.</summary>
    public required string Channel { get; init; }

    /// <summary>The sub-channel the hot-update folder was made for.</summary>
    public required string SubChannel { get; init; }

    public required string GameVersion { get; init; }

    public required string ResVersion { get; init; }

    /// <summary>The one-byte key every Lua bundle byte is combined with by XOR.</summary>
    public required byte ScrambleKey { get; init; }

    /// <summary>The address whose presence in the device address marks a white-listed device.</summary>
    public required string WhiteListAddress { get; init; }

    /// <summary>The CDN root address ("scheme://host/").</summary>
    public required string OssPath { get; init; }

    /// <summary>The hot-update folder: the sub-channel stands in it twice.</summary>
    public required string HotfixServerPath { get; init; }

    /// <summary>The bootstrap reply file of the channel.</summary>
    public required string ServerPath { get; init; }

    /// <summary>The publisher word of the channel (its second "_" piece).</summary>
    public required string ChannelStr { get; init; }

    /// <summary>The build's own values with the CDN and channel given; the addresses are composed from them.</summary>
    public static BuildConfiguration Create(string cdnScheme, string cdnHost, string channel, string subChannel)
    {
        if (cdnScheme is not ("http" or "https"))
        {
            throw new ArgumentException($"\"{cdnScheme}\" is not http or https.", nameof(cdnScheme));
        }

        if (!BuildSettings.IsHost(cdnHost))
        {
            throw new ArgumentException($"\"{cdnHost}\" is not a host or host:port.", nameof(cdnHost));
        }

        ArgumentException.ThrowIfNullOrEmpty(channel);
        ArgumentException.ThrowIfNullOrEmpty(subChannel);
        var (oss, hotfix, server, word) = GlobalDefine.Compose(cdnHost, channel, subChannel, cdnScheme);
        return new BuildConfiguration
        {
            CdnScheme = cdnScheme,
            CdnHost = cdnHost,
            Channel = channel,
            SubChannel = subChannel,
            GameVersion = BuildSettings.DefaultGameVersion,
            ResVersion = BuildSettings.DefaultResVersion,
            ScrambleKey = BuildSettings.DefaultScrambleKey,
            WhiteListAddress = BuildSettings.DefaultWhiteListAddress,
            OssPath = oss,
            HotfixServerPath = hotfix,
            ServerPath = server,
            ChannelStr = word,
        };
    }

    /// <summary>The same configuration for another CDN: the addresses are composed again.</summary>
    public BuildConfiguration WithCdn(string cdnScheme, string cdnHost) =>
        Create(cdnScheme, cdnHost, Channel, SubChannel) with
        {
            GameVersion = GameVersion,
            ResVersion = ResVersion,
            ScrambleKey = ScrambleKey,
            WhiteListAddress = WhiteListAddress,
        };
}

/// <summary>
/// Holds a run's <see cref="BuildConfiguration"/>: open to changes until it is first read, fixed from
/// then on. A change after that is refused, never dropped: the addresses made from it are in use.
/// </summary>
public sealed class BuildConfigurationSlot(Func<BuildConfiguration> settings)
{
    private readonly Lock _gate = new();
    private BuildConfiguration? _next;
    private BuildConfiguration? _current;

    /// <summary>The configuration; the first read fixes it.</summary>
    public BuildConfiguration Current
    {
        get
        {
            lock (_gate)
            {
                return _current ??= _next ?? settings();
            }
        }
    }

    public bool IsFixed
    {
        get
        {
            lock (_gate)
            {
                return _current != null;
            }
        }
    }

    /// <summary>Changes <paramref name="what"/> before the configuration is fixed; after that, throws an <see cref="InvalidOperationException"/>.</summary>
    public void Change(string what, Func<BuildConfiguration, BuildConfiguration> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            if (_current != null)
            {
                throw new InvalidOperationException(
                    $"Cannot change {what}: the build configuration was fixed at start-up (CDN {_current.OssPath}); set it before the shell starts.");
            }

            _next = change(_next ?? settings());
        }
    }

    /// <summary>Starts over: the next read fixes <paramref name="configuration"/>, or the settings' when null.</summary>
    internal void Restart(BuildConfiguration? configuration)
    {
        lock (_gate)
        {
            _next = null;
            _current = configuration;
        }
    }
}
