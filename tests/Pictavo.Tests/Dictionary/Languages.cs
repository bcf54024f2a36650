namespace Pictavo.Tests.Dictionary;

/// <summary>The interface's languages, for theories that run once in each.</summary>
public static class Languages
{
    public static TheoryData<int> All => new()
    {
        SettingController.LangJapanese,
        SettingController.LangEnglish,
        SettingController.LangTraditionalChinese,
        SettingController.LangSimplifiedChinese,
    };
}
