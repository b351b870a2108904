/*
 * The one test opens the real audio backend and runs a WAV and an Ogg clip through every voice
 * call, passing if nothing throws.
 */
using Engine.Audio;
using Engine.Backends.Raylib;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Audio;

public sealed class RaylibAudioDeviceTests : EngineTest
{
    [Fact]
    public void OpenGivesAWorkingDeviceOrTheSilentOneAndClipsPlayOnEither()
    {
        var device = RaylibAudioDevice.Open();
        try
        {
            // A machine without usable audio also passes, provided the fallback device is silent
            // and the log says so.
            Assert.True(device is RaylibAudioDevice || (device.IsSilent && Logged.Exists(l => l.Message.StartsWith("Audio: ", StringComparison.Ordinal))));
            var wav = AudioClip.Decode("tone", TestMedia.Wav16([0, 1000, -1000, 0], 1, 8000));
            var ogg = AudioClip.Decode("stream", TestMedia.OggHeader(1, 8000, 800));
            foreach (var clip in new[] { wav, ogg })
            {
                // Each voice is disposed at the end of its pass, before the finally block disposes
                // the device.
                using var voice = device.CreateVoice(clip);
                voice.SetVolume(0f);
                voice.Play();
                voice.Update();
                voice.Pause();
                voice.Resume();
                voice.Stop();
            }
        }
        finally
        {
            device.Dispose();
        }
    }
}
