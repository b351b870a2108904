using System.Collections;
using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Tasks;
using Engine.Web.Http;
using Hotfix;

/// <summary>
/// The update driver: one update run brings the Lua and resource bundles up to the CDN's versions,
/// then boots the Lua VM. Created once by <see cref="Main"/>; <see cref="Main.OnReady"/> starts runs.
/// Everything runs on the main thread (frame-stepped tasks and the HTTP client's callbacks).
/// </summary>
public sealed class HotFixManager
{
    /// <summary>Added to an index file's name while it downloads, until its signature has verified.</summary>
    public const string PartSuffix = ".part";

    /// <summary>Streamed fragment size of every download.</summary>
    public const int FragmentSize = 1048576;

    /// <summary>What the label says while the update waits to retry after failed rounds.</summary>
    public const string RetryingText = "下载更新失败，正在重试";

    /// <summary>The message handed to the tips panel when the update keeps failing.</summary>
    public const string FailedTipsText = "下载更新失败，请检查网络后重试";

    public Main main;

    public LuaComponent _luaComponent;

    /// <summary>The platform name of the asset-bundle layout.</summary>
    public string? _platform;

    /// <summary>The update screen, reached by operation name.</summary>
    public UpdateScreen hotFixUI;

    public string luaConfig_local = string.Empty;
    public string resConfig_local = string.Empty;
    public string luaConfig_new = string.Empty;
    public string resConfig_new = string.Empty;
    public string luaConfig_server = string.Empty;
    public string resConfig_server = string.Empty;
    public string luaConfig_apk = string.Empty;
    public string resConfig_apk = string.Empty;
    public string _luaManifest = string.Empty;
    public string _resManifest = string.Empty;
    public string _serverLuaManifestPath = string.Empty;
    public string _serverResManifestPath = string.Empty;

    public List<HotfixFiles> _failedDic;
    public int _changedItemCount;
    public double _updateSize;
    public int _mDownLoadCount;
    public bool _isShowDown;
    public bool _downFailed;
    public bool _isJudgeFile;
    public OrderedDictionary<string, XmlClass> listOld_lua;
    public OrderedDictionary<string, XmlClass> listOld_res;
    public OrderedDictionary<string, XmlClass> listNew_lua;
    public OrderedDictionary<string, XmlClass> listNew_res;
    public List<string> KeyList_lua;
    public List<string> KeyList_res;

    // Bounds of the retries: failed download rounds of this run, and runs in a row that found no new
    // manifests (kept across runs, as each such run starts the next one).
    private int _failedRounds;
    private int _manifestFailures;
    private bool _retryNow;
    private bool _tipsShown;

    // A round ends once; a late callback of an earlier round must not count in the current one.
    private int _round;
    private bool _roundEnded;

    // The next run re-verifies the install and runs even where the reply switched updates off.
    private static bool _repair;

    private readonly UpdateRunOptions _options;
    private readonly IUpdateScreenSink _screen;

    // A fast CDN lands answers and verdicts of many bundles in one frame; a few milliseconds of their work are
    // done per frame, before it is shown, where the frame's wait for its slot absorbs them.
    private readonly FrameBudgetQueue _frameWork = EngineLoop.Current is { } loop ? new(FrameWorkBudget, loop) : new(FrameWorkBudget);

    // The run's file work on pool threads (staged files prepared, fragments written, digests taken). Whoever
    // deletes the folders once the run's world has ended waits for it first.
    private readonly List<Task> _fileWork = [];
    private readonly List<StagedWriter> _writers = [];

    private static readonly TimeSpan FrameWorkBudget = TimeSpan.FromMilliseconds(4);

    // From how many downloads a round starts with a fresh young generation: each allocates ~20 KB on the main
    // thread and its callbacks, so a round of a few hundred used the room a collection leaves.
    private const int FreshYoungHeapFrom = 300;

    // How long a frame may spend starting a round's downloads.
    private static readonly TimeSpan StartBudget = TimeSpan.FromMilliseconds(2);

    /// <summary>
    /// How long in one frame the main thread may wait for the answer to an index file or manifest fetch
    /// before the frame goes on: a near CDN answers within it, so the fetches need no frame each, and a far
    /// one costs the screen no more than this per frame.
    /// </summary>
    internal static TimeSpan AnswerWaitPerFrame { get; set; } = TimeSpan.FromMilliseconds(6);

    private int _answerWaitFrame = -1;
    private TimeSpan _answerWaited;

    public HotFixManager(Main mainclass)
        : this(mainclass, UpdateRunOptions.Default)
    {
    }

    public HotFixManager(Main mainclass, UpdateRunOptions options)
    {
        ArgumentNullException.ThrowIfNull(mainclass);
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _failedDic = new List<HotfixFiles>();
        listOld_lua = new OrderedDictionary<string, XmlClass>();
        listOld_res = new OrderedDictionary<string, XmlClass>();
        listNew_lua = new OrderedDictionary<string, XmlClass>();
        listNew_res = new OrderedDictionary<string, XmlClass>();
        KeyList_lua = new List<string>();
        KeyList_res = new List<string>();
        _isShowDown = true;
        main = mainclass;
        _luaComponent = new LuaComponent(mainclass);
        _platform = Provider.Platform;
        var screenObject = mainclass.HotFixUIObject;
        hotFixUI = new UpdateScreen(screenObject);
        _screen = options.Screen(hotFixUI);
        if (EngineObject.IsAlive(screenObject) && screenObject.Transform is RectTransform rect)
        {
            rect.LocalPosition = Vector3.Zero;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            rect.LocalScale = Vector3.One;
        }
    }

    /// <summary>What the update shows, raised on the main thread for hosts that echo it (a terminal line).</summary>
    public static event Action<HotFixProgress>? ProgressChanged;

    /// <summary>
    /// Raised on the main thread once at the end of every update run, whatever its outcome, right after
    /// the "Update run ended" log line.
    /// </summary>
    public static event Action<UpdateRunOutcome>? RunEnded;

    /// <summary>How the latest run ended; null while a run is under way.</summary>
    public UpdateRunOutcome? Outcome { get; private set; }

    /// <summary>What an update run does, decided from where it runs and the bootstrap reply.</summary>
    public enum UpdateMode
    {
        /// <summary>Boot the Lua VM with no download.</summary>
        BootOnly,

        /// <summary>Android review mode: fetch the two index files, then boot.</summary>
        ReviewFetch,

        /// <summary>A full hot update.</summary>
        Update,
    }

    /// <summary>The mode decision of an update run.</summary>
    public static UpdateMode DecideMode(bool isEditor, RuntimePlatform platform, int serverType, bool isOpenHotFix)
    {
        if (isEditor || platform == RuntimePlatform.WindowsPlayer)
        {
            return UpdateMode.BootOnly;
        }

        if (serverType == 1)
        {
            return platform == RuntimePlatform.IPhonePlayer ? UpdateMode.BootOnly : UpdateMode.ReviewFetch;
        }

        return isOpenHotFix ? UpdateMode.Update : UpdateMode.BootOnly;
    }

