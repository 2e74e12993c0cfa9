namespace Morphrun.ShotCheck;

/// <summary>A screenshot does not show what its scene must; the message is the "FAIL:" line's text.</summary>
public sealed class ShotCheckFailedException(string message) : Exception(message);
