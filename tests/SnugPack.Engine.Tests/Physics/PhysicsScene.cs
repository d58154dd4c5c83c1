using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Physics;

/// <summary>Records the contact reports its object receives, as "Begin box.Edge" (other object, area kind).</summary>
public sealed class ContactLog : Component
{
    [NotCopied] public List<string> Lines = new();
    [NotCopied] public List<Collider> Others = new();

    public static string Label(Collider c) => $"{c.Owner.Name}.{c.GetType().Name.Replace("Collider", "")}";

    public int Count(string line) => Lines.Count(l => l == line);

    public void Clear()
    {
        Lines.Clear();
        Others.Clear();
    }

    protected internal override void OnContactBegin(Collider other) => Add("Begin", other);
    protected internal override void OnContactStay(Collider other) => Add("Stay", other);
    protected internal override void OnContactEnd(Collider other) => Add("End", other);

    private void Add(string kind, Collider other)
    {
        Lines.Add($"{kind} {Label(other)}");
        Others.Add(other);
    }
}

/// <summary>Builders for small physics scenes: dragged trigger items and containers with an inner area and a rim.</summary>
public static class PhysicsScene
{
    public static Runtime NewRuntime() => new(new RuntimeOptions { Log = new Log { WriteToConsole = false } });

    public static Vector2[] Regular(int n, float radius)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var a = MathF.PI * 2 * i / n;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>A concave star of <paramref name="points"/> vertices alternating between two radii.</summary>
    public static Vector2[] Star(int points, float outer, float inner)
    {
        var pts = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            var a = MathF.PI * 2 * i / points;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return pts;
    }

    public static Vector2[] Rectangle(float halfWidth, float halfHeight) =>
        [new(-halfWidth, -halfHeight), new(halfWidth, -halfHeight), new(halfWidth, halfHeight), new(-halfWidth, halfHeight)];

    /// <summary>A kinematic item with a polygon trigger area (an octagon of radius 0.5 unless given).</summary>
    public static SceneObject Item(Runtime rt, string name, Vector2 at, Vector2[]? outline = null)
    {
        var o = new SceneObject(name) { Tag = "ItemsToPack" };
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent<Rigidbody>().BodyType = RigidbodyType.Kinematic;
        var poly = o.AddComponent<PolygonCollider>();
        poly.Points = outline ?? Regular(8, 0.5f);
        poly.IsTrigger = true;
        o.AddComponent<ContactLog>();
        return rt.Add(o);
    }

    /// <summary>A static container: a polygon area for its inside plus a closed rim chain of the same outline.</summary>
    public static SceneObject Container(Runtime rt, string name, Vector2 at, float halfWidth, float halfHeight)
    {
        var o = new SceneObject(name) { Tag = "Box" };
        o.Transform.LocalPosition = new Vector3(at, 0);
        var area = o.AddComponent<PolygonCollider>();
        area.Points = Rectangle(halfWidth, halfHeight);
        area.IsTrigger = true;
        var rim = new List<Vector2>(area.Points);
        rim.Add(rim[0]);
        o.AddComponent<EdgeCollider>().Points = rim.ToArray();
        o.AddComponent<ContactLog>();
        return rt.Add(o);
    }

    public static ContactLog Log(this SceneObject o) => o.GetComponent<ContactLog>()!;

    public static void MoveTo(this SceneObject o, Vector2 p) => o.Transform.LocalPosition = new Vector3(p, 0);

    /// <summary>Frames of exactly one physics step each.</summary>
    public static void Steps(this Runtime rt, int n = 1)
    {
        for (int i = 0; i < n; i++) rt.Step(FrameTime.FixedDeltaTime);
    }
}
