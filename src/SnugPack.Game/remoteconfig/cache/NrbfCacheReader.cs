using System.Formats.Nrbf;
using System.Text.Json.Nodes;

namespace Pocketplay;

/// <summary>
/// Reads a cache file through <see cref="NrbfDecoder"/> (never the platform's binary serialiser, which would
/// create whatever types a file names) into a JSON document. Only the three node classes of this assembly and the
/// five value kinds are accepted; the file size, the nesting depth and the number of nodes are bounded, and a node
/// reached twice (a cycle or a shared node) is refused, so a hostile file cannot exhaust memory or the stack.
/// Every refusal is an <see cref="InvalidDataException"/> whose message says what was wrong.
/// </summary>
public static class NrbfCacheReader
{
    public const long MaxFileBytes = 8 * 1024 * 1024;
    public const int MaxNodes = 256 * 1024;
    /// <summary>Array elements of all nodes together (member names count as elements).</summary>
    public const int MaxElements = 2 * MaxNodes;

    private static readonly string OwnAssembly = typeof(CacheObjectNode).Assembly.GetName().Name!;

    public static JsonObject Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new InvalidDataException("the file is empty");
        if (bytes.Length > MaxFileBytes) throw new InvalidDataException($"the file is larger than {MaxFileBytes} bytes");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) throw new InvalidDataException("the file does not start with a serialisation header");
        SerializationRecord root;
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(ms, new PayloadOptions { UndoTruncatedTypeNames = false });
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"the file is not a valid serialisation stream: {e.Message}", e);
        }
        try
        {
            return new Walk().Object(root, 1);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // Dangling references and records of the wrong shape surface only when the tree is walked.
            throw new InvalidDataException($"the file's records do not form a cache tree: {e.Message}", e);
        }
    }

    private sealed class Walk
    {
        private readonly HashSet<SerializationRecordId> _seen = new();
        private int _nodes, _elements;

        public JsonObject Object(SerializationRecord? record, int depth)
        {
            var c = Node(record, depth, typeof(CacheObjectNode), nameof(CacheObjectNode.members))
                    ?? throw new InvalidDataException("the root is not an object node");
            var members = Elements(c, nameof(CacheObjectNode.members), depth);
            if (members.Length % 2 != 0) throw new InvalidDataException("an object node has a name without a child");
            var o = new JsonObject();
            for (int i = 0; i < members.Length; i += 2)
            {
                if (members[i] is not PrimitiveTypeRecord<string> { Value: { } name })
                    throw new InvalidDataException($"member {i / 2} of an object node has no name");
                if (o.ContainsKey(name)) throw new InvalidDataException($"member \"{name}\" appears twice in an object node");
                o.Add(name, Child(members[i + 1], depth));
            }
            return o;
        }

        private JsonArray Array(ClassRecord c, int depth)
        {
            var a = new JsonArray();
            foreach (var item in Elements(c, nameof(CacheArrayNode.items), depth)) a.Add(Child(item, depth));
            return a;
        }

        private JsonNode? Child(SerializationRecord? record, int depth)
        {
            if (record == null) return null;
            if (record is not ClassRecord c) throw new InvalidDataException($"a child is a {record.RecordType} record, not a node");
            var name = c.TypeName.FullName;
            if (name == typeof(CacheObjectNode).FullName) return Object(c, depth + 1);
            if (name == typeof(CacheArrayNode).FullName)
                return Array(Node(c, depth + 1, typeof(CacheArrayNode), nameof(CacheArrayNode.items))!, depth + 1);
            if (name == typeof(CacheValueNode).FullName)
                return Value(Node(c, depth + 1, typeof(CacheValueNode), nameof(CacheValueNode.value))!);
            throw new InvalidDataException($"{name} is not a node of a cache file");
        }

        private static JsonValue Value(ClassRecord c)
        {
            var raw = c.GetSerializationRecord(nameof(CacheValueNode.value));
            if (raw is not PrimitiveTypeRecord p || p.Value is not (string or bool or int or long or decimal))
                throw new InvalidDataException($"a value node holds {Describe(raw)}, not a bool, string, int, long or decimal");
            return CacheNodes.JsonOf(p.Value);
        }

        // Checks that a record is one of our node classes with its one member, counted once and within the bounds.
        private ClassRecord? Node(SerializationRecord? record, int depth, Type type, string member)
        {
            if (record is not ClassRecord c) return null;
            if (c.TypeName.FullName != type.FullName) return null;
            if (c.TypeName.AssemblyName?.Name != OwnAssembly)
                throw new InvalidDataException($"{type.Name} comes from library \"{c.TypeName.AssemblyName?.FullName}\", not {OwnAssembly}");
            if (c.MemberNames.Count() != 1 || !c.HasMember(member))
                throw new InvalidDataException($"{type.Name} has the members [{string.Join(", ", c.MemberNames)}], not [{member}]");
            if (depth > CacheNodes.MaxDepth) throw new InvalidDataException($"nodes are nested deeper than {CacheNodes.MaxDepth} levels");
            if (!_seen.Add(c.Id)) throw new InvalidDataException("a node is reached twice (a cycle or a shared node)");
            if (++_nodes > MaxNodes) throw new InvalidDataException($"more than {MaxNodes} nodes");
            return c;
        }

        private SerializationRecord?[] Elements(ClassRecord c, string member, int depth)
        {
            var record = c.GetSerializationRecord(member);
            if (record is not SZArrayRecord<SerializationRecord> array)
                throw new InvalidDataException($"the member {member} holds {Describe(record)}, not an array of objects");
            // Counted before the array is made: a tiny file may declare billions of null elements.
            if (array.Length > MaxElements - _elements) throw new InvalidDataException($"an array of {array.Length} elements is more than the file may hold");
            _elements += array.Length;
            return array.GetArray(allowNulls: true);
        }

        private static string Describe(SerializationRecord? r) => r switch
        {
            null => "null",
            PrimitiveTypeRecord p => $"a {p.Value.GetType().Name}",
            _ => $"a {r.RecordType} record ({r.TypeName.FullName})",
        };
    }
}
