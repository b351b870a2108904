/*
 * Checks how an AudioMgr shares out its effect sources, mutes its groups and restarts music. xUnit
 * builds a new instance for each test, so the constructor gives each one a fresh world, a click
 * source, a music source and a pool of three. The tests call the manager and then read the
 * resulting state from the sources themselves. Only the music test advances frames, because
 * playback time must pass before a restart can be seen.
 */
using Engine.Audio;
using Engine.Core;

namespace Shell.Tests.UI;

[Collection(UiSerialCollection.Name)]
public sealed class AudioMgrTests : IDisposable
{
    private readonly UiWorld _world = new();
    private readonly AudioMgr _mgr;
    private readonly AudioSource _button;
    private readonly AudioSource _music;
    private readonly AudioClip _clip = AudioClip.Create("effect", 44100, 1, 44100);
    private readonly AudioClip _other = AudioClip.Create("other", 44100, 1, 44100);

    public AudioMgrTests()
    {
        var root = new GameObject("Audio");
        // The tree stays inactive until the children and the pool exist, so the manager becomes
        // active with all of them in place.
        root.SetActive(false);
        _button = Child(root, "ButtonClicked");
        _button.Clip = AudioClip.Create("click", 4410, 1, 44100);
        _music = Child(root, "Music");
        _mgr = root.AddComponent<AudioMgr>();
        for (var i = 0; i < 3; i++)
        {
            _mgr.sourcePool.Add(Child(root, "fx" + i));
        }

        root.SetActive(true);
    }

    public void Dispose() => _world.Dispose();

    private static AudioSource Child(GameObject root, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform);
        return go.AddComponent<AudioSource>();
    }

    // States of the three pool sources before PlayEffect: P playing, p paused, - idle.
    [Theory]
    [InlineData("PP-", false, 2, "PPP")]
    [InlineData("PPP", false, 0, "PPP")]
    [InlineData("pP-", false, 0, "PP-")]
    [InlineData("-PP", false, 0, "PPP")]
    [InlineData("PPP", true, 0, "Ppp")]
    [InlineData("-P-", true, 0, "Pp-")]
    public void PlayEffectTakesTheFirstFreeSourceElseTheFirst(string before, bool interrupts, int chosen, string after)
    {
        // A paused source counts as free: "pP-" picks source 0 and leaves it playing. With
        // interrupts set, the other playing sources are paused and idle ones stay idle, so "-P-"
        // becomes "Pp-".
        for (var i = 0; i < 3; i++)
        {
            var source = _mgr.sourcePool[i];
            if (before[i] != '-')
            {
                source.Clip = _other;
                source.Play();
                if (before[i] == 'p')
                {
                    source.Pause();
                }
            }
        }

        _mgr.PlayEffect(_clip, interrupts);

        Assert.Same(_clip, _mgr.sourcePool[chosen].Clip);
        Assert.Equal(0f, _mgr.sourcePool[chosen].Time);
        Assert.Equal(after, new string(_mgr.sourcePool.Select(s => s.IsPlaying ? 'P' : s.IsPaused ? 'p' : '-').ToArray()));
    }

    [Fact]
    public void MuteEffectAlsoMutesTheClickButMuteMusicDoesNot()
    {
        _mgr.MuteMusic(true);
        Assert.True(_music.Mute);
        Assert.False(_button.Mute);
        _mgr.MuteEffect(true);
        Assert.All(_mgr.sourcePool, s => Assert.True(s.Mute));
        Assert.True(_button.Mute);
        // Playing a clip must not lift the mute already set on its source.
        _mgr.PlayEffect(_clip, false);
        Assert.True(_mgr.sourcePool[0].Mute);
    }

    [Fact]
    public void StopMusicPausesAndPlayMusicStartsOver()
    {
        // Nothing plays yet, so this stop must not leave the source paused.
        _mgr.StopMusic();
        Assert.False(_music.IsPaused);
        _mgr.PlayMusic(_clip);
        _world.Frames(3);
        _mgr.StopMusic();
        Assert.True(_music.IsPaused);
        _mgr.PlayMusic(_clip);
        Assert.True(_music.IsPlaying);
        Assert.Equal(0f, _music.Time);
    }

    [Fact]
    public void TheButtonSoundPlaysFromTheStartAndAnEmptyPoolFails()
    {
        new GameObject("b").AddComponent<SoundButtonExtension>().PlaySound();
        Assert.True(_button.IsPlaying);
        // With the pool empty there is no first source to fall back on, hence the exception.
        _mgr.sourcePool.Clear();
        Assert.Throws<InvalidOperationException>(() => _mgr.PlayEffect(_clip, false));
        Assert.Equal(10, AudioMgr.PlannedPoolSize);
    }
}
