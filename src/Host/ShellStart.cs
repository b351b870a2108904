using Engine.Assets;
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

    public static void Build(EngineLoop loop, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var game = FindGameDir();
        if (options.Editor)
        {
            PackForEditor(game);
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

    private static void PackForEditor(string game)
    {
        var package = Application.StreamingAssetsPath;
        var output = Path.GetDirectoryName(package)!;
        if (Path.GetFileName(package) != "package")
        {
            throw new InvalidOperationException($"The package folder {package} is not the packer's \"package\" folder; run with --data.");
        }

        PackBuilder.Build(new PackOptions(game, output));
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
        Log.Info("Packed " + game + " for the editor run into " + output);
    }
}
