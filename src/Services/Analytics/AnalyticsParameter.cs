namespace Curbside.Services.Analytics;

/// <summary>
/// One named value of an analytics event: a string or a double, never both. The game passes these
/// through unchanged, so a real analytics SDK's parameter type can take its place one for one.
/// </summary>
public sealed class AnalyticsParameter
{
    public readonly string name;
    public readonly string? stringValue;
    public readonly double? doubleValue;

    public AnalyticsParameter(string name, string value)
    {
        this.name = name;
        stringValue = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        this.name = name;
        doubleValue = value;
    }

    public object value => stringValue ?? (object)doubleValue!.Value;

    public override string ToString() => $"{name}={value}";
}
