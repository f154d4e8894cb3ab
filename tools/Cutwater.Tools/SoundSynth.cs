/*
 * Renders short sounds and two looping themes as arrays of float samples and writes each one as a
 * WAV file in the given folder. Run walks All, whose entries pair a file name with a generator's
 * output passed through Finish, or through Seamless for the themes. Tonal sounds are mixed from
 * Note calls, while the others compute each sample in their own loop, and a few do both.
 * Generators need not control absolute level, because the last step rescales the peak. Random
 * sources have fixed seeds, so a changed seed, or a changed order of draws, changes the sound.
 */
namespace Cutwater.Tools;

/// <summary>
/// Synthesises the game's sound effects into 16-bit mono WAV files, so every sound is reproducible
/// from code: `sounds OUTDIR`.
/// </summary>
public static class SoundSynth
{
    const int Rate = 22050;

    public static int Run(string[] args)
    {
        // A wrong argument count gives exit code 2 before anything touches the disk. Otherwise the
        // folder is created if needed and files of the same name are overwritten.
        if (args.Length != 1) { Console.Error.WriteLine("usage: sounds OUTDIR"); return 2; }
        Directory.CreateDirectory(args[0]);
        foreach (var (name, samples) in All())
            File.WriteAllBytes(Path.Combine(args[0], name + ".wav"), Wav(samples));
        return 0;
    }

    /// <summary>
    /// A lazy iterator: each sound is rendered only when the caller asks for the next pair. The
    /// names become file names, and the peak arguments set how loud the sounds are relative to one
    /// another. Finish works in place, so each entry needs a freshly rendered array, even where two
    /// share a generator, as lever and roulette_stop do.
    /// </summary>
    public static IEnumerable<(string, float[])> All()
    {
        yield return ("cut", Finish(Swoosh(0.22f), 0.7f));
        yield return ("button", Finish(Button(), 0.55f));
        yield return ("lever", Finish(Clunk(), 0.75f));
        yield return ("water", Finish(Water(1.2f), 0.5f));
        yield return ("lava_hiss", Finish(Hiss(0.6f), 0.45f));
        yield return ("shock", Finish(Shock(0.5f), 0.6f));
        yield return ("death", Finish(Slide(520, 110, 0.7f), 0.6f));
        yield return ("clear", Finish(Fanfare(), 0.8f));
        yield return ("coin", Finish(Coin(), 0.5f));
        yield return ("star", Finish(StarPickup(), 0.6f));
        yield return ("coin_fly", Finish(Tick(2100, 0.05f, 0.012f), 0.4f));
        yield return ("panel", Finish(PanelOpen(), 0.5f));
        yield return ("fail", Finish(Fail(), 0.55f));
        yield return ("roulette_tick", Finish(Tick(1700, 0.035f, 0.008f, noise: 0.5f), 0.5f));
        yield return ("roulette_win", Finish(RouletteWin(), 0.8f));
        yield return ("item_get", Finish(ItemGet(), 0.75f));
        yield return ("roulette_spin", Finish(SpinUp(), 0.55f));
        yield return ("roulette_stop", Finish(Clunk(), 0.6f));
        yield return ("gacha_tick", Finish(Tick(2600, 0.05f, 0.01f, noise: 0.2f), 0.45f));
        yield return ("music_play", Seamless(PlayTheme(), 0.5f));
        yield return ("music_menu", Seamless(MenuTheme(), 0.45f));
    }

    /// <summary>
    /// A loop's ending: what rings past the last sample is folded onto the start (the loop plays it there), the mean
    /// is removed and the peak scaled, with no fades, so the seam is silent of clicks.
    /// </summary>
    static float[] Seamless(float[] b, float peak)
    {
        // The buffer must be longer than LoopTail, since n is both the loop length and the divisor
        // below. For an 8 s theme, 220500 samples give n = 176400, so sample 176400 is added onto
        // sample 0.
        int n = b.Length - LoopTail;
        var loop = new float[n];
        for (int i = 0; i < b.Length; i++) loop[i % n] += b[i];
        return Finish(loop, peak, fades: false);
    }

