using Kickvane.Engine;

/// <summary>
/// The base of a screen's controller: the screen's main control group, locking and releasing the screen around
/// a server call, and the scene change. A screen locks before it calls the server (controls off, spinner on)
/// and releases in every outcome handler; with one spinner, a lock taken twice is undone by one release.
/// </summary>
public abstract class ScreenController : Component
{
    /// <summary>The screen's main control group; the lock switches its interaction off.</summary>
    public ControlGroup? canvasGroup;

    /// <summary>Turns the screen's controls off and shows the spinner.</summary>
    public void LockScreen() => ScreenLock.Lock(canvasGroup);

    /// <summary>Turns the screen's controls back on and hides the spinner.</summary>
    public void ReleaseScreen() => ScreenLock.Release(canvasGroup);

    /// <summary>Leaves for <paramref name="scene"/>: spinner on, controls off, the scene loaded in place of this one.</summary>
    public void LoadScene(string scene) => ScreenLock.ChangeScene(canvasGroup, scene);
}

/// <summary>The locking, releasing and scene-change steps, for screens that write them in place.</summary>
public static class ScreenLock
{
    public static void Lock(ControlGroup? group)
    {
        if (group is not null)
        {
            group.Interactable = false;
        }
        LoadingSpinner.Show();
    }

    public static void Release(ControlGroup? group)
    {
        if (group is not null)
        {
            group.Interactable = true;
        }
        LoadingSpinner.Hide();
    }

    /// <summary>Nothing waits for the load and nothing is restored: the new scene replaces all of this.</summary>
    public static void ChangeScene(ControlGroup? group, string scene)
    {
        LoadingSpinner.Show();
        if (group is not null)
        {
            group.Interactable = false;
        }
        GameEngine.Current.LoadScene(scene);
    }
}
