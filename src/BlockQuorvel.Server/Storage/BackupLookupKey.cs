using System.Security.Cryptography;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// The server's own key for finding backups by their code quickly: the lookup value of a code is
/// a keyed hash under it. It lives in its own owner-only file beside the database, so a copy of
/// the database alone lets no one test codes at speed; the file must be kept with the database.
/// </summary>
internal static class BackupLookupKey
{
    /// <summary>File name of the key inside the data folder.</summary>
    public const string FileName = "backup-lookup.key";

    private const int KeyBytes = 32;

    /// <summary>Reads the key, creating it on first start. Throws when the file exists but is not a key.</summary>
    public static byte[] LoadOrCreate(string dataDirectory, out bool created)
    {
        var path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        created = false;
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            try
            {
                var key = Convert.FromHexString(text);
                if (key.Length == KeyBytes)
                {
                    return key;
                }
            }
            catch (FormatException)
            {
            }

            throw new InvalidOperationException($"{path} is not a backup lookup key ({KeyBytes * 2} hexadecimal digits); put back the file that belongs to this database.");
        }

        var fresh = RandomNumberGenerator.GetBytes(KeyBytes);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.WriteLine(Convert.ToHexStringLower(fresh));
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path);
        created = true;
        return fresh;
    }
}
