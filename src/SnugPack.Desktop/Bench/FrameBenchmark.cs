using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Times a whole drawn frame of the game scene playing its fullest level (input, engine step, sprite and UI passes,
/// swap) against a bare raylib loop drawing the level's item sprites as textured quads, with the same pictures at
/// the same places, in the same window and process, without vsync; and against the same bare loop drawing every
/// sprite the scene draws (background and containers as well), which shows what the engine, the UI and the renderer
/// add. Blocks of the loops alternate so drift hits all alike; medians are compared.
/// </summary>
internal static class FrameBenchmark
{
    private const int WarmupFrames = 120;
    private const int Rounds = 12;

    public readonly record struct Stats(double MedianMs, double MeanMs, double P95Ms, int Frames);

    private readonly record struct Quad(Texture2D Tex, Raylib_cs.Color Tint, Rectangle Source, Rectangle Dest);

    /// <summary>Plays the level with the most items, resumed from an in-memory store, and times its frames.</summary>
    public static int Run(WindowHost window, Renderer renderer, Runtime runtime, RaylibAudioBackend audio, GameContent content, Log log, int framesPerRound)
    {
        var heaviest = content.Levels.Where(l => l.Ok).MaxBy(l => l.Data!.Items.Count)
            ?? throw new InvalidOperationException("Benchmark: no level loads.");
        runtime.Store.SetInt(LevelChange.MidLevelKey, 1);
        runtime.Store.SetInt(LevelChange.CurrentLevelKey, heaviest.Number);
        if (!runtime.Scenes.Load(GameScene.Name)) throw new InvalidOperationException("Benchmark: the game scene did not load.");
        using var loop = new FrameLoop(window, runtime, renderer, audio);

        // The level starts from the menu's resume and its popups are closed, as a player would, before the quads are taken.
        for (int i = 0; i < WarmupFrames; i++) loop.RunFrame();
        foreach (var popup in runtime.FindAll<PopupControl>().Where(p => p.Owner.IsShowing))
            foreach (var click in popup.CloseButton?.GetComponent<Button>()?.OnClick.ToArray() ?? []) click();
        for (int i = 0; i < WarmupFrames; i++) loop.RunFrame();
        var flow = runtime.FindFirst<LevelChange>();
        if (flow?.Pack == null) throw new InvalidOperationException($"Benchmark: level {heaviest.Number} did not start.");

        var vp = window.Viewport;
        var items = new List<Quad>();
        var all = new List<Quad>();
        foreach (var r in runtime.FindAll<SpriteRenderer>().OrderBy(r => r.SortingOrder))
        {
            if (r.Sprite is not { } sprite || !r.Owner.IsShowing || !r.Enabled || r.Color.A <= 0f) continue;
            var scale = r.Transform.LossyScale;
            var ppu = runtime.Camera.PixelsPerUnit;
            float w = sprite.WorldSize.X * scale.X * ppu, h = sprite.WorldSize.Y * scale.Y * ppu;
            var p = r.Transform.Position;
            var at = runtime.Camera.WorldToScreen(new Vector2(p.X, p.Y)) + vp.Origin;
            var quad = new Quad(renderer.Textures.Get(sprite.Texture), Colors.Premultiplied(r.Color),
                new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height),
                new Rectangle(at.X - sprite.Pivot.X * w, at.Y - (1f - sprite.Pivot.Y) * h, w, h));
            all.Add(quad);
            if (r.GetComponentInParent<DragAndDrop>() != null) items.Add(quad);
        }
        if (items.Count == 0) throw new InvalidOperationException($"Benchmark: level {heaviest.Number} shows no item.");

        void Quads(List<Quad> quads)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Renderer.Clear);
            foreach (var q in quads) Raylib.DrawTexturePro(q.Tex, q.Source, q.Dest, Vector2.Zero, 0f, q.Tint);
            Raylib.EndDrawing();
        }
        void Bare() => Quads(items);
        void Matched() => Quads(all);
        void Game() => loop.RunFrame();

        for (int i = 0; i < WarmupFrames; i++) { Bare(); Matched(); }

        var bare = new List<double>();
        var matched = new List<double>();
        var game = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            Measure(Bare, framesPerRound, bare);
            Measure(Game, framesPerRound, game);
            Measure(Matched, framesPerRound, matched);
        }
        // The engine's share: the same frames' step alone, with no drawing.
        var steps = new List<double>();
        Measure(() => runtime.Step(1f / 60f), framesPerRound * 4, steps);
        var st = Summarise(steps);
        var b = Summarise(bare);
        var g = Summarise(game);
        var m = Summarise(matched);
        log.Info($"Benchmark: bare raylib loop, the level's {items.Count} item quads: median {b.MedianMs:0.000} ms, mean {b.MeanMs:0.000} ms, p95 {b.P95Ms:0.000} ms ({b.Frames} frames)");
        log.Info($"Benchmark: game scene, level {heaviest.Number} ({heaviest.Data!.Items.Count} items): median {g.MedianMs:0.000} ms, mean {g.MeanMs:0.000} ms, p95 {g.P95Ms:0.000} ms ({g.Frames} frames, {renderer.SpritesDrawn} sprites a frame)");
        log.Info($"Benchmark: engine step alone (input, physics, hooks, UI, no drawing): median {st.MedianMs:0.000} ms, mean {st.MeanMs:0.000} ms");
        log.Info($"Benchmark: bare raylib loop, the scene's {all.Count} sprite quads: median {m.MedianMs:0.000} ms, mean {m.MeanMs:0.000} ms, p95 {m.P95Ms:0.000} ms ({m.Frames} frames)");
        log.Info($"Benchmark: ratio game/bare-items: median {g.MedianMs / b.MedianMs:0.00}, mean {g.MeanMs / b.MeanMs:0.00}; game/bare-same-sprites: median {g.MedianMs / m.MedianMs:0.00}, mean {g.MeanMs / m.MeanMs:0.00} (window {vp.Width}×{vp.Height})");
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
