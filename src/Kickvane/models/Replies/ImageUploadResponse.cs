using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>Reply of the upload-path call: where to PUT the picture and where it can be read afterwards.</summary>
public sealed class ImageUploadResponse : IWireRecord
{
    public string signedRequest = "";
    public string url = "";
    public List<string> errors = [];

    void IWireRecord.WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WireWriter.String(w, "signedRequest"u8, signedRequest);
        WireWriter.String(w, "url"u8, url);
        WireWriter.StringList(w, "errors"u8, errors);
        w.WriteEndObject();
    }

    void IWireRecord.ReadJsonProperty(ref Utf8JsonReader r)
    {
        _ = WireReader.String(ref r, "signedRequest"u8, ref signedRequest)
            || WireReader.String(ref r, "url"u8, ref url)
            || WireReader.StringList(ref r, "errors"u8, errors)
            || WireReader.Skip(ref r);
    }
}
