using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The screen's looping theme on its own audio source (set to music): it follows the music volume as the slider
/// moves, holds still while the game is paused (the pause panel, the window put aside) and is silent with sound off.
/// </summary>
public sealed class MusicScript : Behaviour
{
    AudioSource? _source;
    float _volume = -1;
    bool _held;

    protected override void Start()
    {
        _source = GetComponent<AudioSource>();
        if (_source == null) return;
        _source.music = true;
        _source.loop = true;
        Refresh();
    }

    protected override void Update() => Refresh();

    protected override void AppPause(bool paused)
    {
        if (_source == null) return;
        _held = paused || Host.Time.Scale == 0;
        _source.Pause(_held);
    }

    void Refresh()
    {
        if (_source == null) return;
        bool silent = Host.Audio.Muted || Host.Audio.MusicVolume <= 0;
        if (silent)
        {
            if (_source.IsPlaying) _source.Stop();
            return;
        }
        if (!_source.IsPlaying) { _source.Play(); _volume = Host.Audio.VolumeOf(_source); _held = false; }
        float v = Host.Audio.VolumeOf(_source);
        if (v != _volume) { _volume = v; _source.ApplyVolume(); }
        bool held = Host.Time.Scale == 0 || Host.Paused;
        if (held != _held) { _held = held; _source.Pause(held); }
    }

    /// <summary>The theme is held where it is (the game is paused).</summary>
    public bool Held => _held;
}
