using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace SnugPack.Engine;

/// <summary>
/// Textures a screen or level will draw soon, handed to the host ahead of their first draw so it can upload them a
/// few per frame instead of all in the frame they first show. <see cref="Prepare"/> fetches their pixels on a worker
/// (a cache file read, a redraw) and then queues them; the host takes them with <see cref="TryTake"/>. At most
/// <see cref="MaxReady"/> wait fetched: the worker then ends, and a take sends one out again for the rest, so no pool
/// thread is held waiting for the host. Headless, nothing is taken and the rest are never fetched ahead. Textures
/// already handed over are not queued again until <see cref="Forget"/>. Textures no longer needed (the level that
/// drew them was left) are named with <see cref="Release"/>, so the host can drop them now instead of holding them
/// until they go stale.
/// </summary>
public sealed class TexturePrefetch
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> PictureFields = new();

    /// <summary>Textures fetched ahead of the host at most: their pixels wait in memory until uploaded.</summary>
    public const int MaxReady = 4;

    private readonly ConcurrentQueue<Texture> _ready = new();
    private readonly Queue<Texture> _waiting = new();
    private readonly HashSet<Texture> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Texture> _unused = new(ReferenceEqualityComparer.Instance);
    private Task _worker = Task.CompletedTask;
    private bool _working;
    private int _fetching;

    /// <summary>Textures waiting for the host, and those whose pixels are still to be fetched.</summary>
    public int Pending => _ready.Count + Volatile.Read(ref _fetching);

    /// <summary>Queues these textures for upload once a worker has fetched their pixels. Returns the worker's run.</summary>
    public Task Prepare(IEnumerable<Texture> textures)
    {
        List<Texture> fresh;
        var wanted = textures as IReadOnlyCollection<Texture> ?? textures.ToList();
        lock (_unused) _unused.ExceptWith(wanted);
        lock (_seen) fresh = wanted.Where(t => t.Encoded == null && _seen.Add(t)).ToList();
        if (fresh.Count == 0) return Task.CompletedTask;
        Interlocked.Add(ref _fetching, fresh.Count);
        lock (_waiting) foreach (var t in fresh) _waiting.Enqueue(t);
        return Fetch();
    }

    /// <summary>The next texture to upload, or false.</summary>
    public bool TryTake(out Texture texture)
    {
        if (!_ready.TryDequeue(out texture!)) return false;
        Fetch();
        return true;
    }

    /// <summary>
    /// Names textures nothing is about to draw any more: the host may drop those it has not drawn in the last frames
    /// (one that is still drawn stays until it goes stale). A later <see cref="Prepare"/> of one takes it back.
    /// </summary>
    public void Release(IEnumerable<Texture> textures)
    {
        lock (_unused) _unused.UnionWith(textures);
    }

    /// <summary>Textures named by <see cref="Release"/> and not asked for again since, at most <paramref name="max"/>; for the host.</summary>
    public int TakeUnused(List<Texture> into, int max)
    {
        lock (_unused)
        {
            var n = 0;
            foreach (var t in _unused)
            {
                if (n == max) break;
                into.Add(t);
                n++;
            }
            for (int i = into.Count - n; i < into.Count; i++) _unused.Remove(into[i]);
            return n;
        }
    }

    // One worker at a time fetches while there is room; it ends rather than waiting for the host to make room.
    private Task Fetch()
    {
        lock (_waiting)
        {
            if (_working || _waiting.Count == 0 || _ready.Count >= MaxReady) return _worker;
            _working = true;
            return _worker = Task.Run(() =>
            {
                while (true)
                {
                    Texture t;
                    lock (_waiting)
                    {
                        // A few at a time: the pixels of a whole level or screen set would otherwise sit in memory at once.
                        if (_waiting.Count == 0 || _ready.Count >= MaxReady)
                        {
                            _working = false;
                            return;
                        }
                        t = _waiting.Dequeue();
                    }
                    try { _ = t.Rgba; }
                    catch (Exception e) when (e is not OutOfMemoryException) { /* the upload fetches (and reports) them again */ }
                    _ready.Enqueue(t);
                    Interlocked.Decrement(ref _fetching);
                }
            });
        }
    }

    /// <summary>Lets these textures be queued again (the host dropped them).</summary>
    public void Forget(Texture texture)
    {
        lock (_seen) _seen.Remove(texture);
    }

    /// <summary>
    /// Every texture the components of <paramref name="root"/>'s tree refer to, shown or not: their fields holding a
    /// sprite or texture, lists and arrays of them, and the sprite properties of the records they hold (never a lazy
    /// sequence, which may make what it lists). Subtrees <paramref name="skip"/> names are left out.
    /// </summary>
    public static List<Texture> TexturesOf(SceneObject root, Func<SceneObject, bool>? skip = null)
    {
        var found = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        var list = new List<Texture>();
        void Add(Texture? t)
        {
            if (t != null && found.Add(t)) list.Add(t);
        }
        void Value(object? v, int depth)
        {
            switch (v)
            {
                case null: return;
                case Sprite s: Add(s.Texture); return;
                case Texture t: Add(t); return;
                case string: return;
                // Only collections already made (arrays, lists): a lazy one may build what it lists when walked.
                case IList items when depth < 2:
                    foreach (var item in items) Value(item, depth + 1);
                    return;
                case IEnumerable: return;
            }
            // A record of pictures (an item's states, a screen's set): its sprite properties.
            if (depth < 2 && v.GetType() is { IsClass: true } type && !typeof(Component).IsAssignableFrom(type) && !typeof(SceneObject).IsAssignableFrom(type)
                && !typeof(Delegate).IsAssignableFrom(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
                foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                    if (p.PropertyType == typeof(Sprite) && p.GetIndexParameters().Length == 0) Value(p.GetValue(v), depth + 1);
        }
        void Walk(SceneObject o)
        {
            if (skip?.Invoke(o) == true) return;
            foreach (var c in o.Components)
                foreach (var f in FieldsOf(c.GetType()))
                    Value(f.GetValue(c), 0);
            foreach (var child in o.Children) Walk(child);
        }
        Walk(root);
        return list;
    }

    // The fields that can hold pictures: sprites, textures, collections and records (not numbers, colours or objects).
    private static FieldInfo[] FieldsOf(Type type) => PictureFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string) || typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft)
                    || typeof(Delegate).IsAssignableFrom(ft) || ft == typeof(Transform)) continue;
                fields.Add(f);
            }
        return fields.ToArray();
    });
}
