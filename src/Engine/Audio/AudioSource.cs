using Engine.Core;
using Engine.Platform;

namespace Engine.Audio;

/// <summary>
/// Plays a clip. The source keeps its own play clock (unscaled time), so <see cref="IsPlaying"/>
/// turns false when the clip's length has elapsed whether or not a device makes the sound; a
/// looping source starts its clip over instead. Mute and volume persist across clips. A source
/// plays only while enabled on an active object; disabling it stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private bool _playing;
    private bool _paused;
    private double _position;
    private bool _mute;
    private float _volume = 1f;

    public AudioClip? Clip
    {
        get => _clip is { IsDestroyed: false } ? _clip : null;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }

            // A new clip stops the old one, as a tape change would.
            Stop();
            DropVoice();
            _clip = value;
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _voice?.SetVolume(EffectiveVolume);
        }
    }

    /// <summary>0 to 1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(EffectiveVolume);
        }
    }

    public bool Loop { get; set; }

    /// <summary>Plays when the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)_position;

    private float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Plays the clip from its start (restarting it when it plays or is paused).</summary>
    public void Play()
    {
        var clip = Clip;
        if (clip is null)
        {
            Log.Warning($"AudioSource on \"{Name}\": there is no clip to play.");
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on \"{Name}\": cannot play a disabled audio source.");
            return;
        }

        _voice ??= CreateVoice(clip);
        _voice.SetVolume(EffectiveVolume);
        _position = 0;
        _playing = true;
        _paused = false;
        _voice.Play();
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there, <see cref="Play"/> starts over.</summary>
    public void Pause()
    {
        if (_playing && !_paused)
        {
            _paused = true;
            _voice?.Pause();
        }
    }

    public void UnPause()
    {
        if (_playing && _paused)
        {
            _paused = false;
            _voice?.Resume();
        }
    }

    public void Stop()
    {
        if (!_playing)
        {
            return;
        }

        _playing = false;
        _paused = false;
        _position = 0;
        _voice?.Stop();
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    public override void Update()
    {
        _voice?.Update();
        if (!IsPlaying)
        {
            return;
        }

        var clip = Clip;
        if (clip is null)
        {
            // The clip's bundle was unloaded under it: nothing is left to play.
            Stop();
            DropVoice();
            return;
        }

        _position += Engine.Loop.Time.UnscaledDeltaTime;
        var length = clip.Length;

        // Frame times add up in floats; a hair short of the end is the end.
        if (_position < length - 1e-5)
        {
            return;
        }

        if (Loop && length > 0)
        {
            _position %= length;
            _voice?.Play();
        }
        else
        {
            Stop();
        }
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => DropVoice();

    private static IAudioVoice CreateVoice(AudioClip clip)
    {
        try
        {
            return AudioDevice.Current.CreateVoice(clip);
        }
        catch (Exception e)
        {
            // A clip the device cannot take plays silently: the game goes on and the log says why.
            Log.Warning($"Audio device \"{AudioDevice.Current.Name}\" cannot play \"{clip.name}\": {e.Message}");
            return NullAudioDevice.Instance.CreateVoice(clip);
        }
    }

    private void DropVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
