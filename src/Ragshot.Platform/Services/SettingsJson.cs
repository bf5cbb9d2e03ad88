/*
 * Turns a PlayerSettings into indented UTF-8 JSON, and turns the bindings part of such JSON back
 * into an InputBindings. Write goes section by section and hands the bindings to WriteBindings,
 * which sends lists and enum values through shared helpers. Reading starts at ReadBindings and
 * goes down through ReadMap into ReadButton and ReadAxis, passing a dotted path along so that an
 * error can say where it arose. The first value of the wrong kind throws out of the whole read, so
 * a caller gets complete bindings or none. Nothing is kept between calls.
 */
using System.Buffers;
using System.Text.Json;

namespace Ragshot.Platform;

/// <summary>
/// settings.json written, and its bindings read, by hand. The general serializer builds and
/// compiles its converters for these types the first time it meets them: over 100 ms on the start
/// path, and a hitch again at the player's first change in play. This writes what it wrote, byte
/// for byte (indented, camel-case names, nulls left out, enum values by name), and reads bindings
/// by its rules: names in any case, enum values by name or number, unknown names ignored, anything
/// of the wrong kind refusing the whole.
/// </summary>
internal static class SettingsJson
{
    /// <summary>
    /// The names are spelled out by hand and must match what SettingsStore.Parse looks up. A new
    /// option needs a line here and one in that reader, or it falls back to its default at the next
    /// start.
    /// </summary>
    public static byte[] Write(PlayerSettings s)
    {
        var buffer = new ArrayBufferWriter<byte>(8192);
        // Disposing the writer flushes its last bytes into the buffer, so the buffer may only be
        // read after this block ends.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // A null section is left out whole; on reading, a missing section leaves its options
            // at their defaults.
            if (s.Display is { } d)
            {
                w.WriteStartObject("display");
                WriteEnum(w, "windowMode", d.WindowMode);
                w.WriteNumber("width", d.Width);
                w.WriteNumber("height", d.Height);
                // A position of null is written as no property at all, which SettingsStore reads
                // back as null.
                if (d.X is { } x) w.WriteNumber("x", x);
                if (d.Y is { } y) w.WriteNumber("y", y);
                w.WriteBoolean("vsync", d.VSync);
                w.WriteNumber("frameCap", d.FrameCap);
                // Left out while no preset has been picked, so the next start still sees that the
                // choice is open.
                if (d.Quality is { } q) WriteEnum(w, "quality", q);
                w.WriteBoolean("shadows", d.Shadows);
                w.WriteBoolean("antialiasing", d.Antialiasing);
                w.WriteNumber("particles", d.Particles);
                w.WriteNumber("renderScale", d.RenderScale);
                w.WriteEndObject();
            }
            if (s.Controls is { } c)
            {
                w.WriteStartObject("controls");
                if (c.Scheme != null) w.WriteString("scheme", c.Scheme);
                w.WriteBoolean("invertY", c.InvertY);
                w.WriteNumber("fieldOfView", c.FieldOfView);
                w.WriteNumber("padDeadZone", c.PadDeadZone);
                w.WriteNumber("padLookSpeed", c.PadLookSpeed);
                w.WriteBoolean("padInvertY", c.PadInvertY);
                // The bindings go last in their section and are the one part read back by this
                // class rather than by SettingsStore's own value readers.
                if (c.Bindings != null)
                {
                    w.WritePropertyName("bindings");
                    WriteBindings(w, c.Bindings);
                }
                w.WriteEndObject();
            }
            if (s.Audio is { } a)
            {
                w.WriteStartObject("audio");
                w.WriteNumber("effects", a.Effects);
                w.WriteNumber("interface", a.Interface);
                w.WriteNumber("ambience", a.Ambience);
                w.WriteBoolean("muteOnFocusLoss", a.MuteOnFocusLoss);
                w.WriteEndObject();
            }
            if (s.Game is { } g)
            {
                w.WriteStartObject("game");
                w.WriteBoolean("showFrameTimes", g.ShowFrameTimes);
                w.WriteBoolean("showControlsHint", g.ShowControlsHint);
                w.WriteBoolean("pauseOnFocusLoss", g.PauseOnFocusLoss);
                w.WriteEndObject();
            }
            if (s.Language != null) w.WriteString("language", s.Language);
            w.WriteEndObject();
        }
        // Copies the bytes out, so the result does not depend on the buffer and can be handed to
        // another thread.
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteBindings(Utf8JsonWriter w, InputBindings b)
    {
        w.WriteStartObject();
        if (b.Buttons != null)
        {
            w.WriteStartObject("buttons");
            foreach (var (name, button) in b.Buttons)
            {
                // A null entry keeps its name with a JSON null, which ReadMap turns back into a
                // null entry.
                if (button == null) { w.WriteNull(name); continue; }
                w.WriteStartObject(name);
                WriteList(w, "keys", button.Keys);
                WriteList(w, "mouse", button.Mouse);
                WriteList(w, "gamepad", button.Gamepad);
                if (button.GamepadTrigger is { } t) WriteEnum(w, "gamepadTrigger", t);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        if (b.Axes != null)
        {
            w.WriteStartObject("axes");
            foreach (var (name, axis) in b.Axes)
            {
                // Same rule as for buttons: the name stays and the value is a JSON null.
                if (axis == null) { w.WriteNull(name); continue; }
                w.WriteStartObject(name);
                WriteList(w, "positive", axis.Positive);
                WriteList(w, "negative", axis.Negative);
                // Unset mouse and gamepad axes are left out, while the scales, the dead zone and
                // the invert flag are written even at their defaults.
                if (axis.Mouse is { } m) WriteEnum(w, "mouse", m);
                w.WriteNumber("mouseScale", axis.MouseScale);
                if (axis.Gamepad is { } g) WriteEnum(w, "gamepad", g);
                w.WriteBoolean("invertGamepad", axis.InvertGamepad);
                w.WriteNumber("gamepadScale", axis.GamepadScale);
                w.WriteNumber("deadZone", axis.DeadZone);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// A null list is left out but an empty one is written as []. The difference matters on
    /// reading: [] gives an empty list, while a missing name leaves whatever a new binding starts
    /// with.
    /// </summary>
    private static void WriteList<T>(Utf8JsonWriter w, string name, List<T>? values) where T : struct, Enum
    {
        if (values == null) return;
        w.WriteStartArray(name);
        foreach (var v in values) WriteEnumValue(w, v);
        w.WriteEndArray();
    }

    private static void WriteEnum<T>(Utf8JsonWriter w, string name, T value) where T : struct, Enum
    {
        w.WritePropertyName(name);
        WriteEnumValue(w, value);
    }

    // A value with no name (a hand-edited number) stays a number, as the serializer left it.
    private static void WriteEnumValue<T>(Utf8JsonWriter w, T value) where T : struct, Enum
    {
        // GetName gives null for a value without a member. Such a value, say 999, goes out as the
        // number 999, and ReadEnum accepts it again, so it survives a round trip.
        if (Enum.GetName(typeof(T), value) is { } name) w.WriteStringValue(name);
        else w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The bindings an object holds; null for a JSON null; <see cref="JsonException"/> for anything else.</summary>
    public static InputBindings? ReadBindings(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        // Starts from a new object, so a map the JSON leaves out stays as the constructor made it.
        // SettingsStore fills in the default names afterwards.
        var b = new InputBindings();
        foreach (var p in Members(e, "bindings"))
        {
            // ReadMap gives null for a JSON null and that null is stored as it is. If the name
            // appears twice, even in different case, the later map replaces the earlier one as a
            // whole.
            if (Is(p, "buttons")) b.Buttons = ReadMap(p.Value, "buttons", ReadButton)!;
            else if (Is(p, "axes")) b.Axes = ReadMap(p.Value, "axes", ReadAxis)!;
        }
        return b;
    }

    /// <summary>
    /// Reads one button; a name missing from the object leaves that property as the new binding had
    /// it. ReadMap calls this with a path such as buttons.Jump, used only for error text.
    /// </summary>
    private static ButtonBinding ReadButton(JsonElement e, string at)
    {
        var b = new ButtonBinding();
        foreach (var p in Members(e, at))
        {
            // Extends the path by the name as the file spells it, for example buttons.Jump.keys.
            var where = at + "." + p.Name;
            if (Is(p, "keys")) b.Keys = ReadList<Key>(p.Value, where)!;
            else if (Is(p, "mouse")) b.Mouse = ReadList<MouseButton>(p.Value, where)!;
            else if (Is(p, "gamepad")) b.Gamepad = ReadList<GamepadButton>(p.Value, where)!;
            else if (Is(p, "gamepadTrigger")) b.GamepadTrigger = ReadOptionalEnum<GamepadAxis>(p.Value, where);
        }
        return b;
    }

    /// <summary>
    /// Works as ReadButton does, with single numbers and flags besides the lists. Numbers are
    /// checked for kind only; no range is applied here.
    /// </summary>
    private static AxisBinding ReadAxis(JsonElement e, string at)
    {
        var a = new AxisBinding();
        foreach (var p in Members(e, at))
        {
            var where = at + "." + p.Name;
            if (Is(p, "positive")) a.Positive = ReadList<Key>(p.Value, where)!;
            else if (Is(p, "negative")) a.Negative = ReadList<Key>(p.Value, where)!;
            else if (Is(p, "mouse")) a.Mouse = ReadOptionalEnum<MouseAxis>(p.Value, where);
            else if (Is(p, "mouseScale")) a.MouseScale = ReadFloat(p.Value, where);
            else if (Is(p, "gamepad")) a.Gamepad = ReadOptionalEnum<GamepadAxis>(p.Value, where);
            else if (Is(p, "invertGamepad")) a.InvertGamepad = ReadBool(p.Value, where);
            else if (Is(p, "gamepadScale")) a.GamepadScale = ReadFloat(p.Value, where);
            else if (Is(p, "deadZone")) a.DeadZone = ReadFloat(p.Value, where);
        }
        return a;
    }

    private static bool Is(JsonProperty p, string name) => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The kind is checked first because EnumerateObject on anything but an object throws an
    /// InvalidOperationException, which would not name the place.
    /// </summary>
    private static JsonElement.ObjectEnumerator Members(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw Wrong(at, "an object", e);

    // Null entries are kept as null: the bindings' own clean-up drops them and counts them.
    private static Dictionary<string, T>? ReadMap<T>(JsonElement e, string at, Func<JsonElement, string, T> read) where T : class
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        // Entry names are compared exactly here, unlike property names: Jump and jump are two
        // entries. The same name twice keeps the later one.
        var map = new Dictionary<string, T>();
        foreach (var p in Members(e, at)) map[p.Name] = p.Value.ValueKind == JsonValueKind.Null ? null! : read(p.Value, at + "." + p.Name);
        return map;
    }

    private static List<T>? ReadList<T>(JsonElement e, string at) where T : struct, Enum
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw Wrong(at, "a list", e);
        var list = new List<T>(e.GetArrayLength());
        var i = 0;
        // The index goes into the path, so a bad second key is reported at buttons.Jump.keys[1].
        foreach (var v in e.EnumerateArray()) list.Add(ReadEnum<T>(v, $"{at}[{i++}]"));
        return list;
    }

    /// <summary>
    /// A JSON null means unset here, whereas inside a list it reaches ReadEnum and is refused.
    /// </summary>
    private static T? ReadOptionalEnum<T>(JsonElement e, string at) where T : struct, Enum =>
        e.ValueKind == JsonValueKind.Null ? null : ReadEnum<T>(e, at);

    private static T ReadEnum<T>(JsonElement e, string at) where T : struct, Enum
    {
        // A whole number in the int range is taken even if no member has that value; removing such
        // values is left to later clean-up. A number like 1.5 fails TryGetInt32 and falls through
        // to the error.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n)) return (T)Enum.ToObject(typeof(T), n);
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(typeof(T), e.GetString(), ignoreCase: true, out var v)) return (T)v!;
        throw Wrong(at, "a " + typeof(T).Name + " name", e);
    }

    private static float ReadFloat(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) ? f : throw Wrong(at, "a number", e);

    private static bool ReadBool(JsonElement e, string at) =>
        e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Wrong(at, "true or false", e);

    /// <summary>
    /// Builds messages such as: buttons.Jump.keys[1] should be a Key name, not "Foo". Text is
    /// quoted as found; other kinds are named in lower case, such as number or null.
    /// </summary>
    private static JsonException Wrong(string at, string wanted, JsonElement found) =>
        new($"{at} should be {wanted}, not {(found.ValueKind == JsonValueKind.String ? "\"" + found.GetString() + "\"" : found.ValueKind.ToString().ToLowerInvariant())}");
}
