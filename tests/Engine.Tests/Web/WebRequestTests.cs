/*
 * Tests WebRequest on its own, without a frame loop: package files under several address forms,
 * HTTP answers, and failures. WaitBlocking drives the requests, and its true result means only
 * that the request ended, so success is judged by error, bytes and text. The constructor builds a
 * temporary package folder and points the static PackageFolder and ApplicationDataPath at test
 * values; Dispose restores both.
 */
using Engine.Loop;
using Engine.Tests.Infrastructure;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>
/// Those two paths are static, so tests that change or read them must not run side by side; xUnit
/// runs the classes of one collection in sequence.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WebRequestTests : IClassFixture<TestServer>, IDisposable
{
    private readonly TestServer _server;
    private readonly DirectoryInfo _package = Directory.CreateTempSubdirectory("package-");
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the values from before it
    /// overwrites them.
    /// </summary>
    private readonly string _oldPackage = WebRequest.PackageFolder;
    private readonly string _oldDataPath = WebRequest.ApplicationDataPath;

    public WebRequestTests(TestServer server)
    {
        _server = server;
        Directory.CreateDirectory(Path.Combine(_package.FullName, "AssetBundles"));
        // The file starts with a byte order mark, which the expected text lacks: reading must
        // strip it.
        File.WriteAllText(Path.Combine(_package.FullName, "AssetBundles", "LuaManifest.txt"), "\uFEFFMain\nCommon.Util");
        File.WriteAllBytes(Path.Combine(_package.FullName, "emoji.txt"), [1, 2, 3]);
        WebRequest.PackageFolder = _package.FullName;
        WebRequest.ApplicationDataPath = "/data/app/com.orvane.game/base.apk";
    }

    public void Dispose()
    {
        WebRequest.PackageFolder = _oldPackage;
        WebRequest.ApplicationDataPath = _oldDataPath;
        _package.Delete(true);
    }

    public static TheoryData<string> PackageFileAddresses => new()
    {
        "{package}/AssetBundles/LuaManifest.txt",
        "file://{package}/AssetBundles/LuaManifest.txt",
        "jar:file://{data}!/assets/AssetBundles/LuaManifest.txt",
    };

    [Theory]
    [MemberData(nameof(PackageFileAddresses))]
    public void PackageFilesReadThroughEveryAddressForm(string address)
    {
        var request = new WebRequest(Expand(address));
        Assert.True(request.WaitBlocking(Frames.DefaultLimit));
        Assert.Null(request.error);
        Assert.Equal("Main\nCommon.Util", request.text);
        // A file read reports 200 as an HTTP answer would, so callers need no separate check.
        Assert.Equal(200, request.StatusCode);
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void BlockingWaitOnTheMainThreadNeedsNoFrame()
    {
        // Makes the test thread the main thread, where a wait that depended on a later frame would
        // hang until the limit.
        MainThreadDispatcher.BindToCurrentThread();
        var request = WebRequest.Get(_server.Url("files/big.bin").ToString());
        Assert.True(request.WaitBlocking(Frames.DefaultLimit));
        Assert.Equal(_server.BigFile, request.bytes);
    }

    [Fact]
    public void HttpErrorStatusSetsErrorAndKeepsTheStatus()
    {
        var request = new WebRequest(_server.Url("status/404").ToString());
        request.WaitBlocking(Frames.DefaultLimit);
        Assert.Equal(404, request.StatusCode);
        Assert.Contains("404", request.error);
    }

    /// <summary>
    /// In order: a missing file, a path that climbs out of the package, a jar address without the
    /// '!' mark, a scheme other than file or http, an empty address and a refused connection.
    /// </summary>
    public static TheoryData<string> Failures => new()
    {
        "{package}/missing.txt",
        "jar:file://{data}!/assets/../outside.txt",
        "jar:file://{data}/assets/emoji.txt",
        "ftp://example.invalid/x",
        "",
        "http://127.0.0.1:{refused}/x",
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedRequestHasAnErrorAndNoBytes(string address)
    {
        var request = new WebRequest(Expand(address));
        Assert.True(request.WaitBlocking(Frames.DefaultLimit));
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Empty(request.bytes);
        Assert.Equal("", request.text);
    }

    [Fact]
    public void PackageAddressCannotLeaveThePackageFolder()
    {
        // Two steps up from assets leave the package, so the path is null and the reason comes in
        // error. The part before '!' is just x here, yet the last assertion still finds emoji.txt
        // under PackageFolder.
        Assert.Null(WebRequest.ResolveLocalPath("jar:file://x!/assets/../../etc/passwd", out var error));
        Assert.Contains("outside the package", error);
        Assert.Equal(Path.Combine(_package.FullName, "emoji.txt"), WebRequest.ResolveLocalPath("jar:file://x!/assets/emoji.txt", out _));
    }

    /// <summary>
    /// The theory data is static, so the rows carry placeholders that are filled in once the folder
    /// and server exist.
    /// </summary>
    private string Expand(string address) => address
        .Replace("{package}", _package.FullName)
        .Replace("{data}", WebRequest.ApplicationDataPath)
        .Replace("{refused}", _server.RefusedPort.ToString());
}
