using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Ui;

public class PeoplePanelsTests
{
    private static User[] Players(int count) =>
        Enumerable.Range(1, count).Select(i => new UserBuilder(10 + i).Named("Friend", "No" + i).Build()).ToArray();

    [Theory]
    [InlineData("Maximilianu", "Oberhausen", "Maximilianu Oberh...")]
    [InlineData("Annabel", "Whitmoreton", "Annabel Whitmoreton")]
    [InlineData("Annabell", "Whitmoreton", "Annabell Whitmore...")]
    [InlineData("Jo", "Li", "Jo Li")]
    public void A_name_of_twenty_characters_or_more_is_cut_to_seventeen_and_dots(string first, string last, string shown)
    {
        Assert.Equal(shown, FriendItem.ShownName(new User { first_name = first, last_name = last }));
        Assert.True(shown.Length <= FriendItem.MaxNameLength);
    }

    [Fact]
    public void Three_friends_give_three_rows_and_two_separators_with_the_remove_buttons_hidden()
    {
        FriendsPanel panel = null!;
        using var stage = new WidgetStage(() => FriendsPanel.Create(out panel));
        panel.friends = Players(3);

        var made = panel.createdObjects;
        Assert.Equal(["FriendItem", "Separator", "FriendItem", "Separator", "FriendItem"], made.Select(o => o.Name));
        Assert.All(panel.Rows, r => Assert.False(r.RemoveButton.Active));
        Assert.Equal(["Friend No1", "Friend No2", "Friend No3"], panel.Rows.Select(r => r.nameText.Value));
        Assert.True(panel.someFriendsPanel.Active);
        Assert.False(panel.noFriendsPanel.Active);
    }

    [Fact]
    public void No_friends_shows_only_the_empty_note_and_drops_the_earlier_rows()
    {
        FriendsPanel panel = null!;
        using var stage = new WidgetStage(() => FriendsPanel.Create(out panel));
        panel.friends = Players(2);
        var earlier = panel.createdObjects.ToList();
        panel.friends = [];

        Assert.True(panel.noFriendsPanel.Active);
        Assert.False(panel.someFriendsPanel.Active);
        Assert.Empty(panel.createdObjects);
        Assert.All(earlier, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void A_play_button_calls_the_owners_callback_with_its_rows_player()
    {
        FriendsPanel friends = null!;
        StartMatchPanel suggested = null!;
        using var stage = new WidgetStage(() => new Kickvane.Engine.VerticalList
        {
            FitContent = true,
            Children = { StartMatchPanel.Create(out suggested), FriendsPanel.Create(out friends) },
        });
        var chosen = new List<(string panel, User player)>();
        friends.callback = p => chosen.Add(("friends", p));
        suggested.callback = p => chosen.Add(("suggested", p));
        var players = Players(3);
        friends.friends = players;
        suggested.suggestedUsers = players[..2];

        stage.Tap(friends.Rows.ElementAt(2).PlayButton);
        stage.Tap(suggested.Rows.ElementAt(1).PlayButton);
        Assert.Equal([("friends", players[2]), ("suggested", players[1])], chosen);
    }

    [Fact]
    public void Suggested_players_sit_on_the_panel_itself_and_an_empty_list_leaves_no_rows_under_a_heading_that_says_so()
    {
        StartMatchPanel panel = null!;
        using var stage = new WidgetStage(() => StartMatchPanel.Create(out panel));
        panel.suggestedUsers = Players(2);
        Assert.All(panel.createdObjects, o => Assert.Same(panel.GameObject, o.Parent));
        Assert.Equal(3, panel.createdObjects.Count);
        Assert.Equal("Nothing to play? Take on one of these / Players near your level, looking for a match", panel.Heading);

        panel.suggestedUsers = [];
        Assert.Empty(panel.createdObjects);
        Assert.Empty(panel.Rows);
        Assert.Equal("Nothing to play? / Nobody near your level is free just now. Try a quick match.", panel.Heading);
    }
}
