using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>How a scene's character is laid out: on its feet, sitting, or lying down.</summary>
public enum ToyPose { Standing, Seated, Lying }

/// <summary>
/// A place in a room for a character: where its pelvis goes, which way it faces, its pose and
/// its size (the park's giant is several times a person).
/// </summary>
public readonly record struct CastSpot(Vector3 Pelvis, Quaternion Facing, ToyPose Pose, float Scale = 1f);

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