    /// <summary>What the player is told when the update cannot write its files.</summary>
    public const string WriteFailedTipsText = "更新文件无法写入，请检查存储空间和权限后重试";

    /// <summary>What the player is told when the update stopped on an unexpected fault.</summary>
    public const string UpdateFaultTipsText = "更新出错，请重试";

    /// <summary>One update run; a fault anywhere in it ends in a message and the tips panel's retry.</summary>
    public IEnumerator HotFixStart() => Guarded(Run());

    private IEnumerator Run()
    {
        Outcome = null;
        Log.Info("00000000 ---------- 热更检查开始");
        Label("游戏初始化");
        _screen.SetProgressMax(1);
        _screen.SetProgressPrecent(0);
        InitHotfix();

        // Downloads still out from an earlier run (a restart) must not count in this one.
        NewRound();
        _roundEnded = true;
        _screen.SetProgressPrecent(0.1f);

        var mode = DecideMode(Main.GetIsEditor, Application.Platform, Provider.GetServerType, Main.GetIsOpenHotFix);
        if (_repair && mode == UpdateMode.BootOnly && !Main.GetIsEditor)
        {
            // A repair asked for by the player or the scripts re-verifies the install even where the reply switched updates off.
            Log.Info("Repair: the installed bundles are verified against the committed manifests.");
            mode = UpdateMode.Update;
        }

        if (mode == UpdateMode.BootOnly && !Main.GetIsEditor && Provider.GetServerType == 1 && Application.Platform == RuntimePlatform.IPhonePlayer)
        {
            Log.Info("ios ts..... LoadStart..........");
        }

        switch (mode)
        {
            case UpdateMode.ReviewFetch:
                Log.Info("android ts..... LoadStart..........");
                CreateBundleFolders();
                _screen.SetProgressPrecent(0.2f);
                yield return DownFile(_serverLuaManifestPath, _options.Folders.Persistent + _luaManifest, 0.2f, 0.5f);
                yield return DownFile(_serverResManifestPath, _options.Folders.Persistent + _resManifest, 0.5f, 0.8f);
                BootLua(UpdateRunOutcome.BootedAfterReviewFetch);
                yield break;
            case UpdateMode.Update:
                _screen.SetProgressPrecent(0.1f);
                break;
            default:
                BootLua(UpdateRunOutcome.BootedWithoutUpdate);
                yield break;
        }

        CreateBundleFolders();

        // A commit that a stop cut short is finished first: this run's downloads reuse the same places.
        BundleTrust.FinishCommit();
        Log.Info("down LuaManifest.............");
        yield return DownFile(_serverLuaManifestPath, StagedIndex.LuaIndex, 0.1f, 0.3f);
        Log.Info("down ResManifest.............");
        yield return DownFile(_serverResManifestPath, StagedIndex.ResIndex, 0.3f, 0.5f);
        Log.Info("down LuaConfig.............");
        yield return DownFile(luaConfig_server, luaConfig_new, 0.5f, 0.7f);
        Log.Info("down ResConfig.............");
        yield return DownFile(resConfig_server, resConfig_new, 0.7f, 0.9f);

        if (!File.Exists(luaConfig_local))
        {
            Log.Info("本地没找到luaconfig_XML");
            yield return Copy2LocalXml(XmlType.Lua);
        }

        if (!File.Exists(resConfig_local))
        {
            Log.Info("本地没找到resconfig_XML");
            yield return Copy2LocalXml(XmlType.Res);
        }

        _screen.SetProgressPrecent(1);
        _screen.SetProgressPrecent(0);
        yield return CheckXmlVersion();
    }

    public void InitHotfix()
    {
        _failedDic.Clear();
        _changedItemCount = 0;
        _mDownLoadCount = 0;
        _isShowDown = true;
        _downFailed = false;
        _isJudgeFile = false;
        InitializePath();
    }

    public void InitializePath()
    {
        var p = _options.Folders.Persistent;
        var s = _options.Folders.Package;
        var h = GlobalDefine._hotfixServerPath;
        luaConfig_local = p + "/" + DeviceLayout.LuaConfig;
        resConfig_local = p + "/" + DeviceLayout.ResConfig;
        luaConfig_new = p + "/" + DeviceLayout.LuaConfigNew;
        resConfig_new = p + "/" + DeviceLayout.ResConfigNew;
        luaConfig_server = h + "/" + DeviceLayout.LuaConfig;
        resConfig_server = h + "/" + DeviceLayout.ResConfig;
        luaConfig_apk = s + "/" + DeviceLayout.LuaConfig;
        resConfig_apk = s + "/" + DeviceLayout.ResConfig;
        _luaManifest = "/" + DeviceLayout.LuaManifest;
        _serverLuaManifestPath = h + "/" + DeviceLayout.LuaManifest;
        _resManifest = "/" + DeviceLayout.ResManifest;
        _serverResManifestPath = h + "/" + DeviceLayout.ResManifest;
    }

