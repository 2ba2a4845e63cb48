/*
 * Holds a ray, and a hit that reads its transform and body through the collider.
 */
namespace Tidefolk.Engine;

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>
    /// Normalized, so direction (0, 0, 2) at distance 3 moves 3 units, not 6.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + Vector3.Normalize(direction) * distance;
}
