/*
 * Times two kinds of engine I/O: loading a text from an in-memory asset bundle, and fetching a 100
 * MiB file over loopback HTTP in three ways. Setup builds the bundle and the file, starts a
 * Kestrel server over the file's folder and stores the URL that the three download benchmarks
 * share. Each download counts the bytes it received and hands the total to Check, which throws
 * when it is wrong, so a broken transfer cannot pass as a fast one. Setup also binds the
 * main-thread dispatcher, which the engine's request benchmark drains itself while it waits.
 */
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Loop;
using Engine.Web.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Bench;

/// <summary>
/// Engine I/O: opening a bundle from memory and loading a 1 MiB text from it, and downloading a
/// 100 MiB file from a local Kestrel through the HTTP client's streaming path against a plain
/// HttpClient stream copy (the baseline: the Ratio column is the headline) and curl's wall time.
/// </summary>
[MemoryDiagnoser]
public class EngineIoBench
{
    private const int DownloadSize = 100 * 1024 * 1024;
    /// <summary>
    /// Used both as the plain copy's buffer size and as the engine request's fragment size, so the
    /// two sides are set up for pieces of the same 1 MiB.
    /// </summary>
    private const int FragmentSize = 1048576;

    private byte[] _bundle = [];
    private DirectoryInfo? _folder;
    private WebApplication? _server;
    /// <summary>
    /// This value only fills the field; Setup replaces it once the server's port is known.
    /// </summary>
    private Uri _fileUri = new("http://127.0.0.1/");
    private HttpClient? _plainClient;

    [GlobalSetup]
    public void Setup()
    {
        // 1,048,566 filler characters plus ten digits make 1,048,576 characters.
        var text = new string('x', 1024 * 1024 - 10) + "0123456789";
        _bundle = new AssetBundleWriter().AddText("big.txt", text).AddText("small.txt", "s").ToArray();

        _folder = Directory.CreateTempSubdirectory("engine-io-bench-");
        var data = new byte[DownloadSize];
        new Random(7).NextBytes(data);
        File.WriteAllBytes(Path.Combine(_folder.FullName, "big.bin"), data);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read from the
        // server's features only after StartAsync.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(_folder.FullName), ServeUnknownFileTypes = true });
        app.StartAsync().GetAwaiter().GetResult();
        _server = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _fileUri = new Uri(new Uri(address), "big.bin");
        _plainClient = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        MainThreadDispatcher.BindToCurrentThread();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plainClient?.Dispose();
        _server?.StopAsync().GetAwaiter().GetResult();
        // The folder goes last, after the server that reads from it has stopped.
        _folder?.Delete(true);
    }

    [Benchmark]
    public int BundleOpenAndLoadText()
    {
        var bundle = AssetBundle.LoadFromMemory(_bundle, "bench")!;
        // The length is taken before Unload(true) releases the bundle with its assets.
        var length = bundle.LoadAsset<TextAsset>("big.txt")!.text.Length;
        bundle.Unload(true);
        return length;
    }

    [Benchmark(Baseline = true)]
    public long PlainHttpClientStreamCopy()
    {
        using var stream = _plainClient!.GetStreamAsync(_fileUri).GetAwaiter().GetResult();
        var buffer = new byte[FragmentSize];
        long total = 0;
        int read;
        // Read may return less than the buffer holds; zero means the end of the stream, so the
        // loop stops there.
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
        }

        return Check(total);
    }

    [Benchmark]
    public long HttpRequestStreamedFragments()
    {
        long total = 0;
        // A null response or fragment list adds nothing, so a failed request surfaces in Check as
        // a short total.
        var request = new HttpRequest(_fileUri, isKeepAlive: true, disableCache: true, (_, response) =>
        {
            foreach (var fragment in response?.GetStreamedFragments() ?? [])
            {
                total += fragment.Length;
            }
        })
        {
            UseStreaming = true,
            StreamFragmentSize = FragmentSize,
        };
        request.Send();

        // The frame loop's part, without frame pacing: drain as soon as work is posted.
        var spin = new SpinWait();
        while (!request.IsDone)
        {
            if (MainThreadDispatcher.Pending > 0)
            {
                MainThreadDispatcher.Drain();
            }
            else
            {
                // With nothing pending, SpinOnce spins briefly and then starts yielding the
                // thread, which keeps the reaction time short without holding the core throughout.
                spin.SpinOnce();
            }
        }

        return Check(total);
    }

    [Benchmark]
    public long CurlWallTime()
    {
        // The body is discarded and curl prints just the byte count, which Check then compares.
        // The time measured includes starting the process.
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", "/dev/null", "-w", "%{size_download}", _fileUri.ToString()])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var output = curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        return Check(long.Parse(output, System.Globalization.CultureInfo.InvariantCulture));
    }

    private static long Check(long total) =>
        total == DownloadSize ? total : throw new InvalidOperationException($"Downloaded {total} of {DownloadSize} bytes.");
}