    /// <summary>
    /// Fetches one whole index file or manifest to <paramref name="savePath"/>, showing its progress
    /// between min and max, then its signature beside it. A file whose signature does not verify is
    /// deleted: it counts as a failed fetch, so nothing unverified is ever read. The bytes arrive under
    /// a download name and take <paramref name="savePath"/> only once verified, so a process stopped
    /// between the download and the check leaves no unverified file under the real name.
    /// </summary>
    public IEnumerator DownFile(string url, string savePath, float min, float max)
    {
        Utils.DeleteFile(savePath);
        var partPath = savePath + PartSuffix;
        Utils.DeleteFile(partPath);
        var request = NewManifestRequest(url);
        if (request == null)
        {
            yield break;
        }

        request.MaxBodyBytes = UpdateLimits.WholeFileCap(savePath);

        request.OnProgress = (_, downloaded, total) =>
        {
            if (total > 0)
            {
                DownProgress(min, max, Math.Round((double)downloaded / total, 2, MidpointRounding.ToEven));
            }
        };
        request.Callback = (req, response) =>
        {
            if (JudgementHttpError(req, response))
            {
                return;
            }

            AppendFragments(partPath, response!);
            if (response!.IsStreamingFinished)
            {
                Log.Info("-------------> 下载完成 " + savePath);
            }
        };

        // The signature travels beside the file, fetched at the same time.
        var signature = partPath + ManifestSignature.Suffix;
        Utils.DeleteFile(signature);
        var sigRequest = NewManifestRequest(url + ManifestSignature.Suffix);
        if (sigRequest != null)
        {
            sigRequest.MaxBodyBytes = UpdateLimits.SignatureCap;
            sigRequest.Callback = (req, response) =>
            {
                if (!JudgementHttpError(req, response))
                {
                    AppendFragments(signature, response!);
                }
            };
            sigRequest.Send();
        }

        request.Send();
        yield return request;
        if (sigRequest != null)
        {
            yield return sigRequest;
        }

        if (!File.Exists(partPath))
        {
            Utils.DeleteFile(signature);
            Log.Error("The update could not fetch " + SafeAddress(url) + "; " + Path.GetFileName(savePath) + " stays missing.");
            yield break;
        }

        var good = UpdateSigning.Verify(partPath);
        Utils.DeleteFile(signature);
        if (!good)
        {
            Log.Error("The signature of " + SafeAddress(url) + " does not verify; the file is discarded as a failed download.");
            Utils.DeleteFile(partPath);
            yield break;
        }

        try
        {
            File.Move(partPath, savePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The download could not be written to " + savePath + ": " + e.Message);
            Utils.DeleteFile(partPath);
        }
    }

    /// <summary>Starts the download of one bundle and returns at once; its completion ends in <see cref="DownloadFinished"/>.</summary>
    /// <remarks>
    /// The body goes to the entry's staging name, never over the installed file: that stays, whole and
    /// loadable, until the commit moves the verified copy in. No more than the manifest's size is written.
    /// A staged part meant for this very entry is kept (see <see cref="StagedDownload"/>): a whole one is
    /// only verified, a partial one is completed with Range and If-Range. Either way the result is
    /// verified like a whole download.
    /// </remarks>
    public void DownFile(string url, string savePath, XmlClass _xc, XmlType _xt)
    {
        ArgumentNullException.ThrowIfNull(_xc);
        BeginDownload(url, savePath, _xc, _xt, PrepareStaged(_xt, _xc, BundleTrust.StagedPath(_xt, _xc.key)));
    }

    /// <summary>
    /// The file work before a bundle's request: its folder, how much of an earlier staged part is usable, and
    /// the note of a fresh start. Touches no state of the run, so many can be prepared away from the main thread.
    /// </summary>
    private static StagedStart PrepareStaged(XmlType kind, XmlClass entry, string staged)
    {
        var limit = ManifestComparison.Size(entry) ?? 0;
        try
        {
            Utils.CreateDirectory(Path.GetDirectoryName(staged)!);
            var offset = StagedDownload.Usable(kind, entry, limit, staged);
            var note = offset > 0 && StagedDownload.Read(kind, entry.key) is { } kept ? kept : new StagedDownload(entry.abMD5, limit, null);
            if (offset == 0)
            {
                File.Delete(staged);
                note.Write(kind, entry.key);
            }

            return new StagedStart(staged, limit, offset, note, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StagedStart(staged, limit, 0, null, e);
        }
    }

    /// <summary>What <see cref="PrepareStaged"/> found: where the part is, how far it is usable, or why it could not be prepared.</summary>
    private sealed record StagedStart(string Staged, long Limit, long Offset, StagedDownload? Note, Exception? Failure);

    /// <summary>
    /// Prepares the staged files of many downloads on pool threads, a few at a time, and starts each
    /// download on the main thread as soon as it and every one before it is prepared: a frame never waits
    /// on their files, and the downloads still start in their order.
    /// </summary>
    private static Preparation Prepare(List<(string Url, string SavePath, XmlClass Entry, XmlType Kind)> downloads)
    {
        var staged = downloads.Select(d => BundleTrust.StagedPath(d.Kind, d.Entry.key)).ToArray();
        var prepared = new StagedStart?[downloads.Count];
        var work = Task.Run(() => SideBySide(prepared.Length, PrepareWorkers, i =>
            Volatile.Write(ref prepared[i], PrepareStaged(downloads[i].Kind, downloads[i].Entry, staged[i]))));
        return new Preparation(downloads, prepared, work);
    }

    /// <summary>
    /// Runs <paramref name="body"/> for 0 … <paramref name="count"/> − 1, at most <paramref name="workers"/> at once;
    /// a failure is thrown as itself (the first one), so the run's fault handling reports it as it would a single
    /// file operation's.
    /// </summary>
    private static void SideBySide(int count, int workers, Action<int> body)
    {
        try
        {
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = workers }, body);
        }
        catch (AggregateException e)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
    }

    /// <summary>How many pool threads prepare staged files at once: each is a few small file operations, mostly waiting on the disk.</summary>
    private static int PrepareWorkers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>The downloads of a round and their staged files, prepared (or being prepared) in any order.</summary>
    private sealed record Preparation(List<(string Url, string SavePath, XmlClass Entry, XmlType Kind)> Downloads, StagedStart?[] Prepared, Task Work);

    private IEnumerator BeginDownloads(Preparation preparation)
    {
        var (downloads, prepared, work) = preparation;
        var next = 0;
        while (true)
        {
            using (UpdateFrameTrace.Step("start downloads"))
            {
                // A frame starts what its share allows (at least one): hundreds of prepared downloads started in
                // one go held a frame for tens of milliseconds, while the connections only take a few at a time.
                var began = System.Diagnostics.Stopwatch.GetTimestamp();
                var first = next;
                for (; next < downloads.Count && Volatile.Read(ref prepared[next]) is { } start; next++)
                {
                    if (next > first && System.Diagnostics.Stopwatch.GetElapsedTime(began) >= StartBudget)
                    {
                        break;
                    }

                    var (url, savePath, entry, kind) = downloads[next];
                    BeginDownload(url, savePath, entry, kind, start);
                }
            }

            if (next == downloads.Count)
            {
                yield break;
            }

            if (work.IsFaulted)
            {
                work.GetAwaiter().GetResult();
            }

            yield return null;
        }
    }

