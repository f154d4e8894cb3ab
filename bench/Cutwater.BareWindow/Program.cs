using System.Numerics;
using Raylib_cs;

// The game's start-up and memory without the game: raylib alone doing what the game's window does.
// bare-window first FONT TEXT [FRAMES]
//                               the game's window shown, the set-up of its first screen, FRAMES frames (1), exit:
//                               a render texture, the lit shader, a few meshes, FONT with every character of TEXT
// bare-window shot FILE         hidden window, three frames into a 1080x1920 canvas, the canvas written as a PNG
// bare-window hold FRAMES       a shown window drawing the canvas for FRAMES frames
// The game's window: 540x960, resizable.
if (args.Length < 2 || args[0] is not ("first" or "shot" or "hold") || (args[0] == "first" && args.Length < 3))
{
    Console.Error.WriteLine("usage: bare-window first FONT TEXT [FRAMES] | shot FILE | hold FRAMES");
    return 2;
}
if (args[0] == "first") return First(args[1], args[2], args.Length > 3 ? int.Parse(args[3]) : 1);
bool shot = args[0] == "shot";
int frames = shot ? 3 : int.Parse(args[1]);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (shot ? ConfigFlags.HiddenWindow : 0));
Raylib.InitWindow(540, 960, "bare");
Raylib.SetTargetFPS(shot ? 0 : 60);
var target = Raylib.LoadRenderTexture(1080, 1920);
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginTextureMode(target);
    Raylib.ClearBackground(new Color(135, 206, 235, 255));
    Raylib.DrawText("Cutwater", 100, 100, 80, Color.White);
    Raylib.EndTextureMode();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 1080, -1920), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Color.White);
    Raylib.EndDrawing();
}
if (shot)
{
    var img = Raylib.LoadImageFromTexture(target.Texture);
    Raylib.ImageFlipVertical(ref img);
    Raylib.ExportImage(img, args[1]);
    Raylib.UnloadImage(img);
}
Raylib.UnloadRenderTexture(target);
Raylib.CloseWindow();
return 0;

static unsafe int First(string fontFile, string textFile, int frames)
{
    var codepoints = File.ReadAllText(textFile).EnumerateRunes().Select(r => r.Value).Append(32).Distinct().Order().ToArray();
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
    Raylib.InitWindow(540, 960, "bare");
    Raylib.SetTargetFPS(0);
    var target = Raylib.LoadRenderTexture(540, 960);
    var shader = Raylib.LoadShaderFromMemory(Cutwater.Desktop.LitShader.Vertex, Cutwater.Desktop.LitShader.Fragment);
    var material = Raylib.LoadMaterialDefault();
    material.Shader = shader;
    Mesh[] meshes = [Raylib.GenMeshCube(2, 1, 1), Raylib.GenMeshSphere(0.5f, 16, 16), Raylib.GenMeshCylinder(0.3f, 2, 12), Raylib.GenMeshPlane(10, 10, 1, 1)];
    var font = Raylib.LoadFontEx(fontFile, 64, codepoints, codepoints.Length);
    var camera = new Camera3D(new Vector3(0, 2, 10), Vector3.Zero, Vector3.UnitY, 30, CameraProjection.Perspective);

    // Paced as the game's window is when more than one frame is asked for (the memory row holds it for a while).
    if (frames > 1) Raylib.SetTargetFPS(60);
    for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(135, 206, 235, 255));
        Raylib.BeginMode3D(camera);
        for (int i = 0; i < meshes.Length; i++) Raylib.DrawMesh(meshes[i], material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(i * 1.5f - 2, 0, 0)));
        Raylib.EndMode3D();
        Raylib.DrawTextEx(font, "レベル 1  Level 1", new Vector2(40, 40), 48, 0, Color.White);
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 540, -960), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    Raylib.UnloadFont(font);
    foreach (var m in meshes) Raylib.UnloadMesh(m);
    Raylib.UnloadShader(shader);
    Raylib.UnloadRenderTexture(target);
    Raylib.CloseWindow();
    return 0;
}
