using Morphrun.Engine;
using Morphrun.Engine.Animation;

namespace Morphrun.Game;

/// <summary>
/// Fires named triggers on the animation driver of whichever model of its character is active,
/// and remembers the last one so that the same trigger is never fired twice in a row. It acts
/// only when the character's code calls it.
/// </summary>
public class ActorAnimation : Behaviour
{
    /// <summary>The driver found by the last <see cref="SetTrigger"/>.</summary>
    [NonSerialized] public AnimationDriver? animator;
    /// <summary>The last trigger fired; null before the first.</summary>
    [NonSerialized] public string? trigger;

    // A chart that lacks a trigger is said once per chart and name, not at every firing.
    private static readonly HashSet<(StateChart, string)> Reported = [];

    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == trigger) return;
        if (FindActive() is { } active) animator = active.GetComponent<AnimationDriver>();
        if (animator is null)
        {
            Log.Error($"{this}: no active model with an AnimationDriver for the trigger \"{name}\"");
            trigger = name;
            return;
        }
        if (trigger is not null) animator.ClearTrigger(trigger);
        trigger = name;
        CheckOffered(animator, name);
        animator.Fire(name);
    }

    /// <summary>The first child that is itself active (whatever its parents), or null.</summary>
    private Transform? FindActive()
    {
        var children = Common.getChilds(Transform);
        if (children is null) return null;
        foreach (var child in children)
            if (child.SceneObject.ActiveSelf) return child;
        return null;
    }

    /// <summary>
    /// The driver of the model active now, for states played directly (the upper body). Before the
    /// first trigger, or after a form change with no trigger since, the last trigger's driver would
    /// be absent or on a hidden model.
    /// </summary>
    public AnimationDriver? CurrentAnimator() => FindActive()?.GetComponent<AnimationDriver>() ?? animator;

    /// <summary>Says in the log when the driver's chart has no transition on <paramref name="name"/>.</summary>
    private static void CheckOffered(AnimationDriver driver, string name)
    {
        var chart = driver.chart;
        if (chart is null)
        {
            Log.Error($"{driver}: no animation controller for the trigger \"{name}\"");
            return;
        }
        foreach (var layer in chart.Layers)
            foreach (var t in layer.Transitions)
                if (t.Trigger == name) return;
        lock (Reported)
        {
            if (!Reported.Add((chart, name))) return;
        }
        Log.Error($"{chart.Name}: the animation controller of {driver.SceneObject.Name} has no trigger \"{name}\"");
    }

    public void Run() => SetTrigger("run");
    public void Idle() => SetTrigger("idle");
    public void Glide() => SetTrigger("drop");
    public void Jump() => SetTrigger("jump");
    public void Attack() => SetTrigger("attack");
    public void Victory() => SetTrigger("victory");
    public void Sleep() => SetTrigger("sleep");
    public void Win() => SetTrigger("win");

    /// <summary>Freezes the current pose.</summary>
    public void Die()
    {
        if (animator is not null) animator.speed = 0f;
    }
}
