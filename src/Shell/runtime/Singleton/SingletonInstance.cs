namespace KeshFramework.Singleton;

/// <summary>
/// Base of a manager class <typeparamref name="T"/> (the deriving class itself): constructing it registers the
/// one instance, which <see cref="Instance"/> gives to any code. Unlisting a singleton leaves it registered;
/// only <see cref="DestroyInstance"/> forgets it.
/// </summary>
public abstract class SingletonInstance<T> where T : class, ISingleton
{
    private static T? s_instance;

    protected SingletonInstance()
    {
        if (s_instance is not null)
        {
            throw new InvalidOperationException($"{typeof(T).FullName} instance already created.");
        }

        s_instance = this as T ?? throw new InvalidOperationException(
            $"{GetType().FullName} must derive from SingletonInstance<{GetType().Name}>, not SingletonInstance<{typeof(T).Name}>.");
    }

    /// <summary>The registered instance; null, with an error log line, before it has been created.</summary>
    public static T? Instance
    {
        get
        {
            if (s_instance is null)
            {
                KeshLogger.Error($"{typeof(T).FullName} is not create. Use {nameof(KeshSingleton)}.{nameof(KeshSingleton.CreateSingleton)} create.");
            }

            return s_instance;
        }
    }

    /// <summary>Forgets the registered instance, so that the class can be created again.</summary>
    protected void DestroyInstance() => s_instance = null;
}
