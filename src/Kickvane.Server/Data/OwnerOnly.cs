namespace Kickvane.Server.Data;

/// <summary>
/// Files only the server's own user may read: the database and its journal, mails with live links, pictures,
/// the signing key. Folders are 0700 and files 0600 on Unix; on Windows the user's profile folders already
/// keep other users out.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = FileMode | UnixFileMode.UserExecute;

    /// <summary>Creates the folder (and any missing parents) as 0700, or narrows it to 0700 when it is there already.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path, FolderMode);
        }
        Narrow(path, FolderMode);
    }

    /// <summary>Narrows an existing file to 0600; nothing when it is not there.</summary>
    public static void File(string path)
    {
        if (!OperatingSystem.IsWindows() && System.IO.File.Exists(path))
        {
            Narrow(path, FileMode);
        }
    }

    /// <summary>Creates (or replaces) a file that is 0600 from its first byte.</summary>
    public static FileStream Create(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }
        var stream = new FileStream(path, options);
        // A file that existed before keeps its old mode through FileMode.Create.
        File(path);
        return stream;
    }

    public static async Task WriteAllBytesAsync(string path, byte[] bytes, CancellationToken cancellationToken = default)
    {
        await using var stream = Create(path);
        await stream.WriteAsync(bytes, cancellationToken);
    }

    public static void WriteAllText(string path, string text)
    {
        using var stream = Create(path);
        using var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false));
        writer.Write(text);
    }

    private static void Narrow(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            if ((System.IO.File.GetUnixFileMode(path) & ~mode) != 0)
            {
                System.IO.File.SetUnixFileMode(path, mode);
            }
        }
        catch (UnauthorizedAccessException)
        {
            // Not ours to change (a folder an operator made for us); the files inside still are.
        }
    }
}
