/*
 * Chooses the HTML that the server sends for its /privacy route. An operator's page on disk wins
 * over the text compiled in here, and the disk is consulted again at each call, so an edited page
 * shows without a restart. A missing or unreadable page leads to the compiled text instead of an
 * error.
 */
namespace BlockQuorvel.Server.Content;

/// <summary>The privacy page: the operator's own "privacy.html" in the data folder, else the built-in text.</summary>
internal static class PrivacyPage
{
    /// <summary>File name of the operator's page inside the data folder.</summary>
    public const string FileName = "privacy.html";

    /// <summary>
    /// The wording states what is stored, for how long and what a deletion removes. It is plain
    /// text tied to no setting, so a change to the 180 days or to the stored fields has to be
    /// repeated here by hand.
    /// </summary>
    public const string BuiltIn = """
        <!DOCTYPE html>
        <html lang="en">
        <head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>BlockQuorvel – Privacy</title>
        <style>body{font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;line-height:1.5}</style></head>
        <body>
        <h1>BlockQuorvel privacy</h1>
        <p>The game works without an account. When it talks to this server, the server keeps only what the features below need.</p>
        <h2>Leaderboard</h2>
        <p>Your random player id, a one-way hash of your device's random player secret, the name you chose (or a default name),
        your total points, your selected name frame and when you reached your points. Your name, points and frame are public on the leaderboard;
        your id and secret are never shown.</p>
        <h2>Cloud backup</h2>
        <p>When you tap BACK UP NOW, a copy of your saved progress is stored with an eight-character code. Anyone who has the code can restore
        that progress, so keep it private. A new backup replaces the previous one. A backup is deleted once 180 days pass without
        a new backup or a new score from you.</p>
        <h2>Deleting your data</h2>
        <p>DELETE ONLINE DATA in the cloud-save window removes your leaderboard entry, your backup and the record of your player secret
        from this server at once. Your progress on the device is not touched.</p>
        <h2>What is not kept</h2>
        <p>The server stores no e-mail address, no device identifier and no location. Network addresses are used only in memory to limit
        repeated requests (new players, scores, backups and restore attempts), and are not stored.</p>
        </body>
        </html>
        """;

    public static string Read(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            // ReadAllText assumes UTF-8 unless a byte order mark says otherwise, which matches the
            // charset the route declares.
            return File.Exists(path) ? File.ReadAllText(path) : BuiltIn;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Also covers a file that disappears or is locked between the existence test and the
            // read.
            return BuiltIn;
        }
    }
}
