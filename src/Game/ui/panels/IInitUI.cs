/// <summary>A user-interface element seen through its object and transform.</summary>
public interface ISceneObject
{
    GameObject gameObject { get; }
    Transform transform { get; }
}

/// <summary>A widget set up from one value; <see cref="tile"/> is the value last given.</summary>
public interface IInitUI<T> : ISceneObject
{
    T tile { get; }
    void Init(T t, Action<T> clicked = null);
}
