/*
 * Turns one .proto file into descriptor bytes by running protoc as a child process. Locate comes
 * first: the constructor is private, so it alone settles the executable and the include folder,
 * which stay fixed for the life of the instance. Compile can then be called for file after file;
 * each call has protoc write to its own temporary file, reads that back and deletes it. A missing
 * executable, a failed start and a non-zero exit code all reach the caller as a PackException.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Packer;

/// <summary>
/// Compiles .proto files to self-contained descriptor sets with the protoc that ships in the
/// Google.Protobuf.Tools package. Paths are given relative to the proto folder, so the output
/// holds no machine path and is the same on every machine.
/// </summary>
public sealed class ProtoCompiler
{
    private const string PackageId = "google.protobuf.tools";

    private ProtoCompiler(string protoc, string? includeFolder)
    {
        Protoc = protoc;
        IncludeFolder = includeFolder;
    }

    public string Protoc { get; }

    /// <summary>Folder of the well-known .proto files (google/protobuf/*.proto), when found.</summary>
    public string? IncludeFolder { get; }

    /// <summary>
    /// Finds protoc: <paramref name="explicitPath"/>, else the ORVANE_PROTOC environment variable,
    /// else inside the restored Google.Protobuf.Tools package. Throws a <see cref="PackException"/>
    /// naming <paramref name="forFile"/> when there is none.
    /// </summary>
    public static ProtoCompiler Locate(string? explicitPath, string forFile)
    {
        // Only a null explicitPath lets the environment variable in. An empty string is kept by
        // ??, fails the next test and leads to the package search.
        var chosen = explicitPath ?? Environment.GetEnvironmentVariable("ORVANE_PROTOC");
        if (!string.IsNullOrEmpty(chosen))
        {
            // A path that was asked for but does not exist is an error, not a reason to search on:
            // falling back would quietly compile with a different protoc.
            if (!File.Exists(chosen))
            {
                throw new PackException(chosen, "protoc was not found there");
            }

            // The path is made absolute first because a bare "protoc" has no folder part to start
            // the include search from.
            return new ProtoCompiler(chosen, FindInclude(Path.GetDirectoryName(Path.GetFullPath(chosen))!));
        }

        foreach (var toolsFolder in CandidateToolsFolders())
        {
            var protoc = Path.Combine(toolsFolder, PlatformFolder(), OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
            if (File.Exists(protoc))
            {
                // Here google/ lies beside the platform folders, so the tools folder itself is the
                // include path. Null still gives a usable compiler for files that import nothing
                // from google/protobuf.
                return new ProtoCompiler(protoc, Directory.Exists(Path.Combine(toolsFolder, "google")) ? toolsFolder : null);
            }
        }

        throw new PackException(forFile, "cannot be compiled: protoc was not found in the Google.Protobuf.Tools package; restore the packer or pass --protoc");
    }

    /// <summary>The FileDescriptorSet (with imports) of <paramref name="relativeFile"/> below <paramref name="protoRoot"/>.</summary>
    public byte[] Compile(string protoRoot, string relativeFile, string displayName)
    {
        // The GUID keeps calls that run at the same time from writing to one another's output.
        var output = Path.Combine(Path.GetTempPath(), "orvane-pack-" + Guid.NewGuid().ToString("N") + ".pb");
        try
        {
            var start = new ProcessStartInfo(Protoc)
            {
                WorkingDirectory = protoRoot,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // "." means protoRoot, the working directory set above, so relativeFile must be
            // relative to it. protoc searches its proto paths in order, so a file below protoRoot
            // wins over one of the same name in IncludeFolder.
            start.ArgumentList.Add("--proto_path=.");
            if (IncludeFolder != null)
            {
                start.ArgumentList.Add("--proto_path=" + IncludeFolder);
            }

            start.ArgumentList.Add("--include_imports");
            start.ArgumentList.Add("--descriptor_set_out=" + output);
            start.ArgumentList.Add(relativeFile);

            using var process = Process.Start(start) ?? throw new PackException(displayName, "cannot be compiled: protoc did not start");
            // Both streams are redirected, so both must be drained: if stderr were left until
            // stdout ended, protoc could block on a full error pipe and never close stdout.
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                throw new PackException(displayName, "cannot be compiled: protoc did not finish within two minutes");
            }

            if (process.ExitCode != 0)
            {
                throw new PackException(displayName, "cannot be compiled: " + errors.Result.Trim());
            }

            return File.ReadAllBytes(output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws Win32Exception when the system refuses to run the file, for
            // example because it lacks execute permission.
            throw new PackException(displayName, $"cannot be compiled: protoc cannot run ({e.Message})", e);
        }
        finally
        {
            // Runs on failure too. File.Delete does nothing when the file is absent, so a protoc
            // that wrote no output causes no second error here.
            File.Delete(output);
        }
    }

    /// <summary>
    /// Yields lazily in order of preference, and Locate stops at the first folder that holds an
    /// executable; the disk search below is skipped when the recorded folder serves.
    /// </summary>
    private static IEnumerable<string> CandidateToolsFolders()
    {
        // Recorded at build time by the project file: the package folder the packer was restored with.
        var recorded = typeof(ProtoCompiler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ProtobufToolsFolder")?.Value;
        if (!string.IsNullOrEmpty(recorded))
        {
            yield return Path.Combine(recorded, "tools");
        }

        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        if (string.IsNullOrEmpty(packages))
        {
            packages = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        }

        var package = Path.Combine(packages, PackageId);
        if (Directory.Exists(package))
        {
            // Versions compare as numbers, so 3.21.0 comes before 3.9.0, which text order would
            // reverse. A name that does not parse, such as 3.0.0-beta, counts as 0.0 and comes
            // last.
            foreach (var version in Directory.GetDirectories(package).OrderByDescending(v => Version.TryParse(Path.GetFileName(v), out var parsed) ? parsed : new Version()))
            {
                yield return Path.Combine(version, "tools");
            }
        }
    }

    /// <summary>
    /// Expects the package layout: for tools/linux_x64/protoc it looks for tools/google and returns
    /// tools. Null means no include path is passed to protoc.
    /// </summary>
    private static string? FindInclude(string protocFolder)
    {
        var parent = Path.GetDirectoryName(protocFolder);
        return parent != null && Directory.Exists(Path.Combine(parent, "google")) ? parent : null;
    }

    /// <summary>
    /// The names must match the package's folders exactly. Windows and macOS use the x64 build
    /// whatever the architecture; on Linux anything but Arm64 and X86 gets linux_x64.
    /// </summary>
    private static string PlatformFolder()
    {
        var arch = RuntimeInformation.OSArchitecture;
        if (OperatingSystem.IsWindows())
        {
            return "windows_x64";
        }

        if (OperatingSystem.IsMacOS())
        {
            return "macosx_x64";
        }

        return arch switch
        {
            Architecture.Arm64 => "linux_aarch64",
            Architecture.X86 => "linux_x86",
            _ => "linux_x64",
        };
    }
}
