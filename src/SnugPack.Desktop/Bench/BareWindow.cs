using Raylib_cs;

namespace SnugPack.Desktop;

/// <summary>
/// The start-up benchmark's baseline: a bare raylib program in the same executable and window set-up (size, flags,
/// vsync) that, like the game, loads the game's font (through the same <see cref="FontCache"/>) and opens the audio
/// device, then draws a background picture, a few textured quads and a line of text, measured by the same
/// <see cref="StartupProbe"/>. It takes input, fully visible, from its first frame.
/// </summary>
internal static class BareWindow
{
    /// <param name="maxFrames">With <c>--frames</c>: ends after this many frames even before its figures are complete.</param>
    public static int Run(int width, int height, string contentDir, int? maxFrames = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The same window as the game's.
        var msaa = Multisampling.Wanted(out _) ? ConfigFlags.Msaa4xHint : 0;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | msaa | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, WindowHost.Title);
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        var probe = new StartupProbe();
        // As the game does: a first frame of plain colour, then the font and the sound device.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(255, 244, 224, 255));
        Raylib.EndDrawing();
        probe.FrameShown();
        var image = Raylib.GenImageGradientLinear(256, 256, 0, new Color(255, 244, 224, 255), new Color(255, 225, 196, 255));
        var background = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        using var log = new SnugPack.Engine.Log { WriteToConsole = false };
        var fonts = new FontCache(contentDir, log, Math.Max(1f, Raylib.GetWindowScaleDPI().X));
        Raylib.InitAudioDevice();
        var source = new Rectangle(0, 0, 256, 256);
        try
        {
            do
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.White);
                Raylib.DrawTexturePro(background, source, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), default, 0, Color.White);
                for (int i = 0; i < 12; i++)
                    Raylib.DrawTexturePro(background, source, new Rectangle(40 + i % 4 * 120, 200 + i / 4 * 140, 100, 100), default, 0, Color.Gray);
                fonts.Draw("PLAY", new System.Numerics.Vector2(200, 640), 48, Color.DarkBrown);
                Raylib.EndDrawing();
            }
            while (!probe.AfterFrame(() => true, () => true) && !Raylib.WindowShouldClose() && !(probe.Frames >= maxFrames));
        }
        finally
        {
            // Everything on the GPU goes while the window's GL context lives: closing the window unloads the GL
            // library, and a texture freed after it calls into unmapped code.
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            fonts.Dispose();
            Raylib.UnloadTexture(background);
            Raylib.CloseWindow();
        }
        Console.Out.WriteLine(probe.Report());
        return 0;
    }
}
