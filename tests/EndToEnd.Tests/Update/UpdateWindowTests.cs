using DevServer.Cdn;
using Engine.Rendering;

namespace EndToEnd.Tests.Update;

/// <summary>The update screen in a real window while bundles download: the bar part-filled, the megabyte label above it.</summary>
[Collection(WindowCollection.Name)]
public sealed class UpdateWindowTests : IAsyncLifetime
{
    // The update screen's bar and label, in the 1280×720 reference pixels it is laid out in (origin bottom left).
    private const float BarX = 240f;
    private const float BarY = 102f;
    private const float BarWidth = 800f;
    private const int Extra = 40;
    private const int Held = 20;

    private readonly UpdateWorld _world = new();

    public async Task InitializeAsync()
    {
        // More than 30 changed files: the label shows megabytes.
        var filler = "-- " + new string('x', 20000) + "\n";
        for (var i = 0; i < Extra; i++)
        {
            var folder = Path.Combine(_world.GameDir, "lua", "Extra");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, $"M{i:00}.lua"), filler + $"return {i}\n");
        }

        _world.Pack();
        var cdn = await _world.StartCdnAsync();

        // The last bundles of the round hang: held earlier, they would take every connection and stop the rest.
        var inOrder = _world.CdnEntries(XmlType.Lua).Keys.Select(k => UpdateWorld.BundlePath(XmlType.Lua, k))
            .Concat(_world.CdnEntries(XmlType.Res).Keys.Select(k => UpdateWorld.BundlePath(XmlType.Res, k))).ToList();
        foreach (var path in inOrder.TakeLast(Held))
        {
            cdn.Faults.Set(path, new CdnFault { Delay = TimeSpan.FromMinutes(5) });
        }
    }

    public Task DisposeAsync() => _world.DisposeAsync().AsTask();

    [WindowFact]
    public async Task MidDownloadScreenshotShowsThePartFilledBarAndTheDownloadLabel()
    {
        var total = _world.CdnEntries(XmlType.Lua).Count + _world.CdnEntries(XmlType.Res).Count;
        var shot = Path.Combine(_world.Root, "mid-download.png");

        var run = await _world.RunAsync(["--frames", "480", "--screenshot", shot], _ => false, TimeSpan.FromMinutes(2));

        Assert.True(File.Exists(shot), run.ToString());
        // Which bundles get a connection first is up to the client: most, not all, of the free ones are in.
        var served = _world.BundleRequests().Count;
        Assert.True(served >= total - Held - 6 && served <= total - Held, $"{served} of {total - Held} bundles served\n{run}");
        Assert.Contains("progress text:正在下载更新   ", run.Log);
        Assert.False(run.LuaStarted);

        var image = Texture2D.FromPng("shot", File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var rgba = image.GetPixels32();
        (byte R, byte G, byte B) At(float x, float yFromBottom)
        {
            var i = ((((719 - (int)yFromBottom) * 1280) + (int)x) * 4);
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        var filled = (float)served / total;
        var inFill = At(BarX + (BarWidth * filled * 0.5f), BarY);
        var inTrack = At(BarX + (BarWidth * (filled + ((1 - filled) * 0.5f))), BarY);
        Assert.True(inFill.R > 200 && inFill.G > 110 && inFill.B < 120, $"bar fill at {filled * 50:0}% is {inFill}");
        Assert.True(inTrack.R < 90 && inTrack.G < 90 && inTrack.B < 110, $"bar track at {(filled + 1) * 50:0}% is {inTrack}");

        var light = 0;
        for (var y = 122; y < 162; y++)
        {
            for (var x = 240; x < 1040; x++)
            {
                var p = At(x, y);
                light += p.R > 200 && p.G > 200 && p.B > 150 ? 1 : 0;
            }
        }

        Assert.True(light > 300, $"only {light} light pixels in the download label");
    }
}
