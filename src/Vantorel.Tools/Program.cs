/*
 * Turns the command line into one call on TableCompiler or DictionaryCompiler and returns that
 * call's result as the process exit code. Main picks the call from the first argument together
 * with the exact argument count, and hands over the console's output and error writers for the
 * compilers to report through. Main itself decides only the 0 for help and the 2 for a usage
 * error.
 */
using Vantorel.Tools.DataTables;
using Vantorel.Tools.Dictionaries;

namespace Vantorel.Tools;

/// <summary>The asset build command line.</summary>
public static class Program
{
    public const string Usage = """
        Vantorel.Tools - asset build tools.

        Usage: Vantorel.Tools <command> [arguments]

        Commands:
          help                                 show this text
          compile-tables <assetRoot>           compile every Assets/GameMain/DataTables/**/<Name>.txt under
                                               assetRoot into the <Name>.bytes next to it (written only when
                                               its content changes)
          compile-table <source.txt> <out.bytes>
                                               compile one text table; its file name is the table name
          compile-dictionaries <assetRoot>     compile every Assets/GameMain/Localization/<Language>/Dictionaries/
                                               <Name>.xml under assetRoot into the <Name>.bytes next to it
                                               (written only when its content changes)
          compile-dictionary <source.xml> <out.bytes>
                                               compile one XML dictionary

        Each compiled file is listed on stdout as "source: N rows -> target" (or strings; "(unchanged)" when the
        target already held it), and a folder run ends with a count of files, rows or strings, written and unchanged.
        Bad cells are reported on stderr as "file:line:column: expected <type>, got '<text>'", bad dictionary entries
        as "file:line: message"; the exit code is 1 when any table or dictionary has errors and 2 for a usage error.
        """;

    public static int Main(string[] args)
    {
        // The length test comes first, so args[0] is not read from an empty array. A run without
        // arguments therefore counts as a request for help and exits with 0, and anything after a
        // help word is ignored.
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return 0;
        }

        switch (args[0])
        {
            // The count includes the command itself, so a length of 2 means one path. With any
            // other count the guard fails and the switch goes on to the shared wrong-arguments
            // case.
            case "compile-tables" when args.Length == 2:
                return TableCompiler.CompileAll(args[1], Console.Out, Console.Error);
            case "compile-table" when args.Length == 3:
                return TableCompiler.CompileFile(args[1], args[2], Console.Out, Console.Error);
            case "compile-dictionaries" when args.Length == 2:
                return DictionaryCompiler.CompileAll(args[1], Console.Out, Console.Error);
            case "compile-dictionary" when args.Length == 3:
                // The language is not an argument here: LanguageOf works it out from the source
                // path.
                return DictionaryCompiler.CompileFile(args[1], args[2], DictionaryCompiler.LanguageOf(args[1]), Console.Out, Console.Error);
            // Has to stay below the guarded cases. It matches the same names without a guard, so
            // placed above them it would make them unreachable, which C# rejects.
            case "compile-tables" or "compile-table" or "compile-dictionaries" or "compile-dictionary":
                Console.Error.WriteLine($"Wrong arguments for '{args[0]}'.");
                Console.Error.WriteLine(Usage);
                return 2;
            default:
                Console.Error.WriteLine($"Unknown command '{args[0]}'.");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
