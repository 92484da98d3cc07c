using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Controllers;

public class PowerupsScreenTests
{
    private static HeadlessHost ScreenFor(int xp)
    {
        var host = HeadlessApp.Start();
        new UserBuilder().WithXp(xp).Build().Save();
        return host.Load(SceneNames.Powerups);
    }

    private static PowerupTile Tile(HeadlessHost host, PowerupType type) =>
        host.Engine.FindComponents<PowerupTile>().Single(t => t.powerupType == type);

    [Theory]
    [InlineData(PowerupType.SkipTackle, "anywhere but the shot")]
    [InlineData(PowerupType.BlockTackle, "anywhere on the pitch")]
    [InlineData(PowerupType.ShortPass, "anywhere but the last 2 positions")]
    [InlineData(PowerupType.LongPass, "only in your own half")]
    [InlineData(PowerupType.PowerShot, "only for the shot")]
    [InlineData(PowerupType.LongShot, "only one position before the shot")]
    public void Each_tile_says_where_on_the_pitch_its_powerup_may_be_played(PowerupType type, string where)
    {
        using var host = ScreenFor(0);
        var id = (int)type;
        Assert.Equal($"Costs 4 power · {where}", host.TextOf($"PowerupRules{id}"));
        var allowed = PowerupManager.PowerupByType(type)!.allowed_positions;
        var filled = Enumerable.Range(0, 7).Where(p => host.Find<Kickvane.Engine.Image>($"PowerupPitch{id}Cell{p}").Colour.A > 0.5f);
        Assert.Equal(allowed ?? Enumerable.Range(0, 7).ToList(), filled);
    }

    [Fact]
    public void Every_powerup_has_a_tile_with_its_name_side_what_it_does_and_the_level_that_unlocks_it()
    {
        using var host = ScreenFor(0);
        Assert.Equal(PowerupManager.powerups.Select(p => p.type), host.Engine.FindComponents<PowerupTile>().Select(t => t.powerupType));
        Assert.Equal("Save Shot", host.TextOf("PowerupName8"));
        Assert.Equal("DEFENCE", host.TextOf("PowerupSideText8"));
        Assert.Equal("ATTACK", host.TextOf("PowerupSideText9"));
        Assert.Equal("Lets your keeper reach a Power Shot.", host.TextOf("PowerupAbout8"));
        Assert.Equal("Unlocks at level 8 · 40,000 XP", host.TextOf("PowerupUnlock8"));
        Assert.Equal("Unlocks at level 1 · 300 XP", host.TextOf("PowerupUnlock1"));
    }

    [Theory]
    [InlineData(0, "300 XP to go", "900 XP to go", "Level 0 · 0 XP · 0 of 10 unlocked")]
    [InlineData(299, "1 XP to go", "601 XP to go", "Level 0 · 299 XP · 0 of 10 unlocked")]
    [InlineData(300, "✓ Yours to play", "600 XP to go", "Level 1 · 300 XP · 1 of 10 unlocked")]
    [InlineData(60000, "✓ Yours to play", "✓ Yours to play", "Level 10 · 60,000 XP · 10 of 10 unlocked")]
    public void A_tile_says_whether_the_player_has_its_powerup_or_how_much_experience_he_still_needs(int xp, string skipTackle, string blockTackle, string summary)
    {
        using var host = ScreenFor(xp);
        Assert.Equal(skipTackle, Tile(host, PowerupType.SkipTackle).StatusText);
        Assert.Equal(blockTackle, Tile(host, PowerupType.BlockTackle).StatusText);
        Assert.Equal(summary, host.TextOf("Summary"));
        Assert.Equal(xp < 300, host.TryFind<Kickvane.Engine.UiElement>("PowerupProgress1") is not null);
    }

    [Fact]
    public void Home_shows_the_spinner_and_goes_home_and_the_screen_logs_nothing()
    {
        using var host = ScreenFor(1000);
        host.Engine.FindComponents<PowerupController>().Single().HomePressed();
        Assert.True(host.SpinnerShown());
        Assert.Empty(host.Analytics().Events);
        host.StepUntil(() => host.Engine.ActiveScene.Name == SceneNames.Home, 10, "the home screen");
    }
}
