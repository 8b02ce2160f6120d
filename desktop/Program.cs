namespace Upright.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("upright: the desktop host is being assembled.");
        return args.Length == 0 ? 1 : 1;
    }
}
