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
}
