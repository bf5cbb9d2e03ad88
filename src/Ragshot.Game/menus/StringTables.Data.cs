/*
 * Holds the translations by language, each table going from the English text to its translation;
 * For picks one, and a text its table lacks is shown in English.
 */
namespace Ragshot.Game;

public static partial class StringTables
{
    private static readonly Dictionary<string, string> German = new();
    private static readonly Dictionary<string, string> Spanish = new();
    private static readonly Dictionary<string, string> French = new();
    private static readonly Dictionary<string, string> Russian = new();
    private static readonly Dictionary<string, string> Finnish = new();
    private static readonly Dictionary<string, string> Japanese = new();
    private static readonly Dictionary<string, string> Chinese = new();
}
