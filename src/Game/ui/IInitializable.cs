/// <summary>
/// A component its owner sets up once, explicitly. <see cref="Init"/> works only while
/// <see cref="initialized"/> is false and sets it at the end, so a second call is ignored.
/// </summary>
public interface IInitializable
{
    bool initialized { get; }
    void Init();
}

/// <summary>As <see cref="IInitializable"/>, with the implementer's own parameter record.</summary>
public interface IInitializable<in T>
{
    bool initialized { get; }
    void Init(T param);
}
