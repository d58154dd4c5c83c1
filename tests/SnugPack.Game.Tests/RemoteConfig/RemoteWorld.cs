using System.Text.Json.Nodes;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.RemoteConfig;

/// <summary>
/// The booted services with their start-up chain running against a real database server on 127.0.0.1 (the folder
/// server of `tools serve`), a shipped default configuration and a temp data directory.
/// </summary>
internal sealed class RemoteWorld : IDisposable
{
    public const string ShippedV7 = """{"data_version": 7, "ad_after_level": 6, "marker": "shipped"}""";

    public readonly LocalServer Server;
    public readonly StartupServices S;
    public int Loaded;

    public RemoteWorld(IReadOnlyDictionary<string, string>? files = null, string? shipped = ShippedV7, TimeSpan delay = default,
        int? status = null, bool garbage = false, TimeSpan? timeout = null, string? databaseUrl = null, TempDir? dir = null,
        Action<PlatformSet>? before = null, string recordExtra = "")
    {
        Server = LocalServer.Start(files, delay, status, garbage);
        var url = databaseUrl ?? Server.Base;
        S = new StartupServices($$"""{"databaseUrl": "{{url}}", "ironSourceAppKey_Android": "k"{{recordExtra}}}""", chain: true, shippedConfig: true,
            shippedDefault: shipped, dir: dir, platform: (rt, p) =>
            {
                // A shorter time-out than the real 10 s keeps the time-out case quick.
                var changed = timeout is { } t
                    ? p with { Database = new HttpCloudDatabase(() => GameInterface.In(rt)?.config.databaseUrl, new HttpFetcher(rt.Dispatcher, t), rt.Dispatcher) }
                    : p;
                before?.Invoke(changed);
                return changed;
            });
        S.Rt.RunOnLoop(() => FirebaseSystem.onConfigurationLoaded += OnLoaded);
    }

    private void OnLoaded() => Loaded++;

    public FirebaseSystem Fb => S.Firebase;
    public List<string> Lines => S.Lines();
    public List<string> FirebaseLines => Lines.Where(l => l.StartsWith("Firebase: ", StringComparison.Ordinal)).ToList();
    public string CachePath => Path.Combine(S.App.DataDirectory, FirebaseSystem.CacheFileName);

    /// <summary>Steps frames until <paramref name="line"/> has been logged; returns the frames stepped.</summary>
    public int Until(string line) =>
        Frames.StepUntil(S.Rt, () => S.Log.Contains(line), $"the line \"{line}\"");

    /// <summary>Steps a few more frames so that nothing pending is left to happen.</summary>
    public void Settle(int frames = 20)
    {
        for (int i = 0; i < frames; i++) { S.Rt.Step(1 / 60f); Thread.Sleep(2); }
    }

    public static IReadOnlyDictionary<string, string> Db(string version, string? config = null)
    {
        var d = new Dictionary<string, string> { ["config/data_version.json"] = version };
        if (config != null) d["config.json"] = config;
        return d;
    }

    public void Dispose()
    {
        S.Rt.RunOnLoop(() => FirebaseSystem.onConfigurationLoaded -= OnLoaded);
        S.Dispose();
        Server.Dispose();
    }
}
