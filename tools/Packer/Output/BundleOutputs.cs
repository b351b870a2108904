using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Packer.Bundles;

namespace Packer.Output;

/// <summary>
/// Produces bundle files without holding them in memory: each is streamed into a staging folder in
/// OUT, compared with what is already in place, and renamed over it only when its bytes changed, after
/// every bundle has been built (a refusal half-way leaves OUT as it was). With a <see cref="PackCache"/>
/// a bundle whose inputs and files are unchanged is neither read nor written.
/// </summary>
internal sealed class BundleOutputs(string outRoot, PackCache cache, IBundleWriter? customWriter) : IDisposable
{
    public const string StagingFolder = ".orvane-pack-staging";

    private readonly List<(string Target, string Staged, BundleJob Job)> _staged = [];
    private readonly List<(string Target, string Key, string Md5)> _outputs = [];
    private readonly Dictionary<BundleJob, Prepared> _prepared = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BundleJob, Keep> _keepable = new(ReferenceEqualityComparer.Instance);
    private int _stagedCount;
    private bool _stagingReady;

    /// <summary>Bundles whose bytes are new this run (by job name), in build order.</summary>
    public List<string> Repacked { get; } = [];

    private string Staging => Path.Combine(outRoot, StagingFolder);

    /// <summary>The digest of an input file when the cache vouches for it, else null.</summary>
    public string? Known(BundleInput input, BundleJob job) =>
        input.File is { } file ? cache.KnownDigest(job.Relative[file], Stat(job, file)) : null;

    /// <summary>
    /// Streams every bundle of <paramref name="jobs"/> that <see cref="Produce"/> would build into the staging
    /// folder, a few at a time; <see cref="Produce"/> then takes each in its turn, so what is recorded, kept and
    /// reported (a fault included: the first job's in order) is as when they were built one by one.
    /// </summary>
    public void Prepare(IReadOnlyList<BundleJob> jobs)
    {
        if (customWriter is not null)
        {
            return;
        }

        var builds = new List<BundleJob>();
        foreach (var job in jobs)
        {
            if (job.Targets.Any(t => EntryNames.Fault(t) is not null))
            {
                continue;
            }

            // What is found keepable here is kept by Produce without looking again.
            if (Keepable(job) is { } keep)
            {
                _keepable[job] = keep;
            }
            else
            {
                builds.Add(job);
            }
        }

        if (builds.Count < 2)
        {
            return;
        }

        EnsureStaging();
        var results = new Prepared[builds.Count];
        SideBySide.For(builds.Count, i =>
        {
            var staged = Path.Combine(Staging, "p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".ab");
            try
            {
                results[i] = new Prepared(staged, WriteStaged(builds[i], staged), null);
            }
            catch (Exception e)
            {
                results[i] = new Prepared(staged, null, ExceptionDispatchInfo.Capture(e));
            }
        });

        for (var i = 0; i < builds.Count; i++)
        {
            _prepared[builds[i]] = results[i];
        }
    }

    /// <summary>Builds (or keeps) one bundle; returns the manifest facts of its file.</summary>
    public (string Md5, long Length) Produce(BundleJob job, OutputWriter output)
    {
        foreach (var target in job.Targets)
        {
            OutputWriter.CheckPath(target);
        }

        if (_prepared.Remove(job, out var prepared))
        {
            return Build(job, output, prepared);
        }

        if ((_keepable.Remove(job, out var found) ? found : Keepable(job)) is { } keep)
        {
            foreach (var (file, digest) in keep.Known)
            {
                cache.RecordInput(job.Relative[file], Stat(job, file), digest);
            }

            foreach (var target in job.Targets)
            {
                output.Keep(target);
                _outputs.Add((target, keep.Key, keep.Record.Md5));
            }

            return (keep.Record.Md5, keep.Record.Size);
        }

        return Build(job, output, null);
    }

    /// <summary>Whether <see cref="KeepKnown"/> would keep <paramref name="target"/> as it stands now.</summary>
    public bool CanKeep(string target, string key) => cache.KnownOutput(Full(target), target, key) is not null;

    /// <summary>Keeps an output the cache vouches for under <paramref name="key"/>, without building it; null when it cannot.</summary>
    public (string Md5, long Length)? KeepKnown(string target, string key, OutputWriter output)
    {
        if (cache.KnownOutput(Full(target), target, key) is not { } record)
        {
            return null;
        }

        output.Keep(target);
        _outputs.Add((target, key, record.Md5));
        return (record.Md5, record.Size);
    }

    /// <summary>Moves the staged bundles into place and records them in the cache.</summary>
    public void Commit(OutputWriter output)
    {
        foreach (var (target, staged, _) in _staged)
        {
            output.Commit(target, staged);
        }

        foreach (var (target, key, md5) in _outputs)
        {
            cache.RecordOutput(target, Full(target), key, md5);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(Staging))
        {
            Directory.Delete(Staging, recursive: true);
        }
    }

    // A bundle is kept when the cache vouches for every file input and for each of its output files.
    private Keep? Keepable(BundleJob job)
    {
        if (!cache.Enabled)
        {
            return null;
        }

        var known = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var input in job.Inputs)
        {
            if (input.File is { } file)
            {
                if (Known(input, job) is not { } digest)
                {
                    return null;
                }

                known[file] = digest;
            }
        }

        var key = job.Key ?? KeyOf(job, known);
        PackCache.Output? first = null;
        foreach (var target in job.Targets)
        {
            if (cache.KnownOutput(Full(target), target, key) is not { } record || (first is not null && record.Md5 != first.Md5))
            {
                return null;
            }

            first ??= record;
        }

        return first is null ? null : new Keep(known, key, first);
    }

