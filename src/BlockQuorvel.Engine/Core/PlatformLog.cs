namespace BlockQuorvel.Engine;

/// <summary>The platform log: warnings and errors go to the standard error stream, one line each.</summary>
public static class PlatformLog
{
    /// <summary>Writes a warning.</summary>
    public static void Warning(string message) => Console.Error.WriteLine("WARNING: " + message);

    /// <summary>Writes an error.</summary>
    public static void Error(string message) => Console.Error.WriteLine("ERROR: " + message);

    /// <summary>Writes an informational line.</summary>
    public static void Info(string message) => Console.Error.WriteLine("INFO: " + message);
}
