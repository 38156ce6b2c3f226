using System.Reflection;

namespace Engine;

/// <summary>A method of a component called by name after a delay, then every interval (0: once).</summary>
internal sealed class RepeatingInvocation
{
    private readonly MethodInfo _method;

    public RepeatingInvocation(Component target, string methodName, float delay, float interval)
    {
        if (interval < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "The interval cannot be negative.");
        }

        Target = target;
        MethodName = methodName;
        Interval = interval;
        NextTime = Time.PreciseTotalTime + Math.Max(0, delay);
        _method = FindMethod(target.GetType(), methodName)
            ?? throw new ArgumentException($"'{target.GetType().FullName}' has no parameterless method named '{methodName}' to invoke.", nameof(methodName));
    }

    public Component Target { get; }

    public string MethodName { get; }

    public float Interval { get; }

    public double NextTime { get; private set; }

    public bool Cancelled { get; set; }

    /// <summary>
    /// Calls the method once for every interval the game time has passed; false when a one-shot call is spent.
    /// A call that throws is logged and counts as made, so the next one still waits its interval.
    /// </summary>
    public bool RunDue()
    {
        while (!Cancelled && !Target.IsDestroyed && Time.PreciseTotalTime + 1e-9 >= NextTime)
        {
            try
            {
                _method.Invoke(Target, null);
            }
            catch (TargetInvocationException e)
            {
                Callbacks.Report(e, $"Invoking '{MethodName}'", Target);
            }

            if (Interval <= 0)
            {
                return false;
            }

            NextTime += Interval;
        }

        return !Cancelled && !Target.IsDestroyed;
    }

    private static MethodInfo? FindMethod(Type? type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (; type is not null; type = type.BaseType)
        {
            var method = type.GetMethod(name, flags, binder: null, Type.EmptyTypes, modifiers: null);
            if (method is not null)
            {
                return method;
            }
        }

        return null;
    }
}
