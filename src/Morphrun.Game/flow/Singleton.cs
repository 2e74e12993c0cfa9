using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Morphrun.Game;

/// <summary>Told once when a single instance has just been made.</summary>
public interface ISingleton
{
    public void OnSingletonInit();
}

/// <summary>
/// A plain single instance of <typeparamref name="T"/>, made on first read of <see cref="Instance"/>
/// through T's private parameterless constructor. It is no scene object, so it outlives scene loads.
/// </summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    private static T? mInstance;
#pragma warning disable IDE1006 // the design's name
    private static readonly object mLock = new();
#pragma warning restore IDE1006

    protected Singleton() { }

    public static T Instance
    {
        get
        {
            lock (mLock)
            {
                mInstance ??= SingletonCreator.CreateSingleton<T>();
                return mInstance;
            }
        }
    }

    /// <summary>Forgets the instance; the next read of <see cref="Instance"/> makes a new one.</summary>
    public virtual void Dispose() => ResetInstance();

    public virtual void OnSingletonInit() { }

    /// <summary>Forgets the instance without making one (tests start many runs in one process).</summary>
    internal static void ResetInstance()
    {
        lock (mLock) mInstance = null;
    }
}

public static class SingletonCreator
{
    public static T CreateSingleton<T>() where T : class, ISingleton
    {
        var made = ObjectFactory.CreateNonPublicConstructorObject<T>();
        made.OnSingletonInit();
        return made;
    }
}

public static class ObjectFactory
{
    public static T CreateNonPublicConstructorObject<T>() where T : class =>
        (T)CreateNonPublicConstructorObject(typeof(T));

    /// <summary>Runs the type's non-public parameterless constructor.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Morphrun.Engine.Reflected.KeptWhole)]
    public static object CreateNonPublicConstructorObject(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var ctor = type.GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic)
            .FirstOrDefault(c => c.GetParameters().Length == 0);
        if (ctor is null) throw new InvalidOperationException("Non-Public Constructor() not found! in " + type.FullName);
        return ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
    }
}
