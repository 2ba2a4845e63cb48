namespace Tidefolk.Engine;

/// <summary>
/// Listener lists of UI events. Listeners set by the scene (persistent) are kept apart from listeners added
/// by code: <c>RemoveAllListeners</c> and <c>RemoveListener</c> touch only the code listeners. Persistent
/// listeners run first, each list in the order added. A listener that throws is logged and the others still run.
/// Invoking allocates nothing once the lists stop changing; changes made during an invocation apply to the next one.
/// </summary>
public abstract class UiEventBase<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> persistent = new();
    readonly List<TDelegate> runtime = new();
    TDelegate[] exec = Array.Empty<TDelegate>();
    bool dirty;

    public void AddPersistentListener(TDelegate listener) { ArgumentNullException.ThrowIfNull(listener); persistent.Add(listener); dirty = true; }
    public void AddListener(TDelegate listener) { ArgumentNullException.ThrowIfNull(listener); runtime.Add(listener); dirty = true; }

    /// <summary>Removes the last-added matching code listener.</summary>
    public void RemoveListener(TDelegate listener)
    {
        int i = runtime.LastIndexOf(listener);
        if (i >= 0) { runtime.RemoveAt(i); dirty = true; }
    }

    /// <summary>Removes every listener added by code; the scene's listeners stay.</summary>
    public void RemoveAllListeners()
    {
        if (runtime.Count == 0) return;
        runtime.Clear();
        dirty = true;
    }

    public int GetPersistentEventCount() => persistent.Count;
    public int listenerCount => persistent.Count + runtime.Count;

    protected TDelegate[] Listeners()
    {
        if (dirty)
        {
            var a = new TDelegate[persistent.Count + runtime.Count];
            persistent.CopyTo(a, 0);
            runtime.CopyTo(a, persistent.Count);
            exec = a;
            dirty = false;
        }
        return exec;
    }

    protected static void Report(Exception e)
    {
        if (EngineRuntime.HasCurrent) EngineRuntime.Current.ReportException(e, "UI event listener");
        else Log.Error($"UI event listener: {e}");
    }
}

/// <summary>An event without payload (a button's click).</summary>
public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke()
    {
        var a = Listeners();
        for (int i = 0; i < a.Length; i++)
        {
            try { a[i](); }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An event with a payload (a toggle's state, a slider's value).</summary>
public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        var a = Listeners();
        for (int i = 0; i < a.Length; i++)
        {
            try { a[i](arg); }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>The pointer as the UI sees it for one press (one instance, reused).</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer in screen pixels, origin bottom left.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
    /// <summary>The object with the press handler that took the current press.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object hit when the press began.</summary>
    public GameObject? rawPointerPress { get; internal set; }
    /// <summary>The object receiving drag events.</summary>
    public GameObject? pointerDrag { get; internal set; }
    /// <summary>The topmost object under the pointer this frame.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; set; }
    /// <summary>A handler can clear this in OnInitializePotentialDrag to drag from the first pixel.</summary>
    public bool useDragThreshold { get; set; } = true;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Scroll }

/// <summary>Calls listeners for pointer events on its object (enter, exit, down, up, click, drags, scroll).</summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID;
        public UiEvent<PointerEventData> callback = new();
    }

    public List<Entry> triggers { get; } = new();

    /// <summary>Adds a code listener for one kind of event (an entry is made if needed).</summary>
    public void AddListener(EventTriggerType type, Action<PointerEventData> listener) => EntryFor(type).callback.AddListener(listener);
    public void AddPersistentListener(EventTriggerType type, Action<PointerEventData> listener) => EntryFor(type).callback.AddPersistentListener(listener);

    Entry EntryFor(EventTriggerType type)
    {
        for (int i = 0; i < triggers.Count; i++) if (triggers[i].eventID == type) return triggers[i];
        var e = new Entry { eventID = type };
        triggers.Add(e);
        return e;
    }

    void Fire(EventTriggerType type, PointerEventData data)
    {
        for (int i = 0; i < triggers.Count; i++)
        {
            var e = triggers[i];
            if (e.eventID == type) e.callback.Invoke(data);
        }
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
}
