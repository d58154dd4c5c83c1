using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>How a simulated player's level ended.</summary>
internal sealed record LevelOutcome(int Level, bool Won, float Seconds, int Tries, int Hints, int Trash);

// A simulated player, through the same UI and pointer input as the playtest: a skilled player mostly plans (biggest
// pieces first, each to the lowest spot where it lies snug against the walls and the packed items, into notches),
// a less skilled one mostly drops items on places it picks inside the containers by eye (never the hint places);
// wrong drops are tried again elsewhere, hints and the trash are taken when the player is stuck and they are on
// offer, and the level is left by Home after a time limit.
internal sealed partial class Playthrough
{
    /// <summary>Clearance the eye asks for between an item and the rim or its neighbours, in world units.</summary>
    public const float EyeMargin = 0.02f;

    /// <summary>Plays the running level as <paramref name="player"/>; returns how it ended.</summary>
    public LevelOutcome PlayAs(SimulatedPlayer player, Random rng)
    {
        var flow = Flow;
        var level = flow.currentLevel;
        var pack = flow.Pack ?? throw new PlaytestException("no level is running");
        var hardDeadline = _levelStartFrame + (int)((player.GiveUpSeconds + 600f) / Dt);
        SettleLevel(pack, hardDeadline);
        // Progress is a new best count of items lying well; shuffling items about is not.
        int start = Frame, lastProgress = Frame, tries = 0, hints = 0, trash = 0, best = 0;
        var failed = new Dictionary<SceneObject, int>();
        float Seconds(int since) => (Frame - since) * Dt;

        while (!pack.WinCondition)
        {
            if (Seconds(start) > player.GiveUpSeconds)
            {
                GiveUp(level);
                return new LevelOutcome(level, false, Seconds(start), tries, hints, trash);
            }
            if (Frame > hardDeadline) throw new PlaytestException($"level {level} neither won nor left");
            // A press that met a help button instead of an item may have opened a video: watch it as a player would.
            WatchAnyAd();
            CloseShowingPopups(hardDeadline);
            var movable = pack.itemsToPack.Where(i => SceneObject.Exists(i) && i.GetComponent<DragAndDrop>() is { prePacked: false }
                && i.GetComponent<HintItem>() is not { hintActive: true } and not { itemHinted: true }).ToList();
            var open = movable.Where(i => !LiesWell(i)).ToList();
            var well = pack.itemsToPack.Count(i => SceneObject.Exists(i) && LiesWell(i));
            if (well > best) { best = well; lastProgress = Frame; }
            if (open.Count == 0)
            {
                // Everything lies well: the win, or a forgotten item, comes within a few frames.
                _h.Step(1, Dt);
                continue;
            }
            if (Seconds(lastProgress) > player.Patience && HintOnOffer())
            {
                try
                {
                    UseHint(hardDeadline);
                    LandHints(pack, hardDeadline, level);
                    hints++;
                }
                catch (PlaytestException) when (Looks.IsShowing(flow.errorUI))
                {
                    // A video that gave no hint: the player closes the error and plays on.
                    CloseShowingPopups(hardDeadline);
                }
                lastProgress = Frame;
                continue;
            }
            // A skilled player packs the big pieces first; others pick whatever comes to hand.
            var item = rng.NextSingle() < player.PlanShare ? open.OrderByDescending(i => MathF.Abs(Geometry.SignedArea(Outline(i)))).First() : open[rng.Next(open.Count)];
            var stuck = failed.GetValueOrDefault(item);
            var placed = movable.Where(LiesWell).ToList();
            if (stuck >= 2 && placed.Count > 0 && rng.NextSingle() < player.RearrangeChance) item = placed[rng.Next(placed.Count)];
            if (stuck >= player.TrashAfterTries && TrashOnOffer() && !Covered(item, pack))
            {
                try
                {
                    UseTrash(pack, hardDeadline, out _, item);
                    trash++;
                    lastProgress = Frame;
                }
                catch (PlaytestException) when (SceneObject.Exists(item) && !flow.trashUsed)
                {
                    // A drag that missed the trash is a try like any other: let go and go on.
                    _h.Release();
                    _h.Step(3, Dt);
                    failed[item] = 0;
                    tries++;
                }
                continue;
            }
            Think(player.ThinkSeconds(rng));
            if (!SceneObject.Exists(item) || Looks.IsShowing(flow.winUI)) continue;
            tries++;
            if (DropByEye(item, pack, player, rng)) failed.Remove(item);
            else failed[item] = failed.GetValueOrDefault(item) + 1;
        }
        Wait(() => Looks.IsShowing(flow.winUI), 600, $"the win screen of level {level}");
        return new LevelOutcome(level, true, Seconds(start), tries, hints, trash);
    }

