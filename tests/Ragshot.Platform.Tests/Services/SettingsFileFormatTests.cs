/*
 * Checks SettingsStore's own reading and writing of settings, with System.Text.Json as the
 * reference. One theory changes a freshly opened store, flushes it and compares the file's bytes
 * with the serializer's output for the same object. The other plants bindings in the file, opens
 * the store and compares what it took with what the serializer makes of the same text. Expected
 * values are computed on the spot, so they follow the settings classes as these change. Each case
 * works in a temporary directory of its own, because xUnit creates a new instance per case.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ragshot.Platform.Tests.Services;

/// <summary>
/// settings.json is written and its bindings read without the general serializer (too slow to
/// start); files must come out byte for byte as it wrote them, and hand-edited bindings must be
/// taken or refused as it took or refused them.
/// </summary>
public sealed class SettingsFileFormatTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ragshot-settings-format").FullName;
    private string SettingsPath => Path.Combine(_dir, SettingsStore.FileName);

    public void Dispose() => Directory.Delete(_dir, true);

    // What the files were written and read with before.
    private static readonly JsonSerializerOptions Written = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
    };
    /// <summary>
    /// The converter takes enum values as names in any case or as numbers, so "j", 5 and 9999 all
    /// pass this step.
    /// </summary>
    private static readonly JsonSerializerOptions Read = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static TheoryData<string> Changes() => ["defaults", "placed", "preset", "rebound", "emptied", "odd values"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_written_file_is_what_the_general_serializer_wrote(string change)
    {
        // The directory is empty, so the store starts from its defaults. The objects below are its
        // live ones: edits made in place are what gets written.
        var store = SettingsStore.Open(_dir, new ErrorLog());
        var s = store.Current;
        var b = s.Controls.Bindings;
        switch (change)
        {
            case "placed": (s.Display.X, s.Display.Y, s.Display.WindowMode) = (-40, 1200, WindowMode.borderless); break;
            case "preset": s.Display.ApplyPreset(QualityPreset.medium); s.Language = "zh"; s.Controls.Scheme = "mobileButton"; break;
            case "rebound":
                b.Buttons["Jump"] = new ButtonBinding { Keys = [Key.J, Key.Space], Gamepad = [GamepadButton.A], GamepadTrigger = GamepadAxis.LeftTrigger };
                b.Axes["Mouse X"].Mouse = null;
                b.Axes["Mouse X"].MouseScale = 0.0173f;
                b.Buttons["Zoom « ünïcode »"] = new ButtonBinding { Mouse = [MouseButton.Right] };
                break;
            case "emptied": b.Buttons.Clear(); b.Axes.Clear(); break;
            // Covers number forms: the serializer writes 1e-7f with an exponent, and an enum value
            // without a name as a bare number instead of a string.
            case "odd values": s.Audio.Effects = 1e-7f; s.Controls.FieldOfView = 333.333f; s.Controls.Bindings.Buttons["Fire1"].Keys = [(Key)9999]; break;
        }
        store.Changed();
        store.Flush();
        // Comparing bytes means that a byte order mark, other line endings or different
        // indentation fail too.
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(s, Written), File.ReadAllBytes(SettingsPath));
    }

    public static TheoryData<string> HandEditedBindings() =>
    [
        """{"buttons": {"Jump": {"keys": ["J"]}}}""",
        // Names and values in any case, as older files wrote them.
        """{"Buttons": {"Jump": {"Keys": ["j", "SPACE"]}}, "Axes": {"Mouse X": {"Mouse": "y", "MouseScale": 0.05, "InvertGamepad": true}}}""",
        """{"buttons": {"Fire1": {"mouse": [0, 2], "gamepadTrigger": 5}}}""",
        """{"buttons": {"Fire1": {"keys": ["3"]}}}""",
        """{"buttons": {"Jump": {"keys": ["J"], "colour": "red"}}, "future": 1}""",
        """{"buttons": {"Jump": null, "Fire1": {"keys": null, "gamepadTrigger": null}}, "axes": null}""",
        """{"buttons": {"Jump": {"keys": [9999]}}, "axes": {"Vertical": {"deadZone": 7, "gamepadScale": 1e39}}}""",
        """{"buttons": {"Jump": {"keys": ["J"], "keys": ["K"]}}}""",
        // Refused whole.
        """{"buttons": {"Jump": {"keys": ["NoSuchKey"]}}}""",
        """{"buttons": {"Jump": {"keys": [null]}}}""",
        """{"buttons": {"Jump": {"keys": "J"}}}""",
        """{"buttons": {"Jump": {"keys": [1.5]}}}""",
        """{"axes": {"Vertical": {"deadZone": "0.2"}}}""",
        """{"axes": {"Vertical": {"invertGamepad": 1}}}""",
        """{"buttons": []}""",
        """{"buttons": {"Jump": 5}}""",
        "[]",
        "5",
        "null",
    ];

    [Theory]
    [MemberData(nameof(HandEditedBindings))]
    public void Hand_edited_bindings_are_taken_or_refused_as_the_general_serializer_did(string bindings)
    {
        File.WriteAllText(SettingsPath, "{\"controls\": {\"bindings\": " + bindings + "}}");
        var log = new ErrorLog();
        var got = SettingsStore.Open(_dir, log).Current.Controls.Bindings;

        var defaults = InputBindings.Defaults();
        InputBindings? expected;
        // The text "null" gives null without an exception, so it ends in the same refusal branch
        // as malformed input.
        try { expected = JsonSerializer.Deserialize<InputBindings>(bindings, Read); }
        catch (JsonException) { expected = null; }
        if (expected == null)
        {
            Assert.Contains(log.Entries, e => e.Message.Contains("could not be read", StringComparison.Ordinal));
            expected = defaults;
        }
        else
        {
            // Sanitize comes first because a file may say "axes": null, and TryAdd needs a
            // dictionary. TryAdd then fills only the gaps: a file that binds Jump to J keeps J and
            // gains the other defaults.
            expected.Sanitize();
            foreach (var kv in defaults.Buttons) expected.Buttons.TryAdd(kv.Key, kv.Value);
            foreach (var kv in defaults.Axes) expected.Axes.TryAdd(kv.Key, kv.Value);
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("could not be read", StringComparison.Ordinal));
        }
        // Comparing the JSON covers each written property, and the order of the dictionary entries
        // as well.
        Assert.Equal(JsonSerializer.Serialize(expected, Written), JsonSerializer.Serialize(got, Written));
    }
}
