namespace Engine;

/// <summary>Surface look of a renderer: a colour (multiplied with vertex colours) and whether light affects it.</summary>
public sealed class Material
{
    public string name = "Material";
    public Color color = Color.white;
    /// <summary>Unlit materials show their colour as it is (sky, markers, effects).</summary>
    public bool unlit;
    /// <summary>Draw both sides of every triangle (thin flat parts seen from behind); off, back faces are skipped.</summary>
    public bool doubleSided;

    public Material() { }
    public Material(Color color, string name = "Material") { this.color = color; this.name = name; }
    public Material(Material other) { name = other.name; color = other.color; unlit = other.unlit; doubleSided = other.doubleSided; }
}
