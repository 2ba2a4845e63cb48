namespace Tidefolk.Engine;

/// <summary>Surface of a collider. Assign it again after changing its fields to apply them to a live collider.</summary>
public sealed class PhysicsMaterial
{
    public float friction = 0.4f;
    public float bounciness;
}
