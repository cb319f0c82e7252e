/// <summary>The square grid layout over cells of any component type.</summary>
public class GridLayoutMono : GridLayoutGroupWithExtra<Component> { }
