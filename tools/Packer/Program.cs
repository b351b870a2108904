/*
 * Turns a command line into one of three jobs (pack a game folder, compare two manifests, draw the
 * sample pictures) and their outcome into an exit code. Main hands the console's writers to Run,
 * which builds the command tree, parses the arguments and invokes the chosen command only when
 * parsing found no errors. Each command's action runs inside Guard, which turns expected
 * exceptions into one line on the error writer. The writers are passed down as parameters, so a
 * caller of Run can capture the text of a run.
 */
using System.CommandLine;
using Packer.Art;

namespace Packer;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the command line; exit code 0 on success, 1 on a refusal or failure, 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var root = new RootCommand("orvane-pack: builds the CDN folder and the package folder of a game folder");
        root.Subcommands.Add(BuildCommand(output, error));
        root.Subcommands.Add(DiffCommand(output, error));
        root.Subcommands.Add(ArtCommand(output, error));
        var parsed = root.Parse(args);
        // Handled before Invoke, which would report parse errors itself with code 1; here 1 means
        // a refusal, and usage errors must stay apart as 2.
        if (parsed.Errors.Count > 0)
        {
            foreach (var parseError in parsed.Errors)
            {
                error.WriteLine(parseError.Message);
            }

            return 2;
        }

        // The action's own return value, 0 or 1 from Guard, comes back through Invoke. The
        // configuration sends the library's own text, such as help, to the same writers.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static Command BuildCommand(TextWriter output, TextWriter error)
    {
        var gameDir = new Argument<string>("GAME_DIR") { Description = "the game folder (config.json, lua/, res/, hotfix/, proto/)" };
        var outDir = new Option<string>("--out") { Description = "output folder; gets cdn/ and package/", Required = true };
        var thin = new Option<bool>("--thin") { Description = "package manifests hold only their version entries, so a first start downloads everything" };
        var key = new Option<string?>("--key") { Description = "PEM private signing key (default: GAME_DIR/.keys/signing-key.pem, generated on first use)" };
        var protoc = new Option<string?>("--protoc") { Description = "protoc to compile proto/ with (default: the one in the Google.Protobuf.Tools package)" };
        var platform = new Option<string>("--platform") { Description = "asset-bundle platform name of the package's Lua bundle folder", DefaultValueFactory = _ => "Android" };
        // The value becomes a folder name in the package's Lua bundle path, so only these
        // spellings pass. It does not alter CDN paths, whose platform folder is fixed.
        platform.AcceptOnlyFromAmong("Android", "iOS", "Windows", "OSX", "Linux", "WebGL");
        var rollbackFrom = new Option<string?>("--rollback-from")
        {
            Description = "publish this set as a signed rollback: devices that committed a newer resVersion, up to and including VERSION, take it (without it they refuse an older set)",
            HelpName = "VERSION",
        };
        // Runs while parsing, so a malformed version ends with code 2 before any folder is
        // touched. "12" passes; "1.2" and an empty value do not; null means the option was left
        // out. Whether the number is newer than the game's resVersion is decided later by the
        // builder: with resVersion 7, 7 is refused with code 1 and 8 is accepted.
        rollbackFrom.Validators.Add(result =>
        {
            var value = result.GetValueOrDefault<string?>();
            if (value is not null && (value.Length == 0 || !value.All(char.IsAsciiDigit)))
            {
                result.AddError($"--rollback-from takes a resource version of decimal digits, not \"{value}\".");
            }
        });
        var command = new Command("build", "pack a game folder") { gameDir, outDir, thin, key, protoc, platform, rollbackFrom };
        command.SetAction(result => Guard(error, () =>
        {
            // The arguments and --out are required, so both are present once parsing succeeded.
            // Incremental and ProtoCacheDir keep their defaults, so a build from here reads its
            // inputs in full and compiles the protos every time.
            var options = new PackOptions(result.GetValue(gameDir)!, result.GetValue(outDir)!)
            {
                Thin = result.GetValue(thin),
                KeyFile = result.GetValue(key),
                ProtocPath = result.GetValue(protoc),
                Platform = result.GetValue(platform)!,
                RollbackFrom = result.GetValue(rollbackFrom),
            };
            var packed = PackBuilder.Build(options);
            // Reached only when Build returned, so a refused build prints nothing to the output
            // writer. Unchanged files appear only as a number in the last line.
            foreach (var file in packed.Written)
            {
                output.WriteLine("written   " + file);
            }

            foreach (var file in packed.Removed)
            {
                output.WriteLine("removed   " + file);
            }

            if (options.RollbackFrom is { } from)
            {
                output.WriteLine($"signed rollback: devices with a committed resVersion up to {from} take this set");
            }

            // All protos together count as one resource bundle: three resource bundles plus any
            // number of protos print 4. The update screen's bundles are not in either bundle
            // count, though their files are in the file counts.
            output.WriteLine($"{packed.LuaBundles} Lua bundle(s), {packed.ResourceBundles} resource bundle(s); {packed.Written.Count} file(s) written, {packed.Unchanged.Count} unchanged, {packed.Removed.Count} removed");
        }));
        return command;
    }

    private static Command DiffCommand(TextWriter output, TextWriter error)
    {
        var oldManifest = new Argument<string>("OLD_MANIFEST") { Description = "the manifest a device has committed (may be missing)" };
        var newManifest = new Argument<string>("NEW_MANIFEST") { Description = "the manifest published on the CDN" };
        var command = new Command("diff", "what a device with OLD would download for NEW, and why") { oldManifest, newManifest };
        // Differences are a normal result: the code is 0 whatever the comparison prints, and 1
        // only when an exception reaches Guard.
        command.SetAction(result => Guard(error, () =>
            ManifestDiff.Print(ManifestDiff.Compute(result.GetValue(oldManifest)!, result.GetValue(newManifest)!), output)));
        return command;
    }

    private static Command ArtCommand(TextWriter output, TextWriter error)
    {
        var gameDir = new Argument<string>("GAME_DIR") { Description = "the game folder whose sample pictures are drawn again" };
        var command = new Command("art", "draw the sample game's pictures (update screen backgrounds, bar, badge, lobby pictures)") { gameDir };
        command.SetAction(result => Guard(error, () =>
        {
            foreach (var file in SampleArt.Write(result.GetValue(gameDir)!))
            {
                output.WriteLine("drawn     " + file);
            }
        }));
        return command;
    }

    /// <summary>
    /// PackException derives directly from Exception, so it needs its own clause beside the
    /// filtered one. Its message already begins with the file at fault. Exception types not listed
    /// here pass through to the command-line library, so a new kind of expected failure must be
    /// added to the filter to get this one-line report.
    /// </summary>
    private static int Guard(TextWriter error, Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (PackException e)
        {
            error.WriteLine("orvane-pack: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine("orvane-pack: " + e.Message);
            return 1;
        }
    }
}
