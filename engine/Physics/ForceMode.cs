namespace Upright.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force over the next step: mass and step length count.</summary>
    Force,

    /// <summary>An acceleration over the next step: the step length counts, mass does not.</summary>
    Acceleration,

    /// <summary>An instant impulse: mass counts.</summary>
    Impulse,

    /// <summary>An instant change of velocity: neither mass nor step length counts.</summary>
    VelocityChange,
}
