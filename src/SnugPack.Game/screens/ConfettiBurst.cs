using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// A burst of confetti each time its object is shown: pieces shoot up from <see cref="Origin"/>, tumble and fall,
/// and fade out by <see cref="Seconds"/>. The pieces are children made once and reused.
/// </summary>
public sealed class ConfettiBurst : Component
{
    public Sprite? Piece;
    public int Count = 70;
    public float Seconds = 1.2f;
    public Vector2 Origin = new(0f, -0.5f);
    /// <summary>Over the UI: the burst flies in front of the win panel.</summary>
    public int SortingOrder = SpriteRenderer.OverUiOrder + 20;

    public static readonly Color[] Palette =
        [Color.FromHex("#FF8A3D"), Color.FromHex("#5BB8F5"), Color.FromHex("#4CC96B"), Color.FromHex("#F05454"), Color.FromHex("#FFD34D"), Color.FromHex("#B57BE8")];

    [NotCopied] private readonly List<(SceneObject O, SpriteRenderer R, Vector2 V, float Spin, Color C)> _pieces = new();
    [NotCopied] private float _age;

    public float Age => _age;

    public int LivePieces => _pieces.Count(p => p.O.ActiveSelf);

    protected override void OnEnable()
    {
        // With reduced motion the win comes without the burst.
        if (Piece == null || AccessSettings.ReducedMotion(Runtime)) return;
        var rng = Runtime.Random;
        while (_pieces.Count < Count)
        {
            var o = new SceneObject("Confetti", Owner);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = Piece;
            r.SortingOrder = SortingOrder;
            _pieces.Add((o, r, default, 0, default));
        }
        for (int i = 0; i < _pieces.Count; i++)
        {
            var angle = (90f + rng.Range(-38f, 38f)) * MathF.PI / 180f;
            var speed = rng.Range(6f, 11f);
            var p = _pieces[i];
            p.O.SetActive(true);
            p.O.Transform.LocalPosition = new Vector3(Origin + new Vector2(rng.Range(-0.6f, 0.6f), 0), 0);
            p.O.Transform.LocalRotation = rng.Range(0f, 360f);
            var s = rng.Range(0.7f, 1.3f);
            p.O.Transform.LocalScale = new Vector3(s, s, 1);
            var c = Palette[i % Palette.Length];
            p.R.Color = c;
            _pieces[i] = (p.O, p.R, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, rng.Range(-540f, 540f), c);
        }
        _age = 0f;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _age += dt;
        // Full colour until the last 0.35 s: with Seconds at 1.2 the fade starts at 0.85 and is
        // half done at 1.025.
        var fade = Math.Clamp((Seconds - _age) / 0.35f, 0f, 1f);
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            if (!p.O.ActiveSelf) continue;
            if (_age >= Seconds) { p.O.SetActive(false); continue; }
            var v = p.V + new Vector2(0, -14f) * dt;
            // Drag as a power of dt keeps 35% of the speed per second at any frame rate.
            v *= MathF.Pow(0.35f, dt);
            var t = p.O.Transform;
            t.LocalPosition += new Vector3(v * dt, 0);
            t.LocalRotation += p.Spin * dt;
            // Tumbling: the strip narrows and widens as it turns.
            var flip = MathF.Abs(MathF.Cos((_age * 6f + i) * 1.7f));
            var s = t.LocalScale;
            // Y keeps the piece's random size and X is worked out from it, 30% to 100%; scaling X
            // by its own last value would shrink the strip for good.
            t.LocalScale = new Vector3(MathF.Abs(s.Y) * (0.3f + 0.7f * flip), s.Y, 1);
            p.R.Color = p.C.WithAlpha(fade);
            // The tuple in p is a copy, so the new speed is lost unless written back.
            _pieces[i] = (p.O, p.R, v, p.Spin, p.C);
        }
    }
}
