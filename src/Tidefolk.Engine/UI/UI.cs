namespace Tidefolk.Engine;

/// <summary>A UI rectangle: anchors and pivot (0..1 of the parent), anchored position and size in canvas units.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);
}

/// <summary>Root of a UI tree drawn in screen space.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder { get; set; }
}

/// <summary>Multiplies alpha down the tree; blocks input while faded or not interactable.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}

public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;
}

public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
}

public sealed class Text : Graphic
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 36;
}

/// <summary>A click event: listeners set in the scene are kept apart from listeners added by code.</summary>
public sealed class UnityEvent
{
    readonly List<Action> persistent = new();
    readonly List<Action> runtime = new();
    public void AddPersistentListener(Action a) => persistent.Add(a);
    public void AddListener(Action a) => runtime.Add(a);
    public void RemoveListener(Action a) { int i = runtime.LastIndexOf(a); if (i >= 0) runtime.RemoveAt(i); }
    public void RemoveAllListeners() => runtime.Clear();
    public void Invoke() { foreach (var a in persistent.ToArray()) a(); foreach (var a in runtime.ToArray()) a(); }
}

public sealed class Button : Component
{
    public UnityEvent onClick { get; } = new();
    public bool interactable { get; set; } = true;
}
