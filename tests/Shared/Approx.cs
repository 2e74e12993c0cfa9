using System.Numerics;
using Xunit;

namespace Morphrun.Tests;

/// <summary>
/// Approximate equality for the tests: a value is near when it lies within the tolerance of the
/// expected one (the distance, for vectors). Failures say what was compared and both values.
/// </summary>
internal static class Approx
{
    /// <summary>The tolerance when a test does not give one: tight enough for single-precision sums.</summary>
    public const float DefaultTolerance = 1e-4f;

    public static void Equal(float expected, float actual, float tolerance = DefaultTolerance, string? what = null) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, Say(what, expected, actual, tolerance));

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = DefaultTolerance, string? what = null) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, Say(what, expected, actual, tolerance));

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = DefaultTolerance, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, Say(what, expected, actual, tolerance));

    /// <summary>A comparer for <c>Assert.Equal</c> over vectors and lists of vectors.</summary>
    public static IEqualityComparer<Vector3> Vectors(float tolerance = DefaultTolerance) => new VectorComparer(tolerance);

    private static string Say(string? what, object expected, object actual, float tolerance) =>
        $"{(what is null ? "" : what + ": ")}expected {expected}, got {actual} (within {tolerance})";

    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        // Near vectors must land in one bucket, so every vector shares it.
        public int GetHashCode(Vector3 v) => 0;
    }
}
