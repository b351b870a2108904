/*
 * Exposes audio clips and sources to Lua, with scripts able to create a clip, assign it to a
 * source and control playback. Each member forwards straight to the engine object, so playback
 * state lives there and not in this module.
 */
using Engine.Audio;

namespace LuaBinding.EngineModules;

/// <summary>Audio clips and audio sources. Registered after the assets and objects: a clip is an asset, a source a behaviour.</summary>
public static class AudioModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Create reads its arguments by position, counted from 1 in the order of the type list, so
        // list and indexes must change together. A nil name becomes an empty string.
        state.Class<AudioClip>("Engine.AudioClip")
            .StaticMethod("Create", [typeof(string), typeof(int), typeof(int), typeof(int)], c => c.Return(AudioClip.Create(c.Arg<string>(1) ?? string.Empty, c.Arg<int>(2), c.Arg<int>(3), c.Arg<int>(4))))
            .Property("length", c => c.Length)
            .Property("channels", c => c.Channels)
            .Property("frequency", c => c.Frequency)
            .Property("samples", c => c.Samples)
            .Register();

        // Only a getter is given for time, so scripts can't seek through it.
        state.Class<AudioSource>("Engine.AudioSource")
            .Property("clip", s => s.Clip, (s, v) => s.Clip = v)
            .Property("mute", s => s.Mute, (s, v) => s.Mute = v)
            .Property("volume", s => s.Volume, (s, v) => s.Volume = v)
            .Property("loop", s => s.Loop, (s, v) => s.Loop = v)
            .Property("playOnAwake", s => s.PlayOnAwake, (s, v) => s.PlayOnAwake = v)
            .Property("isPlaying", s => s.IsPlaying)
            .Property("time", s => s.Time)
            .Method("Play", s => s.Play())
            .Method("Pause", s => s.Pause())
            .Method("UnPause", s => s.UnPause())
            .Method("Stop", s => s.Stop())
            .Register();
    }
}
