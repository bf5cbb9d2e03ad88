using System.Text.Json.Serialization;

namespace Ragshot.Platform;

/// <summary>
/// Serializer metadata for settings.json, generated at build time: reading the file then needs no
/// reflection or code generation at start-up, which cost more than the rest of the engine's start.
/// </summary>
[JsonSerializable(typeof(PlayerSettings))]
[JsonSerializable(typeof(InputBindings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
