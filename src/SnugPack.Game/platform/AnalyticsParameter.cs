namespace Pocketplay;

public enum AnalyticsValueKind { String, Integer, Double }

/// <summary>One named event parameter as the analytics service receives it: text, 64-bit integer or double.</summary>
public readonly record struct AnalyticsParameter(string Name, AnalyticsValueKind Kind, string? Text, long Integer, double Number)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, AnalyticsValueKind.String, value ?? "", 0, 0);
    public static AnalyticsParameter Of(string name, long value) => new(name, AnalyticsValueKind.Integer, null, value, 0);
    public static AnalyticsParameter Of(string name, double value) => new(name, AnalyticsValueKind.Double, null, 0, value);

    /// <summary>The value boxed as its kind (string, long or double).</summary>
    public object Value => Kind switch
    {
        AnalyticsValueKind.String => Text ?? "",
        AnalyticsValueKind.Integer => Integer,
        _ => Number,
    };

    public override string ToString() => $"{Name}={Value}";
}
