/*
 * Checks how App.LanguageOf turns a locale string into a language name, and that App.IsChinese
 * accepts the three Chinese names and no other name listed here.
 */
namespace Engine.Tests;

public sealed class AppTests
{
    [Theory]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("fr_FR@euro", "French")]
    [InlineData("C.UTF-8", "Unknown")]
    [InlineData("", "Unknown")]
    public void The_system_language_is_named_the_engines_way(string locale, string language)
    {
        var name = App.LanguageOf(locale);
        Assert.Equal(language, name);
        // The expected flag comes from the name's prefix, so plain "Chinese" must count too.
        Assert.Equal(language.StartsWith("Chinese"), App.IsChinese(name));
    }
}
