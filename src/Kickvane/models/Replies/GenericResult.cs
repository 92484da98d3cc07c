namespace com.vastmere.kickvane.models;

/// <summary>Reply of a call that returns no data; also what most calls resolve with.</summary>
public sealed class GenericResult : IWireRecord
{
    public long responseCode;
    public List<string> errors = [];

    public GenericResult()
    {
    }

    public GenericResult(long responseCode, List<string> errors)
    {
        this.responseCode = responseCode;
        this.errors = errors;
    }

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.Long("responseCode"u8, ref responseCode);
        b.Strings("errors"u8, ref errors);
    }
}
