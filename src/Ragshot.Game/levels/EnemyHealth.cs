using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// An enemy's health. Death turns the walking, animated enemy into a limp ragdoll, re-tags its
/// parts so nothing treats it as a living enemy, and removes it a few seconds later.
/// </summary>
public class EnemyHealth : Behaviour
{
    /// <summary>Seconds a dead body lies before it goes, in the creature sandbox and elsewhere.</summary>
    internal const float SandboxRemovalDelay = 7.0f;
    internal const float RemovalDelay = 3.5f;

    public int startingHealth = 50;
    public int currentHealth;
    public Animator? anim;
    public NavAgent? navv;
    public LookAt? Lookat;
    public locomotionsimpleagent? locomotion;
    public PhysicsBody[] enemy_rigidibodies = [];
    public SceneObject? spawn;
    public navmeshtarget? navtargetq;
    public bool isdead;
    public Transform[] enemyarraychild = [];
    public Transform[] enemyarrayparent = [];
    private List<Transform>? _found;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        navv = GetComponent<NavAgent>();
        navtargetq = GetComponent<navmeshtarget>();
        Lookat = GetComponent<LookAt>();
        locomotion = GetComponent<locomotionsimpleagent>();
        currentHealth = startingHealth;
    }

    public void TakeDamage(int amount, Vector3 hitPoint)
    {
        currentHealth -= amount;
        if (currentHealth > 0) return;
        if (!isdead) Engine.Service<GameStats>().EnemyKilled();
        isdead = true;

        if (Lookat != null) Destroy(Lookat);
        if (locomotion != null) Destroy(locomotion);
        if (navtargetq != null) Destroy(navtargetq);

        // Every shot into a dead body comes here again: the lists are kept, only the arrays are new.
        var found = _found ??= new List<Transform>();
        found.Clear();
        CollectActive(Transform, found);
        enemyarraychild = found.ToArray();
        foreach (var t in enemyarraychild) t.Object.Tag = Tags.Low;

        found.Clear();
        for (var t = Transform; t != null; t = t.Parent) found.Add(t);
        enemyarrayparent = found.ToArray();
        found.Clear();
        foreach (var t in enemyarrayparent) t.Object.Tag = Tags.Low;

        foreach (var body in enemy_rigidibodies)
        {
            body.IsKinematic = false;
            body.Mass = 15f;
            body.Drag = 0f;
            body.AngularDrag = 0.0001f;
        }

        if (anim != null) anim.Enabled = false;
        if (navv != null) navv.Enabled = false;
        var clips = GetComponent<ClipPlayer>();
        if (clips != null) clips.Enabled = false;

        var delay = Scene.BuildIndex == BuildIndex.CreatureSandbox ? SandboxRemovalDelay : RemovalDelay;
        // Used as present, like every reference the scene sets: an empty one is logged, not skipped.
        Destroy(spawn ?? throw new InvalidOperationException("spawn is not set"), delay);
    }

    private static void CollectActive(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Object.ActiveSelf) CollectActive(child, into);
        }
    }
}
