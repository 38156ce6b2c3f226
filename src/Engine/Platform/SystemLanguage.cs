/*
 * Names the languages Device.FromCulture can return; Unknown, the zero value, stands for unlisted
 * ones.
 */
namespace Engine;

/// <summary>Languages the device can report.</summary>
public enum SystemLanguage
{
    Unknown,
    ChineseSimplified,
    ChineseTraditional,
    English,
    Korean,
    Japanese,
    French,
    German,
    Spanish,
    Portuguese,
    Russian,
    Italian,
    Thai,
    Vietnamese,
    Indonesian,
    Arabic,
}
