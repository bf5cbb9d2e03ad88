using System.Globalization;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Reads of stored values that check them first: a hand-edited file must not break a scene.</summary>
public static class StoredValues
{
    /// <summary>Far above any slider, far below what turns a walk or a look into infinities.</summary>
    public const float MaxSpeed = 1000f;

    /// <summary>
    /// A stored speed (look or walk sensitivity), or <paramref name="fallback"/> when none is stored.
    /// One no speed can be (negative, absurd) is dropped from the store and logged; the rest stay.
    /// </summary>
    public static float Speed(Engine engine, string key, float fallback)
    {
        var v = engine.Prefs.GetFloat(key, fallback);
        if (v is >= 0 and <= MaxSpeed) return v;
        engine.Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"stored {key} {v} is no usable speed (0 to {MaxSpeed}); dropped, {fallback} is used"));
        engine.Prefs.DeleteKey(key);
        return fallback;
    }
}
