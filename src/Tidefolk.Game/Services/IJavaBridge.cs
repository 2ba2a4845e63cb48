namespace Tidefolk.Game;

/// <summary>
/// The engine's bridge to the Android Java runtime, as the game uses it: Java objects are reached through
/// handles, and every handle obtained is given back with <see cref="Release"/>. Any call may fail with a
/// <see cref="JavaBridgeException"/> (no Android runtime, a missing method, a wrong type).
/// </summary>
public interface IJavaBridge
{
    /// <summary>A static object field of a Java class, as a new handle.</summary>
    int GetStaticObjectField(string className, string fieldName);
    /// <summary>Calls an instance method that returns a Java object, as a new handle.</summary>
    int CallObjectMethod(int handle, string methodName, params object[] args);
    /// <summary>Calls an instance method that returns a string.</summary>
    string? CallStringMethod(int handle, string methodName, params object[] args);
    /// <summary>Gives a handle back; an unknown handle is ignored.</summary>
    void Release(int handle);
}

/// <summary>A failed call into the Java runtime, with the runtime's message.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message) : base(message) { }
    public JavaBridgeException(string message, Exception inner) : base(message, inner) { }
    public JavaBridgeException() : base("Java call failed") { }
}

/// <summary>
/// Collects the handles of one task and releases them when disposed, the last obtained first: also when a
/// call in between throws. A release that fails is ignored, so every other handle is still given back.
/// </summary>
public sealed class JavaHandleScope : IDisposable
{
    readonly IJavaBridge bridge;
    readonly List<int> handles = new(4);

    public JavaHandleScope(IJavaBridge bridge) { this.bridge = bridge; }

    /// <summary>Keeps <paramref name="handle"/> for release and returns it.</summary>
    public int Keep(int handle)
    {
        handles.Add(handle);
        return handle;
    }

    public void Dispose()
    {
        for (int i = handles.Count - 1; i >= 0; i--)
        {
            try { bridge.Release(handles[i]); }
            catch (JavaBridgeException) { }
        }
        handles.Clear();
    }
}
