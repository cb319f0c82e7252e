namespace Game;

/// <summary>A unit's scene object and transform, through which other code reaches its position.</summary>
public interface ISceneObject
{
    GameObject gameObject { get; }
    Transform transform { get; }
}
