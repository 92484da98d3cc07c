/*
 * Checks which kit pattern each side wears when both players' home colours are the same. It builds
 * a match, puts in two users who share red at home, opens it and compares the textures on the
 * badges and on the footballers.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Presentation;

/// <summary>The two sides told apart on the match screen by their kits' patterns as well as their colours.</summary>
public class PresentationKitTests
{
    [Fact]
    public void When_the_home_kits_clash_the_badges_and_the_footballers_show_the_second_players_away_kit_pattern()
    {
        var me = new UserBuilder(MatchBuilder.User1Id).Named("Alice", "Ng").WithKits(KitColour.Red, KitColour.Yellow).Build();
        var him = new UserBuilder(MatchBuilder.User2Id).Named("Bob", "Ode").WithKits(KitColour.Red, KitColour.Green).Build();
        var builder = new MatchBuilder();
        var match = builder.Build();
        match.user1 = me;
        match.user2 = him;
        using var screen = new PresentationScreen().SignIn(me);
        screen.Open(match);
        screen.UntilChoices();

        // Same compares references, so the test relies on KitStyle handing back one shared texture
        // per colour. Player one keeps red, and player two changes from red to his second colour,
        // green.
        Assert.Same(KitStyle.Shirt(KitColour.Red), screen.Host.Find<Picture>("Player1Kit").Texture);
        Assert.Same(KitStyle.Shirt(KitColour.Green), screen.Host.Find<Picture>("Player2Kit").Texture);
        Assert.All(screen.World.mine, f => Assert.Same(KitStyle.Wrap(KitColour.Red), f.Kit!.Texture));
        Assert.All(screen.World.theirs, f => Assert.Same(KitStyle.Wrap(KitColour.Green), f.Kit!.Texture));
    }
}
