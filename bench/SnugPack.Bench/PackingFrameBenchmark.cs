using System.Numerics;
using BenchmarkDotNet.Attributes;
using SnugPack.Engine;

namespace SnugPack.Bench;

/// <summary>
/// One frame (Runtime.Step at 60 Hz) of a packing level in play: 40 dragged kinematic trigger items (octagons) moving
/// every frame over two static containers, each with a polygon inner area and a closed rim chain. Five frames in six
/// run a 50 Hz physics step. The runtime's other phases are still thin, so this is mostly physics and the lifecycle.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PackingFrameBenchmark
{
    private const int ItemCount = 40;
    private Runtime _rt = null!;
    private readonly SceneObject[] _items = new SceneObject[ItemCount];
    private readonly Vector2[] _homes = new Vector2[ItemCount];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        AddContainer("box", new Vector2(-2.5f, 0));
        AddContainer("secondBox", new Vector2(2.5f, 0));
        for (int i = 0; i < ItemCount; i++)
        {
            _homes[i] = new Vector2(-4.5f + (i % 8) * 1.3f, -4f + (i / 8) * 2f);
            var item = new SceneObject("item" + i) { Tag = "ItemsToPack" };
            item.AddComponent<Rigidbody>().BodyType = RigidbodyType.Kinematic;
            var poly = item.AddComponent<PolygonCollider>();
            poly.Points = Ring(8, 0.45f, 0.45f);
            poly.IsTrigger = true;
            item.AddComponent<ContactCounter>();
            _items[i] = _rt.Add(item);
        }
        for (int i = 0; i < 2000; i++) Frame(); // contacts, pools and lists at their steady size
    }

    /// <summary>Pairs of areas touching after the last physics step (for describing the load).</summary>
    public int TouchingPairs => _rt.Physics.TouchingPairCount;

    public Runtime Runtime => _rt;

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Every item circles its home; the circles cross rims, inner areas and neighbours.
        var t = _frame++ / 60f;
        for (int i = 0; i < ItemCount; i++)
        {
            var a = t * 2f + i;
            _items[i].Transform.LocalPosition = new Vector3(_homes[i] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.8f, 0);
        }
        _rt.Step(1f / 60f);
    }

    private void AddContainer(string name, Vector2 at)
    {
        var box = new SceneObject(name) { Tag = "Box" };
        box.Transform.LocalPosition = new Vector3(at, 0);
        var area = box.AddComponent<PolygonCollider>();
        area.Points = Ring(24, 2f, 2.5f);
        area.IsTrigger = true;
        var rim = new List<Vector2>(area.Points);
        rim.Add(rim[0]);
        box.AddComponent<EdgeCollider>().Points = rim.ToArray();
        _rt.Add(box);
    }

    private static Vector2[] Ring(int n, float rx, float ry)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var a = MathF.PI * 2 * i / n;
            pts[i] = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return pts;
    }
}
