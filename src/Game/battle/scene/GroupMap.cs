using Model;

namespace Game;

/// <summary>
/// The battlefield's grid: both armies' 10 by 10 maps end to end along the local x axis, with a gap
/// of <see cref="middleOffset"/> cells between the halves. The object's transform places the grid.
/// </summary>
public class GroupMap : MonoBehaviour
{
    public static readonly VecInt MAP_SIZE = new(2 * Constants.SIDE_MAP_SIZE.x, Constants.SIDE_MAP_SIZE.y);
    public static readonly Vector2 UNIT_SIZE = new(2f, 2f);

    /// <summary>Extra gap between the two halves, in multiples of <see cref="UNIT_SIZE"/>.x.</summary>
    public float middleOffset = 1f;

    Vector3[,] _mapPositions;

    /// <summary>Grid positions relative to this transform, computed afresh on every read.</summary>
    public Vector3[,] mapLocalPositions
    {
        get
        {
            _mapPositions = LocalPositions(middleOffset);
            return _mapPositions;
        }
    }

    /// <summary>
    /// Local cell centres of a grid with the given gap: cells <see cref="UNIT_SIZE"/> apart, centred on
    /// the origin, the second half shifted by the gap. Headless battles place units with the same numbers.
    /// </summary>
    public static Vector3[,] LocalPositions(float middleOffset)
    {
        int w = MAP_SIZE.x, h = MAP_SIZE.y;
        var result = new Vector3[w, h];
        float x0 = UNIT_SIZE.X * (middleOffset + w - 1) * -0.5f;
        float z0 = UNIT_SIZE.Y * (1 - h) * 0.5f;
        for (int i = 0; i < w; i++)
        {
            float gap = i < w / 2 ? 0f : middleOffset * UNIT_SIZE.X;
            for (int j = 0; j < h; j++)
                result[i, j] = new Vector3(x0 + UNIT_SIZE.X * i + gap, 0f, z0 + UNIT_SIZE.Y * j);
        }
        return result;
    }

    /// <summary>
    /// Where the soldiers of one cell stand in a mass battle: a block of <paramref name="perSide"/> by
    /// <paramref name="perSide"/> spread evenly over the cell's area around its centre, row by row
    /// (x outer, z inner). One soldier per side stands at the centre itself.
    /// </summary>
    public static Vector3 BlockOffset(int perSide, int index)
    {
        if (perSide <= 1) return Vector3.Zero;
        int i = index / perSide, j = index % perSide;
        float dx = ((i + 0.5f) / perSide - 0.5f) * UNIT_SIZE.X;
        float dz = ((j + 0.5f) / perSide - 0.5f) * UNIT_SIZE.Y;
        return new Vector3(dx, 0f, dz);
    }

    /// <summary>The grid positions in world space (this transform's position, orientation and scale applied).</summary>
    public Vector3[,] mapPositions
    {
        get
        {
            var local = mapLocalPositions;
            var world = new Vector3[local.GetLength(0), local.GetLength(1)];
            var m = transform.localToWorldMatrix;
            for (int i = 0; i < local.GetLength(0); i++)
                for (int j = 0; j < local.GetLength(1); j++)
                    world[i, j] = Vector3.Transform(local[i, j], m);
            return world;
        }
    }
}
