namespace Morphrun.Engine;

/// <summary>Marks a non-public field as set by templates and copied by cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }
