using System.CommandLine;
using Engine.Platform;

namespace Host;

/// <summary>The `orvane` command line: `run` (also the default) starts the client.</summary>
public static class Program
{
    public static int Main(string[] args) => BuildCommand().Parse(args).Invoke();

    public static RootCommand BuildCommand()
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (software framebuffer)." };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames." };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is <= 0)
            {
                r.AddError("--frames must be a positive number of frames.");
            }
        });
        var data = new Option<string?>("--data") { Description = "Folder for the data folders (persistent data, package folder)." };
        var platform = new Option<string?>("--platform") { Description = "Runtime platform to emulate: " + string.Join(", ", Enum.GetNames<RuntimePlatform>()) + " (default Android)." };
        platform.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string?>();
            if (value is not null && !Enum.TryParse<RuntimePlatform>(value, true, out _))
            {
                r.AddError($"Unknown platform \"{value}\"; use one of: {string.Join(", ", Enum.GetNames<RuntimePlatform>())}.");
            }
        });
        var editor = new Option<bool>("--editor") { Description = "Run as in the editor (the package copies of the scripts, no update)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame to this PNG file." };
        var font = new Option<string?>("--font") { Description = "Font file (.ttf/.otf/.ttc) to draw text with, before the system's fonts." };

        var cdn = new Option<string?>("--cdn") { Description = "Base address of the CDN (http://host:port/); without it the game folder's CDN is served on a free loopback port." };
        cdn.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } value && DefaultRun.ParseCdn(value) is null)
            {
                r.AddError($"--cdn \"{value}\" is not an http or https address of a server root (scheme://host[:port]/).");
            }
        });
        var loginPlatform = new Option<string?>("--login-platform") { Description = "Login/payment platform whose SDK bridge the run uses: " + string.Join(", ", LoginPlatforms.Names) + " (default: the build's; setting " + LoginPlatforms.Variable + ")." };
        loginPlatform.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } value && !LoginPlatforms.IsKnown(value))
            {
                r.AddError($"Unknown login platform \"{value}\"; use one of: {string.Join(", ", LoginPlatforms.Names)}.");
            }
        });
        var run = new Command("run", "Start the client (the default command).");
        foreach (var option in new Option[] { headless, frames, data, platform, editor, screenshot, font, cdn, loginPlatform })
        {
            run.Options.Add(option);
        }

        HostOptions Read(ParseResult r)
        {
            var name = r.GetValue(platform);
            var options = new HostOptions
            {
                Headless = r.GetValue(headless),
                Frames = r.GetValue(frames),
                DataDir = r.GetValue(data),
                Platform = name is null ? RuntimePlatform.Android : Enum.Parse<RuntimePlatform>(name, true),
                Editor = r.GetValue(editor),
                Screenshot = r.GetValue(screenshot),
                Font = r.GetValue(font),
                Cdn = r.GetValue(cdn),
                LoginPlatform = r.GetValue(loginPlatform) ?? LoginPlatforms.FromEnvironment(),
            };
            return options;
        }

        int Action(ParseResult r)
        {
            var options = Read(r);
            using var defaultRun = new DefaultRun(options);
            return new HostRunner(options) { StartScene = defaultRun.StartScene }.Run();
        }

        run.SetAction(Action);

        // The engine's own UI controls without the shell: a quick check that the window, fonts and drawing work.
        var demo = new Command("demo", "Show the engine's demo scene (a filling progress bar, a Chinese label, a button) instead of the game.");
        foreach (var option in run.Options)
        {
            demo.Options.Add(option);
        }

        demo.SetAction(r => new HostRunner(Read(r)) { StartScene = (_, _) => DemoScene.Build() }.Run());

        // A run whose update re-verifies every installed bundle and fetches the bad or missing ones, then boots as usual.
        var repair = new Command("repair", "Start the client with a repair: every installed bundle is checked and the bad or missing ones are fetched again.");
        foreach (var option in run.Options)
        {
            repair.Options.Add(option);
        }

        repair.SetAction(r =>
        {
            HotFixManager.RequestRepair();
            return Action(r);
        });
        var root = new RootCommand("orvane: the Orvane client shell.");
        root.Subcommands.Add(run);
        root.Subcommands.Add(demo);
        root.Subcommands.Add(repair);
        foreach (var option in run.Options)
        {
            root.Options.Add(option);
        }

        root.SetAction(Action);
        return root;
    }
}
