/// <summary>The parameters of events that name the screen they happened on.</summary>
public static class AnalyticsPage
{
    public const string Key = "page";

    /// <summary>The single parameter "page" = <paramref name="page"/>.</summary>
    public static Dictionary<string, string> Of(string page) => new(StringComparer.Ordinal) { [Key] = page };
}
