namespace Tidefolk.Game;

/// <summary>Adds boosters to the stock: operations for on-screen controls (gifts, rewards of the portal).</summary>
public sealed class FreeShakes : Component
{
    static CollectablesManager? Stock => CollectablesManager.Instance.Alive() ? CollectablesManager.Instance : null;

    public void AddShakes(int shakes) => Stock?.AddShakes(shakes);

    public void AddRevives(int revives) => Stock?.AddRevives(revives);

    /// <summary>Each count rises by <paramref name="count"/>: shakes, then revives, then hummers, each saved.</summary>
    public void AddShakesRevives(int count)
    {
        var stock = Stock;
        if (stock == null) return;
        stock.AddShakes(count);
        stock.AddRevives(count);
        stock.AddHummers(count);
    }
}
