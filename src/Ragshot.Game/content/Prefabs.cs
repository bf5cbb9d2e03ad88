using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Every template the game spawns, by name: characters and their variants, creatures, effects
/// and props. Spawners, panels and scene rows take templates from here instead of holding their
/// own. Each content area contributes one list of templates to <see cref="Sources"/>; the table
/// is built once and never changes afterwards, so engines running side by side share it safely.
/// </summary>
public static class Prefabs
{
    // One entry per content area. A new area adds its list here.
    private static IEnumerable<IEnumerable<Template>> Sources() =>
    [
        Effects.Templates(),
        Puffs.Templates(),
        SoldierTarget.Templates(),
        CharacterDesigns.Templates(),
        Creatures.Templates,
        SpawnProps.Templates(),
    ];

    private static readonly Dictionary<string, Template> ByName = BuildTable();

    /// <summary>The names of every registered template, in registration order.</summary>
    public static IEnumerable<string> Names => ByName.Keys;

    /// <summary>The template called <paramref name="name"/>; an unknown name is a content fault.</summary>
    public static Template Get(string name) =>
        ByName.TryGetValue(name, out var template)
            ? template
            : throw new KeyNotFoundException($"no prefab is registered as \"{name}\"");

    public static bool TryGet(string name, out Template template) => ByName.TryGetValue(name, out template!);

    private static Dictionary<string, Template> BuildTable()
    {
        var table = new Dictionary<string, Template>(StringComparer.Ordinal);
        foreach (var source in Sources())
        {
            foreach (var template in source)
            {
                if (!table.TryAdd(template.Name, template))
                    throw new InvalidOperationException($"two prefabs are registered as \"{template.Name}\"");
            }
        }
        return table;
    }
}
