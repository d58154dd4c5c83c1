using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The remote configuration and analytics service. It holds the configuration in force (<see cref="config_data"/>,
/// none until a document is put in force) and reads parameters from it with the caller's default; it writes every
/// analytics report to the log and passes it to the platform's analytics once <see cref="bInitialized"/> is set.
/// The start-up chain that fills the configuration and initialises the platform services builds on these members.
/// </summary>
public sealed class FirebaseSystem : Singleton<FirebaseSystem>
{
    /// <summary>
    /// Raised after a configuration has been received, put in force and cached. Handlers belong to the current
    /// runtime and may be added before the service exists.
    /// </summary>
    public static event OnConfigurationLoaded? onConfigurationLoaded
    {
        add { if (value != null) ConfigurationLoadedHandlers.Of(CurrentRuntime()).Add(value); }
        remove { if (value != null) ConfigurationLoadedHandlers.Of(CurrentRuntime()).Remove(value); }
    }

    /// <summary>The configuration in force: one flat JSON object of named parameters, or none.</summary>
    [NotCopied] public JsonObject? config_data;

    /// <summary>Set by initialisation; gates every call into the analytics service.</summary>
    [NotCopied] public bool bInitialized;

    /// <summary>The current screen name, kept by <see cref="AnalyticsSetScreen"/>.</summary>
    [NotCopied] public string sAnalyticsScreen = "init";

    /// <summary>Name of the default configuration shipped with the app.</summary>
    public const string DefaultConfigResource = "config";

    /// <summary>
    /// Before the first frame, the shipped default configuration is put in force while none is, so the services read
    /// the shipped switches and priorities from the start. (The cache file and the download replace it when they exist.)
    /// </summary>
    protected override void Start()
    {
        if (config_data != null) return;
        var text = Runtime.Resources.LoadText(DefaultConfigResource);
        if (text == null) return;
        try
        {
            config_data = JsonNode.Parse(text, documentOptions: SnugPack.Json.DocumentOptions) as JsonObject;
            if (config_data == null) Log.Error($"Firebase: shipped configuration \"{DefaultConfigResource}\" is not a JSON object");
        }
        catch (JsonException e)
        {
            Log.Error($"Firebase: shipped configuration \"{DefaultConfigResource}\" is broken: {e.Message}");
        }
    }

    private static Runtime CurrentRuntime() => Runtime.Current
        ?? throw new InvalidOperationException("FirebaseSystem.onConfigurationLoaded: no runtime is current on this thread.");

    /// <summary>Tells every handler of this runtime that a configuration was loaded; a throwing handler is logged.</summary>
    internal void RaiseConfigurationLoaded()
    {
        foreach (var h in ConfigurationLoadedHandlers.Of(Runtime).Snapshot())
        {
            try { h(); }
            catch (Exception e) { Log.Error($"Firebase: onConfigurationLoaded handler {h.Method.Name} threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    // ---- Parameters ----

    /// <summary>The member's text, or <paramref name="sDefaultValue"/> when no configuration is in force or the member is absent.</summary>
    public string GetConfigValueStr(string sParamName, string sDefaultValue)
    {
        var doc = config_data;
        if (doc == null) { Log.Error("Firebase: Configuration not loaded!"); return sDefaultValue; }
        return doc.TryGetPropertyValue(sParamName, out var node) ? MemberText(node) : sDefaultValue;
    }

    /// <summary>
    /// The member's value as a 32-bit integer, or <paramref name="iDefaultValue"/> when no configuration is in
    /// force, the member is absent, or its text is not a decimal integer (logged).
    /// </summary>
    public int GetConfigValueInt(string sParamName, int iDefaultValue)
    {
        var doc = config_data;
        if (doc == null) { Log.Error("Firebase: Configuration not loaded!"); return iDefaultValue; }
        if (!doc.TryGetPropertyValue(sParamName, out var node)) return iDefaultValue;
        var text = MemberText(node);
        if (int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var v))
            return v;
        Log.Error("Firebase: Can not parse config int value: Key:[" + sParamName + "] + Value:[" + text + "] use default value");
        return iDefaultValue;
    }

    /// <summary>
    /// A string gives its characters, an integral number its digits, another number its decimal notation, true and
    /// false the words "True" and "False". Other kinds are never read through the getters; they give their JSON text.
    /// </summary>
    internal static string MemberText(JsonNode? node)
    {
        if (node is not JsonValue v) return node?.ToJsonString() ?? "null";
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return v.GetValue<string>();
            case JsonValueKind.True: return "True";
            case JsonValueKind.False: return "False";
            case JsonValueKind.Number:
                var raw = v.ToJsonString();
                if (IsIntegerText(raw)) return raw;
                return v.TryGetValue<double>(out var d) ? d.ToString("R", CultureInfo.InvariantCulture) : raw;
            default: return v.ToJsonString();
        }
    }

    private static bool IsIntegerText(string s)
    {
        int i = s.StartsWith('-') ? 1 : 0;
        if (i >= s.Length) return false;
        for (; i < s.Length; i++) if (!char.IsAsciiDigit(s[i])) return false;
        return true;
    }

    // ---- Analytics ----

    /// <summary>Overload 1: no parameters.</summary>
    public void AnalyticsLogEvent(string sEventName)
    {
        Log.Info("Firebase: Log event " + sEventName);
        Send(sEventName, []);
    }

    /// <summary>Overload 2: one text parameter.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName, string sParamValue)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName, sParamValue));
        Send(sEventName, [AnalyticsParameter.Of(sParamName, sParamValue)]);
    }

    /// <summary>Overload 3: one integer parameter.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName, int iParamValue)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName, Text(iParamValue)));
        Send(sEventName, [AnalyticsParameter.Of(sParamName, (long)iParamValue)]);
    }

    /// <summary>Overload 4: one float parameter.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName, float fParamValue)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName, Text(fParamValue)));
        Send(sEventName, [AnalyticsParameter.Of(sParamName, (double)fParamValue)]);
    }

    /// <summary>Overload 5: an integer and a float parameter.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName1, int iParamValue1, string sParamName2, float fParamValue2)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName1, Text(iParamValue1)) + Pair(sParamName2, Text(fParamValue2)));
        Send(sEventName, [AnalyticsParameter.Of(sParamName1, (long)iParamValue1), AnalyticsParameter.Of(sParamName2, (double)fParamValue2)]);
    }

    /// <summary>Overload 6: an integer, a float and a text parameter.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName1, int iParamValue1, string sParamName2, float fParamValue2,
        string sParamName3, string sParamValue3)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName1, Text(iParamValue1)) + Pair(sParamName2, Text(fParamValue2))
                 + Pair(sParamName3, sParamValue3));
        Send(sEventName, [AnalyticsParameter.Of(sParamName1, (long)iParamValue1), AnalyticsParameter.Of(sParamName2, (double)fParamValue2),
            AnalyticsParameter.Of(sParamName3, sParamValue3)]);
    }

    /// <summary>Overload 7: an integer and a text parameter.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName1, int iParamValue1, string sParamName2, string sParamValue2)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName1, Text(iParamValue1)) + Pair(sParamName2, sParamValue2));
        Send(sEventName, [AnalyticsParameter.Of(sParamName1, (long)iParamValue1), AnalyticsParameter.Of(sParamName2, sParamValue2)]);
    }

    /// <summary>Overload 8: three text parameters.</summary>
    public void AnalyticsLogEvent(string sEventName, string sParamName1, string sParamValue1, string sParamName2, string sParamValue2,
        string sParamName3, string sParamValue3)
    {
        Log.Info("Firebase: Log event " + sEventName + Pair(sParamName1, sParamValue1) + Pair(sParamName2, sParamValue2)
                 + Pair(sParamName3, sParamValue3));
        Send(sEventName, [AnalyticsParameter.Of(sParamName1, sParamValue1), AnalyticsParameter.Of(sParamName2, sParamValue2),
            AnalyticsParameter.Of(sParamName3, sParamValue3)]);
    }

    /// <summary>Logs the screen name with the active scene and keeps it; the analytics service is not told.</summary>
    public void AnalyticsSetScreen(string sScreenName)
    {
        Log.Info("Firebase: Set Active screen name " + sScreenName + " / " + Runtime.Scenes.ActiveScene);
        sAnalyticsScreen = sScreenName;
    }

    // Reports made before initialisation exist only as log lines: nothing is queued for later.
    private void Send(string name, AnalyticsParameter[] parameters)
    {
        if (!bInitialized) return;
        Runtime.Platform.Analytics.LogEvent(name, parameters);
    }

    private static string Pair(string name, string value) => "[" + name + ":" + value + "]";
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
