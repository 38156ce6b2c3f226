namespace Engine;

/// <summary>The Java types a bridge value can have.</summary>
public enum JavaType
{
    Void,
    Boolean,
    Byte,
    Char,
    Short,
    Int,
    Long,
    Float,
    Double,
    String,
    Object,
}
