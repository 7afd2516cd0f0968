namespace VorskClient;

/// <summary>
/// Base of every manager: one instance of <typeparamref name="T"/> per process, created on first read of
/// <see cref="Instance"/>. No lock: managers are created and used on the main thread only.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    protected static T? _Instance;

    /// <summary>The one instance, created on first read.</summary>
    public static T Instance => _Instance ??= new T();

    /// <summary>The instance, for scripts (same as <see cref="Instance"/>).</summary>
    public static T GetInstance() => Instance;

    /// <summary>Creates the instance unless it exists.</summary>
    public static void CreateInstance() => _Instance ??= new T();

    /// <summary>Forgets the instance; it is neither stopped nor disposed.</summary>
    public static void DestroyInstance() => _Instance = null;
}
