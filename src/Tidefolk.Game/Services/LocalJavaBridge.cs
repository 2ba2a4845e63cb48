using System.Globalization;

namespace Tidefolk.Game;

/// <summary>
/// Desktop stand-in for the Android Java bridge. Without a folder there is no Android runtime and every call
/// fails. With a folder it plays a device on which the older edition ran: the player class's "currentActivity",
/// the activity's and the context's "getApplicationContext" and "getSharedPreferences", and the preferences'
/// "getString", answered from the shared-preferences files found in the folder (see <see cref="AndroidPrefsFile"/>).
/// A missing file is an empty preferences file, as on a device; an unreadable one fails the call.
/// </summary>
public sealed class LocalJavaBridge : IJavaBridge
{
    /// <summary>The engine's Java player class, whose static "currentActivity" is the host activity.</summary>
    public const string PlayerClass = "com.tidefolk.engine.TidefolkPlayer";
    public const string NoRuntimeMessage = "no Android runtime: Java calls are not available on this platform";

    abstract record JavaObject;
    sealed record Activity : JavaObject;
    sealed record Context : JavaObject;
    sealed record Preferences(Dictionary<string, AndroidPrefEntry> entries) : JavaObject;

    readonly Func<string, byte[]?>? loadFile;
    readonly Dictionary<int, JavaObject> objects = new();
    int nextHandle = 1;

    /// <summary>A bridge answered from the files in <paramref name="prefsDir"/>; null: no Android runtime.</summary>
    public LocalJavaBridge(string? prefsDir)
    {
        if (prefsDir != null)
            loadFile = name => AndroidPrefsFile.Locate(prefsDir, name) is string path ? AndroidPrefsFile.ReadCapped(path) : null;
    }

    /// <summary>A bridge whose preference files come from <paramref name="loadFile"/> (file name without ".xml" → bytes, or null if absent).</summary>
    public LocalJavaBridge(Func<string, byte[]?> loadFile) { this.loadFile = loadFile; }

    /// <summary>Every call made, in order ("get", "call NAME", "release HANDLE"): the order of the releases shows here.</summary>
    public List<string> calls { get; } = new();
    /// <summary>Keep a record in <see cref="calls"/> (off for long runs).</summary>
    public bool recordCalls = true;
    /// <summary>Handles obtained and not yet released.</summary>
    public int openHandles => objects.Count;

    void Record(string call) { if (recordCalls) calls.Add(call); }

    int Add(JavaObject obj)
    {
        int h = nextHandle++;
        objects[h] = obj;
        return h;
    }

    JavaObject Get(int handle) =>
        objects.TryGetValue(handle, out var o) ? o : throw new JavaBridgeException("NullPointerException: the Java object was released or never existed");

    public int GetStaticObjectField(string className, string fieldName)
    {
        Record($"get {className}.{fieldName}");
        if (loadFile == null) throw new JavaBridgeException(NoRuntimeMessage);
        if (className != PlayerClass) throw new JavaBridgeException($"ClassNotFoundException: {Printable.Cut(className, 80)}");
        if (fieldName != "currentActivity") throw new JavaBridgeException($"NoSuchFieldError: {Printable.Cut(fieldName, 80)}");
        int h = Add(new Activity());
        Record($"= {h.ToString(CultureInfo.InvariantCulture)}");
        return h;
    }

    public int CallObjectMethod(int handle, string methodName, params object[] args)
    {
        Record($"call {methodName}");
        if (loadFile == null) throw new JavaBridgeException(NoRuntimeMessage);
        var target = Get(handle);
        int h;
        switch (methodName)
        {
            case "getApplicationContext" when target is Activity or Context && args.Length == 0:
                h = Add(new Context());
                break;
            case "getSharedPreferences" when target is Activity or Context && args is [string name, int mode]:
                if (mode != 0) throw new JavaBridgeException("SecurityException: only private mode (0) is allowed");
                h = Add(new Preferences(Load(name)));
                break;
            default:
                throw new JavaBridgeException($"NoSuchMethodError: {Printable.Cut(methodName, 80)} with {args.Length.ToString(CultureInfo.InvariantCulture)} arguments");
        }
        Record($"= {h.ToString(CultureInfo.InvariantCulture)}");
        return h;
    }

    public string? CallStringMethod(int handle, string methodName, params object[] args)
    {
        Record($"call {methodName}");
        if (loadFile == null) throw new JavaBridgeException(NoRuntimeMessage);
        var target = Get(handle);
        if (methodName != "getString" || target is not Preferences prefs || args.Length != 2 || args[0] is not string key || args[1] is not (string or null))
            throw new JavaBridgeException($"NoSuchMethodError: {Printable.Cut(methodName, 80)}");
        string? fallback = (string?)args[1];
        if (!prefs.entries.TryGetValue(key, out var entry) || entry.kind == AndroidPrefKind.Null) return fallback;
        if (entry.kind != AndroidPrefKind.String)
            throw new JavaBridgeException($"ClassCastException: the entry \"{Printable.Cut(key, 80)}\" holds a {JavaTypeName(entry.kind)}, not a java.lang.String");
        return entry.text;
    }

    public void Release(int handle)
    {
        Record($"release {handle.ToString(CultureInfo.InvariantCulture)}");
        objects.Remove(handle);
    }

    Dictionary<string, AndroidPrefEntry> Load(string name)
    {
        // read at every opening: the file is the user's and may have changed since the last import
        Dictionary<string, AndroidPrefEntry> map;
        byte[]? bytes;
        try { bytes = loadFile!(name); }
        catch (InvalidDataException e)
        {
            throw new JavaBridgeException($"IOException: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new JavaBridgeException($"IOException: the preferences file {Printable.Cut(name, 80)} cannot be read ({e.GetType().Name})", e);
        }
        try { map = bytes == null ? new(StringComparer.Ordinal) : AndroidPrefsFile.Parse(bytes); }
        catch (InvalidDataException e)
        {
            throw new JavaBridgeException($"XmlPullParserException: {e.Message}", e);
        }
        return map;
    }

    static string JavaTypeName(AndroidPrefKind kind) => kind switch
    {
        AndroidPrefKind.Int => "java.lang.Integer",
        AndroidPrefKind.Long => "java.lang.Long",
        AndroidPrefKind.Float => "java.lang.Float",
        AndroidPrefKind.Boolean => "java.lang.Boolean",
        AndroidPrefKind.Set => "java.util.HashSet",
        _ => "java.lang.Object",
    };
}
