using Engine.Core;

/// <summary>Plays the button click sound; its <see cref="PlaySound"/> is bound to a button's click in the asset.</summary>
public class SoundButtonExtension : Behaviour
{
    public void PlaySound() => AudioMgr.PlayBtnSound();
}
