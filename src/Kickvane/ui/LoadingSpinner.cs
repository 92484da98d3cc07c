using Kickvane.Engine;

/// <summary>The single loading spinner: shown over the screen under the root canvas while it waits.</summary>
public static class LoadingSpinner
{
    public const string Tag = "LoadingSpinner";
    public const string TemplatePath = "UI/SpinnerContainer";

    /// <summary>Shows the spinner unless one is already shown.</summary>
    public static void Show()
    {
        var engine = GameEngine.Current;
        var canvas = engine.FindWithTag(Alert.RootCanvasTag) ?? throw new InvalidOperationException(Alert.NoCanvasMessage);
        if (engine.FindWithTag(Tag) is not null)
        {
            return;
        }
        engine.Resources.Instantiate(TemplatePath, canvas);
    }

    /// <summary>Removes the spinner if one is shown.</summary>
    public static void Hide() => GameEngine.Current.FindWithTag(Tag)?.Destroy();

    /// <summary>Whether a spinner is shown now.</summary>
    public static bool IsShown => GameEngine.Current.FindWithTag(Tag) is not null;
}
