/*
 * Checks the audio backend on whatever machine runs the test: with a sound device, a looping clip
 * must report playing until it is stopped; without one, the backend must stay silent and log that
 * once. The clip is a tone the test builds itself, and a clip whose file does not exist goes
 * through the same calls, so a throw from either fails the test.
 */
using Cutwater.Desktop;
using Cutwater.Engine;

namespace Cutwater.Desktop.Tests;

[Collection(WindowCollection.Name), OnWindowThread]
public sealed class AudioTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    [Fact]
    public void PlaysOrStaysSilentWithoutThrowing()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var wav = Path.Combine(dir, "beep.wav");
        File.WriteAllBytes(wav, Wav(0.2));
        var log = new MemoryLog();
        using var audio = new RaylibAudioBackend(log);
        var clip = new AudioClip("beep", wav);
        var missing = new AudioClip("gone", Path.Combine(dir, "gone.wav"));
        object a = new(), b = new();
        audio.Play(clip, 0.5f, loop: false, a);
        // Looped, so a clip of 0.2 s cannot have run out by the time IsPlaying is asked.
        audio.Play(clip, 1f, loop: true, b);
        audio.Play(missing, 1f, loop: false, a);
        audio.Update();
        if (audio.Available)
        {
            Assert.True(audio.IsPlaying(b));
            audio.Stop(b);
            Assert.False(audio.IsPlaying(b));
        }
        else
        {
            Assert.False(audio.IsPlaying(a));
            Assert.Single(log.Infos, "audio device unavailable; running silent");
        }
    }

    /// <summary>A mono 16-bit sine tone.</summary>
    static byte[] Wav(double seconds)
    {
        const int rate = 22050;
        int n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 0.2 s gives n = 4410 samples of two
        // bytes, so 36 + 8820 = 8856 is written.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        w.Flush();
        return ms.ToArray();
    }
}
