namespace Cutwater.Engine;

/// <summary>
/// Plays one clip through the host's audio backend. With <see cref="playOnAwake"/> it plays each time it
/// becomes active and enabled (a panel's sound when the panel is shown). Nothing plays while
/// <see cref="AudioManager.Muted"/> is set; destroying the source stops its sound.
/// </summary>
public sealed class AudioSource : Component
{
    [ContentKey] public AudioClip? clip;
    [ContentKey] public float volume = 1f;
    [ContentKey] public bool loop;
    [ContentKey] public bool playOnAwake;
    /// <summary>Music follows the music volume; everything else the effects volume.</summary>
    [ContentKey] public bool music;

    // One-shots get their own voice key so they do not cut the main clip off.
    readonly object _oneShotVoice = new();

    public bool IsPlaying => !IsDestroyed && Host.Audio.Backend.IsPlaying(this);

    public void Play()
    {
        if (clip == null || IsDestroyed || Host.Audio.Muted) return;
        Host.Audio.Backend.Play(clip, Host.Audio.VolumeOf(this), loop, this);
    }

    public void Stop()
    {
        if (Object == null) return;
        Host.Audio.Backend.Stop(this);
    }

    /// <summary>Brings a playing sound to the current effect or music volume.</summary>
    public void ApplyVolume()
    {
        if (!IsDestroyed) Host.Audio.Backend.SetVolume(this, Host.Audio.VolumeOf(this));
    }

    /// <summary>Holds the sound where it is (true) or lets it go on.</summary>
    public void Pause(bool paused)
    {
        if (!IsDestroyed) Host.Audio.Backend.Pause(this, paused);
    }

    public void PlayOneShot(AudioClip? oneShot)
    {
        if (oneShot == null || IsDestroyed || Host.Audio.Muted) return;
        Host.Audio.Backend.Play(oneShot, Host.Audio.VolumeOf(this), false, _oneShotVoice);
    }

    protected internal override void ActiveStateChanged(bool active)
    {
        if (active && playOnAwake) Play();
        else if (!active) Stop();
    }

    protected internal override void Detached()
    {
        Host.Audio.Backend.Release(this);
        Host.Audio.Backend.Release(_oneShotVoice);
    }
}
