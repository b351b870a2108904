using Engine.Loop;
using Engine.Platform;
using Shell.Tests.Infrastructure;

namespace Shell.Tests.Util;

/// <summary>A headless engine world on a fixed clock with its own temporary folders and a log recorder.</summary>
public sealed class UtilWorld : TestWorld
{
    /// <param name="width">Screen width.</param>
    /// <param name="height">Screen height.</param>
    /// <param name="persistentFolder">The persistent data folder relative to the world's root; the engine's default when null.</param>
    public UtilWorld(int width = 320, int height = 200, string? persistentFolder = null)
        : base("util-world-", 0.02, width, height, root => new EngineSettings
        {
            DataRoot = root,
            PersistentDataPath = persistentFolder == null ? null : root + "/" + persistentFolder,
            FixedFrameTime = 0.02,
            Headless = true,
        })
    {
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>, with a short sleep so background reads can finish.</summary>
    public bool FramesUntil(Func<bool> done, int maxFrames = 500) => RunFramesUntil(done, maxFrames, 1);
}
