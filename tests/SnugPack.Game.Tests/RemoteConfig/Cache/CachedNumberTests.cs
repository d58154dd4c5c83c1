/*
 * Checks that a JSON number still gives the same ConfigText after a trip through the cache format.
 * Each number is parsed, turned into cache nodes, written, read back and compared with the text it
 * had before. One test fixes the type a number is stored as for chosen edge cases, the other runs
 * a wide generated sample.
 */
using System.Text.Json.Nodes;
using Pocketplay;

namespace SnugPack.Game.Tests.RemoteConfig.Cache;

public class CachedNumberTests
{
    /// <summary>
    /// The kind moves on where the smaller one would change the text: 2147483648 is one above
    /// int.MaxValue and becomes a long, and 9223372036854775808 is one above long.MaxValue and
    /// becomes a decimal. As a decimal 1e-30 would turn into 0, and as an int -0 would lose its
    /// sign, so both stay strings.
    /// </summary>
    [Theory]
    // JSON number, the getter text, the kind it is kept as
    [InlineData("7", "7", typeof(int))]
    [InlineData("1.0", "1", typeof(int))]
    [InlineData("1e2", "100", typeof(int))]
    [InlineData("45.50", "45.5", typeof(decimal))]
    [InlineData("-0.125", "-0.125", typeof(decimal))]
    [InlineData("2147483648", "2147483648", typeof(long))]
    [InlineData("-9223372036854775808", "-9223372036854775808", typeof(long))]
    [InlineData("9223372036854775808", "9223372036854775808", typeof(decimal))]
    [InlineData("1e20", "100000000000000000000", typeof(decimal))]
    [InlineData("123456789012345678901234567890123", "123456789012345678901234567890123", typeof(string))]
    [InlineData("1e-30", "1E-30", typeof(string))]
    [InlineData("-0", "-0", typeof(string))]
    [InlineData("0.1000000000000000000000000000001", "0.1", typeof(decimal))]
    public void A_number_reads_back_with_the_text_the_getters_gave_before_the_save(string number, string text, Type kept)
    {
        var doc = CacheFixture.Doc($$"""{"n": {{number}}}""");
        Assert.Equal(text, ConfigText.Of(doc["n"]));

        // Looks at the node before it is written, because the kept type is decided when the nodes
        // are built.
        var node = (CacheValueNode)CacheNodes.FromJson(doc).members[1]!;
        var loaded = NrbfCacheReader.Read(NrbfCacheWriter.Write(CacheNodes.FromJson(doc)));

        Assert.Equal(kept, node.value.GetType());
        Assert.Equal(text, ConfigText.Of(loaded["n"]));
    }

    [Fact]
    public void Every_number_of_a_wide_sample_keeps_its_getter_text()
    {
        var random = new Random(20261224);
        // Mismatches are collected so that one run shows them all.
        var failures = new List<string>();
        for (int i = 0; i < 3000; i++)
        {
            // Four shapes in turn: whole longs, doubles of very different size, fractions with
            // five digits such as 12.00340, whose trailing zero matters, and exponent forms.
            var number = (i % 4) switch
            {
                0 => random.NextInt64(long.MinValue, long.MaxValue).ToString(),
                1 => (random.NextDouble() * Math.Pow(10, random.Next(-40, 40))).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                2 => $"{random.Next(-999, 1000)}.{random.Next(0, 100000):D5}",
                _ => $"{random.Next(1, 10)}e{random.Next(-35, 35)}",
            };
            var doc = CacheFixture.Doc($$"""{"n": {{number}}}""");
            var loaded = NrbfCacheReader.Read(NrbfCacheWriter.Write(CacheNodes.FromJson(doc)));
            if (ConfigText.Of(doc["n"]) != ConfigText.Of(loaded["n"])) failures.Add($"{number}: {ConfigText.Of(doc["n"])} -> {ConfigText.Of(loaded["n"])}");
        }
        Assert.Empty(failures);
    }
}
