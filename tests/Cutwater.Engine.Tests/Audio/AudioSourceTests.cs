/*
 * Checks which calls an audio source makes on its backend when it plays, is muted and is
 * destroyed, by comparing the full ordered list of calls.
 */
namespace Cutwater.Engine.Tests;

public class AudioSourceTests
{
    /// <summary>
    /// Logs calls in order and makes no sound. It reports itself as available, while IsPlaying
    /// stays false.
    /// </summary>
    sealed class Recorder : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public bool Available => true;
        public void Play(AudioClip clip, float volume, bool loop, object source) => Calls.Add("play " + clip.Path);
        public void Stop(object source) => Calls.Add("stop");
        public bool IsPlaying(object source) => false;
        public void Release(object source) => Calls.Add("release");
    }

    [Fact]
    public void ASourceDestroyedReleasesItsVoicesAndAMutedOneStaysSilent()
    {
        var audio = new Recorder();
        var host = new Host(new HostOptions { Audio = audio, Log = new MemoryLog() });
        var o = host.CreateObject("Speaker");
        var src = o.AddComponent<AudioSource>();
        // The file need not exist, because the recorder only notes the clip's path.
        src.clip = new AudioClip("Sounds/x", "/nowhere/x.wav");
        src.Play();
        host.Audio.Muted = true;
        src.Play();
        src.PlayOneShot(src.clip);
        // Sound is back on before the destruction, so plays asked for while muted must be dropped,
        // not kept for later.
        host.Audio.Muted = false;
        host.DestroyImmediate(o);
        // Played once; on destruction both of its voices (main and one-shots) are released, not just stopped.
        Assert.Equal(["play Sounds/x", "stop", "release", "release"], audio.Calls);
    }
}
