/*
 * Checks how the two driver environment variables decide whether software drawing was requested.
 * The variables come from a dictionary passed as a lookup, so the result does not depend on the
 * machine's own environment.
 */
using Morphrun.Desktop.Rendering;

namespace Morphrun.Desktop.Tests;

public sealed class SoftwareGlTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("1", null, true)]
    [InlineData("true", null, true)]
    [InlineData("0", null, false)]
    [InlineData("false", null, false)]
    [InlineData("", "llvmpipe", true)]
    [InlineData(null, "softpipe", true)]
    [InlineData(null, "radeonsi", false)]
    public void Software_drawing_asked_of_the_driver_is_known_before_the_window_opens(string? always, string? gallium, bool expected)
    {
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = always, ["GALLIUM_DRIVER"] = gallium };
        Assert.Equal(expected, Gl.SoftwareRequested(name => env.GetValueOrDefault(name)));
    }
}