    /// <summary>
    /// Two seconds of extra room that the themes allocate and Seamless folds away. It has to cover
    /// the longest ring past the loop point, because Note drops whatever falls beyond the buffer.
    /// </summary>
    const int LoopTail = Rate * 2;

    /// <summary>Chord tones over C, A minor, F and G, as frequencies of their root, third and fifth.</summary>
    static readonly float[][] PlayChords = [[130.81f, 164.81f, 196.00f], [110.00f, 130.81f, 164.81f], [87.31f, 110.00f, 130.81f], [98.00f, 123.47f, 146.83f]];

    /// <summary>The play theme: 8 s at 120 beats a minute, a walking bass, plucked eighths and a small tune.</summary>
    static float[] PlayTheme()
    {
        const float beat = 0.5f;
        var b = new float[(int)(16 * beat * Rate) + LoopTail];
        // One entry per beat, read as bar * 4 + k, so four bars need sixteen entries. The closing
        // 0 is a rest.
        float[] tune = [523.25f, 659.25f, 783.99f, 659.25f, 587.33f, 523.25f, 587.33f, 659.25f,
                        698.46f, 659.25f, 587.33f, 523.25f, 587.33f, 493.88f, 587.33f, 0f];
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = PlayChords[bar];
            for (int k = 0; k < 4; k++)
            {
                float t = (bar * 4 + k) * beat;
                // The bass is an octave below the chord table and alternates root and fifth: 65.4
                // Hz then 98 Hz in the first bar.
                Note(b, t, beat * 0.9f, chord[k % 2 == 0 ? 0 : 2] / 2, 0.55f, Bright, decay: 5f);
                // The plucks sit an octave above the table, one on the beat and one half a beat
                // later. Stepping the index by one gives root-third, third-fifth, fifth-root,
                // root-third across the bar.
                Note(b, t, 0.18f, chord[k % 3] * 2, 0.18f, Pure, decay: 14f);
                Note(b, t + beat / 2, 0.18f, chord[(k + 1) % 3] * 2, 0.14f, Pure, decay: 14f);
                float f = tune[bar * 4 + k];
                if (f > 0) Note(b, t, beat * 0.95f, f, 0.22f, Square, decay: 3f, vibrato: 0.004f);
            }
        }
        return b;
    }

    /// <summary>The menu theme: 8 s, slow and soft, long chords over F, C, D minor and B flat with a bell on top.</summary>
    static float[] MenuTheme()
    {
        const float bar = 2f;
        var b = new float[(int)(4 * bar * Rate) + LoopTail];
        float[][] chords = [[174.61f, 220.00f, 261.63f], [130.81f, 164.81f, 196.00f], [146.83f, 174.61f, 220.00f], [116.54f, 146.83f, 174.61f]];
        float[] bells = [880.00f, 783.99f, 698.46f, 659.25f];
        for (int i = 0; i < 4; i++)
        {
            float t = i * bar;
            // Chords last 1.1 bars, so each overlaps the next by 0.2 s. The last starts at 6 s and
            // ends at 8.2 s, and Seamless moves that final 0.2 s under the first chord.
            foreach (var f in chords[i]) Note(b, t, bar * 1.1f, f, 0.2f, Pure, decay: 0.8f, attack: 0.25f);
            Note(b, t, bar, chords[i][0] / 2, 0.35f, Pure, decay: 1.2f, attack: 0.05f);
            Note(b, t + bar / 2, 1.2f, bells[i], 0.12f, Pure, decay: 3f, attack: 0.003f);
            Note(b, t + bar * 0.75f, 1.0f, bells[i] * 1.5f, 0.07f, Pure, decay: 4f, attack: 0.003f);
        }
        return b;
    }

    /// <summary>A rising whirr with a rattle that speeds up: the wheel getting going.</summary>
    static float[] SpinUp()
    {
        var b = Buffer(0.9f);
        var rng = new Random(29);
        double phase = 0, rattle = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)b.Length;
            // Frequency is accumulated into phase instead of being multiplied by time, so a
            // changing pitch never makes the wave jump. Here t runs from 0 to 1 over the buffer
            // and the pitch climbs from 180 to 700 Hz.
            phase += 2 * Math.PI * (180 + 520 * t * t) / Rate;
            rattle += 2 * Math.PI * (8 + 40 * t) / Rate;
            // The sine exceeds 0.96 for about 9% of its cycle, so each turn of rattle lets through
            // one short noise burst. The rate grows from 8 to 48 bursts a second.
            float click = Math.Sin(rattle) > 0.96 ? (float)(rng.NextDouble() * 2 - 1) : 0f;
            float env = MathF.Min(1, t * 8) * MathF.Pow(1 - t, 0.6f);
            b[i] = ((float)Math.Sin(phase) * 0.35f + click * 0.5f) * env;
        }
        return b;
    }

    /// <summary>
    /// Every sound ends here: the mean is removed (no DC offset), the first and last milliseconds are faded
    /// so no sound starts or stops with a click, and the peak is scaled to <paramref name="peak"/>.
    /// </summary>
    public static float[] Finish(float[] b, float peak, bool fades = true)
    {
        double mean = 0;
        foreach (var v in b) mean += v;
        // The lower bound of 1 avoids dividing zero by zero on an empty buffer, which then passes
        // through unchanged.
        mean /= Math.Max(1, b.Length);
        // The fades last 44 samples (2 ms) in and 220 (10 ms) out, each capped at a quarter of the
        // sound. A 0.035 s tick has 771 samples, so its fade-out shrinks to 192.
        int fadeIn = fades ? Math.Min(b.Length / 4, Rate / 500) : 0, fadeOut = fades ? Math.Min(b.Length / 4, Rate / 100) : 0;
        float max = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float g = 1f;
            if (i < fadeIn) g = i / (float)fadeIn;
            int left = b.Length - 1 - i;
            if (left < fadeOut) g = MathF.Min(g, left / (float)fadeOut);
            // The mean goes before the gain is applied, so the end samples land on exactly zero;
            // subtracting it after the fade would leave a step. The peak is measured on the faded
            // result, which is what gets scaled.
            b[i] = (float)(b[i] - mean) * g;
            max = MathF.Max(max, MathF.Abs(b[i]));
        }
        // A silent buffer has no peak to scale by, so it is left at zero.
        if (max > 0)
            for (int i = 0; i < b.Length; i++) b[i] *= peak / max;
        return b;
    }

    /// <summary>Adds a note: partials with relative amplitudes, a quick attack and an exponential decay.</summary>
    static void Note(float[] b, float start, float seconds, float freq, float gain, float[] partials, float decay = 4f,
        float vibrato = 0f, float attack = 0.005f)
    {
        // Notes are added to what the buffer already holds, so they may overlap. The start must
        // not be negative, and a note that runs past the end is cut there, losing its release.
        int i0 = (int)(start * Rate), n = (int)(seconds * Rate);
        double phase = 0;
        for (int i = 0; i < n && i0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // The vibrato swings 5.5 times a second and grows to full depth over the first quarter
            // second, so a note starts on pitch.
            float f = freq * (1 + vibrato * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1, t * 4));
            phase += 2 * Math.PI * f / Rate;
            double v = 0;
            // Entry k sounds at k + 1 times the base frequency, so a zero entry skips that
            // harmonic.
            for (int k = 0; k < partials.Length; k++) v += partials[k] * Math.Sin(phase * (k + 1));
            // Attack, decay and release are multiplied. The release covers the last 20 ms (441
            // samples) of the requested length, so a note ends without a step however slow its
            // decay. The attack must be above zero, or the first sample becomes 0/0.
            float env = MathF.Min(1, t / attack) * MathF.Exp(-decay * t) * MathF.Min(1, (n - i) / (0.02f * Rate));
            b[i0 + i] += (float)v * env * gain;
        }
    }

    static readonly float[] Bright = [1f, 0.45f, 0.3f, 0.15f, 0.08f];
    static readonly float[] Square = [1f, 0f, 0.33f, 0f, 0.2f, 0f, 0.14f];
    static readonly float[] Pure = [1f, 0.15f];

    /// <summary>High, quiet bell-like blips scattered over a span: the glitter under rewards.</summary>
    static void Sparkles(float[] b, float start, float span, int count, int seed, float gain)
    {
        var rng = new Random(seed);
        for (int k = 0; k < count; k++)
        {
            // Each blip gets its own slot of span / count and starts somewhere in the first half
            // of it, so they stay in order without sounding regular. Ten over 0.7 s means 70 ms
            // slots with up to 35 ms of jitter.
            float t = start + span * k / count + (float)rng.NextDouble() * span / count * 0.5f;
            // The pitch is between 2400 and 4800 Hz, so the second partial in Pure stays under
            // 9600 Hz, below half the sample rate.
            float f = 2400 + (float)rng.NextDouble() * 2400;
            Note(b, t, 0.12f, f, gain * (1 - 0.5f * k / count), Pure, decay: 30f, attack: 0.002f);
        }
    }

    static float[] Button()
    {
        var b = Buffer(0.09f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // The pitch rises from 650 to 1150 Hz in the first 30 ms, then holds while the sound
            // dies away.
            phase += 2 * Math.PI * (650 + 500 * MathF.Min(1, t / 0.03f)) / Rate;
            b[i] = (float)Math.Sin(phase) * MathF.Min(1, t / 0.002f) * MathF.Exp(-t * 45f);
        }
        return b;
    }

    static float[] Tick(float freq, float seconds, float decaySeconds, float noise = 0f)
    {
        var b = Buffer(seconds);
        var rng = new Random(13);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            phase += 2 * Math.PI * freq / Rate;
            float env = MathF.Min(1, t / 0.001f) * MathF.Exp(-t / decaySeconds);
            float click = (float)(rng.NextDouble() * 2 - 1) * noise * MathF.Exp(-t / 0.002f);
            // The overtone at 2.01 times the pitch is slightly off the octave, which gives a
            // metallic edge. The noise fades within a few milliseconds, leaving the tone.
            b[i] = ((float)(Math.Sin(phase) + 0.3 * Math.Sin(phase * 2.01)) + click) * env;
        }
        return b;
    }

    static float[] Coin()
    {
        var b = Buffer(0.42f);
        Note(b, 0, 0.07f, 987.77f, 0.6f, Square, decay: 6f);
        Note(b, 0.065f, 0.35f, 1318.5f, 0.6f, Square, decay: 9f);
        return b;
    }

    static float[] StarPickup()
    {
        var b = Buffer(0.7f);
        float[] notes = [1046.5f, 1318.5f, 1567.98f, 2093f];
        for (int k = 0; k < notes.Length; k++) Note(b, k * 0.055f, 0.4f, notes[k], 0.45f, Bright, decay: 8f);
        Sparkles(b, 0.2f, 0.4f, 7, 21, 0.18f);
        return b;
    }

    static float[] PanelOpen()
    {
        var b = Buffer(0.24f);
        var rng = new Random(17);
        float lp = 0;
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)b.Length;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            // A one-pole low-pass: lp moves a fraction of the way to each new noise value. The
            // fraction grows from 0.05 to 0.35, so the whoosh brightens as it goes.
            lp += (0.05f + 0.3f * t) * (noise - lp);
            phase += 2 * Math.PI * (320 * MathF.Pow(2.2f, t)) / Rate;
            float whoosh = lp * MathF.Sin(MathF.PI * t) * 0.8f;
            float pop = (float)Math.Sin(phase) * t * t * MathF.Exp(-MathF.Max(0, t - 0.8f) * 20) * 0.6f;
            b[i] = whoosh + pop;
        }
        return b;
    }

    static float[] Fanfare()
    {
        var b = Buffer(1.35f);
        Note(b, 0.00f, 0.14f, 523.25f, 0.5f, Bright, decay: 3f);
        Note(b, 0.11f, 0.14f, 659.25f, 0.5f, Bright, decay: 3f);
        Note(b, 0.22f, 0.14f, 783.99f, 0.5f, Bright, decay: 3f);
        // Held final chord with a little vibrato on top.
        Note(b, 0.34f, 0.95f, 1046.5f, 0.5f, Bright, decay: 2.2f, vibrato: 0.006f);
        Note(b, 0.34f, 0.95f, 783.99f, 0.3f, Bright, decay: 2.2f);
        Note(b, 0.34f, 0.95f, 659.25f, 0.3f, Bright, decay: 2.2f);
        Note(b, 0.34f, 0.95f, 261.63f, 0.35f, Pure, decay: 2.5f);
        Sparkles(b, 0.4f, 0.7f, 10, 5, 0.12f);
        return b;
    }

    static float[] Fail()
    {
        var b = Buffer(1.4f);
        float[] notes = [392f, 369.99f, 349.23f];
        // Notes start 0.28 s apart but last 0.3 s, so each one's 20 ms release overlaps the next
        // attack. The held note below starts at 0.84, three steps in.
        for (int k = 0; k < notes.Length; k++) Note(b, k * 0.28f, 0.3f, notes[k], 0.5f, Bright, decay: 3f, attack: 0.02f);
        Note(b, 0.84f, 0.56f, 329.63f, 0.5f, Bright, decay: 2.5f, vibrato: 0.02f, attack: 0.02f);
        return b;
    }

    static float[] RouletteWin()
    {
        var b = Buffer(1.2f);
        float[] notes = [783.99f, 1046.5f, 1318.5f, 1567.98f];
        for (int k = 0; k < notes.Length; k++) Note(b, k * 0.07f, 0.3f, notes[k], 0.45f, Square, decay: 7f);
        Note(b, 0.3f, 0.85f, 2093f, 0.35f, Bright, decay: 3f, vibrato: 0.004f);
        Note(b, 0.3f, 0.85f, 1567.98f, 0.3f, Bright, decay: 3f);
        Note(b, 0.3f, 0.85f, 1046.5f, 0.3f, Bright, decay: 3f);
        Sparkles(b, 0.3f, 0.8f, 12, 9, 0.14f);
        return b;
    }

    static float[] ItemGet()
    {
        var b = Buffer(1.1f);
        double phase = 0;
        int sweep = (int)(0.35f * Rate);
        for (int i = 0; i < sweep; i++)
        {
            float t = i / (float)sweep;
            // An exponential glide from 500 to 2250 Hz, which climbs by equal musical steps in
            // equal times. The half-sine level is zero at both ends, so the sweep joins the bell
            // without a step.
            phase += 2 * Math.PI * (500 * MathF.Pow(4.5f, t)) / Rate;
            b[i] += (float)Math.Sin(phase) * MathF.Sin(MathF.PI * t) * 0.35f;
        }
        // A bell: inharmonic partials that ring a while.
        float[] bell = [1f, 0f, 0f, 0f, 0f, 0.35f];
        Note(b, 0.33f, 0.75f, 1046.5f, 0.5f, bell, decay: 3.5f, attack: 0.002f);
        Note(b, 0.33f, 0.75f, 1567.98f, 0.35f, Pure, decay: 3.5f, attack: 0.002f);
        Note(b, 0.33f, 0.75f, 2093f, 0.25f, Pure, decay: 4.5f, attack: 0.002f);
        Sparkles(b, 0.1f, 0.8f, 12, 33, 0.14f);
        return b;
    }

    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// A linear attack times a squared fall that reaches zero at sample n. Past the attack, the
    /// halfway point is at a quarter of full level. Callers pass i below n.
    /// </summary>
    static float Envelope(int i, int n, float attack = 0.01f)
    {
        float t = i / (float)Rate, total = n / (float)Rate;
        float a = t < attack ? t / attack : 1f;
        return a * MathF.Pow(1f - t / total, 2f);
    }

    static float[] Swoosh(float seconds)
    {
        var b = Buffer(seconds);
        var rng = new Random(7);
        float lp = 0, prev = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)b.Length;
            float cutoff = 0.05f + 0.6f * MathF.Sin(MathF.PI * t);
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += cutoff * (noise - lp);
            // The difference between successive filtered values favours the higher frequencies,
            // adding some edge to the smooth noise.
            float hp = lp - prev; prev = lp;
            b[i] = (lp * 0.6f + hp * 0.8f) * MathF.Sin(MathF.PI * t) * 0.9f;
        }
        return b;
    }

    static float[] Clunk()
    {
        var b = Buffer(0.25f);
        var rng = new Random(3);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            phase += 2 * Math.PI * (180 - 120 * t) / Rate;
            float click = t < 0.01f ? (float)(rng.NextDouble() * 2 - 1) * (1 - t / 0.01f) : 0;
            b[i] = ((float)Math.Sin(phase) * 0.7f + click * 0.5f) * MathF.Exp(-t * 18f);
        }
        return b;
    }

    static float[] Water(float seconds)
    {
        var b = Buffer(seconds);
        var rng = new Random(11);
        float lp = 0;
        double phase = 0; float freq = 600;
        for (int i = 0; i < b.Length; i++)
        {
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += 0.08f * (noise - lp);
            // A new bubble starts every 900 samples, about 41 ms, at 400 to 1300 Hz. The draw also
            // happens at i = 0, so the initial 600 is never heard. Phase carries on across the
            // change.
            if (i % 900 == 0) freq = 400 + (float)rng.NextDouble() * 900;
            phase += 2 * Math.PI * freq / Rate;
            float bubble = (float)Math.Sin(phase) * MathF.Exp(-(i % 900) / 250f) * 0.25f;
            float fade = MathF.Min(1, MathF.Min(i, b.Length - i) / (0.05f * Rate));
            b[i] = (lp * 1.6f + bubble) * fade * 0.8f;
        }
        return b;
    }

    static float[] Hiss(float seconds)
    {
        var b = Buffer(seconds);
        var rng = new Random(5);
        float prev = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float noise = (float)(rng.NextDouble() * 2 - 1);
            // Subtracting 0.7 of the previous value thins the low end: a steady input is cut to
            // 0.3, while one flipping sign each sample grows to 1.7.
            float hp = noise - prev * 0.7f; prev = noise;
            b[i] = hp * 0.35f * Envelope(i, b.Length, 0.03f);
        }
        return b;
    }

    static float[] Shock(float seconds)
    {
        var b = Buffer(seconds);
        var rng = new Random(9);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float buzz = MathF.Sign(MathF.Sin(2 * MathF.PI * 120 * t)) * 0.4f;
            float crackle = rng.NextDouble() < 0.02 ? (float)(rng.NextDouble() * 2 - 1) * 0.35f : 0;
            // The 9 Hz wobble swings the buzz between silence and full level, while the crackle,
            // on about 2% of samples, stays outside it and is heard in the gaps.
            b[i] = (buzz * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 9 * t)) + crackle) * Envelope(i, b.Length, 0.005f) * 0.7f;
        }
        return b;
    }

    static float[] Slide(float f0, float f1, float seconds)
    {
        var b = Buffer(seconds);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)b.Length;
            // The pitch moves by a constant ratio, so 520 to 110 Hz passes about 239 Hz halfway,
            // not 315. Both frequencies must be above zero.
            phase += 2 * Math.PI * (f0 * MathF.Pow(f1 / f0, t)) / Rate;
            // The arcsine of a sine is a triangle wave, and 2 / π scales it to the range -1 to 1.
            float tri = (float)(2 / Math.PI * Math.Asin(Math.Sin(phase)));
            b[i] = tri * Envelope(i, b.Length, 0.01f) * 0.6f;
        }
        return b;
    }

    /// <summary>16-bit PCM mono WAV.</summary>
    public static byte[] Wav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        // The size field leaves out its own 4 bytes and the 4 before it, so the 44-byte header
        // counts as 36. For 1102 samples, dataBytes is 2204 and this field 2240. The u8 literals
        // write bare bytes, whereas a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // The casts to short set the field widths, so dropping one would shift everything after
        // it. In order: PCM format, one channel, sample rate, bytes per second, bytes per frame,
        // bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Values outside the range are clipped, not wrapped to the opposite sign.
        foreach (var s in samples) w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
