using System.Buffers.Binary;
using Cutwater.Desktop;
using Cutwater.Engine;
using Raylib_cs;
using Texture = Cutwater.Engine.Texture;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// What is made ready while the window opens (the default font's atlas on a worker, the scene's pictures) must
/// come out exactly as it would have done in the first frame.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class StartupPreparationTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    [Fact]
    public unsafe void TheFontPackedOnAWorkerIsTheFontPackedHere()
    {
        var log = new MemoryLog();
        using var here = new FontCache(TestContent.Root, log);
        using var ahead = new FontCache(new ResourceStore(TestContent.Root, log), log, FontCache.Prepare(TestContent.Root, log));
        var a = here.Get(null);
        var b = ahead.Get(null);

        Assert.Empty(log.Errors);
        Assert.NotNull(b.File);
        Assert.Equal(a.File, b.File);
        Assert.Equal(a.Font.GlyphCount, b.Font.GlyphCount);
        Assert.Equal(a.Font.GlyphPadding, b.Font.GlyphPadding);
        Assert.Equal((a.Font.Texture.Width, a.Font.Texture.Height), (b.Font.Texture.Width, b.Font.Texture.Height));
        Assert.Equal(a.Index, b.Index);
        for (int i = 0; i < a.Font.GlyphCount; i++)
        {
            Assert.Equal(a.Font.Recs[i], b.Font.Recs[i]);
            var (ga, gb) = (a.Font.Glyphs[i], b.Font.Glyphs[i]);
            Assert.Equal((ga.Value, ga.OffsetX, ga.OffsetY, ga.AdvanceX), (gb.Value, gb.OffsetX, gb.OffsetY, gb.AdvanceX));
        }
    }

    [Fact]
    public void ABrokenFontFilePackedAheadIsTheSameOneLineAndTheBuiltInFont()
    {
        var content = Directory.CreateTempSubdirectory("cutwater-font-");
        Directory.CreateDirectory(Path.Combine(content.FullName, "Fonts"));
        File.WriteAllBytes(Path.Combine(content.FullName, "Fonts", "GameFont.ttf"), [0, 1, 0, 0, 0, 9, 0, 0]);
        var here = new MemoryLog();
        var ahead = new MemoryLog();
        using (var f = new FontCache(content.FullName, here)) Assert.Null(f.Get(null).File);
        using (var f = new FontCache(new ResourceStore(content.FullName, ahead), ahead, FontCache.Prepare(content.FullName, ahead))) Assert.Null(f.Get(null).File);
        var line = Assert.Single(here.Errors);
        Assert.Contains("GameFont.ttf", line);
        Assert.Equal(here.Errors, ahead.Errors);
    }

    [Fact]
    public void PreloadedPicturesAreOnTheGpuAtTheirSizeAndABadOneDrawsWhiteWithOneLine()
    {
        var host = new TestGameBuilder().Seed(null).Content(TestContent.Root).Scene("GameMain").Build().Host;
        var pictures = host.Resources.Loaded<Texture>();
        // The result panels' pictures are in the scene from the start, though not shown yet.
        Assert.Contains(pictures, p => p.Path == "Framework/Graphics/btn_next");
        var outside = Path.Combine(Directory.CreateTempSubdirectory("cutwater-pic-").FullName, "stray.png");
        File.WriteAllBytes(outside, [0x89, 0x50, 0x4E, 0x47]);
        var stray = new Texture("Stray/stray", outside);
        var log = (MemoryLog)host.Log;
        using var textures = new TextureCache(log, host.Resources);

        textures.Preload([.. pictures, stray]);

        foreach (var t in pictures)
        {
            var gpu = TextureCache.Uploaded(t) ?? throw new Xunit.Sdk.XunitException($"{t.Path} is not on the GPU");
            var head = File.ReadAllBytes(t.File).AsSpan(16, 8);
            Assert.Equal((BinaryPrimitives.ReadInt32BigEndian(head), BinaryPrimitives.ReadInt32BigEndian(head[4..])), (gpu.Width, gpu.Height));
            // Asked for in a frame, it is the texture already there.
            Assert.Equal(gpu.Texture.Id, textures.Sprite(t).Texture.Id);
        }
        // The panels go up as their slices, a fraction of their bytes.
        var panel = TextureCache.Uploaded(pictures.Single(p => p.Path == "Framework/Graphics/panel"))!.Value;
        Assert.NotNull(panel.Slices);
        Assert.True(panel.Texture.Width * panel.Texture.Height * 3 < panel.Width * panel.Height, $"panel stored {panel.Texture.Width}x{panel.Texture.Height}");
        // Wanted on a mesh, a sliced picture goes up whole beside its slices, once.
        var panelTexture = pictures.Single(p => p.Path == "Framework/Graphics/panel");
        var whole = textures.Get(panelTexture);
        Assert.Equal((panel.Width, panel.Height), (whole.Width, whole.Height));
        Assert.Equal(whole.Id, textures.Get(panelTexture).Id);
        Assert.Equal(panel.Texture.Id, textures.Sprite(panelTexture).Texture.Id);
        Assert.Equal(textures.White.Id, TextureCache.Uploaded(stray)!.Value.Texture.Id);
        Assert.Single(log.Errors, e => e.Contains("Stray/stray"));
        textures.Get(stray);
        Assert.Single(log.Errors, e => e.Contains("Stray/stray"));
    }

    [Fact]
    public void TheFirstScreensPicturesGoUpWithItsPictureAndTheRestFollowAFrameAtATime()
    {
        var host = new TestGameBuilder().Seed(null).Content(TestContent.Root).Level(1).Build().Host;
        host.StartScene();
        var renderer = new FrameRenderer(host);
        try
        {
            renderer.CanvasPasses.Add(new UiRenderer(new FontCache(host.Resources, host.Log), renderer));
            var textures = renderer.Textures;
            var pictures = host.Resources.Loaded<Texture>();
            // Drawing the first screen puts what it shows on the GPU; the clear panel's NEXT button is not shown.
            renderer.Prewarm();
            var next = pictures.Single(p => p.Path == "Framework/Graphics/btn_next");
            Assert.Null(TextureCache.Uploaded(next));
            Assert.Contains(pictures, p => TextureCache.Uploaded(p) != null);

            textures.PreloadLater(pictures);
            Assert.False(textures.Pending, "the pictures queued for later must not hold the canvas back");
            int before = textures.LaterCount;
            Assert.True(before > 1);
            // With no time left in a frame nothing goes up; otherwise one picture a frame.
            textures.UploadReady(0);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            int frames = 0;
            while (textures.LaterCount > 0 && sw.Elapsed < TimeSpan.FromMinutes(1)) { textures.UploadReady(4); frames++; }
            Assert.Equal(0, textures.LaterCount);
            Assert.True(frames >= before, $"{before} pictures went up in {frames} frames");
            Assert.All(pictures, p => Assert.NotNull(TextureCache.Uploaded(p)));
            Assert.Empty(((MemoryLog)host.Log).Errors);
        }
        finally { renderer.Dispose(); }
    }

    [Theory]
    [InlineData(1f, true)]
    // Decoded for a smaller screen than the window turned out to be on: dropped, not drawn blurred.
    [InlineData(0.5f, false)]
    public void PicturesDecodedWhileTheWindowOpensAreTheFirstScreensAndAreTakenOnlyAtTheWindowsScale(float scale, bool taken)
    {
        var host = new TestGameBuilder().Seed(null).Content(TestContent.Root).Level(1).Build().Host;
        host.StartScene();
        var ahead = PicturesAhead.Start(host, scale);
        var decoding = ahead.Pictures.ToList();
        var pictures = host.Resources.Loaded<Texture>();
        // What the first screen shows, not the panels still hidden.
        Assert.NotEmpty(decoding);
        Assert.DoesNotContain(decoding, p => p.Path == "Framework/Graphics/btn_next");
        var renderer = new FrameRenderer(host);
        try
        {
            renderer.CanvasPasses.Add(new UiRenderer(new FontCache(host.Resources, host.Log), renderer));
            var textures = renderer.Textures;
            textures.TakeAhead(ahead);
            Assert.Equal(taken ? decoding.Count : 0, textures.AheadCount);
            renderer.Prewarm();
            // Every picture the first screen showed went up at the window's scale (this one's is 1: whole).
            var shown = pictures.Where(p => TextureCache.Uploaded(p) != null).ToList();
            Assert.NotEmpty(shown);
            foreach (var t in shown)
            {
                var gpu = TextureCache.Uploaded(t)!.Value;
                var head = File.ReadAllBytes(t.File).AsSpan(16, 8);
                Assert.Equal((BinaryPrimitives.ReadInt32BigEndian(head), BinaryPrimitives.ReadInt32BigEndian(head[4..])), (gpu.Width, gpu.Height));
            }
            if (taken) Assert.All(shown, p => Assert.Contains(p, decoding));
            // Those decoded ahead and not drawn yet go up with the rest, once each.
            textures.PreloadLater(pictures);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (textures.LaterCount > 0 && sw.Elapsed < TimeSpan.FromMinutes(1)) textures.UploadReady(4);
            Assert.Equal(0, textures.AheadCount);
            Assert.All(pictures, p => Assert.NotNull(TextureCache.Uploaded(p)));
            Assert.Empty(((MemoryLog)host.Log).Errors);
        }
        finally { renderer.Dispose(); }
    }

    [Fact]
    public void APictureAskedForBeforeItsTurnIsLoadedThenAndNotTwice()
    {
        var host = new TestGameBuilder().Seed(null).Content(TestContent.Root).Scene("GameMain").Build().Host;
        using var textures = new TextureCache((MemoryLog)host.Log, host.Resources);
        var pictures = host.Resources.Loaded<Texture>();
        textures.PreloadLater(pictures);
        // The first in line is decoding on its worker, the last waits its turn: both are there when asked for.
        foreach (var t in new[] { pictures[0], pictures[^1] })
        {
            var drawn = textures.Sprite(t).Texture;
            Assert.NotEqual(textures.White.Id, drawn.Id);
            Assert.Equal(drawn.Id, TextureCache.Uploaded(t)!.Value.Texture.Id);
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (textures.LaterCount > 0 && sw.Elapsed < TimeSpan.FromMinutes(1)) textures.UploadReady(4);
        Assert.Equal(textures.Sprite(pictures[^1]).Texture.Id, TextureCache.Uploaded(pictures[^1])!.Value.Texture.Id);
    }

    [Fact]
    public void PicturesLoadedMidGameDecodeOnWorkersAndGoUpAcrossFrames()
    {
        var host = new TestGameBuilder().Seed(null).Content(TestContent.Root).Scene("GameMain").Build().Host;
        var log = (MemoryLog)host.Log;
        using var textures = new TextureCache(log, host.Resources);
        textures.Watch(host.Resources);
        Assert.False(textures.Pending);

        // A reward screen's pictures, loaded as its scene is built.
        var background = host.Resources.Load<Texture>("Framework/Graphics/bg_reward")!;
        var showcase = host.Resources.Load<Texture>("Framework/Graphics/showcase")!;
        Assert.True(textures.Pending);
        Assert.Null(TextureCache.Uploaded(background));
        // With no time left in the frame nothing goes up; each frame uploads what its workers have finished.
        textures.UploadReady(0);
        Assert.True(textures.Pending);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (textures.Pending && sw.Elapsed < TimeSpan.FromMinutes(1)) textures.UploadReady(4);
        Assert.False(textures.Pending);
        foreach (var t in new[] { background, showcase })
        {
            var gpu = TextureCache.Uploaded(t) ?? throw new Xunit.Sdk.XunitException($"{t.Path} is not on the GPU");
            var head = File.ReadAllBytes(t.File).AsSpan(16, 8);
            Assert.Equal((BinaryPrimitives.ReadInt32BigEndian(head), BinaryPrimitives.ReadInt32BigEndian(head[4..])), (gpu.Width, gpu.Height));
        }

        // Asked for while its worker still runs, a picture is waited for, not decoded again.
        var button = host.Resources.Load<Texture>("Framework/Graphics/btn_draw")!;
        var drawn = textures.Sprite(button).Texture;
        Assert.False(textures.Pending);
        Assert.Equal(drawn.Id, TextureCache.Uploaded(button)!.Value.Texture.Id);
        Assert.NotEqual(textures.White.Id, drawn.Id);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ANewLevelsMeshesGoUpWithinTheFramesBudgetWhileTheCanvasKeepsItsLastPicture()
    {
        var host = new TestGameBuilder().Seed(null).Content(TestContent.Root).Level(2).Build().Host;
        // The level is built, as the desktop host has it built while loading.
        host.StartScene();
        var renderer = new FrameRenderer(host);
        try
        {
            // Nothing on the GPU yet: with no time in the frame nothing goes up and the canvas is not drawn.
            Assert.False(renderer.TryRenderCanvas(0));
            Assert.Equal(0, renderer.World.Meshes.Uploads);
            Assert.True(renderer.World.Prepare(double.PositiveInfinity));
            int uploads = renderer.World.Meshes.Uploads;
            Assert.True(uploads > 0);
            // Once they are up, a frame with no upload time left is drawn, and nothing is uploaded again.
            Assert.True(renderer.TryRenderCanvas(0));
            renderer.RenderCanvas();
            Assert.Equal(uploads, renderer.World.Meshes.Uploads);
            Assert.True(renderer.World.LastDrawCount > 0);
        }
        finally { renderer.Dispose(); }
    }
}
