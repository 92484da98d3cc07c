namespace com.vastmere.kickvane.models;

/// <summary>Reply of the calls that change one match: the match as the server has it afterwards.</summary>
public sealed class MatchResponse : IWireRecord
{
    public long responseCode;
    public Match? match;
    public List<string> errors = [];

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.Long("responseCode"u8, ref responseCode);
        b.Record("match"u8, ref match);
        b.Strings("errors"u8, ref errors);
    }
}
