using System.Collections;

namespace Morphrun.Engine;

/// <summary>
/// A component with a lifecycle. Override the callbacks you need; the engine only visits a
/// behaviour for the per-frame callbacks its type overrides.
/// </summary>
public abstract partial class Behaviour : Component
{
    // Where this behaviour stands in each of the world's callback lists (-1: not listed), by FrameCallback.
    internal readonly int[] listIndex = [-1, -1, -1];
    internal List<Routine>? routines;

    internal BehaviourCallbacks Callbacks => BehaviourCallbacks.For(GetType());

    /// <summary>Once, when the object is first active in the hierarchy.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Whenever the behaviour becomes enabled and active.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Whenever the behaviour stops being enabled and active.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Once, before the first frame step.</summary>
    protected virtual void OnStart() { }
    /// <summary>Every fixed physics step.</summary>
    protected virtual void OnPhysicsStep() { }
    /// <summary>Every frame.</summary>
    protected virtual void OnUpdate() { }
    /// <summary>Every frame, after every behaviour's frame step.</summary>
    protected virtual void OnLateUpdate() { }
    /// <summary>When the behaviour or its object is destroyed (only if it was created).</summary>
    protected virtual void OnDestroy() { }

    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeStart() => OnStart();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeDestroy() => OnDestroy();

    /// <summary>Starts a timed routine owned by this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var world = OwnerOrNull?.World;
        if (world is null || !OwnerOrNull!.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning($"Routine not started: {this} is not active in a scene");
            var dead = new Routine(this, body);
            dead.Stop();
            return dead;
        }
        var routine = new Routine(this, body);
        (routines ??= []).Add(routine);
        world.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, never during this call.</summary>
    public Routine CallLater(float seconds, Action action) => StartRoutine(CallLaterBody(seconds, action));

    private static IEnumerator CallLaterBody(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}
