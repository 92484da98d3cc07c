using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// The powerups screen: shows every powerup and how far the player is from each, and goes home. It logs no
/// event and locks nothing.
/// </summary>
public sealed class PowerupController : ScreenController
{
    /// <summary>The tiles, one per powerup of the catalogue.</summary>
    public PowerupTile[] tiles = [];

    /// <summary>The player's level and experience over the list.</summary>
    public Text summary = null!;

    protected override void Start()
    {
        var xp = User.LoadCurrentUser()?.xp ?? 0;
        summary.Value = string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            Localized.GetString("powerups.summary"),
            Levels.LevelForXp(xp),
            xp.ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
            PowerupManager.PowerupsUnlocked(xp),
            PowerupManager.powerups.Count);
        foreach (var tile in tiles)
        {
            tile.ShowFor(xp);
        }
    }

    public void HomePressed()
    {
        LoadingSpinner.Show();
        GameEngine.Current.LoadScene(SceneNames.Home);
    }
}
