/*
 * Checks the display colour of the kits by enum value, by place in KitManager's list and by the
 * number stored with a user. Colours are compared exactly, so the expected values are built as
 * byte / 255f.
 */
using com.vastmere.kickvane.models;

namespace Kickvane.Tests.Models;

public class KitColourTests
{
    [Theory]
    [InlineData(KitColour.None, 0, 0, 0, 0)]
    [InlineData(KitColour.Red, 222, 15, 16, 255)]
    [InlineData(KitColour.Blue, 55, 14, 222, 255)]
    [InlineData(KitColour.Orange, 224, 95, 12, 255)]
    [InlineData(KitColour.Green, 46, 150, 53, 255)]
    [InlineData(KitColour.White, 255, 255, 255, 255)]
    [InlineData(KitColour.Yellow, 225, 210, 16, 255)]
    public void Each_kit_has_its_display_colour_as_exact_byte_fractions(KitColour kit, int r, int g, int b, int a)
    {
        Assert.Equal(new Colour(r / 255f, g / 255f, b / 255f, a / 255f), KitManager.ColorByKitColour(kit));
    }

    [Fact]
    public void The_list_follows_the_kit_order_and_white_is_exactly_one()
    {
        // The list leaves out None, so a kit's index is one less than its number.
        Assert.Equal(6, KitManager.kitColors.Count);
        Assert.Equal(KitManager.kitColors[1], KitManager.ColorByKitColour(KitColour.Blue));
        Assert.Equal(new Colour(1, 1, 1, 1), KitManager.ColorByKitColour(KitColour.White));
        // Red's 222 / 255 as a float, written out as a literal.
        Assert.Equal(0.87058824f, KitManager.ColorByKitColour(KitColour.Red).r);
    }

    [Fact]
    public void A_stored_kit_number_shows_its_swatch_and_an_unknown_one_none()
    {
        var player = WireJson.Read<User>("""{"home_kit_id":4,"away_kit_id":9}""");

        Assert.Equal(KitManager.kitColors[3], KitManager.ColorByKitColour(player.home_kit_id));
        // Number 9 matches no kit and gives zero alpha instead of throwing.
        Assert.Equal(0f, KitManager.ColorByKitColour(player.away_kit_id).a);
    }
}
