namespace VornGameFrame;

/// <summary>The languages in the column order of a string record; format and max are no languages.</summary>
public enum LanguageType
{
    zh_CN = 0,
    zh_TW = 1,
    en_US = 2,
    ko_KR = 3,
    ja_JP = 4,
    ru_RU = 5,
    format = 6,
    max = 7,
}
