/*
 * Checks how language codes map to languages and how the per-user data folder is chosen, named and
 * created. The folder choice is tested as a plain calculation: DataFolder.Default takes the XDG
 * value, the home folder, the user database's home and a folderExists callback, so its rows need
 * no real folders. The remaining tests touch the system: one compares UnixFile with /etc/passwd,
 * the other creates a folder under the temp path.
 */
namespace Ragshot.Platform.Tests.Core;

public class LanguageAndDataFolderTests
{
    /// <summary>
    /// For Chinese the region or script picks the variant, so zh_TW and zh-Hant agree while zh_CN
    /// differs. Enum.TryParse would accept "3" and "English, Spanish", so those rows make sure that
    /// names are matched more strictly than that.
    /// </summary>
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
        Assert.Equal(expected, DataFolder.Default("ragshot", xdg, home, folderExists: _ => true));

    /// <summary>
    /// The callback accepts a single path, so "/no/such/home" counts as missing even though it is
    /// absolute. When the database offers nothing usable either, the result is null, not a guessed
    /// path.
    /// </summary>
    [Theory]
    [InlineData(null, "/etc/passwd-home", "/etc/passwd-home/.local/share/ragshot")]
    [InlineData("", "/etc/passwd-home", "/etc/passwd-home/.local/share/ragshot")]
    [InlineData(".", "/etc/passwd-home", "/etc/passwd-home/.local/share/ragshot")]
    [InlineData("/no/such/home", "/etc/passwd-home", "/etc/passwd-home/.local/share/ragshot")]
    [InlineData(null, null, null)]
    [InlineData("relative", "/no/such/home", null)]
    public void A_home_that_is_unset_empty_relative_or_missing_falls_back_to_the_user_database(string? home, string? database, string? expected) =>
        Assert.Equal(expected, DataFolder.Default("ragshot", null, home, database, folderExists: d => d == "/etc/passwd-home"));

    [Fact]
    public void The_user_database_names_this_user_s_home()
    {
        // The line reads "Uid:", a tab, then the real, effective, saved and file system ids; index
        // 1 is the real one.
        var uid = File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("Uid:", StringComparison.Ordinal)).Split('\t')[1];
        // Field 2 is the user id and field 5 the home folder. A user without an entry gives null
        // here, and the method must then return null as well.
        var entry = File.ReadAllLines("/etc/passwd").Select(l => l.Split(':')).FirstOrDefault(f => f.Length > 5 && f[2] == uid);
        Assert.Equal(entry?[5], UnixFile.HomeFromUserDatabase());
    }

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
        // The unique folder is the parent, so Ensure has two levels to create and the cleanup can
        // remove both.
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
