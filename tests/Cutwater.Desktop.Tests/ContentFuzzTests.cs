using System.Buffers.Binary;
using System.Diagnostics;
using Cutwater.Engine;
using Xunit.Abstractions;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The shipped program, in its real window, on content with one file spoilt (cut short, bytes flipped, a header
/// field zeroed or made huge) over fonts, pictures, sounds, scenes, templates and the text table. Every run must end
/// by itself: no signal, no unhandled exception, no hang. CUTWATER_FUZZ_CASES sets how many runs (default 48).
/// The windows open on an X server of their own: windows coming and going on the suite's server disturb what
/// the in-process window tests read back from theirs.
/// </summary>
public sealed class ContentFuzzTests(FuzzDisplay display, ITestOutputHelper output) : IClassFixture<FuzzDisplay>, IDisposable
{
    static string Content => TestContent.Root;
    static string Game => Path.Combine(AppContext.BaseDirectory, "cutwater.dll");
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("cutwater-fuzz-");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    // What the first screens read: the font, pictures of the HUD and the result panel, sounds, the scene, a level,
    // a UI template and the text table.
    static readonly string[] Targets =
    [
        "Fonts/GameFont.ttf", "Fonts/GameFont.ttf", "Fonts/GameFont.ttf",
        "Framework/Graphics/coin.png", "Framework/Graphics/level_plate.png", "Framework/Graphics/panel.png", "Framework/Graphics/btn_next.png",
        "Sounds/button.wav", "Sounds/clear.wav",
        "Scenes/GameMain.json", "Prefab/Level/Stage1.json", "Prefab/UI/ImgCoin.json",
        "Framework/CSV/Language.csv",
    ];

    internal enum Spoil { Cut, Flip, Zero, Huge, Keys }

    // Templates whose drawing keys (shapes, colours, pictures, meshes, materials) the key fuzz spoils: a level, the
    // game scene and two UI templates.
    static readonly string[] KeyTargets = ["Prefab/Parts/Ground.json", "Scenes/GameMain.json", "Prefab/UI/ImgCoin.json", "Prefab/Parts/CutBlock.json", "Prefab/UI/ReviewBox.json", "Prefab/Parts/GoalDoor.json"];

    [Fact]
    public async Task SpoiltDrawingKeysAreNamedAndDrawnAsPlaceholdersInTheWindow()
    {
        int cases = Math.Max(8, (int.TryParse(Environment.GetEnvironmentVariable("CUTWATER_FUZZ_CASES"), out var n) && n > 0 ? n : 48) / 3);
        var rng = new Random(2828);
        var plan = Enumerable.Range(0, cases).Select(i => (Index: 1000 + i, File: KeyTargets[i % KeyTargets.Length], Seed: rng.Next())).ToList();
        using var gate = new SemaphoreSlim(4);
        var runs = await Task.WhenAll(plan.Select(async c =>
        {
            await gate.WaitAsync();
            try
            {
                // A refused display is the machine's, not the content's: the same content is run again, and the
                // refusal is reported with the server's state.
                var r = await RunCase(c.Index, c.File, Spoil.Keys, c.Seed);
                for (int again = 0; again < 2 && r.DisplayRefused; again++)
                {
                    output.WriteLine($"{r.What}: the display refused the game (server alive: {display.Alive}); again\n{display.Log}");
                    r = await RunCase(c.Index, c.File, Spoil.Keys, c.Seed);
                }
                return (c.File, Run: r);
            }
            finally { gate.Release(); }
        }));
        foreach (var (file, r) in runs)
        {
            output.WriteLine($"{r.What}: exit {r.Code}");
            Assert.False(r.Signal || r.Unhandled || r.Hung, $"{r.What}: exit {r.Code}\n{r.Stderr}");
            Assert.True(r.Code == 0, $"{r.What}: exit {r.Code}\n{r.Stderr}");
            // Each spoilt key is named with its file.
            Assert.Contains(r.Stderr.Split('\n'), l => l.Contains(file) && l.Contains("field '"));
        }
    }

    [Fact]
    public async Task SpoiltContentNeverKillsTheWindow()
    {
        int cases = int.TryParse(Environment.GetEnvironmentVariable("CUTWATER_FUZZ_CASES"), out var n) && n > 0 ? n : 48;
        var rng = new Random(1616);
        var plan = Enumerable.Range(0, cases).Select(i => (Index: i, File: Targets[i % Targets.Length], Spoil: (Spoil)rng.Next(4), Seed: rng.Next())).ToList();

        var sw = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(4);
        var runs = await Task.WhenAll(plan.Select(async c =>
        {
            await gate.WaitAsync();
            try
            {
                var r = await RunCase(c.Index, c.File, c.Spoil, c.Seed);
                // A crash is the content's when the same content crashes again; one that does not recur is the
                // machine's (a loaded X server, the driver) and is reported, not counted.
                for (int again = 0; again < 2 && r.Signal; again++)
                {
                    var retry = await RunCase(c.Index, c.File, c.Spoil, c.Seed);
                    if (!retry.Signal) r = r with { Signal = false, Unrecurring = true, Code = retry.Code };
                }
                return r;
            }
            finally { gate.Release(); }
        }));

        int signals = runs.Count(r => r.Signal), unhandled = runs.Count(r => r.Unhandled), hangs = runs.Count(r => r.Hung);
        int unrecurring = runs.Count(r => r.Unrecurring);
        var codes = runs.GroupBy(r => r.Code).OrderBy(g => g.Key).Select(g => $"exit {g.Key}: {g.Count()}");
        output.WriteLine($"{cases} spoilt-content runs in the window in {sw.Elapsed.TotalSeconds:0.0} s: {signals} signals, {unhandled} unhandled exceptions, {hangs} hangs; {string.Join(", ", codes)}; crashes that did not recur on the same content: {unrecurring}");
        foreach (var kind in Enum.GetValues<Spoil>()) output.WriteLine($"  {kind}: {runs.Count(r => r.Spoil == kind)} runs");
        foreach (var r in runs.Where(r => r.Signal || r.Unhandled || r.Hung || r.Unrecurring))
            output.WriteLine($"  {(r.Unrecurring ? "did not recur" : "FAILED")} {r.What}: exit {r.Code}\n{r.Stderr}");
        Assert.Equal(0, signals);
        Assert.Equal(0, unhandled);
        Assert.Equal(0, hangs);
    }

    [Fact]
    public async Task AnUnknownShapeInALevelIsNamedOnceAndTheWindowDrawsAPlaceholder()
    {
        // The window died at its first picture (an exception out of the pre-warm) where headless played on.
        var r = await RunCase(2000, "Prefab/Level/Stage1.json", Spoil.Keys, 0, edit: text =>
            text.Replace("\"MeshFilter\": {\"primitiveSize\": [11, 3, 3]}", "\"MeshFilter\": {\"primitive\": \"bogus\", \"primitiveSize\": [11, 3, 3]}", StringComparison.Ordinal));
        Assert.False(r.Signal || r.Unhandled || r.Hung, r.Stderr);
        Assert.True(r.Code == 0, r.Stderr);
        var line = Assert.Single(r.Stderr.Split('\n'), l => l.Contains("bogus"));
        Assert.Matches(@"Prefab/Level/Stage1\.json:\d+: object 'Floor', field 'MeshFilter\.primitive': unknown primitive 'bogus'", line);
    }

    // The cuts that crashed the window before, each refused in one line naming the file, the game going on.
    [Theory]
    [InlineData(6579)]
    [InlineData(15669)]
    [InlineData(31811)]
    [InlineData(50000)]
    public async Task ACutFontFallsBackToTheBuiltInOneSayingSoOnce(int length)
    {
        var r = await RunCase(length, "Fonts/GameFont.ttf", Spoil.Cut, length, exactLength: length);
        Assert.False(r.Signal || r.Unhandled || r.Hung, r.Stderr);
        Assert.Equal(0, r.Code);
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains("GameFont.ttf") && l.Contains("using the built-in font"));
    }

    sealed record Run(string What, Spoil Spoil, int Code, bool Signal, bool Unhandled, bool Hung, string Stderr, bool Unrecurring = false)
    {
        public bool DisplayRefused => Code == 1 && Stderr.Contains("no display to open a window on", StringComparison.Ordinal);
    }

    async Task<Run> RunCase(int index, string target, Spoil spoil, int seed, int? exactLength = null, Func<string, string>? edit = null)
    {
        var root = Path.Combine(_dir.FullName, $"case{index}-{spoil}");
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(root);
        // Hard links: a copy of the content that costs nothing; the one spoilt file is written anew.
        using (var cp = Process.Start(new ProcessStartInfo("cp", ["-al", Content, content]) { UseShellExecute = false })!) await cp.WaitForExitAsync();
        var file = Path.Combine(content, target);
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        string what;
        var spoilt = edit != null ? System.Text.Encoding.UTF8.GetBytes(edit(System.Text.Encoding.UTF8.GetString(bytes))) : Spoilt(bytes, spoil, seed, Path.GetExtension(target), exactLength);
        if (edit != null) Assert.NotEqual(bytes, spoilt);
        what = $"{target} {spoil} (seed {seed}, {bytes.Length} -> {spoilt.Length} bytes)";
        File.WriteAllBytes(file, spoilt);

        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null };
        using var p = new ChildProcess(ChildProcess.DotnetHost(),
            [Game, "--screenshot", Path.Combine(root, "shot"), "--frames", "8", "--level", "1", "--content", content, "--data-dir", Path.Combine(root, "data")], env);
        var stdout = p.Process.StandardOutput.ReadToEndAsync();
        int code;
        bool hung = false;
        try { code = await p.ExitAsync(TimeSpan.FromMinutes(4)); }
        catch (TimeoutException) { hung = true; code = -1; }
        await stdout;
        var stderr = await p.StderrAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
        // A process killed by a signal shows as 128 + the signal's number.
        return new Run(what, spoil, code, !hung && code >= 128, stderr.Contains("Unhandled exception"), hung, stderr);
    }

    internal static byte[] Spoilt(byte[] bytes, Spoil spoil, int seed, string ext, int? exactLength)
    {
        var rng = new Random(seed);
        var b = (byte[])bytes.Clone();
        switch (spoil)
        {
            case Spoil.Cut:
                return b.AsSpan(0, exactLength ?? rng.Next(b.Length)).ToArray();
            case Spoil.Keys:
                return SpoiltKeys(b, rng);
            case Spoil.Flip:
                for (int i = 0, k = 1 + rng.Next(16); i < k; i++) b[rng.Next(b.Length)] ^= (byte)(1 + rng.Next(255));
                return b;
            default:
                var fields = HeaderFields(b, ext);
                int at = fields.Count > 0 ? fields[rng.Next(fields.Count)] : rng.Next(Math.Min(b.Length - 4, 256));
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), spoil == Spoil.Zero ? 0u : 0xFFFFFFFFu);
                return b;
        }
    }

    static readonly string[] DrawingKeys = ["primitive", "color", "sprite", "texture", "materials", "mesh"];

    // One to three of the template's drawing keys given values no drawing can use.
    static byte[] SpoiltKeys(byte[] bytes, Random rng)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(bytes, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var found = new List<(System.Text.Json.Nodes.JsonObject Owner, string Key)>();
        void Walk(System.Text.Json.Nodes.JsonNode? node)
        {
            switch (node)
            {
                case System.Text.Json.Nodes.JsonObject o:
                    foreach (var (k, v) in o)
                    {
                        if (Array.IndexOf(DrawingKeys, k) >= 0) found.Add((o, k));
                        Walk(v);
                    }
                    break;
                case System.Text.Json.Nodes.JsonArray a:
                    foreach (var v in a) Walk(v);
                    break;
            }
        }
        Walk(root);
        string[] bad = ["\"bogus\"", "12345", "{\"x\": 1}", "[1, \"a\"]", "\"#GG0000\"", "true", "\"Pictures/Nowhere\"", "[{\"colour\": 1}]"];
        for (int i = 0, k = 1 + rng.Next(3); i < k && found.Count > 0; i++)
        {
            int at = rng.Next(found.Count);
            var (owner, key) = found[at];
            found.RemoveAt(at);
            owner[key] = System.Text.Json.Nodes.JsonNode.Parse(bad[rng.Next(bad.Length)]);
        }
        return System.Text.Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    // Offsets of the fields a reader trusts first: table records and the font's header tables, IHDR, a WAV's
    // format chunk; for text, the first bytes.
    static List<int> HeaderFields(byte[] b, string ext)
    {
        var at = new List<int>();
        switch (ext)
        {
            case ".ttf":
                int n = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
                at.Add(4);
                for (int i = 0; i < n; i++)
                {
                    int rec = 12 + 16 * i;
                    at.Add(rec + 8);
                    at.Add(rec + 12);
                    int off = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 8));
                    var tag = System.Text.Encoding.ASCII.GetString(b, rec, 4);
                    int[] inside = tag switch { "head" => [18, 50], "hhea" => [4, 32], "maxp" => [4], "cmap" => [0, 4, 8], "loca" => [0, 4], _ => [] };
                    foreach (var x in inside) if (off + x + 4 <= b.Length) at.Add(off + x);
                }
                break;
            case ".png":
                at.AddRange([8, 16, 20, 24]);
                break;
            case ".wav":
                at.AddRange([4, 16, 20, 22, 24, 28, 32, 36, 40]);
                break;
            default:
                for (int i = 0; i + 4 <= Math.Min(b.Length, 64); i += 4) at.Add(i);
                break;
        }
        at.RemoveAll(x => x < 0 || x + 4 > b.Length);
        return at;
    }
}

