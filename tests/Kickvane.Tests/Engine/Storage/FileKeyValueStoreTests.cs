/*
 * Exercises a key-value store that keeps its values in one file inside a folder. The tests usually
 * write through one store and then open a second one over the same folder, because the second
 * shares no memory with the first and so shows what reached the disk. They cover interrupted
 * writes, damaged content, Unix file modes, the choice of the data folder and the move of data out
 * of an earlier one. Each test works in a TempFolder of its own, so no state passes between them.
 */
using System.Runtime.Versioning;
using System.Text;
using Kickvane.Engine.Storage;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Engine.Storage;

public class FileKeyValueStoreTests
{
    [Fact]
    public void Values_survive_into_a_new_store_over_the_same_folder()
    {
        using var folder = new TempFolder();
        var store = new FileKeyValueStore(folder.Path);
        store.SetString("User", "{\"id\":1,\"first_name\":\"Zoë\"}");
        store.SetInt("Tutorial", 1);
        // Set and deleted through the same store, so the second store finds the key absent only if
        // the deletion was written as well.
        store.SetString("Gone", "x");
        store.DeleteKey("Gone");

        var again = new FileKeyValueStore(folder.Path);

        Assert.Equal("{\"id\":1,\"first_name\":\"Zoë\"}", again.GetString("User"));
        Assert.Equal(1, again.GetInt("Tutorial"));
        Assert.False(again.HasKey("Gone"));
        Assert.True(again.HasKey("User"));
    }

