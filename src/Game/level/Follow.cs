/*
 * Holds the Z gap to the target that the first update with a target finds; a later target keeps
 * that gap.
 */
using PulseEngine;

namespace PulseRoad;

/// <summary>Scenery that trails an object along the road.</summary>
public class Follow : Component
{
    public Transform? target;
    float offsetZ;
    bool measured;

    protected override void Update()
    {
        if (target == null) return;
        if (!measured)
        {
            offsetZ = Transform.Position.Z - target.Position.Z;
            measured = true;
        }
        // World X and Y are forced to 0; a gap of 50 and target Z 10 give Z 60.
        Transform.Position = new System.Numerics.Vector3(0, 0, target.Position.Z + offsetZ);
    }
}
