namespace BlockQuorvel.Desktop;

/// <summary>The game executable.</summary>
public static class Program
{
    /// <summary>Runs the game; see <see cref="DesktopOptions.Usage"/> for the options.</summary>
    public static int Main(string[] args) => DesktopApp.Run(args, Console.Out, Console.Error);
}
