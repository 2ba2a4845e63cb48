using Tidefolk.Engine;

namespace Tidefolk.Host;

/// <summary>Draws the UI canvases over the world (placeholder until the UI layer lands).</summary>
public static class UiPainter
{
    public static void Draw(EngineRuntime rt) { }
    public static void Unload() { }
}
