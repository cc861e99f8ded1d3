using Brackwen.CsvTools;

namespace Brackwen.Localization;

/// <summary>One text table: key to text for one culture and category.</summary>
public sealed class LanguageData
{
    public StringStringDictionary data = new();
}
