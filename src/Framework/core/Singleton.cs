/// <summary>
/// Base of plain services that exist once per process, created on first access.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static volatile T? _instance;

    // One lock per closed type, so services never wait on each other's construction.
    private static readonly object _lock = new();

    protected Singleton()
    {
    }

    public static T Instance
    {
        get
        {
            var instance = _instance;
            if (instance != null)
            {
                return instance;
            }

            lock (_lock)
            {
                _instance ??= new T();
                return _instance;
            }
        }
    }
}
