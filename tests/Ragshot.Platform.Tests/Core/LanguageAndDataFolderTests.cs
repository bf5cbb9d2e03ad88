namespace Ragshot.Platform.Tests.Core;

public class LanguageAndDataFolderTests
{
    [Theory]
    [InlineData("fi", SystemLanguage.Finnish)]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("Finnish", SystemLanguage.Finnish)]
    [InlineData("german", SystemLanguage.German)]
    [InlineData("English, Spanish", SystemLanguage.Unknown)]
    [InlineData("3", SystemLanguage.Unknown)]
    [InlineData("xx", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Language_codes_and_names_map_to_languages(string code, SystemLanguage expected) =>
        Assert.Equal(expected, Languages.FromCode(code));

    [Theory]
    [InlineData("/data/xdg", "/home/p", "/data/xdg/ragshot")]
    [InlineData(null, "/home/p", "/home/p/.local/share/ragshot")]
    [InlineData("", "/home/p", "/home/p/.local/share/ragshot")]
    [InlineData("relative/dir", "/home/p", "/home/p/.local/share/ragshot")]
    public void Data_folder_follows_xdg_and_falls_back_to_the_home_folder(string? xdg, string home, string expected) =>
        Assert.Equal(expected, DataFolder.Default("ragshot", xdg, home));

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../elsewhere")]
    [InlineData("a/b")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    public void Data_folder_name_must_be_one_plain_segment(string name) =>
        Assert.Throws<ArgumentException>(() => DataFolder.Default(name, "/data/xdg", "/home/p"));

    [Fact]
    public void Data_folder_is_created_private()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragshot-df-" + Guid.NewGuid().ToString("N"), "ragshot");
        try
        {
            DataFolder.Ensure(dir);
            Assert.True(Directory.Exists(dir));
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, true);
        }
    }
}
