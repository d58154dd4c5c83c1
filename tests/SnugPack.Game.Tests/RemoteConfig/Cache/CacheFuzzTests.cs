/*
 * Feeds thousands of damaged cache files through JsonCacheFile.Load and checks each outcome
 * against what NrbfCacheReader makes of the same bytes. Good files are written from Seeds, and
 * Mutate damages one of them or swaps in a foreign stream. The direct read comes first, and its
 * verdict decides which document and log lines the load is held to. Every choice is drawn from one
 * Random with a fixed seed, so runs repeat exactly, and one more or one fewer draw changes the
 * cases after it.
 */
#pragma warning disable SYSLIB0011 // foreign records are made by the platform's binary serialiser
using System.Buffers.Binary;
using System.Runtime.Serialization.Formatters.Binary;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.RemoteConfig.Cache;

/// <summary>
/// Mutated cache files never throw out of the load: each one either still decodes to a document (and the normal
/// choice by version follows) or gives the two error lines and the shipped default.
/// </summary>
public class CacheFuzzTests
{
    /// <summary>
    /// This name hides System.IO.File inside the class, so file calls here spell out the namespace.
    /// </summary>
    private const string File = "config.dat";
    private const int Cases = 12_000;

    /// <summary>
    /// All seeds carry version 9, above the shipped default's 1, so an undamaged one would win the
    /// version choice. The number 9007199254740993 is 2^53 + 1, which a double cannot hold.
    /// </summary>
    private static readonly string[] Seeds =
    [
        """{"data_version": 9, "ad_after_level": 4, "crosspromo_url": "http://127.0.0.1:8765/v.json"}""",
        """{"data_version": 9, "list": [1, 2.5, "three", true, null, {"k": [[], {}]}], "big": 9007199254740993}""",
        """{"data_version": 9, "a": {"b": {"c": {"d": {"e": ["deep", {"f": false}]}}}}}""",
    ];

    /// <summary>
    /// Cases are dealt out by i % 7, so a new member needs that divisor raised; otherwise it is
    /// never run and the final lookup in counts throws.
    /// </summary>
    private enum Mutation { BitFlips, Truncate, HugeInt, HugeStringLength, ForeignRecord, Splice, ForeignGraph }

    [Fact]
    public void Mutated_cache_files_never_escape_the_load()
    {
        using var f = new CacheFixture("""{"data_version": 1, "from": "default"}""");
        var seeds = Seeds.Select(s => NrbfCacheWriter.Write(CacheNodes.FromJson(CacheFixture.Doc(s)))).ToArray();
        var foreign = ForeignRecords();
        var random = new Random(1224);
        var counts = new Dictionary<Mutation, (int Refused, int Decoded)>();

        for (int i = 0; i < Cases; i++)
        {
            var kind = (Mutation)(i % 7);
            var bytes = Mutate(kind, seeds[random.Next(seeds.Length)], foreign, random);
            System.IO.File.WriteAllBytes(f.PathOf(File), bytes);
            f.Clear();

            bool decodes;
            // Only InvalidDataException counts as a refusal; any other exception from the reader
            // leaves the test and fails it.
            try { NrbfCacheReader.Read(bytes); decodes = true; }
            catch (InvalidDataException) { decodes = false; }
            var doc = f.Cache.Load(File); // must not throw

            var label = $"case {i} ({kind}): {Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 96)))}";
            if (decodes)
            {
                // Damage may have changed the version or the content, so either the cache or the
                // default may rightly win; only the presence of a document and the absence of the
                // error line are certain.
                Assert.True(doc != null, label);
                Assert.DoesNotContain("Firebase: Load json exception!", f.Texts);
            }
            else
            {
                // Exactly two lines are allowed: the fixed one and one with the failure's message,
                // whose wording varies and is checked by its prefix alone.
                Assert.True(f.Lines.Count == 2, $"{label}: {string.Join(" | ", f.Texts)}");
                Assert.Equal("Firebase: Load json exception!", f.Lines[0].Text);
                Assert.Equal(LogLevel.Error, f.Lines[1].Level);
                Assert.StartsWith("Firebase: ", f.Lines[1].Text);
                Assert.Equal("default", doc?["from"]?.GetValue<string>());
            }
            var (refused, decoded) = counts.GetValueOrDefault(kind);
            counts[kind] = decodes ? (refused, decoded + 1) : (refused + 1, decoded);
        }
        // Each kind of damage is refused at least sometimes: the mutations really reach the reader's checks.
        foreach (var kind in Enum.GetValues<Mutation>()) Assert.True(counts[kind].Refused > 0, $"{kind}: {counts[kind]}");
    }

