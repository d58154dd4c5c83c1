using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Times a whole drawn frame of the demo scene with 40 items (input, engine step, sprite and UI passes, swap)
/// against a bare raylib loop drawing 40 textured quads of the same pictures at the same places, in the same window
/// and process, without vsync; and against the same bare loop drawing every quad the scene draws (background and
/// container as well), which shows the cost of the engine and renderer alone. Blocks of the loops alternate so
/// drift hits all alike; medians are compared.
/// </summary>
internal static class FrameBenchmark
{
    public const int Items = 40;
    private const int WarmupFrames = 120;
    private const int Rounds = 12;

    public readonly record struct Stats(double MedianMs, double MeanMs, double P95Ms, int Frames);

    public static int Run(WindowHost window, Renderer renderer, Runtime runtime, RaylibAudioBackend audio, ArtPack art, Log log, int framesPerRound)
    {
        DemoScene.Build(runtime, art, Items);
        using var loop = new FrameLoop(window, runtime, renderer, audio);

        // The bare loops draw the scene's own pictures, uploaded the same way, at the same screen rectangles:
        // "bare" only the 40 items, "matched" every sprite of the scene (background and container too), which
        // isolates what the engine step and the renderer add.
        // Warm the demo first so its items' states (and glows and badges) have settled before the quads are taken.
        for (int i = 0; i < WarmupFrames; i++) loop.RunFrame();
        var vp = window.Viewport;
        var items = new List<(Texture2D Tex, Raylib_cs.Color Tint, Rectangle Source, Rectangle Dest)>();
        var all = new List<(Texture2D Tex, Raylib_cs.Color Tint, Rectangle Source, Rectangle Dest)>();
        foreach (var r in runtime.FindAll<SpriteRenderer>().OrderBy(r => r.SortingOrder))
        {
            if (r.Sprite is not { } sprite || !r.Owner.IsShowing || !r.Enabled || r.Color.A <= 0f) continue;
            var scale = r.Transform.LossyScale;
            var ppu = runtime.Camera.PixelsPerUnit;
            float w = sprite.WorldSize.X * scale.X * ppu, h = sprite.WorldSize.Y * scale.Y * ppu;
            var p = r.Transform.Position;
            var at = runtime.Camera.WorldToScreen(new Vector2(p.X, p.Y)) + vp.Origin;
            var quad = (renderer.Textures.Get(sprite.Texture), Colors.Premultiplied(r.Color),
                new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height),
                new Rectangle(at.X - sprite.Pivot.X * w, at.Y - (1f - sprite.Pivot.Y) * h, w, h));
            all.Add(quad);
            if (r.Owner.Tag == DemoItem.ItemTag) items.Add(quad);
        }
        if (items.Count != Items) throw new InvalidOperationException($"Benchmark: the demo scene has {items.Count} items, expected {Items}.");

        void Quads(List<(Texture2D Tex, Raylib_cs.Color Tint, Rectangle Source, Rectangle Dest)> quads)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Renderer.Clear);
            foreach (var (tex, tint, source, dest) in quads)
                Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, tint);
            Raylib.EndDrawing();
        }
        void Bare() => Quads(items);
        void Matched() => Quads(all);
        void Demo() => loop.RunFrame();

        for (int i = 0; i < WarmupFrames; i++) { Bare(); Matched(); }

        var bare = new List<double>();
        var matched = new List<double>();
        var demo = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            Measure(Bare, framesPerRound, bare);
            Measure(Demo, framesPerRound, demo);
            Measure(Matched, framesPerRound, matched);
        }
        // The engine's share: the same frames' step alone, with no drawing.
        var steps = new List<double>();
        Measure(() => runtime.Step(1f / 60f), framesPerRound * 4, steps);
        var st = Summarise(steps);
        var b = Summarise(bare);
        var d = Summarise(demo);
        log.Info($"Benchmark: bare raylib loop, {Items} textured quads: median {b.MedianMs:0.000} ms, mean {b.MeanMs:0.000} ms, p95 {b.P95Ms:0.000} ms ({b.Frames} frames)");
        log.Info($"Benchmark: demo scene, {Items} items: median {d.MedianMs:0.000} ms, mean {d.MeanMs:0.000} ms, p95 {d.P95Ms:0.000} ms ({d.Frames} frames, {renderer.SpritesDrawn} sprites a frame)");
        var m = Summarise(matched);
        log.Info($"Benchmark: engine step alone (input, physics, hooks, UI, no drawing): median {st.MedianMs:0.000} ms, mean {st.MeanMs:0.000} ms");
        log.Info($"Benchmark: bare raylib loop, the scene's {all.Count} quads: median {m.MedianMs:0.000} ms, mean {m.MeanMs:0.000} ms, p95 {m.P95Ms:0.000} ms ({m.Frames} frames)");
        log.Info($"Benchmark: ratio demo/bare-40: median {d.MedianMs / b.MedianMs:0.00}, mean {d.MeanMs / b.MeanMs:0.00}; demo/bare-same-quads: median {d.MedianMs / m.MedianMs:0.00}, mean {d.MeanMs / m.MeanMs:0.00} (window {vp.Width}×{vp.Height})");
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
