using System.Reflection;
using System.Runtime.ExceptionServices;

/// <summary>
/// Base of plain services that exist once per process, created on first access. A reset of the
/// engine (a fresh start-up, or the next test) drops the instance; the next access makes a new one.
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
                if (_instance == null)
                {
                    _instance = Create();
                    Singletons.Track(Forget);
                }

                return _instance;
            }
        }
    }

    private static void Forget()
    {
        lock (_lock)
        {
            _instance = null;
        }
    }

    private static T Create()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // The generic constructor call wraps the service's own exception; callers get the original.
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
