namespace Vantorel.Tools.Tests;

public class ProgramTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(0, "help")]
    [InlineData(2, "nonsense")]
    [InlineData(2, "compile-tables")]
    [InlineData(2, "compile-table", "only-source.txt")]
    [InlineData(1, "compile-table", "missing/Music.txt", "missing/Music.bytes")]
    public void ExitCodes(int expected, params string[] args) => Assert.Equal(expected, Program.Main(args));

}
