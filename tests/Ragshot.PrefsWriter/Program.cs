using System.Globalization;
using Ragshot.Platform;

namespace Ragshot.PrefsWriter;

/// <summary>
/// Writes the prefs file over and over, each time with every key holding the next counter value,
/// and prints each value once its write is complete (written on a pool thread, as the engine does). Exits 3 if the file it starts from is bad.
/// </summary>
public static class Program
{
    public const int Keys = 40;

    public static int Main(string[] args)
    {
        var path = args[0];
        var log = new ErrorLog();
        // As the engine writes: on a pool thread, waited for before the value is reported.
        var store = new PrefsStore(path, log) { WritesInBackground = true };
        if (log.ErrorCount > 0)
        {
            Console.WriteLine("bad " + log.Errors.First().Message);
            return 3;
        }
        var next = store.GetInt("counter") + 1;
        Console.WriteLine("ready");
        for (var i = next; ; i++)
        {
            store.SetInt("counter", i);
            for (var k = 0; k < Keys; k++) store.SetInt("int" + k.ToString(CultureInfo.InvariantCulture), i);
            for (var k = 0; k < Keys; k++) store.SetFloat("float" + k.ToString(CultureInfo.InvariantCulture), i + 0.5f);
            store.Save();
            store.Flush();
            Console.WriteLine(i.ToString(CultureInfo.InvariantCulture));
        }
    }
}
