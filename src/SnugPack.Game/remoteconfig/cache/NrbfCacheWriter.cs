using System.Globalization;
using System.Text;

namespace Pocketplay;

/// <summary>
/// Writes a tree of cache nodes in the MS-NRBF format the platform's binary serialiser uses: the header, one
/// library record for this assembly, then the root and every node reachable from it as class records (the first of
/// each class with its member types, later ones by reference to that metadata), strings and boxed primitives inline,
/// arrays and nodes as references resolved by records that follow at the top level, and the message end.
/// </summary>
public static class NrbfCacheWriter
{
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        MemberPrimitiveTyped = 8, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ArraySingleObject = 16;
    private const byte BinaryTypeObject = 2, BinaryTypeObjectArray = 5;
    private const byte PrimitiveBoolean = 1, PrimitiveDecimal = 5, PrimitiveInt32 = 8, PrimitiveInt64 = 9;
    private const int RootId = 1, LibraryId = 2;

    /// <summary>The library name the class records point at (this assembly's full name).</summary>
    public static string LibraryName => typeof(CacheObjectNode).Assembly.FullName!;

    public static byte[] Write(CacheObjectNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false, false), leaveOpen: true))
            new Session(w).Run(root);
        return ms.ToArray();
    }

    private sealed class Session(BinaryWriter w)
    {
        private readonly Queue<(int Id, object Item)> _pending = new();
        private readonly Dictionary<Type, int> _metadata = new();
        private int _nextId = LibraryId + 1;

        public void Run(CacheObjectNode root)
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1);  // major version
            w.Write(0);  // minor version
            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);
            _pending.Enqueue((RootId, root));
            while (_pending.TryDequeue(out var next)) WriteRecord(next.Id, next.Item);
            w.Write(MessageEnd);
        }

        private void WriteRecord(int id, object item)
        {
            switch (item)
            {
                case CacheObjectNode o:
                    ClassHeader(id, typeof(CacheObjectNode), nameof(CacheObjectNode.members), BinaryTypeObjectArray);
                    Reference(o.members);
                    break;
                case CacheArrayNode a:
                    ClassHeader(id, typeof(CacheArrayNode), nameof(CacheArrayNode.items), BinaryTypeObjectArray);
                    Reference(a.items);
                    break;
                case CacheValueNode v:
                    ClassHeader(id, typeof(CacheValueNode), nameof(CacheValueNode.value), BinaryTypeObject);
                    Inline(v.value ?? throw new InvalidDataException("a value node without a value"));
                    break;
                case object?[] array:
                    w.Write(ArraySingleObject);
                    w.Write(id);
                    w.Write(array.Length);
                    foreach (var element in array)
                    {
                        if (element == null) w.Write(ObjectNull);
                        else if (element is string s) String(s);
                        else Reference(element);
                    }
                    break;
                default:
                    throw new InvalidDataException($"{item.GetType().Name} is not a node of a cache file");
            }
        }

        // The first record of a class carries its member names and types; later ones point at that record.
        private void ClassHeader(int id, Type type, string member, byte memberType)
        {
            if (_metadata.TryGetValue(type, out var metadataId))
            {
                w.Write(ClassWithId);
                w.Write(id);
                w.Write(metadataId);
                return;
            }
            _metadata[type] = id;
            w.Write(ClassWithMembersAndTypes);
            w.Write(id);
            w.Write(type.FullName!);
            w.Write(1);
            w.Write(member);
            w.Write(memberType);
            w.Write(LibraryId);
        }

        private void Reference(object? item)
        {
            if (item == null) { w.Write(ObjectNull); return; }
            var id = _nextId++;
            w.Write(MemberReference);
            w.Write(id);
            _pending.Enqueue((id, item));
        }

        private void String(string s)
        {
            w.Write(BinaryObjectString);
            w.Write(_nextId++);
            w.Write(s);
        }

        private void Inline(object value)
        {
            switch (value)
            {
                case string s: String(s); break;
                case bool b: w.Write(MemberPrimitiveTyped); w.Write(PrimitiveBoolean); w.Write(b); break;
                case int i: w.Write(MemberPrimitiveTyped); w.Write(PrimitiveInt32); w.Write(i); break;
                case long l: w.Write(MemberPrimitiveTyped); w.Write(PrimitiveInt64); w.Write(l); break;
                // The format keeps a decimal as its invariant text.
                case decimal m: w.Write(MemberPrimitiveTyped); w.Write(PrimitiveDecimal); w.Write(m.ToString(CultureInfo.InvariantCulture)); break;
                default: throw new InvalidDataException($"a cached value of type {value.GetType().Name} is not allowed");
            }
        }
    }
}
