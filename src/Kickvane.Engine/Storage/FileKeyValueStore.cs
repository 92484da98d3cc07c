using System.Text;
using System.Text.Json;

namespace Kickvane.Engine.Storage;

/// <summary>
/// The device key-value store as one file in the data folder. Every write replaces the file
/// atomically (temporary file, flushed to disk, renamed over the old one), so a crash mid-write
/// leaves the previous values. The file holds the access token, so it is readable only by its
/// user: mode 0600 from its creation on Unix, DPAPI-protected on Windows. A file that cannot be
/// read counts as an empty store.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    public const string FileName = "store.dat";
    public const string DataDirVariable = "KICKVANE_DATA_DIR";

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnlyFile | UnixFileMode.UserExecute;

    private readonly Dictionary<string, object> values;

    /// <summary>A store in <paramref name="folder"/>, created on the first write if absent.</summary>
    public FileKeyValueStore(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        values = Load(FilePath);
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>Runs between the flushed temporary file and the rename; lets tests stand in for a crash there.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>The store in the player's data folder: <see cref="DataDirVariable"/> when set, else the per-user application data folder.</summary>
    public static FileKeyValueStore ForCurrentUser() =>
        new(DataFolder(Environment.GetEnvironmentVariable(DataDirVariable)));

    /// <summary>The data folder for a given <see cref="DataDirVariable"/> value (null or blank when unset).</summary>
    public static string DataFolder(string? dataDirSetting) =>
        string.IsNullOrWhiteSpace(dataDirSetting) ? DefaultDataFolder() : Path.GetFullPath(dataDirSetting);

    /// <summary>
    /// The per-user folder for the app's data: <c>%APPDATA%\Kickvane</c> on Windows; elsewhere the folder for
    /// application data rather than settings (<c>$XDG_DATA_HOME/Kickvane</c>, by default <c>~/.local/share/Kickvane</c>,
    /// on Linux; <c>~/Library/Application Support/Kickvane</c> on macOS).
    /// </summary>
    public static string DefaultDataFolder() => Path.Combine(Environment.GetFolderPath(
        OperatingSystem.IsWindows() ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.LocalApplicationData,
        Environment.SpecialFolderOption.DoNotVerify), "Kickvane");

    /// <summary>Where earlier versions kept the data on Linux and macOS (the settings folder, <c>~/.config/Kickvane</c>).</summary>
    public static string EarlierDefaultDataFolder() => Path.Combine(Environment.GetFolderPath(
        Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Kickvane");

    /// <summary>
    /// Moves the data an earlier version left in <paramref name="earlier"/> to <paramref name="current"/>, so the
    /// stored player, the tutorial flag and the local server's database are kept. Only a folder that does not exist
    /// yet receives it; an existing one is never overwritten. Answers whether anything was moved.
    /// </summary>
    public static bool MoveEarlierData(string earlier, string current)
    {
        if (Path.GetFullPath(earlier) == Path.GetFullPath(current) || !File.Exists(Path.Combine(earlier, FileName)) ||
            Directory.Exists(current))
        {
            return false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(current))!);
        try
        {
            Directory.Move(earlier, current);
        }
        catch (IOException)
        {
            // Another file system: copy, then let go of the old folder.
            CopyFolder(earlier, current);
            Directory.Delete(earlier, recursive: true);
        }
        return true;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var folder in Directory.GetDirectories(from))
        {
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var value) && value is string text ? text : fallback;

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var value) && value is int number ? number : fallback;

    public void SetString(string key, string value) => Change(key, value);

    public void SetInt(string key, int value) => Change(key, value);

    public void DeleteKey(string key)
    {
        if (values.ContainsKey(key))
        {
            Change(key, null);
        }
    }

    // The new values reach memory only once they are safely on disk, so a failed write changes nothing.
    private void Change(string key, object? value)
    {
        var next = new Dictionary<string, object>(values, StringComparer.Ordinal);
        if (value is null)
        {
            next.Remove(key);
        }
        else
        {
            next[key] = value;
        }

        Persist(next);
        values.Clear();
        foreach (var (k, v) in next)
        {
            values[k] = v;
        }
    }

    /// <summary>Writes <paramref name="next"/> as the whole file; any failure leaves the old file and surfaces as an <see cref="IOException"/>.</summary>
    private void Persist(Dictionary<string, object> next)
    {
        var temp = FilePath + ".tmp";
        try
        {
            EnsureFolder();
            var bytes = Encode(next);
            if (OperatingSystem.IsWindows())
            {
                bytes = WindowsDataProtection.Protect(bytes);
            }

            File.Delete(temp); // a leftover from a crash may carry wider permissions
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnlyFile;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (IOException)
        {
            TryDelete(temp);
            throw;
        }
        catch (UnauthorizedAccessException e)
        {
            TryDelete(temp);
            throw new IOException($"The device store in {Folder} could not be written.", e);
        }
    }

    private void EnsureFolder()
    {
        if (Directory.Exists(Folder))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Folder);
        }
        else
        {
            Directory.CreateDirectory(Folder, OwnerOnlyFolder);
        }
    }

    private static byte[] Encode(Dictionary<string, object> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                if (value is int number)
                {
                    writer.WriteNumber(key, number);
                }
                else
                {
                    writer.WriteString(key, (string)value);
                }
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static Dictionary<string, object> Load(string path)
    {
        var entries = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(path))
            {
                return entries;
            }

            var bytes = File.ReadAllBytes(path);
            if (OperatingSystem.IsWindows())
            {
                bytes = WindowsDataProtection.Unprotect(bytes);
            }

            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return entries;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        entries[property.Name] = property.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when property.Value.TryGetInt32(out var number):
                        entries[property.Name] = number;
                        break;
                }
            }

            return entries;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or DecoderFallbackException)
        {
            // An unreadable store is an empty one: the player signs in again rather than the game failing.
            entries.Clear();
            return entries;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
