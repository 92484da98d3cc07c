namespace com.vastmere.kickvane.models;

/// <summary>Reply of the list-by-type call: every match of one list.</summary>
public sealed class MatchesResponse : IWireRecord
{
    public long responseCode;
    public List<Match> matches = [];
    public List<string> errors = [];

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.Long("responseCode"u8, ref responseCode);
        b.List("matches"u8, ref matches);
        b.Strings("errors"u8, ref errors);
    }
}