    private static byte[] Mutate(Mutation kind, byte[] seed, byte[][] foreign, Random r)
    {
        // The seeds are reused by later cases, so the in-place edits below must work on a copy.
        var b = (byte[])seed.Clone();
        switch (kind)
        {
            case Mutation.BitFlips:
                // One to three flips. Two may hit the same bit and cancel out, so an unchanged
                // file that decodes is a valid outcome.
                for (int n = r.Next(1, 4); n > 0; n--) b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
                return b;
            case Mutation.Truncate:
                // The kept length runs from 0 to one less than the whole, so at least one byte is
                // lost.
                return b[..r.Next(b.Length)];
            case Mutation.HugeInt:
            {
                int[] huge = [int.MaxValue, int.MinValue, -1, 0x7FFFFFF0, 1 << 24, 0];
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(r.Next(b.Length - 4)), huge[r.Next(huge.Length)]);
                return b;
            }
            case Mutation.HugeStringLength:
            {
                // A 7-bit encoded length prefix of about 2 GB, where a string's length stood or anywhere.
                var at = r.Next(b.Length - 5);
                // Four bytes give 28 one bits and the last gives three more, so the length reads
                // as 2^31 - 1.
                byte[] prefix = [0xFF, 0xFF, 0xFF, 0xFF, 0x07];
                prefix.CopyTo(b, at);
                return b;
            }
            case Mutation.ForeignRecord:
            {
                var record = foreign[r.Next(foreign.Length)];
                // Starts at 17 to keep the 17-byte stream header whole, so the reader gets as far
                // as the inserted record.
                var at = r.Next(17, b.Length);
                return [.. b[..at], .. record, .. b[at..]];
            }
            case Mutation.Splice:
            {
                var from = r.Next(b.Length);
                // The upper bound of Next is exclusive, hence the + 1: with from on the last byte
                // the length is exactly 1, and it never exceeds 64.
                var length = r.Next(1, Math.Min(64, b.Length - from) + 1);
                var at = r.Next(b.Length);
                return [.. b[..at], .. b.AsSpan(from, length), .. b[at..]];
            }
            // ForeignGraph replaces the whole file with an entry from the same pool, which may be
            // a full stream or just a lone record.
            default:
                return foreign[r.Next(foreign.Length)];
        }
    }

    // Whole streams of other classes, and single records that do not belong in a cache file.
    private static byte[][] ForeignRecords()
    {
        var list = new List<byte[]>();
        foreach (var graph in new object[]
                 {
                     new System.Collections.Hashtable { ["data_version"] = 9 },
                     new List<string> { "data_version" },
                     new Dictionary<string, object> { ["data_version"] = 9 },
                     new int[] { 1, 2, 3 },
                     DateTime.UnixEpoch,
                 })
        {
            var ms = new MemoryStream();
            new BinaryFormatter().Serialize(ms, graph);
            list.Add(ms.ToArray());
        }
        list.Add([12, 7, 0, 0, 0, 8, (byte)'m', (byte)'s', (byte)'c', (byte)'o', (byte)'r', (byte)'l', (byte)'i', (byte)'b']); // BinaryLibrary
        list.Add([14, 0xFF, 0xFF, 0xFF, 0x7F]);            // ObjectNullMultiple of 2^31 - 1
        list.Add([16, 50, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F]); // ArraySingleObject of 2^31 - 1 elements
        list.Add([15, 51, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x0F, 8]); // ArraySinglePrimitive of Int32, 268 M elements
        list.Add([9, 0x39, 0x30, 0, 0]);                    // MemberReference to an id that does not exist
        list.Add([11]);                                      // MessageEnd too early
        return list.ToArray();
    }
}