    private void EnsureStaging()
    {
        if (!_stagingReady)
        {
            // A run that was killed leaves its staged bundles behind, under the names this run is about to use.
            if (Directory.Exists(Staging))
            {
                Directory.Delete(Staging, recursive: true);
            }

            Directory.CreateDirectory(Staging);
            _stagingReady = true;
        }
    }

    private StreamingBundleWriter.Written WriteStaged(BundleJob job, string staged)
    {
        using var stream = new FileStream(staged, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        return customWriter is null
            ? StreamingBundleWriter.Write(stream, job.Inputs, job.ScrambleKey, i => Display(job, i))
            : WriteInMemory(stream, job);
    }

    private (string Md5, long Length) Build(BundleJob job, OutputWriter output, Prepared? prepared)
    {
        string staged;
        StreamingBundleWriter.Written written;
        if (prepared is { } ready)
        {
            ready.Fault?.Throw();
            (staged, written) = (ready.Staged, ready.Written!);
        }
        else
        {
            EnsureStaging();
            staged = Path.Combine(Staging, (_stagedCount++).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".ab");
            written = WriteStaged(job, staged);
        }

        foreach (var (file, digest) in written.InputDigests)
        {
            cache.Read.Add(job.Relative[file]);
            cache.RecordInput(job.Relative[file], Stat(job, file), digest);
        }

        var md5 = Convert.ToHexStringLower(written.Md5);
        var key = job.Key ?? KeyOf(job, written.InputDigests);
        var pending = new List<string>();
        foreach (var target in job.Targets)
        {
            _outputs.Add((target, key, md5));
            if (SameFile(target, md5, written.Length))
            {
                output.Keep(target);
            }
            else
            {
                pending.Add(target);
            }
        }

        for (var i = 0; i < pending.Count; i++)
        {
            var path = staged;
            if (i < pending.Count - 1)
            {
                path = Path.Combine(Staging, (_stagedCount++).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".ab");
                File.Copy(staged, path);
            }

            _staged.Add((pending[i], path, job));
        }

        if (pending.Count == 0)
        {
            File.Delete(staged);
        }
        else
        {
            Repacked.Add(job.Name);
        }

        return (md5, written.Length);
    }

    // The seam for other bundle writers: their bytes come whole, so they are built in memory as before.
    private StreamingBundleWriter.Written WriteInMemory(Stream stream, BundleJob job)
    {
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        var assets = new List<BundleAsset>();
        foreach (var input in job.Inputs)
        {
            var bytes = input.Bytes;
            if (bytes is null)
            {
                try
                {
                    bytes = File.ReadAllBytes(input.File!);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new PackException(Display(job, input), $"cannot be read ({e.Message})", e);
                }

                digests[input.File!] = Convert.ToHexStringLower(SHA256.HashData(bytes));
            }

            assets.Add(new BundleAsset(input.Name, input.Kind, bytes));
        }

        var bundle = customWriter!.Write(assets);
        if (job.ScrambleKey is { } key)
        {
            PackBuilder.Scramble(bundle, key);
        }

        stream.Write(bundle);
        return new StreamingBundleWriter.Written(bundle.LongLength, MD5.HashData(bundle), digests);
    }

    private bool SameFile(string target, string md5, long length)
    {
        var full = Full(target);
        var info = new FileInfo(full);
        if (!info.Exists || info.Length != length)
        {
            return false;
        }

        if (cache.KnownOutput(full, target, null) is { } record)
        {
            return record.Md5 == md5;
        }

        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream)) == md5;
    }

    // Everything the bundle's bytes depend on; the same key means the same bytes.
    private string KeyOf(BundleJob job, IReadOnlyDictionary<string, string> digests)
    {
        var text = new StringBuilder("orvane-pack bundle 1\n");
        text.Append(customWriter?.GetType().FullName ?? nameof(StreamingBundleWriter)).Append('\n');
        text.Append(job.ScrambleKey?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-").Append('\n');
        foreach (var input in job.Inputs.OrderBy(i => i.Name, StringComparer.Ordinal))
        {
            var digest = input.Bytes is { } bytes ? Convert.ToHexStringLower(SHA256.HashData(bytes)) : digests[input.File!];
            text.Append(input.Name).Append('\0').Append((int)input.Kind).Append('\0').Append(digest).Append('\n');
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    // The look taken when the job was listed, before any read: an edit after it shows as a change next time.
    private static FileInfo Stat(BundleJob job, string file) => job.Stats.TryGetValue(file, out var info) ? info : new FileInfo(file);

    private static string Display(BundleJob job, BundleInput input) => input.File ?? job.Name + ":" + input.Name;

    private sealed record Keep(Dictionary<string, string> Known, string Key, PackCache.Output Record);

    private sealed record Prepared(string Staged, StreamingBundleWriter.Written? Written, ExceptionDispatchInfo? Fault);

    private string Full(string relative) => Path.Combine(outRoot, relative.Replace('/', Path.DirectorySeparatorChar));
}
