using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Times a whole drawn frame of the demo scene with 40 items (input, engine step, sprite and UI passes, swap)
/// against a bare raylib loop drawing 40 textured quads of the same pictures at the same places, in the same window
/// and process, without vsync. Blocks of the two alternate so drift hits both alike; medians are compared.
/// </summary>
internal static class FrameBenchmark
{
    public const int Items = 40;
    private const int WarmupFrames = 120;
    private const int Rounds = 6;

    public readonly record struct Stats(double MedianMs, double MeanMs, double P95Ms, int Frames);

    public static int Run(WindowHost window, Renderer renderer, Runtime runtime, RaylibAudioBackend audio, ArtPack art, Log log, int framesPerRound)
    {
        DemoScene.Build(runtime, art, Items);
        var loop = new FrameLoop(window, runtime, renderer, audio);

        // The bare loop draws the items' own pictures, uploaded the same way, at the items' screen rectangles.
        var quads = new List<(Texture2D Tex, Rectangle Dest)>();
        runtime.Step(0f);
        window.Update();
        var vp = window.Viewport;
        runtime.Camera.ScreenSize = vp.Size;
        foreach (var r in runtime.FindAll<SpriteRenderer>())
        {
            if (!r.Owner.Name.StartsWith("Item", StringComparison.Ordinal) || r.Sprite == null) continue;
            var size = r.Sprite.WorldSize * r.Transform.LossyScale.X * runtime.Camera.PixelsPerUnit;
            var at = runtime.Camera.WorldToScreen(new Vector2(r.Transform.Position.X, r.Transform.Position.Y)) + vp.Origin;
            quads.Add((renderer.Textures.Get(r.Sprite.Texture), new Rectangle(at.X - size.X / 2, at.Y - size.Y / 2, size.X, size.Y)));
        }
        if (quads.Count != Items) throw new InvalidOperationException($"Benchmark: the demo scene has {quads.Count} items, expected {Items}.");

        void Bare()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Renderer.Clear);
            foreach (var (tex, dest) in quads)
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }
        void Demo() => loop.RunFrame();

        for (int i = 0; i < WarmupFrames; i++) { Bare(); Demo(); }

        var bare = new List<double>();
        var demo = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            Measure(Bare, framesPerRound, bare);
            Measure(Demo, framesPerRound, demo);
        }
        var b = Summarise(bare);
        var d = Summarise(demo);
        log.Info($"Benchmark: bare raylib loop, {Items} textured quads: median {b.MedianMs:0.000} ms, mean {b.MeanMs:0.000} ms, p95 {b.P95Ms:0.000} ms ({b.Frames} frames)");
        log.Info($"Benchmark: demo scene, {Items} items: median {d.MedianMs:0.000} ms, mean {d.MeanMs:0.000} ms, p95 {d.P95Ms:0.000} ms ({d.Frames} frames, {renderer.SpritesDrawn} sprites a frame)");
        log.Info($"Benchmark: ratio demo/bare: median {d.MedianMs / b.MedianMs:0.00}, mean {d.MeanMs / b.MeanMs:0.00} (window {vp.Width}×{vp.Height})");
        return 0;
    }

    private static void Measure(Action frame, int count, List<double> into)
    {
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            frame();
            into.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    public static Stats Summarise(List<double> ms)
    {
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        double Pct(double p) => sorted[Math.Clamp((int)Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
        return new Stats(Pct(0.5), sorted.Average(), Pct(0.95), sorted.Length);
    }
}
