namespace Walkthrough.Locomotion;

/// <summary>How the walk-in-place controller applies its velocity.</summary>
public enum ControllerType
{
    /// <summary>The velocity is set on the rigid body of the controller's object each physics step; jumps are possible.</summary>
    RigidBody = 0,

    /// <summary>The character mover of the controller's object is moved each physics step; the controller adds gravity itself.</summary>
    CharacterController = 1,

    /// <summary>The velocity is only computed and published in <see cref="WIPController.velocityVector"/>; nothing is moved.</summary>
    Manual = 2,
}
