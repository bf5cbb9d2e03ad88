using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// A place in a room for a character: where its root goes and which way it faces (what the root
/// means depends on the pose: the feet standing, the floor under the seat's back sitting, the
/// middle of the surface lying), and its size (the park's giant is several times a person).
/// </summary>
public readonly record struct CastSpot(Vector3 Root, Quaternion Facing, CharacterPose Pose, float Scale = 1f)
{
    /// <summary>About the middle of the body once it is there: what a camera looks at.</summary>
    public Vector3 Middle => Root + new Vector3(0, Scale * Pose switch
    {
        CharacterPose.Standing => 1.0f,
        CharacterPose.Seated => 0.75f,
        _ => 0.15f,
    }, 0);
}

/// <summary>What a room builder hands back: where the player starts and where the characters go.</summary>
public sealed class RoomLayout
{
    public required Vector3 PlayerFeet { get; init; }
    /// <summary>Degrees the player is turned from +z at the start.</summary>
    public float PlayerYaw { get; init; }
    /// <summary>Places for the scene's characters, the main one first.</summary>
    public required IReadOnlyList<CastSpot> Spots { get; init; }
    /// <summary>What the room does with its characters once they are placed (the sleeper in the bed, say).</summary>
    public Action<IReadOnlyList<Character>>? WithCast { get; init; }
    /// <summary>What the room adds once the player is there (its own buttons on the HUD, say).</summary>
    public Action<SandboxRig>? WithPlayer { get; init; }
}

/// <summary>The six room builders by scene kind.</summary>
public static class Rooms
{
    public static RoomLayout Build(Scene s, SceneKind kind, SceneExtras extras) => kind switch
    {
        SceneKind.ShootingRange => RangeRoom.Build(s, extras),
        SceneKind.Cooking => KitchenRoom.Build(s),
        SceneKind.AtSpace => SpaceRoom.Build(s),
        SceneKind.InThePark => ParkRoom.Build(s),
        SceneKind.WatchTv => LivingRoom.Build(s),
        SceneKind.Nightmare => BedroomRoom.Build(s),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The rotation that turns +z to face <paramref name="yaw"/> degrees about the vertical.</summary>
    public static Quaternion Facing(float yaw) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
}
