namespace Brackwen.Localization;

/// <summary>Letter case a localised label applies to its text.</summary>
public enum TextCaseComponent
{
    None = 0,
    UpperCase = 1,
    LowerCase = 2,
    /// <summary>Each word starts with a capital letter ("watch video" shows "Watch Video").</summary>
    CamelCase = 3,
}
