/*
 * Lets scripts choose a video, control its playback and follow its progress, by binding
 * VideoPlayer to a Lua table on the given state. A script sets url and the options, calls Prepare
 * or Play, then either polls members such as isPrepared and error or subscribes to the two events.
 */
using Engine.Rendering;
using Engine.Video;

namespace LuaBinding.EngineModules;

/// <summary>
/// The video player. Where the decoder binaries live is the host's setting, not a script's: a script
/// picks the file and drives playback, never the program that runs.
/// </summary>
public static class VideoModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // A nil url is stored as an empty string. Seeking goes through time, since frame has no
        // setter, and texture may be nil. The events appear in Lua as objects with AddListener and
        // RemoveListener, and removal needs the same Lua function that was added. An errorReceived
        // listener gets the player and a string.
        state.Class<VideoPlayer>("Engine.Video.VideoPlayer")
            .Property("url", v => v.Url, (v, x) => v.Url = x ?? string.Empty)
            .Property("isLooping", v => v.IsLooping, (v, x) => v.IsLooping = x)
            .Property("playOnAwake", v => v.PlayOnAwake, (v, x) => v.PlayOnAwake = x)
            .Property("playbackSpeed", v => v.PlaybackSpeed, (v, x) => v.PlaybackSpeed = x)
            .Property("waitForFrames", v => v.WaitForFrames, (v, x) => v.WaitForFrames = x)
            .Property("targetImage", v => v.TargetImage, (v, x) => v.TargetImage = x)
            .Property<Texture2D?>("texture", v => v.Texture)
            .Property("time", v => v.Time, (v, x) => v.Time = x)
            .Property("frame", v => v.Frame)
            .Property("frameCount", v => v.FrameCount)
            .Property("frameRate", v => v.FrameRate)
            .Property("length", v => v.Length)
            .Property("width", v => v.Width)
            .Property("height", v => v.Height)
            .Property("framesDropped", v => v.FramesDropped)
            .Property("isPrepared", v => v.IsPrepared)
            .Property("isPlaying", v => v.IsPlaying)
            .Property("isPaused", v => v.IsPaused)
            .Property("error", v => v.Error)
            .Method<bool>("Prepare", v => v.Prepare())
            .Method("Play", v => v.Play())
            .Method("Pause", v => v.Pause())
            .Method("Stop", v => v.Stop())
            .Event<Action<VideoPlayer>>("loopPointReached", (v, f) => v.LoopPointReached += f, (v, f) => v.LoopPointReached -= f)
            .Event<Action<VideoPlayer, string>>("errorReceived", (v, f) => v.ErrorReceived += f, (v, f) => v.ErrorReceived -= f)
            .Register();
    }

}
