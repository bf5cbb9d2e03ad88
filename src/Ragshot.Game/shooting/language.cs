using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Sets the "only headshots count" notice in the device's language. Nothing calls start() on
/// its own: scene content invokes it by name (an animation event, say).
/// </summary>
public class language : Behaviour
{
    public UiText? Victory;

    private void start()
    {
        var lang = Engine.Language;
        Log("This system is in " + lang);
        Victory!.Text = Notice(lang);
    }

    /// <summary>Runs start() as a scene binding would.</summary>
    internal void InvokeStart() => start();

    internal static string Notice(SystemLanguage lang) => lang switch
    {
        SystemLanguage.English => "Only headshots count",
        SystemLanguage.Spanish => "Solo los disparos a la cabeza cuentan",
        SystemLanguage.ChineseSimplified => "只有爆头数",
        SystemLanguage.ChineseTraditional => "只有爆頭數",
        SystemLanguage.French => "seuls les headshots comptent",
        SystemLanguage.Portuguese => "Apenas tiros na caabeca contam.",
        SystemLanguage.Japanese => "ヘッドショットのみカウント",
        SystemLanguage.Russian => "только выстрелы в голову",
        SystemLanguage.German => "nur Kopfschüsse zählen",
        SystemLanguage.Finnish => "Vain headshots count",
        _ => "Only headshots count",
    };
}
