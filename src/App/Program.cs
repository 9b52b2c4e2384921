namespace Roombreak.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Roombreak: the game loop is not wired yet");
        return 0;
    }
}
