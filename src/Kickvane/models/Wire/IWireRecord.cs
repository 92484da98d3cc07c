namespace com.vastmere.kickvane.models;

/// <summary>A record that binds itself to its JSON object, so no reflection runs on the hot path.</summary>
public interface IWireRecord
{
    /// <summary>Names every field once, in wire order, with the binder call for its kind.</summary>
    void Bind(ref WireBinder b);
}
