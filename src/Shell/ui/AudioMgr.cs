using Engine.Audio;
using Engine.Core;

/// <summary>
/// Plays the game's sounds on one music source, one button-click source and a pool of effect sources.
/// The music and click sources are shared by every instance (the last one created sets them); the
/// first free pool source takes a new effect, and the first source is taken over when all play.
/// </summary>
public class AudioMgr : Behaviour
{
    private const int MAX_COUNT = 10;

    private static AudioSource? btnAudioSource;
    private static AudioSource? musicSource;

    public List<AudioSource> sourcePool = new();

    /// <summary>How many effect sources a pool was planned for; kept with the component, read by nothing.</summary>
    internal static int PlannedPoolSize => MAX_COUNT;

    internal static AudioSource? ButtonSource => btnAudioSource;

    internal static AudioSource? MusicSource => musicSource;

    public override void Awake()
    {
        btnAudioSource = Child("ButtonClicked");
        musicSource = Child("Music");
    }

    public void PlayMusic(AudioClip? clip)
    {
        var music = Music;
        music.Clip = clip;
        music.Play();
    }

    /// <summary>A pause, not a stop: the next <see cref="PlayMusic"/> starts its clip over anyway.</summary>
    public void StopMusic()
    {
        var music = Music;
        if (music.IsPlaying)
        {
            music.Pause();
        }
    }

    public void MuteMusic(bool flag) => Music.Mute = flag;

    public void PlayEffect(AudioClip? clip, bool interrupts)
    {
        if (interrupts)
        {
            PauseAllOthers();
        }

        AssignAudioSource(clip).Play();
    }

    public void PauseAllOthers()
    {
        foreach (var source in sourcePool)
        {
            if (source.IsPlaying)
            {
                source.Pause();
            }
        }
    }

    public void MuteEffect(bool flag)
    {
        foreach (var source in sourcePool)
        {
            source.Mute = flag;
        }

        Button.Mute = flag;
    }

    public static void PlayBtnSound() => Button.Play();

    /// <summary>The first pool source not playing (a paused one counts as free), else the first of the pool.</summary>
    internal AudioSource AssignAudioSource(AudioClip? clip)
    {
        AudioSource? taken = null;
        foreach (var source in sourcePool)
        {
            if (!source.IsPlaying)
            {
                taken = source;
                break;
            }
        }

        taken ??= sourcePool.Count > 0 ? sourcePool[0] : throw new InvalidOperationException("AudioMgr.sourcePool is empty: there is no audio source to play an effect on.");
        taken.Clip = clip;
        return taken;
    }

    private static AudioSource Music => musicSource ?? throw new InvalidOperationException("AudioMgr has no \"Music\" audio source.");

    private static AudioSource Button => btnAudioSource ?? throw new InvalidOperationException("AudioMgr has no \"ButtonClicked\" audio source.");

    private AudioSource Child(string name) =>
        Transform.Find(name)?.GetComponent<AudioSource>()
        ?? throw new InvalidOperationException($"AudioMgr on \"{GameObject.HierarchyPath}\" needs a child \"{name}\" with an audio source.");
}
