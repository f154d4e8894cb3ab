using Cutwater.Engine;
using Vantrel;

/// <summary>The gameplay sounds a level makes without an audio source of its own.</summary>
public enum SoundCue { Cut, Lever, LavaHiss, Shock, Death }

/// <summary>
/// The game scene's sound board: one audio source that plays the gameplay cues as one-shots, so a sound
/// outlives the object that caused it (a cut block is gone the frame it is cut). Scripts call
/// <see cref="Play"/>; with no board in the scene nothing plays.
/// </summary>
public sealed class SfxScript : Behaviour
{
    /// <summary>The board of the current session's scene.</summary>
    static SfxScript? _current
    {
        get => GameSession.Current.Part<LevelBoard>().Board;
        set => GameSession.Current.Part<LevelBoard>().Board = value;
    }

    sealed class LevelBoard { public SfxScript? Board; }

    [ContentKey] public AudioClip? cut;
    [ContentKey] public AudioClip? lever;
    [ContentKey] public AudioClip? lavaHiss;
    [ContentKey] public AudioClip? shock;
    [ContentKey] public AudioClip? death;
    /// <summary>Repeats of one cue closer together than this are dropped (a stream of drops hissing).</summary>
    public float minInterval = 0.12f;

    AudioSource? _source;
    readonly double[] _lastPlayed = new double[5];

    protected override void Created()
    {
        _current = this;
        _source = Object.GetComponent<AudioSource>();
        Array.Fill(_lastPlayed, double.NegativeInfinity);
    }

    protected override void Destroyed()
    {
        if (_current == this) _current = null;
    }

    public static void Play(SoundCue cue) => _current?.PlayCue(cue);

    void PlayCue(SoundCue cue)
    {
        if (_source == null || IsDestroyed) return;
        int i = (int)cue;
        double now = Time.Now;
        if (now - _lastPlayed[i] < minInterval) return;
        _lastPlayed[i] = now;
        _source.PlayOneShot(cue switch
        {
            SoundCue.Cut => cut,
            SoundCue.Lever => lever,
            SoundCue.LavaHiss => lavaHiss,
            SoundCue.Shock => shock,
            _ => death,
        });
    }
}
