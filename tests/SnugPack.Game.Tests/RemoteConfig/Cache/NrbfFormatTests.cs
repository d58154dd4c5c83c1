/*
 * Checks the cache file format by sending node trees through NrbfCacheWriter, NrbfCacheReader and
 * BinaryFormatter, so that neither half of our code is judged by the other alone. Documents feeds
 * the two round trips, one per direction, and ForeignGraphs feeds the refusals, where
 * BinaryFormatter writes a valid stream that our reader must turn down. A tree is made of
 * CacheObjectNode, CacheArrayNode and CacheValueNode. An object keeps its keys and values in one
 * flat members array: even indexes are keys, odd indexes their values. AssertSameTree relies on
 * that layout.
 */
#pragma warning disable SYSLIB0011 // the platform's binary serialiser, used here only to check our files against the real format
using System.Runtime.Serialization.Formatters.Binary;
using System.Text.Json.Nodes;
using Pocketplay;

namespace SnugPack.Game.Tests.RemoteConfig.Cache;

/// <summary>Our writer and reader against the platform's own binary serialiser, in both directions.</summary>
public class NrbfFormatTests
{
    /// <summary>
    /// The numbers are picked to expose lossy handling: 9007199254740993 is 2^53 + 1, which a
    /// double cannot hold, so a detour through double would change its last digit. The fourth row
    /// repeats the value "yes" and nests lists and objects in each other.
    /// </summary>
    public static TheoryData<string> Documents => new()
    {
        """{"data_version": 3}""",
        """{}""",
        """{"b": true, "s": "tekst ✓", "i": -7, "l": 9007199254740993, "d": 45.50, "n": null, "a": [], "o": {}}""",
        """{"nested": {"list": [1, [2, [3, {"deep": [null, null, "x"]}]], {"k": false}]}, "after": "yes", "again": "yes"}""",
        """{"ads": {"order": ["kidoz", "sa", "is"], "pacing": [30, 60, 90.5]}, "crosspromo_url": "http://127.0.0.1/v.json"}""",
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void The_platform_serialiser_reads_our_file_into_the_same_tree(string json)
    {
        var doc = CacheFixture.Doc(json);
        var bytes = NrbfCacheWriter.Write(CacheNodes.FromJson(doc));

        var read = (CacheObjectNode)new BinaryFormatter().Deserialize(new MemoryStream(bytes));

        // The JSON text settles key order and content, but it cannot tell an int 7 from a long 7.
        // The tree comparison that follows covers the stored types.
        Assert.Equal(doc.ToJsonString(), CacheNodes.ToJson(read).ToJsonString());
        AssertSameTree(CacheNodes.FromJson(doc), read);
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_file_the_platform_serialiser_writes_from_our_classes_loads_through_our_reader(string json)
    {
        var doc = CacheFixture.Doc(json);
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, CacheNodes.FromJson(doc));

        var loaded = NrbfCacheReader.Read(ms.ToArray());

        Assert.Equal(doc.ToJsonString(), loaded.ToJsonString());
    }

    [Fact]
    public void Shared_strings_that_the_platform_serialiser_writes_once_still_load()
    {
        // One string instance used as a key and as values: the platform writes it once and refers to it after.
        var word = new string('w', 3);
        // Flat pairs: "www" maps to "www", then "other" maps to an array holding "www". The same
        // string instance sits at a key position, in a value node and in a nested array item, so
        // back-references must resolve in each of these places.
        var root = new CacheObjectNode
        {
            members = [word, new CacheValueNode { value = word }, "other", new CacheArrayNode { items = [new CacheValueNode { value = word }] }],
        };
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, root);
        Assert.Equal("""{"www":"www","other":["www"]}""", NrbfCacheReader.Read(ms.ToArray()).ToJsonString());
    }

    [Serializable]
    public sealed class Foreign
    {
        public object? members;
    }

