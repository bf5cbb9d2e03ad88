using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Tries a creature's clips from the keyboard: the up arrow walks and, held long enough, runs;
/// letter keys play attacks, damage, deaths and idles; the left and right arrows turn it.
/// </summary>
public class Move : Behaviour
{
    private const float RunBuildUp = 250f;
    private const float StartBuildUp = 20f;
    private const float BuildUpRate = 1.015f;
    private const float RunSpeed = 20f;
    private const float WalkSpeed = 5f;
    private const float TurnSpeed = 100f;
    /// <summary>How much of the slide each frame uses up: 40 frames in all.</summary>
    private const float SlideStep = 0.025f;

    /// <summary>Key, clip, cross-fade and whether "idle01" is queued after it, in the order they are tried.</summary>
    private static readonly (Key Key, string Clip, float Fade, bool BackToIdle)[] ClipKeys =
    [
        (Key.V, ClipNames.DamageAway, 0.2f, true),
        (Key.C, ClipNames.DeadAway, 0.2f, false),
        (Key.E, ClipNames.Attack03, 0.2f, true),
        (Key.Q, ClipNames.Attack01, 0.2f, true),
        (Key.W, ClipNames.Attack02, 0.2f, true),
        (Key.A, ClipNames.DropDown, 0.2f, false),
        (Key.Z, ClipNames.SitUp, 0.2f, true),
        (Key.S, ClipNames.Damage, 0.1f, true),
        (Key.X, ClipNames.Dead, 0.1f, false),
        (Key.D, ClipNames.Idle02, 0.1f, true),
    ];

    public float move = StartBuildUp;
    public bool stop;
    public float blend;
    public float delay;
    public float AddRunSpeed = 1f;
    public float AddWalkSpeed = 1f;
    public bool hasAniComp;

    private ClipPlayer? _clips;

    protected override void OnStart()
    {
        _clips = GetComponent<ClipPlayer>();
        hasAniComp = _clips != null;
    }

    protected override void OnUpdate()
    {
        MoveActive();
        if (hasAniComp) ClipKeysStep();
        var dt = Time.DeltaTime;
        // A held key without its clip skips the later clip keys, never the turn keys.
        if (Input.GetKey(Key.Left)) Transform.Rotate(new Vector3(0, -TurnSpeed * dt, 0));
        if (Input.GetKey(Key.Right)) Transform.Rotate(new Vector3(0, TurnSpeed * dt, 0));
    }

    private void MoveActive()
    {
        var dt = Time.DeltaTime;
        if (!hasAniComp)
        {
            if (Input.GetKey(Key.Up)) Forward(WalkSpeed * AddWalkSpeed * dt);
            return;
        }
        var clips = _clips!;
        if (Input.GetKey(Key.Up))
        {
            move *= BuildUpRate;
            if (move > RunBuildUp && CheckAniClip(ClipNames.Run))
            {
                clips.CrossFade(ClipNames.Run, 0.3f);
                Forward(RunSpeed * AddRunSpeed * dt);
            }
            else
            {
                clips.Play(ClipNames.Walk);
                Forward(WalkSpeed * AddWalkSpeed * dt);
            }
        }
        if (Input.GetKeyUp(Key.Up))
        {
            if (clips.IsPlaying(ClipNames.Walk)) clips.CrossFade(ClipNames.Idle01, 0.3f);
            if (clips.IsPlaying(ClipNames.Run))
            {
                clips.CrossFade(ClipNames.Idle01, 0.5f);
                stop = true;
            }
            move = StartBuildUp;
        }
        if (stop)
        {
            // Forty steps of 0.025 add up to a hair under 1 in floating point: that is the end.
            var left = 1f - MathF.Min(delay, 1f);
            blend = left < 1e-4f ? 0f : dt * RunSpeed * AddRunSpeed * left;
            if (blend > 0)
            {
                Forward(blend);
                delay += SlideStep;
            }
            else
            {
                stop = false;
                delay = 0;
            }
        }
    }

    private void ClipKeysStep()
    {
        var clips = _clips!;
        foreach (var (key, clip, fade, backToIdle) in ClipKeys)
        {
            if (!Input.GetKey(key)) continue;
            if (!CheckAniClip(clip)) return;
            clips.CrossFade(clip, fade);
            if (backToIdle) clips.CrossFadeQueued(ClipNames.Idle01, 0.3f);
        }
    }

    private bool CheckAniClip(string clipname) => _clips?.GetClip(clipname) != null;

    private void Forward(float distance) => Transform.Translate(new Vector3(0, 0, distance));
}
