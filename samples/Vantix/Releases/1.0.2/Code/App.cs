/// <summary>
/// Release 1.0.2's entry fails on purpose, as a bad release would: devices that install it roll back to
/// 1.0.1 on their own and do not take it again.
/// </summary>
public static class App
{
    public static void Launch() => throw new InvalidOperationException("release 1.0.2 is broken on purpose");
}