    /// <summary>Frames of <see cref="Playthrough.Dt"/> that one frame of a player's thinking stands for.</summary>
    public const int ThinkStride = 6;

    /// <summary>
    /// Lets <paramref name="seconds"/> of game time pass while the player only looks: in frames of
    /// <see cref="ThinkStride"/> × <see cref="Playthrough.Dt"/> (a game at 10 frames a second; the physics keeps its own
    /// fixed step), which plays the same game time for a sixth of the frames' work.
    /// </summary>
    private void Think(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Dt - 1e-3f);
        for (int i = 0; i < frames / ThinkStride; i++)
        {
            // Counted before the frame, so what happens during it is stamped at its end, as for any frame.
            _extraFrames += ThinkStride - 1;
            _h.Step(1, Dt * ThinkStride);
        }
        _h.Step(frames % ThinkStride, Dt);
    }

    private void WatchAnyAd()
    {
        var network = Network;
        if (network == null || network.Showing == TestAdKind.None) return;
        if (network.Showing == TestAdKind.RewardedVideo)
        {
            Wait(() => network.VideoCompleted, (int)((network.VideoLength + 1f) / Dt), "the rewarded video to play to its end");
            ClickAd("Fullscreen/Close");
        }
        else CloseInterstitialIfShown();
    }

    private static bool LiesWell(SceneObject item) =>
        item.GetComponent<DragAndDrop>() is { isBeingHeld: false, inBox: true, collidedWithOther: false, returningToOriginalPlace: false };

    /// <summary>Leaves the level by the Home button of the top bar.</summary>
    private void GiveUp(int level)
    {
        var flow = Flow;
        CloseShowingPopups(int.MaxValue);
        var home = flow.inGameUI?.Find("TopBar/Home") ?? throw new PlaytestException("the level screen has no Home button");
        _h.Click(home);
        // Going home may bring an interstitial over the menu.
        CloseInterstitialIfShown();
        Wait(() => !flow.HasInstance && Looks.IsShowing(flow.menuUI), 120, $"the main menu after leaving level {level}");
    }

    /// <summary>Whether another item lies over the point where a press would pick <paramref name="item"/> up.</summary>
    private static bool Covered(SceneObject item, PackScript pack)
    {
        var grab = Grab(item);
        return pack.itemsToPack.Any(o => o != item && SceneObject.Exists(o) && InsidePolygon(Outline(o), grab));
    }

    private bool HintOnOffer()
    {
        var flow = Flow;
        var button = flow.hintButton;
        return button is { IsShowing: true } && Looks.GetBool(button, AnimFlags.Available) && button.Transform.LocalScale.X >= 0.999f
            && flow.hintsUsed < LevelChange.MaxHints && VideoReadyIfNeeded();
    }

    private bool TrashOnOffer()
    {
        var flow = Flow;
        return flow.trashAvailable && !flow.trashUsed && VideoReadyIfNeeded();
    }

    /// <summary>
    /// Picks up <paramref name="item"/>, weighs <see cref="SimulatedPlayer.Candidates"/> random places inside a
    /// container by eye (inside the rim and clear of the items lying there), drops it near the first that looks free
    /// (else the last weighed) and tells whether it now lies well.
    /// </summary>
    private bool DropByEye(SceneObject item, PackScript pack, SimulatedPlayer player, Random rng)
    {
        var polygon = item.GetComponent<PolygonCollider>() ?? throw new PlaytestException($"item '{item.Name}' has no polygon contact area");
        var drag = item.GetComponent<DragAndDrop>()!;
        if (!polygon.Enabled || !PackGeometry.Same(item.Transform.LocalScale, drag.targetScale)) { _h.Step(2, Dt); return false; }
        var local = polygon.Points;
        var world = local.Select(p => item.Transform.TransformPoint(p)).ToArray();
        var position = XY(item);
        var offsets = world.Select(p => p - position).ToArray();
        var containers = new[] { pack.box, pack.secondBox }.Where(SceneObject.Exists).Select(b => Outline(b!)).Where(o => o.Length >= 3).ToArray();
        if (containers.Length == 0) throw new PlaytestException("the level has no container outline");
        var others = pack.itemsToPack.Where(o => o != item && SceneObject.Exists(o)).Select(o => ConvexHull(Outline(o))).Where(h => h.Length >= 3)
            .Select(h => (Hull: h, Bounds: Geometry.Bounds(h))).ToList();
        var hull = ConvexHull(offsets);
        var (min, max) = Geometry.Bounds(offsets);
        var size = MathF.Max(max.X - min.X, max.Y - min.Y);

        Vector2 choice = position;
        bool free = rng.NextSingle() < player.PlanShare && TryPlan(item, offsets, containers, pack, out choice);
        for (int c = 0; c < player.Candidates && !free; c++)
        {
            var outline = containers[rng.Next(containers.Length)];
            var (lo, hi) = Geometry.Bounds(outline);
            choice = new Vector2(lo.X + (hi.X - lo.X) * rng.NextSingle(), lo.Y + (hi.Y - lo.Y) * rng.NextSingle());
            free = LooksFree(offsets, hull, choice, outline, others);
        }
        var hand = choice + Gaussian(rng) * player.HandSpread * size;
        var grab = Geometry.InteriorPoint(world);
        _h.PressAt(grab);
        if (!drag.isBeingHeld) { _h.Release(); _h.Step(2, Dt); return false; }
        _h.DragTo(hand + (grab - position), DragFrames);
        _h.Step(3, Dt);
        _h.Release();
        _h.Step(3, Dt);
        return SceneObject.Exists(item) && LiesWell(item);
    }

    /// <summary>
    /// A planned spot, as a skilled player finds one: of the lowest free spots from the left and from the right, the
    /// one where the item lies most snugly against the walls and the items already packed (into a notch when one fits).
    /// </summary>
    private bool TryPlan(SceneObject item, Vector2[] offsets, Vector2[][] containers, PackScript pack, out Vector2 at)
    {
        at = default;
        var (cMin, cMax) = Geometry.Bounds(containers.SelectMany(c => c).ToArray());
        var taken = pack.itemsToPack.Where(o => o != item && SceneObject.Exists(o)).Select(Outline)
            .Where(o => o.Length >= 3 && Overlaps(Geometry.Bounds(o), (cMin, cMax))).ToList();
        var grid = ContainersGrid(containers).With(taken);
        var mask = PackGrid.MaskOf(offsets, PuzzleMeasure.HalfGap);
        var state = grid.Empty();
        var best = (Score: -1, X: 0, Y: 0);
        if (state.BottomLeft(mask, out var x, out var y)) best = (state.Contact(mask, x, y), x, y);
        if (state.BottomRight(mask, out x, out y) && state.Contact(mask, x, y) > best.Score) best = (state.Contact(mask, x, y), x, y);
        if (best.Score < 0) return false;
        at = grid.CentreOf(best.X, best.Y);
        return true;
    }

    private (Vector2[][] Containers, PackGrid Grid)? _containersGrid;

    /// <summary>The free cells of the containers alone, worked out once while they stay where they are (a level long).</summary>
    private PackGrid ContainersGrid(Vector2[][] containers)
    {
        if (_containersGrid is { } known && known.Containers.Length == containers.Length
            && known.Containers.Zip(containers).All(p => p.First.AsSpan().SequenceEqual(p.Second)))
            return known.Grid;
        var grid = PackGrid.FromWorld(containers, [], PuzzleMeasure.HalfGap, PuzzleMeasure.RimGap);
        _containersGrid = (containers, grid);
        return grid;
    }

    private static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;

    private static bool LooksFree(Vector2[] offsets, Vector2[] hull, Vector2 at, Vector2[] container, List<(Vector2[] Hull, (Vector2 Min, Vector2 Max) Bounds)> others)
    {
        foreach (var o in offsets)
        {
            var p = o + at;
            if (!InsidePolygon(container, p) || DistanceToEdges(container, p) < EyeMargin) return false;
        }
        var placed = hull.Select(h => h + at).ToArray();
        var (min, max) = Geometry.Bounds(placed);
        foreach (var (other, (oMin, oMax)) in others)
        {
            // Boxes this far apart hold outlines at least as far apart.
            var gap = Vector2.Max(oMin - max, min - oMax);
            if (MathF.Max(gap.X, gap.Y) >= EyeMargin) continue;
            if (Geometry.Separation(placed, other) < EyeMargin) return false;
        }
        return true;
    }

    private static Vector2[] Outline(SceneObject o) =>
        o.GetComponent<PolygonCollider>() is { } p ? p.Points.Select(v => o.Transform.TransformPoint(v)).ToArray() : [];

    private static bool InsidePolygon(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    private static float DistanceToEdges(Vector2[] poly, Vector2 p)
    {
        var best = float.PositiveInfinity;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var ab = poly[i] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    private static Vector2[] ConvexHull(Vector2[] points) => AlphaOutline.ConvexHull([.. points]).ToArray();

    private static Vector2 Gaussian(Random rng)
    {
        var u = 1 - rng.NextDouble();
        var r = Math.Sqrt(-2 * Math.Log(u));
        var a = 2 * Math.PI * rng.NextDouble();
        return new Vector2((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a)));
    }
}
