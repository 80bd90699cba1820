namespace Engine;

/// <summary>System languages by their numeric codes.</summary>
public enum SystemLanguage
{
    Other = 0,
    English = 10,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
}
