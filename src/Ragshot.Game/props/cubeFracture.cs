using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Shatters the "blocky" block under the primary pointer: the block vanishes with a sound and a
/// burst, its hidden fragments pop out slightly scattered, and all of it is removed after
/// <see cref="destroytime"/> seconds. One in a scene serves every block.
/// </summary>
public sealed class cubeFracture : Behaviour
{
    public float randomx;
    public float randomy;
    public float destroytime = 2f;

    protected override void OnUpdate() => cubefracturemouseclick();

    public void cubefracturemouseclick()
    {
        if (!Input.PrimaryPointerPressed) return;
        // A press that the on-screen controls took (a stick, the fire button) is theirs alone.
        if (Scene.System<EventSystem>().IsPointerOverUi(Input.MousePointerId)) return;
        var (origin, direction) = Camera.Main(Scene)!.ScreenPointToRay(Input.PrimaryPointerPosition);
        if (!Scene.Physics().Raycast(origin, direction, out var hit)) return;
        var block = hit.Collider.Object;
        if (!block.CompareTag(Tags.Blocky)) return;

        hit.Collider.Enabled = false;
        block.GetComponent<AudioSource>()!.Play();
        block.GetComponent<MeshRenderer>()!.Enabled = false;
        block.GetComponent<ParticleBurst>()!.Play();

        foreach (var part in block.SelfAndDescendants())
        {
            part.SetActive(true);
            randomx = Engine.Random.Range(0.05f, 0.1f);
            randomy = Engine.Random.Range(0.05f, 0.1f);
            part.Transform.Translate(new Vector3(randomx, 0, randomy));
            Destroy(part, destroytime);
        }
    }

    /// <summary>Bound to a button: reloads the scene, which brings every block back.</summary>
    public void restartscene() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveBuildIndex);
}
