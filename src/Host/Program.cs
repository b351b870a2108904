/*
 * Turns the command line into one engine run. A single set of option objects is built once and
 * hung on `run`, `demo`, `repair` and the root, so one reader can turn the parse result of
 * whichever command was named into a HostOptions. Option validators and command validators act
 * during parsing, and an error from either keeps the command's action from running. The actions
 * then hand the options to a HostRunner, whose result becomes the process exit code.
 */
using System.CommandLine;
using Engine.Platform;

namespace Host;

/// <summary>The `orvane` command line: `run` (also the default) starts the client.</summary>
public static class Program
{
    public static int Main(string[] args) => BuildCommand().Parse(args).Invoke();

    /// <summary>
    /// Values are looked up by option object, not by name, so the local functions below capture
    /// these variables. A new option needs three things: its declaration, a place on `run` before
    /// the copying loops, and a line in Read.
    /// </summary>
    public static RootCommand BuildCommand()
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (software framebuffer)." };
        var fast = new Option<bool>("--fast") { Description = "With --headless: run frames as fast as they can be made instead of in real time (tests, benchmarks)." };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames." };
        frames.Validators.Add(r =>
        {
            // An omitted option gives null, which does not match `<= 0` and so stays valid as "no
            // limit"; 0 and -5 are refused, 1 passes.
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
            // Case is ignored here just as in Read's Enum.Parse, so "android" passes both. Keep
            // the two alike, or a value accepted here could throw there.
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
            // Parsing serves only as a test here; the text itself is what travels on in
            // HostOptions.Cdn.
            if (r.GetValueOrDefault<string?>() is { } value && DefaultRun.ParseCdn(value) is null)
            {
                r.AddError($"--cdn \"{value}\" is not an http or https address of a server root (scheme://host[:port]/).");
            }
        });
        var loginPlatform = new Option<string?>("--login-platform") { Description = "Login/payment platform whose SDK bridge the run uses: " + string.Join(", ", LoginPlatforms.Names) + " (default: the build's; setting " + LoginPlatforms.Variable + ")." };
        loginPlatform.Validators.Add(r =>
        {
            // The match is exact, case included: "ostrel" passes and "Ostrel" does not, unlike
            // --platform. A name from the environment does not come through here; FromEnvironment
            // checks it and falls back with a warning instead of an error.
            if (r.GetValueOrDefault<string?>() is { } value && !LoginPlatforms.IsKnown(value))
            {
                r.AddError($"Unknown login platform \"{value}\"; use one of: {string.Join(", ", LoginPlatforms.Names)}.");
            }
        });
        var watch = new Option<bool>("--watch") { Description = "Watch the game folder: repack what changed into the served CDN and hot-update the running game." };
        var input = new Option<string?>("--input")
        {
            Description = "Replay pointer and key events from this script, one command a line: \"frame N down|up|move|click X Y\", "
                + "\"frame N drag X1 Y1 X2 Y2 STEPS\", \"frame N hold X Y FRAMES\", \"frame N key|keydown|keyup KEY\" (KeyCode names), "
                + "\"frame N type TEXT\", \"frame N screenshot FILE.png\", \"frame N quit\"; # starts a comment. Points are screen "
                + "pixels from the top left; frame 1 is the first. See docs/input-scripts.md.",
        };
        var run = new Command("run", "Start the client (the default command).");
        // The demo, repair and root loops further down copy from run.Options, so whatever they
        // should accept has to be added before them.
        foreach (var option in new Option[] { headless, fast, frames, data, platform, editor, screenshot, font, cdn, loginPlatform, watch })
        {
            run.Options.Add(option);
        }

        run.Options.Add(input);

