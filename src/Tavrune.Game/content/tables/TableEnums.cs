namespace Corvane.Excel2Json.Export;

public enum EnumEnumExample
{
    Weapon = 1,
    Armor = 2,
    Accessory = 3,
    Belt = 4,
}

/// <summary>The languages of the <c>language</c> table's cells, and the ids of <c>languageType</c>.</summary>
public enum EnumLanguageType
{
    Chinese = 0,
    English = 1,
}