    private void BeginDownload(string url, string savePath, XmlClass _xc, XmlType _xt, StagedStart start)
    {
        var (staged, limit, offset, note, failure) = start;
        var round = _round;
        var ended = false;
        if (failure != null)
        {
            Log.Error("The download could not be written to " + staged + ": " + failure.Message);
            Completed(round, ref ended, failed: true, _xc, _xt, url, savePath);
            return;
        }

        if (offset > 0 && offset == limit)
        {
            // Fetched and verified by an earlier round or start that did not get to its commit.
            ended = true;
            VerifyStaged(round, staged, url, savePath, _xc, _xt, fetchIfBad: true);
            return;
        }

        var request = NewRequest(url);
        if (request == null)
        {
            Completed(round, ref ended, failed: true, _xc, _xt, url, savePath);
            return;
        }

        request.MaxBodyBytes = limit;
        if (offset > 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "------------> {0}: {1} of {2} bytes are staged; the rest is asked for.", _xc.key, offset, limit));
            request.SetHeader("Range", "bytes=" + offset.ToString(CultureInfo.InvariantCulture) + "-");
            request.SetHeader("If-Range", note!.Validator!);
        }

        long written = offset;
        var started = false;
        var writer = new StagedWriter(staged);
        TrackFileWork(null, writer);
        request.Callback = (req, response) =>
        {
            using var step = UpdateFrameTrace.Step("bundle callback");
            if (ended)
            {
                return;
            }

            // Within the call only what cannot wait: the fragments are taken over and the answer's state is
            // noted as it is now. The rest takes its turn in the frame's share of update work, in arrival order.
            var answer = new BundleAnswer(
                response is { IsSuccess: true } ? response.TakeStreamedFragments() : null,
                JudgementHttpError(req, response),
                response is { IsStreamingFinished: true },
                req?.Exception);
            _frameWork.Post(() =>
            {
                using var handOff = UpdateFrameTrace.Step("bundle hand-off");
                if (ended)
                {
                    answer.Fragments?.Dispose();
                    return;
                }

                // Bytes that arrived before a failure are a true start of the body: written, they are what the
                // next attempt resumes from.
                if (response is { IsSuccess: true })
                {
                    var kept = started || StartBody(response, writer, staged, offset, limit, _xc, _xt, ref written);
                    started = true;
                    if (!kept || !AppendFragments(writer, staged, answer.Fragments, limit, ref written))
                    {
                        answer.Fragments?.Dispose();
                        req?.Abort();
                        writer.Flush();
                        DropStaged(staged, _xt, _xc.key);
                        Completed(round, ref ended, failed: true, _xc, _xt, url, savePath);
                        return;
                    }
                }

                if (answer.Failed)
                {
                    Log.Info("---------------> 下载失败 " + savePath);
                    if (answer.Why is { } why)
                    {
                        Log.Warning(SafeAddress(url) + ": " + why.Message);
                    }

                    // What arrived before the failure is on disk before anything looks at the part again.
                    if (writer.Flush() is { } unwritten)
                    {
                        Log.Error("The download could not be written to " + staged + ": " + unwritten.Message);
                    }

                    if (offset > 0 && response?.StatusCode == 416)
                    {
                        // The server has no such range of its file: the part is of no use to the next attempt either.
                        DropStaged(staged, _xt, _xc.key);
                    }

                    req?.Abort();
                    Completed(round, ref ended, failed: true, _xc, _xt, url, savePath);
                    return;
                }

                if (!answer.Finished)
                {
                    return;
                }

                ended = true;
                VerifyStaged(round, staged, url, savePath, _xc, _xt, fetchIfBad: false, writer.Finish());
            });
        };
        request.Send();
    }

    /// <summary>A bundle request's answer as it stood in its completion call: the fragments taken over, whether it failed or ended.</summary>
    private sealed record BundleAnswer(StreamedFragments? Fragments, bool Failed, bool Finished, Exception? Why);

    /// <summary>
    /// Takes the first answer of a bundle request: a 206 must continue the staged part exactly; a whole
    /// body (a server that ignores ranges, a file changed since the part was fetched, or no part at all)
    /// starts the staged file over. The validator of a whole body is noted before its first byte is kept.
    /// </summary>
    private static bool StartBody(HttpResponse response, StagedWriter writer, string staged, long offset, long limit, XmlClass entry, XmlType kind, ref long written)
    {
        if (response.StatusCode == 206)
        {
            if (offset > 0 && StagedDownload.RangeFits(response.GetFirstHeaderValue("Content-Range"), offset, limit))
            {
                return true;
            }

            Log.Error(entry.key + ": the server answered a range (" + response.GetFirstHeaderValue("Content-Range") + ") that does not continue the staged " + offset + " of " + limit + " bytes.");
            return false;
        }

        if (offset > 0)
        {
            Log.Info(entry.key + ": the server sent the whole file instead of the rest; the staged part is dropped.");
        }

        written = 0;

        // Queued before the first byte: the writer runs it first, and a failure fails the download as a write would.
        var note = new StagedDownload(entry.abMD5, limit, StagedDownload.ValidatorOf(response.GetFirstHeaderValue));
        writer.Queue(() =>
        {
            File.Delete(staged);
            note.Write(kind, entry.key);
        });
        return true;
    }

    /// <summary>
    /// Checks a staged bundle's digest on a pool thread (many bundles verify at once and frames go on) and
    /// brings the verdict and the round's bookkeeping back to the main thread. A bad file is dropped; with
    /// <paramref name="fetchIfBad"/> (a file staged by an earlier run) it is fetched whole at once instead
    /// of failing the round.
    /// </summary>
    private void VerifyStaged(int round, string staged, string url, string savePath, XmlClass entry, XmlType kind, bool fetchIfBad, Task<Exception?>? written = null)
    {
        var digest = Task.Run(async () =>
        {
            // The digest is taken once the last fragment is on disk.
            var failure = written == null ? null : await written.ConfigureAwait(false);
            return (Failure: failure, Digest: failure == null ? DigestOf(staged) : string.Empty);
        }).ContinueWith(
            t => _frameWork.Post(() =>
            {
                using var step = UpdateFrameTrace.Step("verify hand-off");
                var stale = false;
                if (t.Result.Failure is { } failure)
                {
                    Log.Error("The download could not be written to " + staged + ": " + failure.Message);
                    DropStaged(staged, kind, entry.key);
                    Completed(round, ref stale, failed: true, entry, kind, url, savePath);
                    return;
                }

                var good = CheckDigest(savePath, t.Result.Digest, entry);
                if (!good)
                {
                    DropStaged(staged, kind, entry.key);
                    if (fetchIfBad && round == _round)
                    {
                        DownFile(url, savePath, entry, kind);
                        return;
                    }
                }

                Completed(round, ref stale, failed: !good, entry, kind, url, savePath);
            }),
            TaskScheduler.Default);
        TrackFileWork(digest, null);
    }

    /// <summary>Main thread: the manager is replaced by a new start's; its share of the frames ends with it.</summary>
    internal void Release() => _frameWork.Detach();

    /// <summary>
    /// Completes once the file work this run has started on pool threads so far is done: what a world's end
    /// waits for before the folders it wrote to go. Work that needs a frame of the ended world never comes.
    /// </summary>
    internal Task FileWorkSettled()
    {
        lock (_fileWork)
        {
            // Settled is all it says: a fault of the work is the run's to report, not the waiter's.
            return Task.WhenAll([.. _fileWork, .. _writers.Select(w => w.Settled)]).ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void TrackFileWork(Task? work, StagedWriter? writer)
    {
        lock (_fileWork)
        {
            // Done work is dropped now and then, so a long run keeps only what may still be running.
            if (_fileWork.Count + _writers.Count > 256)
            {
                _fileWork.RemoveAll(t => t.IsCompleted);
                _writers.RemoveAll(w => w.Finished && w.Settled.IsCompleted);
            }

            if (work != null)
            {
                _fileWork.Add(work);
            }

            if (writer != null)
            {
                _writers.Add(writer);
            }
        }
    }

    private static void DropStaged(string staged, XmlType kind, string key)
    {
        Utils.DeleteFile(staged);
        StagedDownload.Delete(kind, key);
    }

    /// <summary>True when the request failed: no request or response, a failed end state, or a status that is not a success.</summary>
    public bool JudgementHttpError(HttpRequest? _request, HttpResponse? _response)
    {
        if (_request == null || _response == null)
        {
            return true;
        }

        if (_request.State is HttpRequestStates.Error or HttpRequestStates.Aborted or HttpRequestStates.ConnectionTimedOut or HttpRequestStates.TimedOut)
        {
            return true;
        }

        return !_response.IsSuccess;
    }

    /// <summary>True when the file's digest equals the entry's <c>abMD5</c> exactly.</summary>
    public bool CheckFile(string filePath, XmlClass _xc)
    {
        ArgumentNullException.ThrowIfNull(_xc);
        return CheckDigest(filePath, DigestOf(filePath), _xc);
    }

    /// <summary>The file's digest, or the reason it could not be read (never equal to a digest).</summary>
    private static string DigestOf(string filePath)
    {
        try
        {
            return IMD5.GetFileMD5(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static bool CheckDigest(string filePath, string d, XmlClass _xc)
    {
        if (d == _xc.abMD5)
        {
            return true;
        }

        Log.Info("Failed.........." + filePath + " \n " + d + " || " + _xc.abMD5);
        return false;
    }

    /// <summary>Compares the committed manifests with the new ones and starts the first download round, or boots.</summary>
    public IEnumerator CheckXmlVersion()
    {
        KeyList_lua.Clear();
        KeyList_res.Clear();
        listOld_lua.Clear();
        listOld_res.Clear();
        listNew_lua.Clear();
        listNew_res.Clear();
        Progress(0.2f);
        _changedItemCount = 0;
        _updateSize = 0;

        listOld_lua = ReadCommitted(luaConfig_local, XmlType.Lua);
        listOld_res = ReadCommitted(resConfig_local, XmlType.Res);
        if (listOld_lua.Count < 1 || listOld_res.Count < 1)
        {
            Log.Info("Error: 本地XML不存在");
            GlobalDefine.isDownAll = true;
        }

        Progress(0.4f);
        listNew_lua = ReadNew(luaConfig_new, XmlType.Lua);
        listNew_res = ReadNew(resConfig_new, XmlType.Res);
        if (RefuseNewSet())
        {
            listNew_lua.Clear();
            listNew_res.Clear();
        }
        else if (BootHealth.SkipsRefusedSet(luaConfig_new, resConfig_new))
        {
            // The set that was rolled back: the installed set stays, checked as on a start without an update.
            Utils.DeleteFile(luaConfig_new);
            Utils.DeleteFile(resConfig_new);
            listNew_lua = listOld_lua;
            listNew_res = listOld_res;
        }

        if (listNew_lua.Count < 1 || listNew_res.Count < 1)
        {
            Log.Info("Error: 没有下载XML");
            yield return null;
            _manifestFailures++;
            yield return PauseBeforeRetry(_manifestFailures, RetryPacing.ManifestPauseAfter(_manifestFailures));
            End(UpdateRunOutcome.ManifestsMissing);
            Main.OnReady();
            yield break;
        }

        _manifestFailures = 0;
        var repairing = _repair;
        _repair = false;
        Progress(0.6f);
        Compare("Lua-----", listNew_lua, listOld_lua, KeyList_lua, LuaFolder);
        Compare("Res-----", listNew_res, listOld_res, KeyList_res, ResFolder);

        // Equal manifests say nothing about the files: a bundle damaged or replaced on the device since
        // its commit is fetched again like a changed one.
        var repair = Task.Run(() => (
            Lua: BundleTrust.Unsound(XmlType.Lua, listNew_lua.Keys.Where(k => !KeyList_lua.Contains(k) && SameVersion(listOld_lua, listNew_lua, k)).ToList(), listOld_lua, BundleTrust.Package(XmlType.Lua)),
            Res: BundleTrust.Unsound(XmlType.Res, listNew_res.Keys.Where(k => !KeyList_res.Contains(k) && SameVersion(listOld_res, listNew_res, k)).ToList(), listOld_res, BundleTrust.Package(XmlType.Res))));
        if (!WithinFrameBudget(repair.Wait))
        {
            yield return new WaitUntil(() => repair.IsCompleted);
        }

        AddRepairs("Lua-----", repair.Result.Lua, listNew_lua, KeyList_lua);
        AddRepairs("Res-----", repair.Result.Res, listNew_res, KeyList_res);
        if (repairing)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Repair: {0} installed bundle(s) are bad or missing and are fetched again.", repair.Result.Lua.Count + repair.Result.Res.Count));
        }

        Progress(0.8f);

        if (KeyList_lua.Count > 0 || KeyList_res.Count > 0)
        {
            Log.Info("有" + _changedItemCount + "个文件需要下载" + Plain(_updateSize) + "b  ||  " + Plain(_updateSize / 1024) + "k  ||  " + Plain(_updateSize / 1048576) + "m");
            Progress(1);
            _isShowDown = _changedItemCount > 30;
            main.StartTask(Guarded(StartCheckFile()));
        }
        else
        {
            Log.Info("无更新");
            Progress(1);

            // The committed index files came with the committed set; the fetched copies are not needed.
            StagedIndex.Discard();
            BootLua(UpdateRunOutcome.NoUpdate);
        }

        yield return null;
    }

    /// <summary>The first download round: every changed bundle in flight together.</summary>
    public IEnumerator StartCheckFile()
    {
        yield return WaitForSpace(KeyList_lua.Select(k => (XmlType.Lua, listNew_lua[k])).Concat(KeyList_res.Select(k => (XmlType.Res, listNew_res[k]))).ToList());
        _mDownLoadCount = 0;
        _failedRounds = 0;
        NewRound();
        _screen.StartCheck(Plain(_updateSize) + ";" + _changedItemCount + ";" + (_isShowDown ? "true" : "false"));
        UpdateCheck(0);
        UpdateFrameTrace.Begin();

        // The staged files are prepared while the screen shows the round's first frame.
        var preparation = Prepare(RoundDownloads());
        TrackFileWork(preparation.Work, null);
        yield return null;

        // A big round allocates more than the young generation has room for. Collected before the first
        // request, with little of the round alive, the collection is short; in the middle of the round it
        // traced every download in flight and held a frame for longer than the frame.
        if (preparation.Downloads.Count >= FreshYoungHeapFrom)
        {
            using (UpdateFrameTrace.Step("young collection"))
            {
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            }
        }

        yield return BeginDownloads(preparation);
    }

    /// <summary>The first round's downloads in order: the changed Lua bundles, then the changed resource bundles.</summary>
    private List<(string Url, string SavePath, XmlClass Entry, XmlType Kind)> RoundDownloads()
    {
        var h = GlobalDefine._hotfixServerPath;
        var downloads = new List<(string, string, XmlClass, XmlType)>();
        foreach (var k in KeyList_lua)
        {
            var local = LuaFolder + k + DeviceLayout.LuaBundleSuffix;
            downloads.Add((BundleAddress(h + "/" + DeviceLayout.LuaBundle(k), listNew_lua[k]), local, listNew_lua[k], XmlType.Lua));
        }

        foreach (var k in KeyList_res)
        {
            var local = ResFolder + k;
            downloads.Add((BundleAddress(h + "/" + DeviceLayout.ResBundle(k), listNew_res[k]), local, listNew_res[k], XmlType.Res));
        }

        return downloads;
    }

    /// <summary>The end of a round: another round for the failures, or the commit once every bundle verified.</summary>
    public IEnumerator DownloadFinished()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "------------------> DownloadFinished {0}/{1}", _mDownLoadCount, _changedItemCount));
        if (_mDownLoadCount < _changedItemCount || _roundEnded)
        {
            yield break;
        }

        _roundEnded = true;
        if (_downFailed && _failedDic.Count > 0)
        {
            yield return DownAgain();
            yield break;
        }

        _screen.ResetProgress(1);
        _screen.SetProgressPrecent(1);
        UpdateFrameTrace.End();
        yield return WaitForEndOfFrame.Instance;
        Log.Info("------------------> DownFiles All Success!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!");
        BootHealth.OnCommit(luaConfig_new, resConfig_new, luaConfig_local, resConfig_local, [.. KeyList_lua.Select(k => (XmlType.Lua, k)), .. KeyList_res.Select(k => (XmlType.Res, k))]);
        StagedIndex.BeginCommit(luaConfig_new);
        Commit(luaConfig_new, luaConfig_local);
        Commit(resConfig_new, resConfig_local);
        StagedIndex.FinishCommit(luaConfig_local);
        MoveStagedIn(XmlType.Lua, KeyList_lua);
        MoveStagedIn(XmlType.Res, KeyList_res);
        yield return main.StartTask(_luaComponent.LoadStart());
        End(UpdateRunOutcome.Committed);
    }

    /// <summary>A retry round for the downloads that failed, after the pause the failures so far call for.</summary>
    public IEnumerator DownAgain()
    {
        _failedRounds++;
        yield return PauseBeforeRetry(_failedRounds, RetryPacing.PauseAfter(_failedRounds));
        yield return WaitForSpace(_failedDic.Select(r => (r.xmlType, r.xmlClass)).ToList());

        Log.Info("--------------------------校验文件开始");
        Label("校验文件");
        _screen.SetProgressMax(1);
        _screen.SetProgressPrecent(0);
        _mDownLoadCount = 0;
        _isShowDown = true;
        _isJudgeFile = true;
        _changedItemCount = _failedDic.Count;
        var again = new List<HotfixFiles>(_failedDic);
        _failedDic.Clear();
        NewRound();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "-------------------------> 需再下载{0}个资源", again.Count));
        foreach (var record in again)
        {
            Log.Info("------------" + record.key);
            DownFile(record.uri.AbsoluteUri, record.savePath, record.xmlClass, record.xmlType);
        }

        yield return null;
    }

    /// <summary>Copies the package copy of a manifest to the committed one.</summary>
    public IEnumerator Copy2LocalXml(XmlType _type)
    {
        if (_type == XmlType.Res)
        {
            Utils.SetCopyState(resConfig_apk, resConfig_local, false);
        }
        else
        {
            Utils.SetCopyState(luaConfig_apk, luaConfig_local, false);
        }

        yield return Utils.CopyFile();
    }

    /// <summary>Shows min + (max − min) × percent on the screen.</summary>
    public void DownProgress(float min, float max, double percent)
    {
        var value = (float)(min + ((max - min) * percent));
        _screen.SetProgressPrecent(value);
    }

    /// <summary>Waits one frame; started by the expansion-file check when there is no expansion file.</summary>
    public IEnumerator DownloadObb()
    {
        yield return null;
    }

    /// <summary>Lets the player's button end a pause before the next attempt.</summary>
    internal void RetryNow() => _retryNow = true;

    /// <summary>
    /// Makes the next update run a repair: every installed bundle is checked against the committed manifest
    /// (as each run does) and the bad or missing ones are fetched through the usual rounds and commit, also
    /// where the bootstrap reply switched updates off.
    /// </summary>
    public static void RequestRepair() => _repair = true;

    /// <summary>Runs in a row that found no new manifests (the pacing of the next restart follows it).</summary>
    internal int ManifestFailures
    {
        get => _manifestFailures;
        set => _manifestFailures = value;
    }

    private string LuaFolder => _options.Folders.Persistent + "/" + DeviceLayout.LuaBundleFolder + "/";

    private string ResFolder => _options.Folders.Persistent + "/" + DeviceLayout.ResBundleFolder + "/";

    private HttpRequest? NewRequest(string url) => NewRequest(url, _options.Bundles.Bundle);

    private HttpRequest? NewManifestRequest(string url) => NewRequest(url, _options.Manifests.Manifest);

    private static HttpRequest? NewRequest(string url, Func<Uri, HttpRequest> make)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("The update address \"" + url + "\" is not an http or https address.");
            return null;
        }

        return make(uri);
    }

    /// <summary>
    /// Hands the fragments that arrived to the download's writer, refusing (false) fragments that would take
    /// the file past <paramref name="limit"/> bytes, and a download whose file could not be written so far.
    /// </summary>
    private static bool AppendFragments(StagedWriter writer, string savePath, StreamedFragments? fragments, long limit, ref long written)
    {
        if (writer.Failure is { } failed)
        {
            Log.Error("The download could not be written to " + savePath + ": " + failed.Message);
            return false;
        }

        var arriving = fragments?.Length ?? 0;
        if (written + arriving > limit)
        {
            fragments!.Dispose();
            Log.Error("The download for " + savePath + " runs past the " + limit + " bytes its manifest entry gives; it is cut off.");
            return false;
        }

        written += arriving;
        if (fragments != null)
        {
            writer.Append(fragments);
        }

        return true;
    }

    /// <summary>Appends the fragments that arrived to the file; false when the file cannot be written.</summary>
    private static bool AppendFragments(string savePath, HttpResponse response) => Write(savePath, response.GetStreamedFragments() ?? []);

    private static bool Write(string savePath, IEnumerable<ReadOnlyMemory<byte>> fragments)
    {
        try
        {
            using var file = new FileStream(savePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            foreach (var fragment in fragments)
            {
                file.Write(fragment.Span);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The download could not be written to " + savePath + ": " + e.Message);
            return false;
        }
    }

    private void Completed(int round, ref bool ended, bool failed, XmlClass entry, XmlType kind, string url, string savePath)
    {
        ended = true;
        if (round != _round)
        {
            // A download of a round that already ended (the run moved on); it must not count again.
            return;
        }

        if (failed)
        {
            _downFailed = true;
            _failedDic.Add(new HotfixFiles(entry.key, new Uri(url, UriKind.RelativeOrAbsolute), savePath, entry, kind));
        }

        using var step = UpdateFrameTrace.Step("completion");
        _mDownLoadCount++;
        UpdateCheck(_mDownLoadCount);
        main.StartTask(Guarded(DownloadFinished()));
    }

    private void NewRound()
    {
        _round++;
        _roundEnded = false;
    }

    private void Compare(string logPrefix, OrderedDictionary<string, XmlClass> listNew, OrderedDictionary<string, XmlClass> listOld, List<string> keys, string folder)
    {
        foreach (var change in ManifestComparison.Changes(listNew, listOld, GlobalDefine.isDownAll))
        {
            var (k, entry) = (change.Key, change.Entry);
            if (change.Why == ManifestChangeReason.NewEntry)
            {
                Log.Info(logPrefix + k + " no has");
            }
            else if (change.Why == ManifestChangeReason.ChangedDigest)
            {
                Log.Info(logPrefix + k + "\n" + change.OldDigest + "||" + entry.resMD5);
            }

            var fileName = ManifestComparison.BundleFile(ReferenceEquals(keys, KeyList_lua) ? XmlType.Lua : XmlType.Res, k);
            if (!EntryNames.StaysInside(folder, fileName))
            {
                // The set was refused whole before the comparison; this is a second look only.
                continue;
            }

            _changedItemCount++;
            if (ManifestComparison.Size(entry) is { } size)
            {
                _updateSize += size;
            }
            else
            {
                Log.Warning(logPrefix + k + ": size \"" + entry.size + "\" is not a whole number of bytes; counted as 0.");
            }

            keys.Add(k);
        }
    }

    private static bool SameVersion(OrderedDictionary<string, XmlClass> old, OrderedDictionary<string, XmlClass> fresh, string k) =>
        old.TryGetValue(k, out var o) && o.abMD5 == fresh[k].abMD5;

    private void AddRepairs(string logPrefix, List<string> bad, OrderedDictionary<string, XmlClass> listNew, List<string> keys)
    {
        foreach (var k in bad)
        {
            Log.Warning(logPrefix + k + ": the installed bundle does not match the committed manifest; it is fetched again.");
            _changedItemCount++;
            _updateSize += ManifestComparison.Size(listNew[k]) ?? 0;
            keys.Add(k);
        }
    }

    /// <summary>
    /// True when the new manifests may not be used at all, with the reason logged, and then deletes them
    /// so the run counts them as not fetched: a set naming any bundle a device may not store is refused
    /// whole (taking the rest would commit a manifest that vouches for files never fetched, and every
    /// later start would see no update); so is a set older than the committed one without a signed rollback.
    /// </summary>
    private bool RefuseNewSet()
    {
        var refused = new List<string>();
        foreach (var (kind, prefix, list, folder) in new[] { (XmlType.Lua, "Lua-----", listNew_lua, LuaFolder), (XmlType.Res, "Res-----", listNew_res, ResFolder) })
        {
            foreach (var k in list.Keys)
            {
                if (!EntryNames.StaysInside(folder, ManifestComparison.BundleFile(kind, k)))
                {
                    Log.Error(prefix + "\"" + k + "\" is not a safe bundle name; it is refused and not downloaded.");
                    refused.Add(k);
                }
            }
        }

        string? why = refused.Count > 0
            ? "the new manifests name " + refused.Count + " bundle(s) a device may not store (" + string.Join(", ", refused.Select(k => "\"" + k + "\"")) + ")"
            : null;
        foreach (var (name, local, fresh) in new[] { ("LuaConfig", luaConfig_local, luaConfig_new), ("ResConfig", resConfig_local, resConfig_new) })
        {
            if (why == null && File.Exists(fresh) && ManifestVersion.Refusal(ManifestVersion.Read(local), ManifestVersion.Read(fresh)) is { } older)
            {
                why = name + ": " + older;
            }
        }

        if (why == null)
        {
            return false;
        }

        Log.Error("The update refuses the new manifest set: " + why + ". It counts as not fetched; the installed set stays.");
        StagedIndex.Discard();
        Utils.DeleteFile(luaConfig_new);
        Utils.DeleteFile(resConfig_new);
        return true;
    }

    // A committed manifest that cannot be read is as good as none: everything is fetched again.
    private static OrderedDictionary<string, XmlClass> ReadCommitted(string path, XmlType type)
    {
        if (!File.Exists(path))
        {
            return new OrderedDictionary<string, XmlClass>();
        }

        try
        {
            return LoadXmlTools.GetXmlInfo(path, type);
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidDataException or IOException or InvalidOperationException)
        {
            Log.Error("The committed manifest " + path + " cannot be read (" + e.Message + "); every entry is fetched again.");
            return new OrderedDictionary<string, XmlClass>();
        }
    }

    // A new manifest passed its signature, so a broken one is the publisher's fault: treat it as not fetched.
    private static OrderedDictionary<string, XmlClass> ReadNew(string path, XmlType type)
    {
        if (!File.Exists(path))
        {
            return new OrderedDictionary<string, XmlClass>();
        }

        try
        {
            return LoadXmlTools.GetXmlInfo(path, type);
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidDataException or IOException or InvalidOperationException)
        {
            Log.Error("The new manifest " + path + " cannot be read (" + e.Message + "); it counts as not fetched.");
            Utils.DeleteFile(path);
            return new OrderedDictionary<string, XmlClass>();
        }
    }

    /// <summary>
    /// Replaces the committed manifest by the new one in one rename, so a process killed here leaves
    /// either the old or the new manifest, never none (which would fall back to the package copies).
    /// </summary>
    private static void Commit(string newPath, string localPath)
    {
        if (!File.Exists(newPath))
        {
            return;
        }

        if (File.Exists(localPath))
        {
            Log.Info("------------>删除旧XML");
        }

        Log.Info("------------>保存服务器的xml 改名");
        File.Move(newPath, localPath, overwrite: true);
    }

    /// <summary>
    /// Moves each verified staged bundle over its installed copy, one rename each. The manifests went
    /// first: a stop in between leaves staged files that the committed manifest vouches for, and the next
    /// start moves them in (<see cref="BundleTrust.FinishCommit"/>) before anything loads.
    /// </summary>
    /// <remarks>
    /// The renames do not depend on each other, so a few go at once: a first update moves hundreds of files and
    /// each waits on the file system. A failure is thrown as itself (the first one), as a single rename's would be.
    /// </remarks>
    private static void MoveStagedIn(XmlType kind, List<string> keys) =>
        SideBySide(keys.Count, Math.Clamp(Environment.ProcessorCount, 1, 8), i =>
        {
            var k = keys[i];
            var staged = BundleTrust.StagedPath(kind, k);
            if (!File.Exists(staged))
            {
                return;
            }

            var target = BundleTrust.InstalledPath(kind, k);

            // Not only the bundle folder: a name with a folder part needs its own folder to be written at all.
            Utils.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(staged, target, overwrite: true);
            StagedDownload.Delete(kind, k);
        });

    /// <summary>
    /// Waits before another attempt as the failures so far call for, in real time (a fixed frame clock
    /// must not turn the pause into a busy loop). After a few failures the player is told and can retry at once.
    /// </summary>
    private IEnumerator PauseBeforeRetry(int failures, TimeSpan pause)
    {
        if (failures >= RetryPacing.RoundsBeforeTips && !_tipsShown)
        {
            _tipsShown = true;
            Label(RetryingText);
            _screen.ShowTipsPanel(FailedTipsText, () =>
            {
                _tipsShown = false;
                RetryNow();
            });
        }

        if (pause <= TimeSpan.Zero)
        {
            yield break;
        }

        Log.Warning(string.Format(CultureInfo.InvariantCulture, "The update failed {0} time(s) in a row; trying again in {1:0.#} s.", failures, pause.TotalSeconds));
        _retryNow = false;
        var clock = _options.Clock;
        var from = clock.Now;
        yield return new WaitUntil(() => _retryNow || clock.Now - from >= pause);
        _retryNow = false;
    }

    /// <summary>
    /// Holds the round until the volume can take what it still has to fetch (parts staged earlier count as
    /// fetched) and the copies the commit keeps for a rollback: the tips panel says how much to free, and its
    /// button checks again. Nothing is deleted.
    /// </summary>
    private IEnumerator WaitForSpace(List<(XmlType Kind, XmlClass Entry)> entries)
    {
        while (true)
        {
            long need = 0;
            foreach (var (kind, entry) in entries)
            {
                var size = ManifestComparison.Size(entry) ?? 0;
                need += size - StagedDownload.Usable(kind, entry, size, BundleTrust.StagedPath(kind, entry.key));
            }

            // The commit also keeps the good set's copies of the bundles it replaces, beside the new ones.
            need += BootHealth.KeptBytesOnCommit(luaConfig_new, resConfig_new, luaConfig_local, resConfig_local, [.. KeyList_lua.Select(k => (XmlType.Lua, k)), .. KeyList_res.Select(k => (XmlType.Res, k))]);
            var missing = UpdateDiskSpace.Shortfall(_options.Folders.Persistent, need);
            if (missing <= 0)
            {
                yield break;
            }

            var text = UpdateDiskSpace.ShortText(missing);
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "The update needs {0} more bytes than the volume of the persistent data folder has free; it waits for the player.", missing));
            Label(text);
            var pressed = false;
            _screen.SetTipsMessage(text);
            _screen.ShowTipsPanel(text, () => pressed = true);
            End(UpdateRunOutcome.SpaceShort);
            yield return new WaitUntil(() => pressed);
            Outcome = null;
        }
    }

    /// <summary>
    /// Runs <paramref name="routine"/> (and the routines it waits on) as the task runner would, but turns a
    /// fault into the end of the run with a message and a retry, instead of a task that just stops and
    /// leaves the screen on its last text for good.
    /// </summary>
    private IEnumerator Guarded(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
                yield break;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested and not IAsyncOperation)
            {
                stack.Push(nested);
                continue;
            }

            // A step waits for the answer it needs, not for a frame: one already in, or one that comes
            // within a moment of this frame's budget, lets the run go on at once.
            // A package read (a manifest's first copy) is a local file: it is waited for the same way.
            if (top.Current is IAsyncOperation { IsDone: true } || (top.Current is HttpRequest request && AnswerSoon(request))
                || (top.Current is Engine.Web.WebRequest read && WithinFrameBudget(wait => read.WaitBlocking(wait))))
            {
                continue;
            }

            yield return top.Current;
        }
    }

    /// <summary>
    /// Waits on the main thread for the answer to <paramref name="request"/>, within what is left of this
    /// frame's <see cref="AnswerWaitPerFrame"/>; true when it came (its callbacks have run).
    /// </summary>
    private bool AnswerSoon(HttpRequest request) => WithinFrameBudget(request.CompleteWithin);

    /// <summary>Runs <paramref name="wait"/> with what is left of this frame's <see cref="AnswerWaitPerFrame"/>; false when none is left.</summary>
    private bool WithinFrameBudget(Func<TimeSpan, bool> wait)
    {
        if (_answerWaitFrame != Time.FrameCount)
        {
            _answerWaitFrame = Time.FrameCount;
            _answerWaited = TimeSpan.Zero;
        }

        var left = AnswerWaitPerFrame - _answerWaited;
        if (left <= TimeSpan.Zero)
        {
            return false;
        }

        var from = System.Diagnostics.Stopwatch.GetTimestamp();
        var done = wait(left);
        _answerWaited += System.Diagnostics.Stopwatch.GetElapsedTime(from);
        return done;
    }

    private void Fail(Exception e)
    {
        // Downloads still out belong to the run that failed; the retry starts a fresh one.
        NewRound();
        _roundEnded = true;
        var text = e is IOException or UnauthorizedAccessException ? WriteFailedTipsText : UpdateFaultTipsText;
        Log.Error("The update stopped: " + e.GetType().Name + ": " + e.Message);
        Log.Exception(e, "HotFixManager");
        Label(text);
        _screen.ShowTipsPanel(text, Main.OnReady);
        End(UpdateRunOutcome.Failed);
    }

    private void CreateBundleFolders()
    {
        Utils.CreateDirectory(_options.Folders.Persistent + "/" + DeviceLayout.BundleRoot);
        Utils.CreateDirectory(_options.Folders.Persistent + "/" + DeviceLayout.BundleRoot + "/" + _platform);
        Utils.CreateDirectory(_options.Folders.Persistent + "/" + DeviceLayout.IncomingFolder);
    }

    /// <summary>Boots the Lua VM: the end of an update run that went through.</summary>
    private void BootLua(UpdateRunOutcome outcome)
    {
        main.StartTask(_luaComponent.LoadStart());
        End(outcome);
    }

    /// <summary>
    /// The one point every run reaches last, whatever its outcome: hosts and tests wait on it instead of
    /// guessing from the lines before. A run waiting for space reaches it too; the button takes it on.
    /// </summary>
    private void End(UpdateRunOutcome outcome)
    {
        UpdateFrameTrace.End();
        Outcome = outcome;
        Log.Info(UpdateRunEnd.LogPrefix + UpdateRunEnd.Text(outcome));
        RunEnded?.Invoke(outcome);
    }

    private void Progress(float value)
    {
        if (!_isJudgeFile)
        {
            _screen.SetProgressPrecent(value);
        }
    }

    private void Label(string text)
    {
        _screen.UpdateLabelProgress(text);
        Raise(text, 0, 0, 0);
    }

    private void UpdateCheck(int count)
    {
        using var step = UpdateFrameTrace.Step("label update");
        _screen.UpdateCheck(count, _isJudgeFile);
        Raise(_isJudgeFile ? "校验文件" : _isShowDown ? "正在下载更新" : "正在加载", count, _changedItemCount, _updateSize);
    }

    private static void Raise(string? label, int done, int total, double bytes) =>
        ProgressChanged?.Invoke(new HotFixProgress(label ?? string.Empty, done, total, bytes));

    /// <summary>
    /// A bundle's address with the digest it must have in the query: a cache in front of the CDN keys on
    /// the whole address, so a new version of a file can never be answered with a stale copy of the old one.
    /// Static servers ignore the query.
    /// </summary>
    internal static string BundleAddress(string url, XmlClass entry) => url + "?v=" + Uri.EscapeDataString(entry.abMD5);

    private static string SafeAddress(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : url;

    /// <summary>A number as plain decimal text (no exponent) with up to 15 significant digits.</summary>
    internal static string Plain(double value)
    {
        var g = value.ToString("G15", CultureInfo.InvariantCulture);
        return decimal.TryParse(g, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d.ToString(CultureInfo.InvariantCulture) : g;
    }
}