        // Relies on the validators having passed. Options left out read as false or null, the
        // platform then becomes Android, and width and height keep the record's defaults because
        // no option sets them. The login platform option wins over the environment, which is
        // consulted only when the option is absent.
        HostOptions Read(ParseResult r)
        {
            var name = r.GetValue(platform);
            var options = new HostOptions
            {
                Headless = r.GetValue(headless),
                Fast = r.GetValue(fast),
                Frames = r.GetValue(frames),
                DataDir = r.GetValue(data),
                Platform = name is null ? RuntimePlatform.Android : Enum.Parse<RuntimePlatform>(name, true),
                Editor = r.GetValue(editor),
                Screenshot = r.GetValue(screenshot),
                Font = r.GetValue(font),
                Cdn = r.GetValue(cdn),
                LoginPlatform = r.GetValue(loginPlatform) ?? LoginPlatforms.FromEnvironment(),
                Watch = r.GetValue(watch),
            };
            options = options with { Input = r.GetValue(input) };
            return options;
        }

        int Action(ParseResult r)
        {
            var options = Read(r);
            // One instance supplies both the early work and the start scene, so what Begin starts
            // is at hand when the scene is laid out. It is disposed only after Run has returned,
            // when the loop is already gone.
            using var defaultRun = new DefaultRun(options);
            return new HostRunner(options) { BeforeBackend = defaultRun.Begin, StartScene = defaultRun.StartScene }.Run();
        }

        // A window paces to its frame rate; a fast run without --headless would not be what was asked for.
        void FastNeedsHeadless(System.CommandLine.Parsing.CommandResult r)
        {
            if (r.GetValue(fast) && !r.GetValue(headless))
            {
                r.AddError("--fast applies to --headless runs only.");
            }
        }

        // The watch repacks into the CDN this run serves; another CDN or the editor run (no update) would never see it.
        void WatchNeedsOwnCdn(System.CommandLine.Parsing.CommandResult r)
        {
            // Either conflict alone is enough, so `--watch --editor` is refused even without
            // --cdn; with no --watch, the other two are left alone.
            if (r.GetValue(watch) && (r.GetValue(cdn) is not null || r.GetValue(editor)))
            {
                r.AddError("--watch repacks into the CDN this run serves; it cannot be used with --cdn or --editor.");
            }
        }

        // Option validators travel with the shared option objects, but these belong to the
        // command, so copying the options does not carry them over.
        run.Validators.Add(FastNeedsHeadless);
        run.Validators.Add(WatchNeedsOwnCdn);
        run.SetAction(Action);

        // The engine's own UI controls without the shell: a quick check that the window, fonts and drawing work.
        var demo = new Command("demo", "Show the engine's demo scene (a filling progress bar, a Chinese label, a button) instead of the game.");
        foreach (var option in run.Options)
        {
            demo.Options.Add(option);
        }

        demo.Validators.Add(FastNeedsHeadless);
        // No DefaultRun takes part, so nothing is started ahead of the backend, and the scene
        // builder ignores both the loop and the options.
        demo.SetAction(r => new HostRunner(Read(r)) { StartScene = (_, _) => DemoScene.Build() }.Run());

        // A run whose update re-verifies every installed bundle and fetches the bad or missing ones, then boots as usual.
        var repair = new Command("repair", "Start the client with a repair: every installed bundle is checked and the bad or missing ones are fetched again.");
        foreach (var option in run.Options)
        {
            repair.Options.Add(option);
        }

        repair.SetAction(r =>
        {
            // Has to come before Action, which returns only once the whole run is over.
            HotFixManager.RequestRepair();
            return Action(r);
        });
        var root = new RootCommand("orvane: the Orvane client shell.");
        root.Subcommands.Add(run);
        root.Subcommands.Add(demo);
        root.Subcommands.Add(repair);
        // Lets `orvane --headless` work without naming `run`: options on a subcommand are not
        // accepted at the root unless added there too.
        foreach (var option in run.Options)
        {
            root.Options.Add(option);
        }

        root.Validators.Add(FastNeedsHeadless);
        root.Validators.Add(WatchNeedsOwnCdn);
        root.SetAction(Action);
        return root;
    }
}
