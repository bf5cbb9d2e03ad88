using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Sets the enemy's agent speed and acceleration at start, from whole numbers the scene gives.</summary>
public class navmeshspeed : Behaviour
{
    public NavAgent? navv;
    public int navspeed;
    public int navacell;

    protected override void OnStart()
    {
        navv = GetComponent<NavAgent>();
        navv!.Speed = navspeed;
        navv.Acceleration = navacell;
    }
}
