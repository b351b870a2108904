using Engine.Platform;
using Engine.Web.Http;

namespace Hotfix;

/// <summary>
/// The two folders of the device an update run lays its files out in. The loader, the trust checks and the
/// commit helpers read the engine's own folders, so a layout other than the application's is only sound
/// for a run that also moves the engine's folders (tests do so through the engine settings).
/// </summary>
public interface IDeviceFolders
{
    /// <summary>The writable folder the update installs into.</summary>
    string Persistent { get; }

    /// <summary>The read-only package folder the installed set falls back to.</summary>
    string Package { get; }
}

/// <summary>The application's folders, read at each use (the engine may move them between runs).</summary>
public sealed class ApplicationFolders : IDeviceFolders
{
    public static readonly ApplicationFolders Instance = new();

    private ApplicationFolders()
    {
    }

    public string Persistent => Application.PersistentDataPath;

    public string Package => Application.StreamingAssetsPath;
}

/// <summary>
/// Where the bootstrap reply and the signed index files and manifests come from. A request is only
/// made here; the run sets its caps and callbacks, sends it and checks what arrives (signatures, sizes).
/// </summary>
public interface IManifestSource
{
    /// <summary>The bootstrap GET, answered through <paramref name="callback"/>.</summary>
    HttpRequest Bootstrap(Uri address, OnRequestFinishedDelegate callback);

    /// <summary>A GET of one index file, manifest or signature, streamed to the run's file.</summary>
    HttpRequest Manifest(Uri address);
}

/// <summary>Where the bundles come from; as with manifests the run checks every byte that arrives.</summary>
public interface IBundleFetcher
{
    /// <summary>A GET of one bundle, streamed to its staging name; the run may add Range and If-Range.</summary>
    HttpRequest Bundle(Uri address);
}

/// <summary>The device's CDN client: cache off, the client's own retry on, bodies streamed in fragments.</summary>
public sealed class CdnHttp : IManifestSource, IBundleFetcher
{
    public static readonly CdnHttp Instance = new();

    private CdnHttp()
    {
    }

    public HttpRequest Bootstrap(Uri address, OnRequestFinishedDelegate callback) => new(address, false, callback);

    public HttpRequest Manifest(Uri address) => Streamed(address);

    public HttpRequest Bundle(Uri address) => Streamed(address);

    private static HttpRequest Streamed(Uri address) => new(address, true, true, null)
    {
        UseStreaming = true,
        StreamFragmentSize = HotFixManager.FragmentSize,
        DisableRetry = false,
    };
}

/// <summary>What an update run shows: the update screen's operations, in the order the run calls them.</summary>
public interface IUpdateScreenSink
{
    void UpdateLabelProgress(string text);

    void SetProgressMax(float max);

    void SetProgressPrecent(float precent);

    void ResetProgress(float max);

    /// <summary>The first round's totals as "bytes;count;showDownload".</summary>
    void StartCheck(string value);

    /// <summary>The count of bundles done in the current round.</summary>
    void UpdateCheck(int count, bool isJudgeFile);

    /// <summary>Keeps <paramref name="text"/> on the tips panel until its button is next pressed.</summary>
    void SetTipsMessage(string text);

    /// <summary>Shows the one-button tips panel; <paramref name="callback"/> runs when the player presses it.</summary>
    void ShowTipsPanel(string tips, Action callback);
}

/// <summary>The device's sink: the update screen of the scene, reached by operation name.</summary>
public sealed class SceneScreenSink : IUpdateScreenSink
{
    private readonly UpdateScreen _screen;

    public SceneScreenSink(UpdateScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _screen = screen;
    }

    public void UpdateLabelProgress(string text) => _screen.UpdateLabelProgress(text);

    public void SetProgressMax(float max) => _screen.SetProgressMax(max);

    public void SetProgressPrecent(float precent) => _screen.SetProgressPrecent(precent);

    public void ResetProgress(float max) => _screen.ResetProgress(max);

    public void StartCheck(string value) => _screen.StartCheck(value);

    public void UpdateCheck(int count, bool isJudgeFile) => UpdateScreenCalls.UpdateCheck(_screen, count, isJudgeFile);

    public void SetTipsMessage(string text) => _screen.Send("SetTipsMessage", text, false);

    public void ShowTipsPanel(string tips, Action callback) => _screen.ShowTipsPanel(tips, callback);
}
