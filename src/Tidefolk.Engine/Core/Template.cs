namespace Tidefolk.Engine;

/// <summary>A reusable builder of scene objects. Pools match instances on <see cref="id"/>.</summary>
public interface ITemplate
{
    string name { get; }
    object id { get; }
    Component Build(Vector3 position, Quaternion rotation, Transform? parent);
}

/// <summary>
/// A named template whose root carries a <typeparamref name="T"/>. The builder fills a fresh, inactive
/// object with its components and editor values; the engine activates it afterwards, so Awake sees the
/// values the builder set, as values saved with an object would be. The prototype is built once, never activated,
/// and lets code read a template's values without instantiating it.
/// </summary>
public sealed class Template<T> : ITemplate where T : Component
{
    readonly Func<GameObject, T> build;
    T? proto;

    public Template(string name, Func<GameObject, T> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }
    public object id => this;

    /// <summary>The template's own instance: inactive, outside every scene, never awakened. Read it, don't play it.
    /// It goes with the scene it was first read in; read after that, it is built again.</summary>
    public T prototype => proto is { IsAlive: true } ? proto : proto = EngineRuntime.Current.Lifecycle.BuildPrototype(this, build);

    public T Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
        => EngineRuntime.Current.Lifecycle.BuildInstance(this, build, position, rotation, parent);

    public T Instantiate(Transform? parent = null) => Instantiate(Vector3.Zero, Quaternion.Identity, parent);

    Component ITemplate.Build(Vector3 position, Quaternion rotation, Transform? parent) => Instantiate(position, rotation, parent);

    public override string ToString() => $"Template({name})";
}
