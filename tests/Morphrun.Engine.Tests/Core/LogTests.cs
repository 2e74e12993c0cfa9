namespace Morphrun.Engine.Tests.Core;

public sealed class LogTests
{
    [Theory]
    [InlineData("floor\n12:00:00.000 Error   forged", "floor\\n12:00:00.000 Error   forged")]
    [InlineData("a\rb\tc", "a\\rb\\tc")]
    [InlineData("bell\a esc\u001b[31m nul\0 del\u007f", "bell\\u0007 esc\\u001B[31m nul\\u0000 del\\u007F")]
    [InlineData("next\u0085line\u2028para\u2029", "next\\u0085line\\u2028para\\u2029")]
    [InlineData("plain → text, ümlaut", "plain → text, ümlaut")]
    public void Control_characters_in_a_message_are_escaped(string message, string recorded)
    {
        using var log = new LogCapture();
        // The switch is static and shared, so the finally block turns it back on even if logging
        // throws.
        Log.ToStandardError = false;
        try { Log.Warning(message); }
        finally { Log.ToStandardError = true; }
        Assert.Equal(recorded, Assert.Single(log.Lines));
    }

    [Fact]
    public void An_exception_keeps_its_stack_on_lines_of_its_own_but_its_message_cannot_forge_one()
    {
        using var log = new LogCapture();
        Log.ToStandardError = false;
        try
        {
            // Thrown and caught for real, because an exception that was never thrown has no stack
            // to log.
            try { throw new InvalidOperationException("bad name \"x\nforged line\""); }
            catch (InvalidOperationException e) { Log.Exception(e, "loading\nforged context"); }
        }
        finally { Log.ToStandardError = true; }

        var lines = Assert.Single(log.Lines).Split('\n');
        Assert.Equal("loading\\nforged context: System.InvalidOperationException: bad name \"x\\nforged line\"", lines[0]);
        Assert.True(lines.Length > 1);
        // Only stack frames may follow the first line, so a line break in the context or message
        // would fail here.
        Assert.All(lines.Skip(1), l => Assert.StartsWith("   at ", l, StringComparison.Ordinal));
    }
}
