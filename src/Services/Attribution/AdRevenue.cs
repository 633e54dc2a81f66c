namespace Curbside.Services.Attribution;

/// <summary>
/// One paid ad impression, in the shape attribution SDKs take it: a revenue source tag, an amount with
/// its currency, and the network, unit and placement that served it.
/// </summary>
public sealed class AdRevenue
{
    // Revenue-source tags for the mediation paths the game uses; callers may pass any other tag.
    public const string SourceAdmob = "admob_sdk";
    public const string SourceApplovinMax = "applovin_max_sdk";

    public readonly string source;
    public double? revenue;
    public string? currency;
    public string? adRevenueNetwork;
    public string? adRevenueUnit;
    public string? adRevenuePlacement;

    public AdRevenue(string source) { this.source = source; }

    public void SetRevenue(double amount, string currency)
    {
        revenue = amount;
        this.currency = currency;
    }
}
