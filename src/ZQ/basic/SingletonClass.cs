using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Core;
using Engine.Diagnostics;

namespace ZQ;

/// <summary>A plain object reached through <see cref="Instance"/>, created on first read and kept for the process.</summary>
/// <remarks>Main thread only; there is no lock. Every holder registers its <see cref="ResetInstance"/> with <see cref="ProcessStatics"/>.</remarks>
public abstract class SingletonClass<T>
    where T : SingletonClass<T>, new()
{
    private static T? instance;

    static SingletonClass() => ProcessStatics.Register(ResetInstance);

    /// <summary>The one instance, created with the parameterless constructor on first read.</summary>
    public static T Instance
    {
        get
        {
            if (instance != null)
                return instance;
            try
            {
                instance = new T();
            }
            catch (Exception e)
            {
                // A constructor that throws yields no instance: say which type, then let the caller see the failure.
                Log.Error(typeof(T).FullName + "is nothing");
                if (e is TargetInvocationException { InnerException: { } inner })
                    ExceptionDispatchInfo.Throw(inner);
                throw;
            }
            return instance;
        }
    }

    /// <summary>True once the instance has been created (and not reset since).</summary>
    public static bool HasInstance => instance != null;

    /// <summary>Forgets the instance, so the next read of <see cref="Instance"/> creates a fresh one.</summary>
    /// <remarks>For test fixtures and full resets; the old instance is not told.</remarks>
    public static void ResetInstance() => instance = null;
}
