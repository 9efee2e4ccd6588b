namespace BlockQuorvel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("BlockQuorvel: the game window is not built yet.");
        return 1;
    }
}
