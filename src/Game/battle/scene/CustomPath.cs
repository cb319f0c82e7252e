using System.Collections;

/// <summary>
/// An authored camera path: points (transforms carrying position and orientation) with the speed of
/// the flight at each point. Enumerates as its points in order.
/// </summary>
public class CustomPath : MonoBehaviour, IEnumerable<CustomPath.PointAndSpeed>
{
    [Serializable]
    public class PointAndSpeed
    {
        public Transform point;
        /// <summary>World units per second at this point (the name is the stored one).</summary>
        public float speeed;

        public PointAndSpeed() { }
        public PointAndSpeed(Transform point, float speed) { this.point = point; speeed = speed; }
    }

    [SerializeField] List<PointAndSpeed> _points = new();

    public List<PointAndSpeed> Points => _points;

    /// <summary>Sum of the straight distances between consecutive points.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int k = 0; k + 1 < _points.Count; k++)
                sum += Vector3.Distance(_points[k].point.position, _points[k + 1].point.position);
            return sum;
        }
    }

    /// <summary>
    /// Position, orientation and speed at <paramref name="length"/> along the path. Beyond the end (or
    /// on a path of fewer than two points) it answers the origin, identity and 0.
    /// </summary>
    public void GetPointAtLength(float length, out Vector3 position, out Quaternion rotation, out float speed)
    {
        float sum = 0f;
        for (int k = 0; k + 1 < _points.Count; k++)
        {
            var a = _points[k];
            var b = _points[k + 1];
            Vector3 pa = a.point.position, pb = b.point.position;
            float seg = Vector3.Distance(pa, pb);
            sum += seg;
            if (length > sum) continue;

            // a zero-length segment reached exactly sits on its end point
            float t = seg > 0f ? 1f - (sum - length) / seg : 1f;
            float f = Mathf.Clamp01(t);
            position = pa + f * (pb - pa);
            rotation = Quaternion.Normalize(Quaternion.Lerp(a.point.rotation, b.point.rotation, f));
            speed = a.speeed + f * (b.speeed - a.speeed);
            return;
        }
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        speed = 0f;
    }

    public IEnumerator<PointAndSpeed> GetEnumerator() => _points.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
