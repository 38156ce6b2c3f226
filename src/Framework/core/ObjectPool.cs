/// <summary>
/// Stack of reusable objects; never shrinks and never destroys what it holds.
/// </summary>
public class ObjectPool<T> where T : new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public T Get()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else
        {
            element = m_Stack.Pop();
        }

        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        var alreadyOnTop = m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element);
        if (alreadyOnTop)
        {
            Engine.Log.Error("Internal error. Trying to destroy object that is already released to pool.");
        }

        m_ActionOnRelease?.Invoke(element);

        // Pushing it again would hand the same object to the next two callers.
        if (!alreadyOnTop)
        {
            m_Stack.Push(element);
        }
    }
}
