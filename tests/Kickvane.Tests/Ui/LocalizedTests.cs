/*
 * Checks how texts are found for a language. Some tests give LocalizationTable.Load a temp folder
 * whose language subfolders Write has filled; the others read the shipped texts through Localized
 * on a running headless app. xUnit makes a new instance for each test, so tests do not share a
 * root folder, and Dispose removes it afterwards. Files have to be written before Load is called.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Ui;

public class LocalizedTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kickvane-lang-").FullName;

    /// <summary>
    /// The recursive flag is needed because the language folders and their files are still below
    /// the root.
    /// </summary>
    public void Dispose() => Directory.Delete(root, true);

    private void Write(string language, string file, string json)
    {
        // Does nothing when the folder is already there, so a test can write several files for one
        // language.
        Directory.CreateDirectory(Path.Combine(root, language));
        File.WriteAllText(Path.Combine(root, language, file), json);
    }

    [Fact]
    public void Every_json_file_of_the_language_folder_is_merged_and_a_broken_one_is_skipped_and_reported()
    {
        Write("en", "common.json", """{ "login.failed": "Sign-in failed" }""");
        // The number under count is not a text and stays out of the table, while the string beside
        // it still loads.
        Write("en", "server.json", """{ "user.exists": "Taken", "count": 3 }""");
        // The JSON stops after the colon and cannot be parsed. Loading goes on, and the callback
        // gets one exception that names the file.
        Write("en", "zz-broken.json", """{ "half": """);
        var reported = new List<Exception>();
        var table = LocalizationTable.Load(root, CultureInfo.GetCultureInfo("en-GB"), reported.Add);
        Assert.True(table.TryGet("login.failed", out var a) && a == "Sign-in failed");
        Assert.True(table.TryGet("user.exists", out var b) && b == "Taken");
        Assert.False(table.HasKey("count"));
        Assert.Contains("zz-broken.json", Assert.Single(reported).Message);
    }

    /// <summary>
    /// With folders for en and fr, fr-FR is served by its language part and fr directly, while
    /// de-DE finds no folder and falls back to en.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "fr", "Échec")]
    [InlineData("fr", "fr", "Échec")]
    [InlineData("de-DE", "en", "Failed")]
    public void The_device_language_is_used_when_it_has_a_folder_and_English_otherwise(string culture, string language, string text)
    {
        Write("en", "common.json", """{ "login.failed": "Failed" }""");
        Write("fr", "common.json", """{ "login.failed": "Échec" }""");
        var table = LocalizationTable.Load(root, CultureInfo.GetCultureInfo(culture));
        Assert.Equal(language, table.Language);
        Assert.True(table.TryGet("login.failed", out var got));
        Assert.Equal(text, got);
    }

    [Fact]
    public void The_shipped_English_texts_load_and_a_missing_key_shows_as_the_key()
    {
        using var host = HeadlessApp.Start();
        // The expected sentence is the shipped one, so a change of that text has to be made here
        // too.
        Assert.Equal("Sign-in failed", Localized.GetString("login.failed"));
        Assert.Equal("no.such.key", Localized.GetString("no.such.key"));
        Assert.False(Localized.HasKey("no.such.key"));
    }

    [Fact]
    public void English_has_a_sentence_for_every_key_the_screens_name()
    {
        using var host = HeadlessApp.Start();
        var keys = ScreenKeys;
        var missing = keys.Where(k => !Localized.HasKey(k)).ToList();
        Assert.Empty(missing);
        // The keys begin in lower case, so a text that merely repeats its key fails this pattern.
        Assert.All(keys, k => Assert.Matches(new Regex(@"^[A-Z]"), Localized.GetString(k)));
    }

    /// <summary>
    /// Kept by hand: a key that a screen starts to use is checked once it is added here. Keys are
    /// compared letter by letter, so the acceptchallange and acceptchallenge spellings are separate
    /// keys.
    /// </summary>
    private static readonly string[] ScreenKeys =
    [
        "addfriend.failed", "addfriend.success", "addfriend.successmessage", "facebooklogin.badperms",
        "facebooklogin.failed", "facebooklogin.loginfailed", "forgotpassword.failed", "forgotpassword.success",
        "forgotpassword.successmessage", "friends.challengeuser.failed", "friends.challengeuser.matchcreated",
        "friends.challengeuser.success", "getfriends.failed", "getmatches.failed", "login.failed",
        "login.usernotfound", "login.usernotverified", "match.attack.failed", "matches.acceptchallange.success",
        "matches.acceptchallange.success.body", "matches.acceptchallenge.failed", "matches.refusechallenge.failed",
        "matches.refusechallenge.success", "matches.refusechallenge.success.body", "quickmatch.failed",
        "quickmatch.matchcreated", "quickmatch.matchfound", "quickmatch.notyourturn", "quickmatch.success",
        "register.failed", "register.success", "tutorial.attack.message", "tutorial.attack.title",
        "tutorial.defence.message", "tutorial.defence.title", "updateaccount.failed", "updateaccount.success",
        "updateaccount.successmessage", "updatepassword.failed", "updatepassword.oldpasswordincorrect",
        "updatepassword.success", "updatepassword.successmessage",
    ];
}
