/*
 * Covers how FirebaseSystem picks its first configuration and how its two getters turn a member
 * into an int or a string. The getter tests use Make, which sets config_data directly and steps no
 * frame, so the start-up chain plays no part in them. The two start-up tests register a scripted
 * platform and a shipped resource first, add the component and then step one frame, since that
 * first step is what loads the configuration. They hold the dependency check so that the chain
 * stops right after loading.
 */
using System.Text.Json.Nodes;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.RemoteConfig;

public class ConfigGetterTests
{
    /// <summary>
    /// With null JSON, config_data is left null, which is the state before anything has been
    /// loaded. The caller owns the returned runtime and must dispose it.
    /// </summary>
    private static (Runtime Rt, FirebaseSystem Fb) Make(string? json)
    {
        var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        var fb = rt.Add(new SceneObject("FirebaseSystem")).AddComponent<FirebaseSystem>();
        if (json != null) fb.config_data = JsonNode.Parse(json)!.AsObject();
        return (rt, fb);
    }

    [Fact]
    public void With_no_configuration_in_force_both_getters_log_and_return_the_default()
    {
        var (rt, fb) = Make(null);
        using var _ = rt;
        Assert.Equal(30, fb.GetConfigValueInt("cross_cooldown", 30));
        Assert.Equal("dflt", fb.GetConfigValueStr("crosspromo_url", "dflt"));
        Assert.Equal(2, rt.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text == "Firebase: Configuration not loaded!"));
    }

    [Fact]
    public void Before_the_first_frame_the_newer_of_cache_and_shipped_default_is_put_in_force()
    {
        using var dir = new TempDir();
        // The shipped default has version 3 and the value 9, the cache has the value 5. No cache
        // gives 9, cache version 2 is older and gives 9, cache version 4 is newer and gives 5. The
        // getter's own default is 6, so a configuration that failed to load would not pass for
        // either.
        foreach (var (cache, expected) in new[] { ((int?)null, 9), (2, 9), (4, 5) })
        {
            using var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
            // A data directory per case keeps a cache file saved in one round from being found in
            // the next.
            var platform = PlatformSet.Scripted(rt, dir.File($"data-{cache}"));
            ((FixedDependencyCheck)platform.Dependencies).Hold = true;
            rt.Services.Set(platform);
            rt.Resources.AddText(FirebaseSystem.DefaultConfigResource, "{\"data_version\": 3, \"ad_after_level\": 9}");
            if (cache is { } v)
                new JsonCacheFile(() => platform.AppInfo.DataDirectory, rt.Resources, rt.Log, JsonCacheLines.Config)
                    .Save(FirebaseSystem.CacheFileName, JsonNode.Parse($$"""{"data_version": {{v}}, "ad_after_level": 5}""")!.AsObject());
            var fb = rt.Add(new SceneObject("FirebaseSystem")).AddComponent<FirebaseSystem>();
            Assert.Null(fb.config_data);
            rt.Step(1 / 60f);
            Assert.Equal(expected, fb.GetConfigValueInt("ad_after_level", 6));
            Assert.DoesNotContain(rt.Log.Lines, l => l.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void A_shipped_default_with_a_key_twice_is_refused_and_the_getters_give_their_defaults()
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        var platform = PlatformSet.Scripted(rt, dir.Path);
        ((FixedDependencyCheck)platform.Dependencies).Hold = true;
        rt.Services.Set(platform);
        // The key appears with 9 and with 2 while the getter's default is 6, so the result shows
        // that neither value was taken.
        rt.Resources.AddText(FirebaseSystem.DefaultConfigResource, "{\"ad_after_level\": 9, \"ad_after_level\": 2}");
        var fb = rt.Add(new SceneObject("FirebaseSystem")).AddComponent<FirebaseSystem>();
        rt.Step(1 / 60f);
        var errors = rt.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal("Firebase: Load json from resources exception!", errors[0]);
        Assert.Contains("ad_after_level", errors[1]);
        Assert.Null(fb.config_data);
        Assert.Equal(6, fb.GetConfigValueInt("ad_after_level", 6));
    }

    /// <summary>
    /// The member's text decides, not its JSON type, so 45 and "45" read alike. Surrounding spaces
    /// and a sign are accepted; fractions, thousands separators, hex and empty text are not.
    /// 2147483648 is int.MaxValue + 1 and takes the default instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData("45", 45, false)]
    [InlineData("\"45\"", 45, false)]
    [InlineData("\" -45 \"", -45, false)]
    [InlineData("\"+7\"", 7, false)]
    [InlineData("-3", -3, false)]
    [InlineData("45.5", 30, true)]
    [InlineData("true", 30, true)]
    [InlineData("\"1,000\"", 30, true)]
    [InlineData("\"0x10\"", 30, true)]
    [InlineData("\"\"", 30, true)]
    [InlineData("2147483648", 30, true)]
    public void GetConfigValueInt_parses_the_members_text_or_logs_and_defaults(string member, int expected, bool logged)
    {
        var (rt, fb) = Make($$"""{ "n": {{member}} }""");
        using var _ = rt;
        Assert.Equal(expected, fb.GetConfigValueInt("n", 30));
        // Compared with the flag in both directions: a failed parse must log, and a good one must
        // not.
        Assert.Equal(logged, rt.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.StartsWith("Firebase: Can not parse config int value: Key:[n] + Value:[")));
    }

    [Fact]
    public void The_parse_error_line_names_the_key_and_the_text()
    {
        var (rt, fb) = Make("""{ "cross_cooldown": 45.5 }""");
        using var _ = rt;
        fb.GetConfigValueInt("cross_cooldown", 30);
        Assert.Contains(rt.Log.Lines, l => l.Text == "Firebase: Can not parse config int value: Key:[cross_cooldown] + Value:[45.5] use default value");
    }

    [Fact]
    public void An_absent_member_gives_the_default_without_a_line()
    {
        var (rt, fb) = Make("""{ "other": 1 }""");
        using var _ = rt;
        Assert.Equal(30, fb.GetConfigValueInt("cross_cooldown", 30));
        Assert.Equal("d", fb.GetConfigValueStr("cross_cooldown", "d"));
        // An absent member is a normal case and leaves the log empty, unlike a missing
        // configuration or an unreadable value.
        Assert.Empty(rt.Log.Lines);
    }

    /// <summary>
    /// Strings come back unescaped and without quotes, and numbers keep their text. Booleans come
    /// back in .NET spelling, "True" and "False", so code that compares them with the JSON spelling
    /// would miss. An empty string is a value and does not trigger the default.
    /// </summary>
    [Theory]
    [InlineData("\"https://snugpack.example/crosspromo/version.json\"", "https://snugpack.example/crosspromo/version.json")]
    [InlineData("\"quote \\\" and \\u00e9\"", "quote \" and \u00e9")]
    [InlineData("\"\"", "")]
    [InlineData("12", "12")]
    [InlineData("-12", "-12")]
    [InlineData("45.5", "45.5")]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    public void GetConfigValueStr_gives_the_members_text(string member, string expected)
    {
        var (rt, fb) = Make($$"""{ "m": {{member}} }""");
        using var _ = rt;
        Assert.Equal(expected, fb.GetConfigValueStr("m", "default"));
    }

    [Fact]
    public void Members_built_in_code_read_like_parsed_ones()
    {
        var (rt, fb) = Make(null);
        using var _ = rt;
        // Nodes made from C# values are backed by int, string, bool or double, whereas parsed ones
        // are backed by a JsonElement. The getters must not depend on which of the two they meet.
        fb.config_data = new JsonObject { ["i"] = 45, ["s"] = "45", ["b"] = true, ["d"] = 2.5 };
        Assert.Equal(45, fb.GetConfigValueInt("i", 0));
        Assert.Equal(45, fb.GetConfigValueInt("s", 0));
        Assert.Equal("True", fb.GetConfigValueStr("b", ""));
        Assert.Equal("2.5", fb.GetConfigValueStr("d", ""));
    }
}
