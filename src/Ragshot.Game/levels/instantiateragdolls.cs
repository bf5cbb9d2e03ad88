using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Creature drops for scene buttons: each operation makes one copy of its creature at the
/// marker's current place and turn. A creature whose template is left empty makes nothing.
/// </summary>
public class instantiateragdolls : Behaviour
{
    public Transform? instantiateposition;
    public Template? alien;
    public Template? monster3;
    public Template? skeleton;
    public Template? zombie;
    public Template? hobgoblin;
    public Template? bigtroll;
    public Template? earthtroll;
    public Template? crawler;

    public void alieninstantiate() => Drop(alien);
    public void mosnterinstantiate() => Drop(monster3);
    public void skeletoninstantiate() => Drop(skeleton);
    public void zombieinstantiate() => Drop(zombie);
    public void hobgoblininstantiate() => Drop(hobgoblin);
    public void earthtrollinstantiate() => Drop(earthtroll);
    public void bigtrollinstantiate() => Drop(bigtroll);
    public void crawlerinstantiate() => Drop(crawler);

    private void Drop(Template? template)
    {
        if (template == null || template.IsEmpty) return;
        // The marker is used as present: an unset one is logged by the engine.
        var at = instantiateposition!;
        Scene.Instantiate(template, at.Position, at.Rotation);
    }
}