    [Fact]
    public void Absent_keys_and_values_of_the_other_kind_give_the_fallback()
    {
        using var folder = new TempFolder();
        var store = new FileKeyValueStore(folder.Path);
        store.SetInt("Number", 7);
        // This text would parse as a number, yet GetInt below must give -2: a value is not
        // converted to the other kind.
        store.SetString("Text", "7");

        Assert.Equal("fallback", store.GetString("Missing", "fallback"));
        Assert.Equal(-1, store.GetInt("Missing", -1));
        Assert.Equal("none", store.GetString("Number", "none"));
        Assert.Equal(-2, store.GetInt("Text", -2));
        // With no fallback given, a missing string comes back empty, not null.
        Assert.Equal("", store.GetString("Missing"));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_previous_value_on_disk_and_in_memory()
    {
        using var folder = new TempFolder();
        var store = new FileKeyValueStore(folder.Path);
        store.SetString("User", "old");
        // The callback gets the path of the temporary file once the new content is in it and
        // before it takes the store's name. At that moment another store still reads "old", and
        // the throw stops SetString between the two steps.
        store.BeforeReplace = temp =>
        {
            Assert.Equal("old", new FileKeyValueStore(folder.Path).GetString("User"));
            Assert.Contains("new", File.ReadAllText(temp));
            throw new IOException("power cut");
        };

        Assert.Throws<IOException>(() => store.SetString("User", "new"));

        // The value in memory must not run ahead of the disk: had it kept "new", this store and
        // the next one opened would disagree.
        Assert.Equal("old", store.GetString("User"));
        Assert.Equal("old", new FileKeyValueStore(folder.Path).GetString("User"));
        // The temporary file has to be gone too, although the write ended in an exception.
        Assert.Equal([FileKeyValueStore.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_temporary_write_leaves_the_previous_value()
    {
        using var folder = new TempFolder();
        var store = new FileKeyValueStore(folder.Path);
        store.SetInt("Tutorial", 1);
        // A folder now holds the name the temporary file needs, so the write fails before the
        // store's own file is touched.
        Directory.CreateDirectory(store.FilePath + ".tmp");

        // ThrowsAny accepts types derived from IOException, where Throws would demand exactly that
        // type.
        Assert.ThrowsAny<IOException>(() => store.SetInt("Tutorial", 0));

        Assert.Equal(1, new FileKeyValueStore(folder.Path).GetInt("Tutorial"));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void The_file_and_a_folder_it_creates_are_readable_only_by_their_user()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows protects the file with DPAPI instead of a mode.");
        using var parent = new TempFolder();
        // Path.Combine only builds the name. The folder does not exist yet, so the mode checked
        // below is the one the store gave it.
        var folder = Path.Combine(parent.Path, "data");
        var store = new FileKeyValueStore(folder);

        store.SetString("User", "{\"token\":\"secret\"}");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        // The folder needs the execute bit as well, since Unix requires it to reach anything
        // inside.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_leftover_temporary_file_open_to_others_does_not_widen_the_store()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows protects the file with DPAPI instead of a mode.");
        using var folder = new TempFolder();
        var store = new FileKeyValueStore(folder.Path);
        File.WriteAllText(store.FilePath + ".tmp", "left by a crash");
        // The bits are octal 666: read and write for the owner, the group and others. Reusing this
        // file as it stands and renaming it would carry that mode over to the store.
        File.SetUnixFileMode(store.FilePath + ".tmp", (UnixFileMode)0b110_110_110);

        store.SetString("User", "{}");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
    }

    /// <summary>
    /// The cases are bytes that are no JSON, a valid array where an object is needed, an object cut
    /// off inside its first key, and an empty file. Neither opening the store nor asking for a key
    /// may throw on them.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x01 })]
    [InlineData(new byte[] { (byte)'[', (byte)'1', (byte)']' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'U' })]
    [InlineData(new byte[0])]
    public void An_unreadable_file_is_an_empty_store_that_can_be_written_again(byte[] content)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(Path.Combine(folder.Path, FileKeyValueStore.FileName), content);

        var store = new FileKeyValueStore(folder.Path);
        Assert.False(store.HasKey("User"));

        store.SetString("User", "fresh");
        Assert.Equal("fresh", new FileKeyValueStore(folder.Path).GetString("User"));
    }

    [Fact]
    public void The_data_folder_is_the_setting_when_given_else_the_per_user_application_data_folder()
    {
        using var folder = new TempFolder();
        // The expected folder depends on the platform: ApplicationData on Windows,
        // LocalApplicationData elsewhere.
        var appData = Environment.GetFolderPath(OperatingSystem.IsWindows() ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.LocalApplicationData);

        Assert.Equal(folder.Path, FileKeyValueStore.DataFolder(folder.Path));
        Assert.Equal(Path.Combine(appData, "Kickvane"), FileKeyValueStore.DataFolder(null));
        // A setting of blanks counts as not given, just like null.
        Assert.Equal(Path.Combine(appData, "Kickvane"), FileKeyValueStore.DataFolder("  "));
        Assert.Equal(Path.Combine(folder.Path, FileKeyValueStore.FileName), new FileKeyValueStore(FileKeyValueStore.DataFolder(folder.Path)).FilePath);
        if (OperatingSystem.IsLinux())
        {
            // On Linux .NET takes this folder from XDG_DATA_HOME when that is set, so the ending
            // holds where the variable is unset or names the default.
            Assert.EndsWith(Path.Combine(".local", "share", "Kickvane"), FileKeyValueStore.DataFolder(null), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Data_left_in_the_earlier_folder_moves_to_a_new_data_folder_and_the_stored_player_is_read_there()
    {
        using var folder = new TempFolder();
        var earlier = folder.File("config/Kickvane");
        var current = folder.File("share/Kickvane");
        new FileKeyValueStore(earlier).SetString("User", "{\"id\":7}");
        // A file in a subfolder shows that the whole folder moves, not just the store's file.
        Directory.CreateDirectory(Path.Combine(earlier, "logs"));
        File.WriteAllText(Path.Combine(earlier, "logs", "desktop.log"), "old line");

        Assert.True(FileKeyValueStore.MoveEarlierData(earlier, current));

        Assert.Equal("{\"id\":7}", new FileKeyValueStore(current).GetString("User"));
        Assert.Equal("old line", File.ReadAllText(Path.Combine(current, "logs", "desktop.log")));
        Assert.False(Directory.Exists(earlier));
    }

    [Fact]
    public void An_existing_data_folder_is_never_overwritten_by_the_earlier_one()
    {
        using var folder = new TempFolder();
        var earlier = folder.File("config/Kickvane");
        var current = folder.File("share/Kickvane");
        new FileKeyValueStore(earlier).SetString("User", "old");
        new FileKeyValueStore(current).SetString("User", "new");

        // Both folders exist here, so the move is refused and each keeps its own value.
        Assert.False(FileKeyValueStore.MoveEarlierData(earlier, current));
        // With no earlier folder there is nothing to move: the result is false and the target is
        // not created.
        Assert.False(FileKeyValueStore.MoveEarlierData(folder.File("nothing"), folder.File("elsewhere")));

        Assert.Equal("new", new FileKeyValueStore(current).GetString("User"));
        Assert.Equal("old", new FileKeyValueStore(earlier).GetString("User"));
        Assert.False(Directory.Exists(folder.File("elsewhere")));
    }

    [SkippableFact]
    public void On_unix_the_file_is_plain_utf8_json_of_the_values()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows stores the values DPAPI-protected.");
        using var folder = new TempFolder();
        var store = new FileKeyValueStore(folder.Path);

        // The keys are set in the opposite order to the expected text, so the file does not follow
        // the order of writing.
        store.SetString("User", "Ωx");
        store.SetInt("Tutorial", 1);

        Assert.Equal("{\"Tutorial\":1,\"User\":\"Ωx\"}", Encoding.UTF8.GetString(File.ReadAllBytes(store.FilePath)).Replace("\\u03A9", "Ω"));
    }
}
