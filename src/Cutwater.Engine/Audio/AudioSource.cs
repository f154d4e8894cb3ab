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

    // One-shots get their own voice key so they do not cut the main clip off.
    readonly object _oneShotVoice = new();

    public bool IsPlaying => !IsDestroyed && Host.Audio.Backend.IsPlaying(this);

    public void Play()
    {
        if (clip == null || IsDestroyed || Host.Audio.Muted) return;
        Host.Audio.Backend.Play(clip, volume, loop, this);
    }

    public void Stop()
    {
        if (Object == null) return;
        Host.Audio.Backend.Stop(this);
    }

    public void PlayOneShot(AudioClip? oneShot)
    {
        if (oneShot == null || IsDestroyed || Host.Audio.Muted) return;
        Host.Audio.Backend.Play(oneShot, volume, false, _oneShotVoice);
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
