using System.Reflection;

public partial class AppConst
{
    // Every settable static field with the value its initializer gave, so a field added later is restored too.
    // A plain loop: this runs at every start, and query operators over tuples are compiled at run time there.
    private static readonly FieldInfo[] DefaultFields;
    private static readonly object?[] DefaultValues;

    static AppConst()
    {
        var fields = new List<FieldInfo>();
        foreach (var field in typeof(AppConst).GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!field.IsInitOnly && !field.IsLiteral)
            {
                fields.Add(field);
            }
        }

        DefaultFields = [.. fields];
        DefaultValues = new object?[DefaultFields.Length];
        for (var i = 0; i < DefaultFields.Length; i++)
        {
            DefaultValues[i] = DefaultFields[i].GetValue(null);
        }
    }

    /// <summary>Every switch and value back to what the process started with.</summary>
    internal static void RestoreDefaults()
    {
        for (var i = 0; i < DefaultFields.Length; i++)
        {
            DefaultFields[i].SetValue(null, DefaultValues[i]);
        }
    }
}
