using System.Text.Json;
using Engine.Assets;
using Engine.Assets.Prefabs;
using Engine.Loop;
using Engine.Platform;
using Packer;

namespace Host;

/// <summary>
/// Lays out the shell's start scene (game/scenes/Start.json with the update screen) for `orvane run`. With --editor the game
/// folder is first packed in full into the data folders, as a developer's machine has it: the package
/// copies of the scripts for the Lua boot, and the resource bundles where the hot update puts them.
/// </summary>
public static class ShellStart
{
    public const string GameDirVariable = "ORVANE_GAME_DIR";

    /// <summary>Folder of what runs keep across data folders (protoc's output); default the user's cache folder.</summary>
    public const string CacheDirVariable = "ORVANE_CACHE_DIR";

    /// <summary>Where the packer keeps protoc's output between runs; null when no cache folder can be named.</summary>
    public static string? ProtoCacheDir()
    {
        var set = Environment.GetEnvironmentVariable(CacheDirVariable);
        if (string.IsNullOrEmpty(set))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            set = Path.IsPathFullyQualified(xdg ?? string.Empty) ? Path.Combine(xdg!, "orvane")
                : home.Length > 0 ? Path.Combine(home, ".cache", "orvane")
                : null;
        }

        return set is null ? null : Path.Combine(Path.GetFullPath(set), "protoc");
    }

    public static void Build(EngineLoop loop, HostOptions options) => Build(loop, options, packed: false);

    /// <summary>As <see cref="Build(EngineLoop, HostOptions)"/>; <paramref name="packed"/> when the editor's pack already ran.</summary>
    public static void Build(EngineLoop loop, HostOptions options, bool packed)
    {
        ArgumentNullException.ThrowIfNull(options);
        var game = FindGameDir();
        if (options.Editor && !packed)
        {
            Log.Info(PackForEditor(game));
        }

        ChooseSdk(options);
        StartScene.Load(Path.Combine(game, "scenes"));
    }

    /// <summary>
    /// Sets the login platform and gives the emulated device what a phone has outside the shell: on
    /// Android the player with its running activity (with the chosen publisher's Java methods), on an
    /// iPhone the store plug-in.
    /// </summary>
    public static void ChooseSdk(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.LoginPlatform is { } platform)
        {
            Main.Platform_channel = platform;
        }

        if (options.Platform == RuntimePlatform.Android)
        {
            Plugins.Publishers.DesktopAndroidPlayer.Install(Main.Platform_channel);
        }
        else if (options.Platform == RuntimePlatform.IPhonePlayer)
        {
            Plugins.Store.StoreSimulator.Install();
        }
    }

    /// <summary>
    /// Readies what laying out the start scene pays for first, without building anything: the prefab reader's
    /// code and the component types its files name (a name's first look-up reads assembly metadata). For the
    /// main thread while it waits for the pack; the layout itself reports whatever is wrong with the files.
    /// </summary>
    public static void WarmUpScene()
    {
        try
        {
            WarmUpScene(Path.Combine(FindGameDir(), "scenes"));
        }
        catch (DirectoryNotFoundException)
        {
            // The pack meets the same fault and reports it.
        }
    }

    /// <summary>As <see cref="WarmUpScene()"/>, for the files of <paramref name="scenes"/>.</summary>
    public static void WarmUpScene(string scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);

        foreach (var file in (string[])[StartScene.FileName, HotFixUIBehavior.PrefabFile, SwitchAccUIBehavior.PrefabFile])
        {
            try
            {
                var json = File.ReadAllText(Path.Combine(scenes, file));
                using (var document = JsonDocument.Parse(json))
                {
                    LookUpComponents(document.RootElement);
                }

                if (file != StartScene.FileName)
                {
                    Prefab.Validate(json, file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or PrefabException)
            {
                // Left for the layout, which meets it again.
            }
        }

        // Component names stand in a "components" list (a name, or an object with its "type") and in
        // references to a component ("component").
        static void LookUpComponents(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray())
                {
                    LookUpComponents(item);
                }

                return;
            }

            if (e.ValueKind != JsonValueKind.Object)
            {
                return;
            }

            foreach (var property in e.EnumerateObject())
            {
                var value = property.Value;
                if (property.NameEquals("components") && value.ValueKind == JsonValueKind.Array)
                {
                    foreach (var component in value.EnumerateArray())
                    {
                        var name = component.ValueKind == JsonValueKind.String ? component.GetString()
                            : component.ValueKind == JsonValueKind.Object && component.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String ? type.GetString()
                            : null;
                        if (!string.IsNullOrEmpty(name))
                        {
                            _ = ComponentTypes.TryFind(name, out _);
                        }
                    }
                }
                else if ((property.NameEquals("type") || property.NameEquals("component")) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } referenced)
                {
                    _ = ComponentTypes.TryFind(referenced, out _);
                }

                LookUpComponents(value);
            }
        }
    }

    /// <summary>The game folder: the setting, else the nearest "game" folder with a config.json above the program.</summary>
    public static string FindGameDir()
    {
        var set = Environment.GetEnvironmentVariable(GameDirVariable);
        if (!string.IsNullOrEmpty(set))
        {
            return Path.GetFullPath(set);
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(candidate, "config.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException($"No game folder found above {AppContext.BaseDirectory}; set {GameDirVariable}.");
    }

    /// <summary>Packs <paramref name="game"/> in full into the configured data folders (any thread); returns the line to log.</summary>
    public static string PackForEditor(string game)
    {
        var package = Application.StreamingAssetsPath;
        var output = Path.GetDirectoryName(package)!;
        if (Path.GetFileName(package) != "package")
        {
            throw new InvalidOperationException($"The package folder {package} is not the packer's \"package\" folder; run with --data.");
        }

        PackBuilder.Build(new PackOptions(game, output) { ProtoCacheDir = ProtoCacheDir() });
        var identity = Hotfix.BuildIdentity.Load(Path.Combine(game, Hotfix.BuildIdentity.FileName));
        var hotfix = Path.Combine(output, "cdn", identity.SubChannel, identity.SubChannel);
        var persistent = Application.PersistentDataPath;
        Directory.CreateDirectory(Path.Combine(persistent, DeviceLayout.ResBundleFolder));
        foreach (var file in Directory.GetFiles(Path.Combine(hotfix, DeviceLayout.ResBundleFolder)))
        {
            File.Copy(file, Path.Combine(persistent, DeviceLayout.ResBundleFolder, Path.GetFileName(file)), true);
        }

        File.Copy(Path.Combine(hotfix, DeviceLayout.ResManifest), Path.Combine(persistent, DeviceLayout.ResManifest), true);

        // The copied bundles stand in for an installed update, so the manifest that vouches for them is committed with them.
        File.Copy(Path.Combine(hotfix, DeviceLayout.ResConfig), Path.Combine(persistent, DeviceLayout.ResConfig), true);
        return "Packed " + game + " for the editor run into " + output;
    }
}
