using Engine;

namespace Desktop;

/// <summary>One call that reached the desktop activity, with its arguments as Java received them.</summary>
public sealed record JavaCallRecord(string Method, IReadOnlyList<JavaValue> Args, bool IsStatic, int Frame);
