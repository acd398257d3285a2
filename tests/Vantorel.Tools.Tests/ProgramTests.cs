namespace Vantorel.Tools.Tests;

public class ProgramTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2, "nonsense")]
    public void ExitCodes(int expected, params string[] args) => Assert.Equal(expected, Program.Main(args));
}
