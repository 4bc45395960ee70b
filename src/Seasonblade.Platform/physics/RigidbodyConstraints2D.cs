namespace Seasonblade.Platform.Physics;

using System;

/// <summary>What the simulation may not change on a body; direct writes of the position are not affected.</summary>
[Flags]
public enum RigidbodyConstraints2D
{
    /// <summary>Free in every way.</summary>
    None = 0,
    /// <summary>Gravity and contacts do not move the body along x.</summary>
    FreezePositionX = 1,
    /// <summary>Gravity and contacts do not move the body along y.</summary>
    FreezePositionY = 2,
    /// <summary>Contacts do not turn the body.</summary>
    FreezeRotation = 4,
    /// <summary>Both position axes frozen.</summary>
    FreezePosition = FreezePositionX | FreezePositionY,
    /// <summary>Position and rotation frozen.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}
