using System.Numerics;

namespace Morphrun.Engine.Input;

/// <summary>What an input source told the finger system.</summary>
public enum FingerReportKind
{
    Press,
    Move,
    Release,
}

/// <summary>
/// One report of an input source to the finger system (<see cref="FingerSystem.Reported"/>): a
/// press or a move to a point, or a release (its point is not used).
/// </summary>
public readonly record struct FingerReport(FingerReportKind Kind, int Id, Vector2 At);
