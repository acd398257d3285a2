namespace Vantorel.Tools;

/// <summary>The asset build command line.</summary>
public static class Program
{
    public const string Usage = """
        Vantorel.Tools - asset build tools.

        Usage: Vantorel.Tools <command> [arguments]

        Commands:
          help    show this text
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return 0;
        }

        Console.Error.WriteLine($"Unknown command '{args[0]}'.");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
