/*
 * Plays a real cut in the main scene against an audio backend that only records clip paths, then
 * checks that muting keeps a sound from reaching it.
 */
using System.Numerics;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>Gameplay sounds reach the audio backend when they happen.</summary>
public class SoundCueTests
{
    /// <summary>
    /// Reports itself as available, so sounds are sent to it as to a real device.
    /// </summary>
    sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<string> Played = new();
        public bool Available => true;
        public void Play(AudioClip clip, float volume, bool loop, object source) => Played.Add(clip.Path);
        public void Stop(object source) { }
        public bool IsPlaying(object source) => false;
    }

    [Fact]
    public void CuttingABlockPlaysTheCutSoundOnceAndMutingSilencesIt()
    {
        var audio = new RecordingAudio();
        var host = new TestGameBuilder().Seed(null).Audio(audio).Scene("GameMain").Build().Host;
        host.RunFrames(30);
        var block = host.Scene.Find("Block1")!;
        Vector2 Screen(Vector3 w) { var s = host.MainCamera!.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var c = block.Transform.Position;
        // The drag runs level through the block, from 3 units left of its centre to 3 right, and
        // 40 frames outlast its 0.4 s.
        host.Input.Source = new ScriptedPointer(ScriptedPointer.Drag(0, Screen(c + new Vector3(-3, 0.3f, 0)), Screen(c + new Vector3(3, 0.3f, 0)), 0.4));
        host.RunFrames(40);
        Assert.True(block.IsDestroyed);
        Assert.Single(audio.Played, "Sounds/cut");

        // Emptied first, so that the cut's own entry cannot hide a sound let through while muted.
        audio.Played.Clear();
        host.Audio.Muted = true;
        SfxScript.Play(SoundCue.Shock);
        Assert.Empty(audio.Played);
    }
}
