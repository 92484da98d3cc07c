using System.Text.Json;

namespace com.vastmere.kickvane.models;

/// <summary>
/// A record that binds itself to its JSON object: every key in field order on writing, and one
/// property at a time on reading, so no reflection runs on the hot path.
/// </summary>
public interface IWireRecord
{
    /// <summary>Writes the record as one JSON object, every field in order.</summary>
    void WriteJson(Utf8JsonWriter writer);

    /// <summary>
    /// Reads the value of the property whose name the reader is on; unknown keys are skipped.
    /// On return the reader is on the last token of that value.
    /// </summary>
    void ReadJsonProperty(ref Utf8JsonReader reader);
}
