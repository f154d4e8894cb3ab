using System.Numerics;
using Raylib_cs;

// bare-window shot FILE     hidden window, three frames into a 1080x1920 canvas, the canvas written as a PNG
// bare-window hold FRAMES   a shown window drawing the canvas for FRAMES frames
// The game's window: 540x960, resizable, the canvas drawn scaled into it.
if (args.Length < 2 || args[0] is not ("shot" or "hold"))
{
    Console.Error.WriteLine("usage: bare-window shot FILE | hold FRAMES");
    return 2;
}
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
