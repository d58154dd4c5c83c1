using SnugPack.Engine;

namespace Pocketplay;

/// <summary>One row of the boot table: a scene object that survives scene loads and the service components on it.</summary>
public sealed record ServiceRow(string Name, params Type[] Components);

/// <summary>What a host decides about the services it boots.</summary>
public sealed record BootOptions
{
    /// <summary>Switches ads off as the configuration record's "disableAds" does (the ads-off mode); null keeps the record's.</summary>
    public bool? DisableAds { get; init; }

    /// <summary>The cloud database's address over the record's "databaseUrl" (--database-url); null keeps the record's.</summary>
    public string? DatabaseUrl { get; init; }

    /// <summary>Address of the cross-promotion version file (the --crosspromo-url text); null keeps the stored or built-in one.</summary>
    public string? CrossPromoUrl { get; init; }

    /// <summary>The rows to create, in order; null for <see cref="ServiceBoot.Services"/>. Tests leave rows out or add their own.</summary>
    public IReadOnlyList<ServiceRow>? Services { get; init; }
}

/// <summary>
/// The one place the long-lived services are built, for the desktop, the tools and every test world: holds the
/// host's platform set on the runtime, then creates the rows of <see cref="Services"/> in order, as the start-up scene
/// holds them. Creation runs on the runtime's loop (<see cref="Runtime.RunOnLoop"/>), so an <c>await</c> started in a
/// creation hook resumes on the frame loop with this runtime current.
/// </summary>
public static class ServiceBoot
{
    /// <summary>The services, in creation order. A new service gets its row here (its own object, or beside a relative).</summary>
    public static IReadOnlyList<ServiceRow> Services { get; } =
    [
        new("GameInterface", typeof(GameInterface), typeof(MobileNotificationManager), typeof(NotificationDelivery)),
        new("FirebaseSystem", typeof(FirebaseSystem)),
        new("AdSystem", typeof(AdSystem)),
        new("CrossPromo", typeof(CrossPromo)),
        new("CrossPromoDialog", typeof(CrossPromoDialog)),
    ];

    public static void Boot(Runtime runtime, PlatformSet platform, BootOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(platform);
        if (runtime.Services.Get<PlatformSet>() != null)
            throw new InvalidOperationException("ServiceBoot.Boot: this runtime's services are booted already.");
        options ??= new BootOptions();
        runtime.Services.Set(platform);
        runtime.Services.Set(options);
        // Held apart from the record, so every enable and every remote refresh of the facade applies them last.
        runtime.Services.Set(new HostOverrides { DisableAds = options.DisableAds, DatabaseUrl = options.DatabaseUrl });
        runtime.RunOnLoop(() =>
        {
            foreach (var row in options.Services ?? Services)
            {
                var o = new SceneObject(row.Name) { SurvivesSceneLoad = true };
                foreach (var type in row.Components) BootTrace.Time(runtime.Log, type.Name, () => o.AddComponent(type));
                BootTrace.Time(runtime.Log, $"{row.Name} added", () => runtime.Add(o));
            }
        });
    }
}
