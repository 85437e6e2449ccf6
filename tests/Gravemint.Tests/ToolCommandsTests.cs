/*
 * Checks that ToolCommands.TryRun returns false for no arguments and for "--headless" alone.
 */
using Gravemint.Cli;

namespace Gravemint.Tests;

public class ToolCommandsTests
{
    [Theory]
    [InlineData("")]
    [InlineData("--headless")]
    public void NonToolArgumentsFallThroughToTheGame(string first)
    {
        string[] args = first.Length == 0 ? [] : [first];
        Assert.False(ToolCommands.TryRun(args, out _));
    }
}
