using System.Text.Json;
using EndToEnd.Tests.Update;

namespace EndToEnd.Tests.Sdk;

/// <summary>One packed sample game and dev CDN for every run of <see cref="SdkBridgeRunTests"/>; the runs share a device, one after another.</summary>
public sealed class SdkRunWorld : IAsyncLifetime
{
    public UpdateWorld World { get; } = new();

    public Task InitializeAsync()
    {
        // The title logs in by itself and keeps what the SDK globals received in SdkAnswers.json.
        World.Environment["ORVANE_AUTO_LOGIN"] = "1";
        return World.StartCdnAsync();
    }

    public Task DisposeAsync() => World.DisposeAsync().AsTask();
}

/// <summary>
/// Whole `orvane run --headless` starts with the dev CDN, one per login platform and emulated
/// device: start-up picks the bridge, the desktop stand-in answers the title's login (or, on an
/// iPhone, hands over a paid purchase), and the answer reaches its Lua global exactly as sent,
/// while the run's log file holds only the masked copy.
/// </summary>
public sealed class SdkBridgeRunTests(SdkRunWorld fixture) : IClassFixture<SdkRunWorld>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly UpdateWorld _world = fixture.World;

    private string AnswersFile => Path.Combine(_world.Persistent, "SdkAnswers.json");

    public static TheoryData<string, string, string, string[]> AndroidBridges => new()
    {
        // login platform, Lua global, settings file of the stand-in, log lines of the run besides the answer's
        { "tarsin", "sdkLogin", "TarsinSDK.json", ["init sdk tarsin ...", "C# ToLogin....", "----登录成功  userId....77001"] },
        { "ostrel", "ot_sdkLogin", "PublisherSDK.json", ["init sdk ostrel ...", "C# ToLogin...."] },
        { "pellam", "pl_sdkLogin", "PublisherSDK.json", ["c# _sdkProtocol", "0  sdk初始化返回信息: {\"code\":0,\"msg\":\"init ok\"}", "C# ToLogin...."] },
        { "ravik", "rv_sdkLogin", "PublisherSDK.json", ["C# ToLogin...."] },
    };

    [Theory]
    [MemberData(nameof(AndroidBridges))]
    public async Task TheLoginAnswerReachesItsGlobalUnchangedAndItsTokenNeverTheLogFile(string platform, string global, string settingsFile, string[] logLines)
    {
        var token = "tok" + Guid.NewGuid().ToString("N");
        Prepare(settingsFile, new { user = new { uid = "77001", userName = platform + "_player", token } });
        var expected = platform == "tarsin"
            ? "1;77001;" + token
            : "{\"code\":0,\"uid\":\"77001\",\"userName\":\"" + platform + "_player\",\"token\":\"" + token + "\"}";
        var logged = platform == "tarsin"
            ? logLines[^1]
            : "sdk登录返回信息: {\"code\":0,\"uid\":\"77001\",\"userName\":\"" + platform + "_player\",\"token\":\"***\"}";

        var run = await _world.RunAsync(r => Answer(global) != null && r.Log.Contains(logged, StringComparison.Ordinal), Limit, "--login-platform", platform);

        Assert.True(run.Met, run.ToString());
        Assert.Equal(expected, Answer(global));
        foreach (var line in logLines.Append(logged))
        {
            Assert.Contains(line, run.Log);
        }

        // The title shows the answer with its token masked.
        Assert.Contains("login shows " + (platform == "tarsin" ? "1;77001;***" : logged["sdk登录返回信息: ".Length..]), run.Output);

        // The shell's log file of this start (and the console beside it) saw the answer, never its token.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(_world.Persistent, "Log")));
        Assert.DoesNotContain(token, run.Log);
        Assert.DoesNotContain(token, run.Output);
        Assert.Equal(1, run.CountInLog("------------------> DownFiles All Success!") + run.CountInLog("无更新"));
    }

    [Theory]
    [InlineData("ostrel")]
    [InlineData("pellam")]
    public async Task OnAnIPhoneThePurchaseTheStoreHandsOverReachesApplePayResultUnchanged(string platform)
    {
        var receipt = Convert.ToBase64String(Guid.NewGuid().ToByteArray()) + "rcpt";
        Prepare("AppStore.json", new { unfinished = new[] { new { productId = "com.orvane.rpg.gem60", orderId = "o-77", receipt } } });
        var expected = "{\"code\":0,\"productId\":\"com.orvane.rpg.gem60\",\"orderId\":\"o-77\",\"transactionId\":\"100000000001\",\"receipt\":\"" + receipt + "\"}";

        var run = await _world.RunAsync(r => Answer("ApplePayResult") != null && r.Output.Contains("apple pay ", StringComparison.Ordinal), Limit, "--login-platform", platform, "--platform", "IPhonePlayer");

        Assert.True(run.Met, run.ToString());
        Assert.Equal(expected, Answer("ApplePayResult"));

        // The iOS bridge started the update at once; the store reached "IAPManager" by name; its
        // login does nothing in this build, so no login global was called.
        Assert.True(run.LuaStarted, run.ToString());
        Assert.Contains("the Message from ios : store ready", run.Log);
        Assert.Contains("AppStore: com.orvane.rpg.gem60 paid, transaction 100000000001.", run.Log);
        Assert.Contains("login shows 登录不可用: " + platform + " / iOS", run.Output);
        Assert.Equal(["ApplePayResult"], Answers()!.Keys);
        Assert.DoesNotContain(receipt, run.Log);
        Assert.DoesNotContain(receipt, run.Output);
        Assert.Contains("apple pay {\"code\":0,\"productId\":\"com.orvane.rpg.gem60\",\"orderId\":\"o-77\",\"transactionId\":\"100000000001\",\"receipt\":\"***\"}", run.Output);
    }

    // Only the stand-in's settings file of this run; no answers of an earlier one.
    private void Prepare(string settingsFile, object settings)
    {
        Directory.CreateDirectory(_world.Persistent);
        foreach (var name in (string[])["TarsinSDK.json", "PublisherSDK.json", "AppStore.json", "SdkAnswers.json"])
        {
            File.Delete(Path.Combine(_world.Persistent, name));
        }

        File.WriteAllText(Path.Combine(_world.Persistent, settingsFile), JsonSerializer.Serialize(settings));
    }

    private Dictionary<string, string>? Answers()
    {
        try
        {
            return File.Exists(AnswersFile) ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(AnswersFile)) : null;
        }
        catch (IOException)
        {
            // Being renamed into place this very moment: read again at the next poll.
            return null;
        }
    }

    private string? Answer(string global) => Answers() is { } all && all.TryGetValue(global, out var text) ? text : null;
}