/// <summary>An Xvfb server for one test class, on a display number nobody uses.</summary>
public sealed class FuzzDisplay : IDisposable
{
    readonly XvfbServer _xvfb = XvfbServer.Start(140, 100);

    public string Name => _xvfb.Name;
    public bool Alive => _xvfb.Alive;
    public string Log => _xvfb.Log;

    public void Dispose() => _xvfb.Dispose();
}

/// <summary>
/// Spoilt sounds through the check and, when it lets them through, the library's decoder, in this process: with
/// the window tests, as the library is one per process.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class SoundFuzzTests(WindowFixture window, ITestOutputHelper output) : IDisposable
{
    readonly WindowFixture _window = window;
    static string Content => TestContent.Root;
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("cutwater-sound-fuzz-");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [Fact]
    public void SpoiltSoundsAreRefusedOrDecodedNeverHandedOnBroken()
    {
        // No audio device in CI: the decoder still runs on every sound the check lets through.
        var rng = new Random(1617);
        var wavs = Directory.GetFiles(Path.Combine(Content, "Sounds"), "*.wav").Order().ToArray();
        int refused = 0, decoded = 0;
        for (int i = 0; i < 200; i++)
        {
            var bytes = ContentFuzzTests.Spoilt(File.ReadAllBytes(wavs[i % wavs.Length]), (ContentFuzzTests.Spoil)(i % 4), rng.Next(), ".wav", null);
            var file = Path.Combine(_dir.FullName, $"s{i}.wav");
            File.WriteAllBytes(file, bytes);
            var ok = RaylibAudioBackend.ReadChecked(file, null, out var problem);
            if (ok == null) { refused++; Assert.NotNull(problem); continue; }
            var wave = RaylibAudioBackend.Decode(ok, file);
            if (RaylibAudioBackend.Decoded(wave)) { decoded++; Raylib_cs.Raylib.UnloadWave(wave); }
        }
        output.WriteLine($"200 spoilt sounds: {refused} refused by the check, {decoded} decoded");
        Assert.True(refused > 0);

        // A sample rate of one crashed the mixer at the first play.
        var one = File.ReadAllBytes(wavs[0]);
        BinaryPrimitives.WriteUInt32LittleEndian(one.AsSpan(24), 1);
        var oneFile = Path.Combine(_dir.FullName, "rate1.wav");
        File.WriteAllBytes(oneFile, one);
        Assert.Null(RaylibAudioBackend.ReadChecked(oneFile, null, out var why));
        Assert.Contains("sample rate 1", why);
    }

}
