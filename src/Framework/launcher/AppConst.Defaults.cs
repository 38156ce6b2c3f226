using System.Reflection;

public partial class AppConst
{
    // Every settable static field with the value its initializer gave, so a field added later is restored too.
    private static readonly (FieldInfo Field, object? Value)[] Defaults;

    static AppConst() => Defaults =
        [.. typeof(AppConst).GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(field => !field.IsInitOnly && !field.IsLiteral)
            .Select(field => (field, field.GetValue(null)))];

    /// <summary>Every switch and value back to what the process started with.</summary>
    internal static void RestoreDefaults()
    {
        foreach (var (field, value) in Defaults)
        {
            field.SetValue(null, value);
        }
    }
}
