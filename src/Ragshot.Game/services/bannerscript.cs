using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>A place for a banner; the game shows none.</summary>
public class bannerscript : Behaviour
{
}
