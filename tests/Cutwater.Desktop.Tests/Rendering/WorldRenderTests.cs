/*
 * Renders small scenes through the real world renderer and checks what reaches the picture. Each
 * test builds its own SceneKit, adds a camera, usually a light, and a few shapes, calls Render and
 * then Capture, in that order. World points go through WorldToScreenPoint to find the pixel to
 * read, so the expectations are written in scene units and follow the camera. The test of GPU
 * copies reads the mesh cache's counters and handles instead of pixels. Grid supplies a mesh too
 * large for one GPU part.
 */
using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using EColor = Cutwater.Engine.Color;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// Classes in one xUnit collection share its fixture and don't run in parallel with each other, so
/// no two of them draw to the window at once.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class WorldRenderTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    [Fact]
    public void RedCubeIsRedAtItsProjectedPointAndBackgroundElsewhere()
    {
        using var kit = new SceneKit();
        var cam = kit.AddCamera();
        kit.AddLight();
        kit.AddBox("Cube", new Vector3(0, 1, 0), new Vector3(2, 2, 2), EColor.Red);
        kit.Render();
        using var px = kit.Capture();
        // The cube spans z -1 to 1 and the camera looks towards +z, so z = -1 puts this point on
        // the face it sees.
        var front = cam.WorldToScreenPoint(new Vector3(0, 1, -1));
        Assert.True(SceneKit.IsRed(px.At(front.X, front.Y)), $"cube centre {front} is {px.At(front.X, front.Y)}");
        // Just beyond each side of the cube's silhouette the background shows.
        var right = cam.WorldToScreenPoint(new Vector3(1.3f, 1, -1));
        // The cube's top is at y = 2; this point is 0.4 above its rear edge, at z = 1.
        var above = cam.WorldToScreenPoint(new Vector3(0, 2.4f, 1));
        Assert.True(SceneKit.IsSky(px.At(right.X, right.Y)), $"right of the cube: {px.At(right.X, right.Y)}");
        Assert.True(SceneKit.IsSky(px.At(above.X, above.Y)), $"above the cube: {px.At(above.X, above.Y)}");
        Assert.True(SceneKit.IsSky(px.At(10, 10)) && SceneKit.IsSky(px.At(1070, 1910)));
    }

    /// <summary>A quad faces -z (the camera); turned around it shows its back, which is culled.</summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(180f, false)]
    [InlineData(60f, true)]
    [InlineData(120f, false)]
    public void OnlyFrontFacesAreDrawn(float yawDegrees, bool visible)
    {
        using var kit = new SceneKit();
        var cam = kit.AddCamera();
        kit.AddLight();
        // At 60 degrees the quad's normal still has a z of -0.5, towards the camera; at 120 it is
        // +0.5, so the back is in view.
        kit.AddMesh("Quad", Primitives.Quad(new Vector2(4, 4)), new Vector3(0, 8, 0), EColor.Red,
            Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180, 0, 0));
        kit.Render();
        using var px = kit.Capture();
        // The centre lies on the yaw axis, so the same pixel serves for every angle.
        var p = cam.WorldToScreenPoint(new Vector3(0, 8, 0));
        var c = px.At(p.X, p.Y);
        Assert.Equal(visible, !SceneKit.IsSky(c));
        if (visible) Assert.True(SceneKit.IsRed(c), $"{c}");
    }

    [Fact]
    public void ATexturedQuadShowsItsPictureUpright()
    {
        using var kit = new SceneKit();
        // Red above, blue below, as a picture file stores it (top row first).
        var img = Raylib_cs.Raylib.GenImageColor(8, 8, new Raylib_cs.Color(0, 0, 255, 255));
        // Image rows count from the top: rows 0 to 3 turn red and 4 to 7 stay blue.
        Raylib_cs.Raylib.ImageDrawRectangle(ref img, 0, 0, 8, 4, new Raylib_cs.Color(255, 0, 0, 255));
        // The file has to be in the kit's content root before Load asks for it by its name without
        // the extension.
        Raylib_cs.Raylib.ExportImage(img, Path.Combine(kit.ContentRoot, "TopRed.png"));
        Raylib_cs.Raylib.UnloadImage(img);
        var cam = kit.AddCamera();
        kit.AddLight();
        var quad = kit.AddMesh("Picture", Primitives.Quad(new Vector2(4, 4)), new Vector3(0, 8, 0), EColor.White);
        var mat = quad.GetComponent<MeshRenderer>()!.Material;
        mat.texture = kit.Host.Resources.Load<Texture>("TopRed");
        mat.unlit = true;
        kit.Render();
        using var px = kit.Capture();
        // The quad covers y 6 to 10, so 9 and 7 are the middles of its halves, well away from the
        // seam at 8 where filtering could mix the colours.
        var top = cam.WorldToScreenPoint(new Vector3(0, 9, 0));
        var bottom = cam.WorldToScreenPoint(new Vector3(0, 7, 0));
        Assert.True(SceneKit.IsRed(px.At(top.X, top.Y)), $"top {px.At(top.X, top.Y)}");
        var b = px.At(bottom.X, bottom.Y);
        Assert.True(b.B > 200 && b.R < 60, $"bottom {b}");
    }

    [Fact]
    public void FacesTowardTheLightAreBrighterThanFacesAway()
    {
        using var kit = new SceneKit();
        var cam = kit.AddCamera();
        var lightObj = kit.Host.CreateObject("Sun");
        // Light travelling along +x: the cube's -x face is lit, its +x face only ambient.
        lightObj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        lightObj.AddComponent<Light>();
        // Turned 45 degrees, the cube shows the camera two sides meeting at x = 0: the left one's
        // normal (-0.71, 0, -0.71) points against the light's travel, the right one's (0.71, 0,
        // -0.71) along it.
        kit.AddBox("Cube", new Vector3(0, 8, 0), new Vector3(3, 3, 3), EColor.White, Quaternion.CreateFromYawPitchRoll(MathF.PI / 4, 0, 0));
        kit.Render();
        using var px = kit.Capture();
        // Both points lie inside the cube; only the side of x = 0 they fall on matters, as it
        // picks the face seen at that pixel.
        var left = cam.WorldToScreenPoint(new Vector3(-0.8f, 8, -0.8f));
        var right = cam.WorldToScreenPoint(new Vector3(0.8f, 8, -0.8f));
        Assert.True(px.At(left.X, left.Y).R > px.At(right.X, right.Y).R + 60, $"lit {px.At(left.X, left.Y)} vs unlit {px.At(right.X, right.Y)}");
    }

    [Fact]
    public void TransparentObjectsBlendOverOpaqueOnesWhateverTheirOrderInTheScene()
    {
        using var kit = new SceneKit();
        var cam = kit.AddCamera();
        kit.AddLight();
        // The glass is created first and stands in front: it must still be drawn after the cube, blended.
        kit.AddMesh("Glass", Primitives.Quad(new Vector2(4, 4)), new Vector3(0, 8, -3), new EColor(0, 0, 1, 0.5f), transparent: true);
        kit.AddBox("Cube", new Vector3(0, 8, 0), new Vector3(2, 2, 2), EColor.Red);
        kit.Render();
        using var px = kit.Capture();
        var p = cam.WorldToScreenPoint(new Vector3(0, 8, -3));
        var c = px.At(p.X, p.Y);
        // Red would be missing if the glass had hidden the cube, and blue if the cube had been
        // painted over the glass.
        Assert.True(c.R > 40 && c.B > 60 && c.G < 40, $"red behind blue glass should mix, got {c}");
        // Inside the glass, whose edges are at x = 2 and y = 10, but outside the cube, which ends
        // at x = 1 and y = 9.
        var q = cam.WorldToScreenPoint(new Vector3(1.6f, 9.6f, -3));
        var sky = px.At(q.X, q.Y);
        Assert.True(sky.B > SceneKit.B(SceneKit.Sky.B) && !SceneKit.IsSky(sky), $"glass over sky tints it: {sky}");
    }

    [Fact]
    public void MaterialAlphaPropertyFadesAnOpaqueMaterial()
    {
        using var kit = new SceneKit();
        var cam = kit.AddCamera();
        kit.AddLight();
        var o = kit.AddBox("Cube", new Vector3(0, 8, 0), new Vector3(2, 2, 2), EColor.Red);
        // The box is added without the transparent flag and in a solid colour, so this property
        // alone has to make it vanish. At 0 the pixel must be plain background, which is a sharper
        // check than a partial fade.
        o.GetComponent<MeshRenderer>()!.Material.SetFloat("_Alpha", 0f);
        kit.Render();
        using var px = kit.Capture();
        var p = cam.WorldToScreenPoint(new Vector3(0, 8, -1));
        Assert.True(SceneKit.IsSky(px.At(p.X, p.Y)));
    }

    [Fact]
    public void CameraClipPlanesAreHonoured()
    {
        using var kit = new SceneKit();
        var cam = kit.AddCamera();
        cam.farClip = 30f;
        kit.AddLight();
        // The boxes stand on opposite sides of x = 0, so the near one doesn't cover the far one's
        // pixel. Seeing it red also shows that the scene was drawn at all.
        kit.AddBox("Near", new Vector3(-1.2f, 8, -20), Vector3.One, EColor.Red);
        kit.AddBox("Far", new Vector3(3, 8, 0), Vector3.One * 2, EColor.Red);
        kit.Render();
        using var px = kit.Capture();
        var near = cam.WorldToScreenPoint(new Vector3(-1.2f, 8, -20.5f));
        var far = cam.WorldToScreenPoint(new Vector3(3, 8, -1));
        Assert.True(SceneKit.IsRed(px.At(near.X, near.Y)));
        Assert.True(SceneKit.IsSky(px.At(far.X, far.Y)), "a box 37 units away is beyond a far plane of 30");
    }

    [Fact]
    public void MeshOverSixtyFiveThousandVerticesIsSplitAndDrawnWhole()
    {
        using var kit = new SceneKit();
        var cam = kit.AddCamera();
        kit.AddLight();
        // 160 x 120 cells with four vertices each: more than one part can hold, less than two full
        // ones.
        var big = Grid(160, 120, 8f, 6f); // 76,800 vertices
        Assert.True(big.Vertices.Length > GpuMeshCache.MaxPartVertices);
        var o = kit.AddMesh("Big", big, new Vector3(0, 8, 0), EColor.Red);
        kit.Render();
        using var px = kit.Capture();
        // The handle is filled when the mesh is drawn, so it is read only after Render.
        var gpu = (GpuMesh)big.GpuHandle!;
        Assert.Equal(2, gpu.Parts.Length);
        // Both the first and the last rows of quads land on screen.
        foreach (var y in new[] { 5.2f, 8f, 10.8f })
        {
            // The grid covers x -4 to 4 and y 5 to 11, so the samples sit 0.2 inside its edges.
            // Grid adds rows from the bottom up, so y = 10.8 belongs to the last vertices and
            // would be sky if the second part were not drawn.
            var p = cam.WorldToScreenPoint(new Vector3(3.8f, y, 0));
            Assert.True(SceneKit.IsRed(px.At(p.X, p.Y)), $"y={y}: {px.At(p.X, p.Y)}");
        }
    }

    [Fact]
    public void GpuCopiesFollowTheMeshVersionAndDieWithTheirObject()
    {
        using var kit = new SceneKit();
        kit.AddCamera();
        var cube = kit.AddBox("Cube", new Vector3(0, 8, 0), Vector3.One, EColor.Red);
        var hidden = kit.AddBox("Hidden", new Vector3(2, 8, 0), Vector3.One, EColor.Red);
        var meshes = kit.Renderer.World.Meshes;
        kit.Render();
        Assert.Equal(2, meshes.LiveCount);
        // Baseline for the checks below, which count uploads relative to it.
        int uploads = meshes.Uploads;

        kit.Render();
        Assert.Equal(uploads, meshes.Uploads); // unchanged meshes are not sent again

        var mesh = cube.GetComponent<MeshFilter>()!.Mesh!;
        // Rewriting the normals makes the GPU copy stale; the other box's mesh is untouched, so
        // exactly one more upload is expected.
        mesh.RecalculateFlatNormals();
        kit.Render();
        Assert.Equal(uploads + 1, meshes.Uploads);

        hidden.SetActive(false);
        kit.Render();
        Assert.Equal(2, meshes.LiveCount); // inactive objects keep their copy for when they return

        // With the new mesh in place no object uses the old one, so the next Render drops its copy
        // and clears its handle. The count stays at 2: the replacement and the hidden box.
        var replaced = Primitives.Box(Vector3.One * 2);
        cube.GetComponent<MeshFilter>()!.Mesh = replaced;
        kit.Render();
        Assert.Null(mesh.GpuHandle);
        Assert.NotNull(replaced.GpuHandle);
        Assert.Equal(2, meshes.LiveCount);

        kit.Host.Destroy(cube);
        kit.Host.Destroy(hidden);
        // Copies are released during a render, not by Destroy itself, so one more is needed before
        // counting. The hidden box was inactive when destroyed, and its copy must go as well.
        kit.Render();
        Assert.Equal(0, meshes.LiveCount);
        Assert.Null(replaced.GpuHandle);
    }

    /// <summary>
    /// Builds a flat grid centred on the origin, row by row from the bottom left. Neighbouring
    /// cells share no vertices, so the count is exactly cols * rows * 4.
    /// </summary>
    static Mesh Grid(int cols, int rows, float width, float height)
    {
        var v = new List<Vector3>(); var t = new List<int>();
        float w = width / cols, h = height / rows;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                float x = -width / 2 + c * w, y = -height / 2 + r * h;
                int i = v.Count;
                v.AddRange([new(x, y, 0), new(x, y + h, 0), new(x + w, y + h, 0), new(x + w, y, 0)]);
                // Both triangles wind the same way, clockwise as the camera sees them, so neither
                // is culled. The first cell gives 0,1,2 and 0,2,3, the second 4,5,6 and 4,6,7.
                t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
        // The normals face the camera, matching the winding; texture coordinates stay at zero
        // because the grid is drawn in a plain colour.
        var n = Enumerable.Repeat(-Vector3.UnitZ, v.Count).ToArray();
        return new Mesh(v.ToArray(), n, new Vector2[v.Count], t.ToArray());
    }
}
