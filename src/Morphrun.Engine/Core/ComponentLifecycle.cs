namespace Morphrun.Engine;

/// <summary>
/// Where a component is in its life, as one value so that "created", "taking part", "started" and
/// "destroyed" can never disagree. The engine moves it (creation on the first activation in a live
/// scene, taking part whenever enabled on an active object, the start step once before the first
/// frame step, destruction at the end of a frame); game code reads it as
/// <see cref="Component.Lifecycle"/>, or through <see cref="Component.IsActiveAndEnabled"/> and
/// <see cref="Component.IsDestroyed"/>.
/// </summary>
public enum ComponentLifecycle : byte
{
    /// <summary>On an object, but its creation step has not run (a template, or never active in a scene).</summary>
    Attached,
    /// <summary>Created; not taking part (disabled, or its object inactive) and not started yet.</summary>
    Created,
    /// <summary>Taking part; its start step is still to come.</summary>
    Enabled,
    /// <summary>Taking part and started (a component without a start step starts as it first takes part).</summary>
    Started,
    /// <summary>Started before; not taking part now.</summary>
    Paused,
    /// <summary>Destroyed: no more callbacks.</summary>
    Destroyed,
}
