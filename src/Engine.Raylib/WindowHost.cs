using Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window host: a resizable portrait window running the world's loop on real time,
/// capped at 60 frames per second.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private bool _open;

    public WindowHost(World world, string title, int width = 540, int height = 960) : base(world)
    {
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, title);
        RL.SetTargetFPS(60);
        _open = true;
        world.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    public override void Run(int maxFrames = 0)
    {
        int frames = 0;
        while (!QuitRequested && !RL.WindowShouldClose() && (maxFrames <= 0 || frames < maxFrames))
        {
            RunFrame(frames == 0 ? TargetFrameTime : RL.GetFrameTime());
            frames++;
        }
    }

    protected override void PollInput(Input input)
    {
        if (RL.IsWindowResized()) World.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
        var mouse = RL.GetMousePosition();
        bool down = RL.IsMouseButtonDown(MouseButton.Left) || RL.IsKeyDown(KeyboardKey.Space);
        input.SetPointer(new System.Numerics.Vector2(mouse.X, mouse.Y), down);
        input.SetKey(Key.Escape, RL.IsKeyDown(KeyboardKey.Escape));
    }

    protected override void Draw()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(135, 206, 235, 255));
        RL.EndDrawing();
    }

    public override bool SaveScreenshot(string path)
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return RL.ExportImage(image, path);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public override void Dispose()
    {
        if (_open)
        {
            RL.CloseWindow();
            _open = false;
        }
        base.Dispose();
    }
}
