namespace Engine;

/// <summary>
/// Components of the listed types are added first (if the object has none) when a component of the
/// marked type is added with <see cref="GameObject.AddComponent(System.Type)"/>. A listed transform
/// type replaces the plain transform, which is how UI widgets get their rect transform.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponent : Attribute
{
    public readonly Type[] types;
    public RequireComponent(params Type[] types) { this.types = types ?? Type.EmptyTypes; }
}
