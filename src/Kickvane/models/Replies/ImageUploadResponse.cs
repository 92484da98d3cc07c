namespace com.vastmere.kickvane.models;

/// <summary>Reply of the upload-path call: where to PUT the picture and where it can be read afterwards.</summary>
public sealed class ImageUploadResponse : IWireRecord
{
    public string signedRequest = "";
    public string url = "";
    public List<string> errors = [];

    void IWireRecord.Bind(ref WireBinder b)
    {
        b.String("signedRequest"u8, ref signedRequest);
        b.String("url"u8, ref url);
        b.Strings("errors"u8, ref errors);
    }
}
