/// <summary>The message of an alert that reports a refused server reply, built from the reply's error keys.</summary>
public static class ErrorText
{
    /// <summary>The localised text of each key in order, each followed by a line feed; none gives the empty text.</summary>
    public static string From(IEnumerable<string>? errorKeys)
    {
        if (errorKeys is null)
        {
            return "";
        }
        var text = new System.Text.StringBuilder();
        foreach (var key in errorKeys)
        {
            text.Append(Localized.GetString(key ?? "")).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Shows the failure alert of a refused reply: the localised title key over the error text.</summary>
    public static void ShowRefusal(string failureTitleKey, IEnumerable<string>? errorKeys) =>
        Alert.DisplayAlert(Localized.GetString(failureTitleKey), From(errorKeys));

    /// <summary>Shows the failure alert of a rejected call: the localised title key over the error's own message.</summary>
    public static void ShowRejection(string failureTitleKey, Exception error) =>
        Alert.DisplayAlert(Localized.GetString(failureTitleKey), error.Message);
}
