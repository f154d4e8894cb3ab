using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>Raylib audio: one decoded sound per clip, one alias per playing source so sources overlap freely.</summary>
sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    sealed class Voice
    {
        public Sound Sound;
        public AudioClip Clip = null!;
        public bool Loop;
        public bool Paused;
    }

    readonly Dictionary<object, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioClip> _clips = new();
    readonly HashSet<AudioClip> _broken = new(ReferenceEqualityComparer.Instance);
    readonly ILog _log;
    bool _opened;

    public RaylibAudioBackend(ILog log)
    {
        _log = log;
        NativeLog.Install();
        NativeLog.MuteAudio = true;
        try
        {
            Raylib.InitAudioDevice();
            _opened = true;
            Available = Raylib.IsAudioDeviceReady();
        }
        finally { NativeLog.MuteAudio = false; }
        if (!Available) _log.Info("audio device unavailable; running silent");
    }

    public bool Available { get; }

    /// <summary>Where clips are read from, under its rules; without one, a clip's file is read as a bounded plain file.</summary>
    public ResourceStore? Resources { get; set; }

    /// <summary>
    /// The file's bytes, checked before the library sees them: a WAV's format fields in the ranges the mixer
    /// handles, an Ogg stream's header. Null, with why, for a file that must not reach the library.
    /// </summary>
    public static byte[]? ReadChecked(string file, ResourceStore? resources, out string? problem)
    {
        var bytes = MediaFile.Read(file, resources, out problem);
        if (bytes == null) return null;
        problem = Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".wav" => MediaChecks.Wav(bytes),
            ".ogg" => MediaChecks.Ogg(bytes),
            var other => $"'{other}' is not a sound format the game plays",
        };
        return problem == null ? bytes : null;
    }

    public static unsafe bool Decoded(Wave w) => w.SampleCount > 0 && w.Data != null;

    /// <summary>Decodes checked bytes; a wave with no frames when the decoder refuses them.</summary>
    public static Wave Decode(byte[] bytes, string file) => Raylib.LoadWaveFromMemory(Path.GetExtension(file).ToLowerInvariant(), bytes);

    public void Play(AudioClip clip, float volume, bool loop, object source)
    {
        if (!Available) return;
        if (clip.BackendHandle is not Sound main)
        {
            // A file that failed once is not read (and reported) again at every play.
            if (_broken.Contains(clip)) return;
            var bytes = ReadChecked(clip.File, Resources, out var problem);
            if (bytes == null) { _broken.Add(clip); _log.Error($"sound '{clip.Path}' ({clip.File}) is not played: {problem}"); return; }
            var wave = Decode(bytes, clip.File);
            bool decoded = Decoded(wave);
            main = decoded ? Raylib.LoadSoundFromWave(wave) : default;
            if (decoded) Raylib.UnloadWave(wave);
            if (main.FrameCount == 0) { _broken.Add(clip); _log.Error($"sound '{clip.Path}' ({clip.File}) could not be decoded; it stays silent"); return; }
            clip.BackendHandle = main;
            _clips.Add(clip);
        }
        if (!_voices.TryGetValue(source, out var v) || v.Clip != clip)
        {
            if (v != null) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
            v = new Voice { Sound = Raylib.LoadSoundAlias(main), Clip = clip };
            _voices[source] = v;
        }
        v.Loop = loop;
        v.Paused = false;
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(v.Sound);
    }

    /// <summary>The clip's file changed: what plays it stops, and the next play decodes the file again.</summary>
    public void Forget(AudioClip clip)
    {
        _broken.Remove(clip);
        var sources = new List<object>();
        foreach (var (source, v) in _voices) if (v.Clip == clip) sources.Add(source);
        foreach (var source in sources) Release(source);
        if (clip.BackendHandle is Sound s && _opened) Raylib.UnloadSound(s);
        clip.BackendHandle = null;
        _clips.Remove(clip);
    }

    public void Stop(object source)
    {
        if (_voices.TryGetValue(source, out var v)) { v.Loop = false; Raylib.StopSound(v.Sound); }
    }

    public void Release(object source)
    {
        if (!_voices.Remove(source, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void SetVolume(object source, float volume)
    {
        if (Available && _voices.TryGetValue(source, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void Pause(object source, bool paused)
    {
        if (!Available || !_voices.TryGetValue(source, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (paused) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
    }

    public bool IsPlaying(object source) => Available && _voices.TryGetValue(source, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    public void Update()
    {
        if (!Available) return;
        // Raylib sounds do not loop by themselves.
        foreach (var v in _voices.Values)
            if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
    }

    public void Dispose()
    {
        if (!_opened) return;
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        _voices.Clear();
        foreach (var c in _clips) { if (c.BackendHandle is Sound s) Raylib.UnloadSound(s); c.BackendHandle = null; }
        _clips.Clear();
        // Closing a device that never came up only makes the library complain.
        if (Available) Raylib.CloseAudioDevice();
        _opened = false;
    }
}
