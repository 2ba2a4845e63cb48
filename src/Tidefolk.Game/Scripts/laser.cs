using System.Numerics;
using Tidefolk.Engine;

namespace Tidefolk.Game;

/// <summary>The aim line: from the dropper straight down to whatever the held fruit would land on.</summary>
public sealed class Laser : Component
{
    /// <summary>Layers the line passes through.</summary>
    public int layerMaskToIgnore;
    LineRenderer? lr;

    protected override void Start()
    {
        lr = GetComponent<LineRenderer>();
        if (lr != null) lr.positionCount = 2;
    }

    protected override void Update()
    {
        if (lr == null) return;
        var from = transform.position;
        lr.SetPosition(0, from);
        if (Physics.Raycast(from, new Vector3(0, -1, 0), out var hit, float.PositiveInfinity, ~layerMaskToIgnore))
            lr.SetPosition(1, hit.point);
        else
            lr.SetPosition(1, from - new Vector3(0, 1000f, 0));
    }
}
