namespace Novaspire.Game.Control;

/// <summary>What each slot of the controller's <c>hazards</c> template array holds: the scene fills the array
/// in this order and the director's pools take their templates by these names.</summary>
public enum HazardKind
{
    Mine = 0,
    Raven = 1,
    DroidSphere = 2,
    RedBoogey = 3,
    RedBoogeyHeavy = 4,
    RedBoogeyFast = 5,
    RedBoogeyWeaving = 6,
    GreenBoogey = 7,
    YellowLaserbot = 8,
    TorusBoogeyRay = 9,
    Drone58 = 10,
    Drone66 = 11,
    BrainDroneBeam = 12,
    BrainDrone = 13,
    TorusBoss = 14,
    /// <summary>The first of eight meteors (15 to 22).</summary>
    Meteor = 15,
    FinalBoss = 23,
    BrainDroneGroup = 24,
    StingerLaserbot = 25,
    Drone58Ray = 26,
}

public static class HazardKinds
{
    /// <summary>Slots in the <c>hazards</c> array.</summary>
    public const int Count = 27;
    public const int Meteors = 8;
}
