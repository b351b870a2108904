/*
 * An AudioSource is driven frame by frame, with Frames from the base class moving time on, and its
 * playing state, position and log output are checked. The constructor selects the silent device,
 * so timing is tested without sound hardware. One test swaps in RecordingDevice, whose voices
 * write each call to a shared list, to check what a device is told and in which order. The current
 * device is global state, so that test puts the silent one back afterwards.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : EngineTest
{
    // 0.05 s at 8 kHz: frames of 0.02 s put the end between the second and the third frame.
    private static AudioClip ShortClip(string name = "blip") => AudioClip.Create(name, 400, 1, 8000);

    private static AudioSource NewSource(AudioClip? clip = null)
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip ?? ShortClip();
        return source;
    }

    public AudioSourceTests() => AudioDevice.Use(null);

    [Fact]
    public void PlayingEndsWhenTheClipsLengthHasElapsedWithoutADevice()
    {
        Assert.True(AudioDevice.Current.IsSilent);
        var source = NewSource();

        source.Play();
        Assert.True(source.IsPlaying);
        Frames(2);
        Assert.True(source.IsPlaying);
        Frames(1);

        // Two frames reach 0.04 s of the 0.05 s clip and the third reaches 0.06 s, past its end;
        // Time then goes back to 0.
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void PauseHoldsThePlaceAndPlayStartsOver()
    {
        var source = NewSource();
        source.Play();
        Frames(2);
        source.Pause();
        Frames(10);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.04f, source.Time, 3);

        // Resuming at 0.04 s, one more frame passes the end. Had playback restarted, it would be
        // at 0.02 s and still playing.
        source.UnPause();
        Frames(1);
        Assert.False(source.IsPlaying);

        source.Play();
        Frames(2);
        Assert.True(source.IsPlaying);
        source.Pause();
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void LoopingSourcePlaysOnPastTheEnd()
    {
        var source = NewSource();
        source.Loop = true;
        source.Play();

        Frames(7);

        Assert.True(source.IsPlaying);
        // Seven frames are 0.14 s, nearly three passes of the clip, so Time has to wrap round and
        // not keep growing.
        Assert.InRange(source.Time, 0f, 0.05f);
    }

    [Fact]
    public void StopAndDeactivationEndPlaying()
    {
        var source = NewSource();
        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // Play on an inactive object does not throw; it leaves the source stopped and logs why.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(Logged, l => l.Message.Contains("cannot play a disabled audio source", StringComparison.Ordinal));
    }

    [Fact]
    public void SourceWhoseClipIsDestroyedStopsAndForgetsIt()
    {
        var clip = ShortClip();
        var source = NewSource(clip);
        // Looping rules out the clip's own end as the reason for the stop checked below.
        source.Loop = true;
        source.Play();

        clip.Destroy();
        Frames(1);

        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
    }

    [Fact]
    public void DeviceHearsPlayPauseResumeStopAndMuteAsVolume()
    {
        var device = new RecordingDevice();
        AudioDevice.Use(device);
        try
        {
            PlayTheSequence();
        }
        finally
        {
            AudioDevice.Use(null);
        }

        // Update calls are dropped because their number follows the frames run. A voice is created
        // at Play and given its volume before it starts, so a muted source is silent from the
        // first moment. Pausing keeps the voice, while changing the clip stops and disposes it.
        Assert.Equal(
            [
                "new music", "music.volume 0", "music.play", "music.pause", "music.resume", "music.volume 0.5",
                "music.stop", "music.dispose", "new next", "next.volume 0", "next.play", "next.stop",
            ],
            device.Calls.Where(c => !c.EndsWith(".update", StringComparison.Ordinal)));
    }

    private void PlayTheSequence()
    {
        var source = NewSource(ShortClip("music"));
        source.Volume = 0.5f;
        source.Mute = true;

        source.Play();
        source.Pause();
        source.UnPause();
        source.Mute = false;
        // Changing the clip ends the old voice but starts no new one. Muting after it therefore
        // reaches no voice, and the setting shows up only as "next.volume 0" at the following
        // Play.
        source.Clip = ShortClip("next");
        Assert.False(source.Mute);
        source.Mute = true;
        source.Play();
        // Three frames run past the clip's 0.05 s, which produces the final "next.stop".
        Frames(3);
        Assert.False(source.IsPlaying);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public List<string> Calls { get; } = new();

        public string Name => "recording";

        public bool IsSilent => false;

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            Calls.Add("new " + clip.name);
            // The voice gets the device's own list, so calls from the device and all its voices
            // stay in one sequence.
            return new Voice(clip.name, Calls);
        }

        public void Dispose()
        {
        }

        private sealed class Voice(string name, List<string> calls) : IAudioVoice
        {
            public void Play() => calls.Add(name + ".play");

            public void Pause() => calls.Add(name + ".pause");

            public void Resume() => calls.Add(name + ".resume");

            public void Stop() => calls.Add(name + ".stop");

            public void SetVolume(float volume) => calls.Add($"{name}.volume {volume}");

            public void Update() => calls.Add(name + ".update");

            public void Dispose() => calls.Add(name + ".dispose");
        }
    }
}