    /// <summary>
    /// Each graph can be written by BinaryFormatter, so a failure in the test comes from our reader
    /// and not from the set-up. The rows break one rule at a time: the root's class, the kind of
    /// value or key, or the shape of the tree.
    /// </summary>
    public static TheoryData<string, object> ForeignGraphs => new()
    {
        { "a foreign root class", new Foreign { members = "x" } },
        { "a string root", "just text" },
        { "a foreign class inside a node", new CacheObjectNode { members = ["k", new Foreign()] } },
        { "a double value", new CacheObjectNode { members = ["k", new CacheValueNode { value = 1.5 }] } },
        { "a date value", new CacheObjectNode { members = ["k", new CacheValueNode { value = new DateTime(2020, 1, 1) }] } },
        { "a key that is not a string", new CacheObjectNode { members = [5, new CacheValueNode { value = 1 }] } },
        { "an array root", new CacheArrayNode { items = [] } },
        { "a shared node", Shared() },
        { "a cycle", Cycle() },
        { "a duplicate key", new CacheObjectNode { members = ["k", null, "k", null] } },
    };

    /// <summary>
    /// One child under two keys makes a graph without a loop, so it is refused for sharing alone
    /// and not because a walk would never end.
    /// </summary>
    private static CacheObjectNode Shared()
    {
        var child = new CacheObjectNode();
        return new CacheObjectNode { members = ["a", child, "b", child] };
    }

    /// <summary>
    /// Both nodes must exist before they are linked, since root holds array and array holds root.
    /// </summary>
    private static CacheObjectNode Cycle()
    {
        var root = new CacheObjectNode();
        var array = new CacheArrayNode();
        array.items = [root];
        root.members = ["self", array];
        return root;
    }

    [Theory]
    [MemberData(nameof(ForeignGraphs))]
    public void Files_with_foreign_classes_kinds_or_shapes_are_refused(string what, object graph)
    {
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        // Assert.Throws accepts exactly InvalidDataException, not a derived or unrelated type, so
        // a cast or null failure inside the reader would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => NrbfCacheReader.Read(ms.ToArray()));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void Nesting_beyond_the_depth_limit_is_refused_on_both_sides()
    {
        var deep = new CacheObjectNode();
        var node = deep;
        // deep stays at the root while node moves down, which puts MaxDepth + 5 objects below the
        // root.
        for (int i = 0; i < CacheNodes.MaxDepth + 5; i++)
        {
            var child = new CacheObjectNode();
            node.members = ["c", child];
            node = child;
        }
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, deep);
        Assert.Contains("deeper", Assert.Throws<InvalidDataException>(() => NrbfCacheReader.Read(ms.ToArray())).Message);
        // The converter gets the in-memory tree directly, so it has to enforce the limit itself
        // and not lean on the reader.
        Assert.Throws<InvalidDataException>(() => CacheNodes.ToJson(deep));
    }

    private static void AssertSameTree(object? expected, object? actual)
    {
        switch (expected)
        {
            case null: Assert.Null(actual); break;
            case CacheObjectNode o:
                var ao = Assert.IsType<CacheObjectNode>(actual);
                Assert.Equal(o.members.Length, ao.members.Length);
                for (int i = 0; i < o.members.Length; i++)
                {
                    // A key is a bare string and has no case in the switch, so it is compared
                    // here; recursing on it would end in the default branch and throw.
                    if (i % 2 == 0) Assert.Equal(o.members[i], ao.members[i]);
                    else AssertSameTree(o.members[i], ao.members[i]);
                }
                break;
            case CacheArrayNode a:
                var aa = Assert.IsType<CacheArrayNode>(actual);
                Assert.Equal(a.items.Length, aa.items.Length);
                for (int i = 0; i < a.items.Length; i++) AssertSameTree(a.items[i], aa.items[i]);
                break;
            case CacheValueNode v:
                var av = Assert.IsType<CacheValueNode>(actual);
                // Types are compared before values so that a number which comes back in another
                // integer type fails, even where its JSON text is the same.
                Assert.Equal(v.value.GetType(), av.value.GetType());
                Assert.Equal(v.value, av.value);
                break;
            // An unknown kind of node throws, so a new class cannot pass without having been
            // compared.
            default: throw new InvalidOperationException(expected.GetType().Name);
        }
    }
}
