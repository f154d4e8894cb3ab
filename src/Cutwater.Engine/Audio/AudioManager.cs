namespace Cutwater.Engine;

/// <summary>Plays clips through a backend; with no device everything is silent.</summary>
public interface IAudioBackend
{
    bool Available { get; }
    void Play(AudioClip clip, float volume, bool loop, object source);
    void Stop(object source);
    bool IsPlaying(object source);
    /// <summary>The source is gone for good: stop it and free what the backend holds for it.</summary>
    void Release(object source) => Stop(source);
    /// <summary>Changes the loudness of what the source plays now (a volume slider moved under running music).</summary>
    void SetVolume(object source, float volume) { }
    /// <summary>Holds the source where it is, or lets it go on from there.</summary>
    void Pause(object source, bool paused) { }
    void Update() { }
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public bool Available => false;
    public void Play(AudioClip clip, float volume, bool loop, object source) { }
    public void Stop(object source) { }
    public bool IsPlaying(object source) => false;
}

public sealed partial class AudioManager : IHostModule
{
    readonly Host _host;
    public AudioManager(Host host, IAudioBackend backend) { _host = host; Backend = backend; }
    public IAudioBackend Backend { get; set; }
    /// <summary>Master mute (the game's sound toggle).</summary>
    public bool Muted { get; set; }
    /// <summary>Loudness of sound effects and of music, 0 to 1, applied on top of each source's own volume.</summary>
    public float SfxVolume { get; set { field = Math.Clamp(float.IsNaN(value) ? 1 : value, 0f, 1f); } } = 1f;
    public float MusicVolume { get; set { field = Math.Clamp(float.IsNaN(value) ? 1 : value, 0f, 1f); } } = 1f;

    /// <summary>The volume a source plays at: its own times the effect or music volume.</summary>
    public float VolumeOf(AudioSource s) => s.volume * (s.music ? MusicVolume : SfxVolume);
}
