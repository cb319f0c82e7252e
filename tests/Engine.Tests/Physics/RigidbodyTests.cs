/*
 * Runs three bodies through fifty fixed steps of a headless host and checks them against
 * closed-form motion: one falling, one kinematic, one without gravity. The falling body is then
 * deactivated and stepped again to show that it stays put.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_free_body_falls_with_v_equal_g_t_while_kinematic_and_gravity_free_bodies_keep_to_their_velocity()
    {
        var host = new HeadlessHost(0.02f);
        var falling = new GameObject("falling").AddComponent<Rigidbody>();
        falling.transform.position = new Vector3(0, 100, 0);

        var kinematic = new GameObject("kinematic").AddComponent<Rigidbody>();
        kinematic.isKinematic = true;
        kinematic.velocity = new Vector3(1, 0, 0);

        var floating = new GameObject("floating").AddComponent<Rigidbody>();
        floating.useGravity = false;
        // VelocityChange adds straight to the velocity with no mass or time factor, so 2 along Z
        // for one second ends at z = 2.
        floating.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);

        host.Step(50); // one second of fixed steps
        float t = 50 * 0.02f;
        Assert.Equal(-9.81f * t, falling.velocity.Y, 3);
        Assert.Equal(0f, falling.velocity.X);
        // semi-implicit steps: the drop is g dt^2 n(n+1)/2, a shade more than g t^2 / 2
        Assert.Equal(100f - 9.81f * 0.02f * 0.02f * 50 * 51 / 2f, falling.transform.position.Y, 2);
        // Its velocity of 1 along X would have carried it to x = 1; a kinematic body is not moved
        // by it.
        Assert.Equal(Vector3.Zero, kinematic.transform.position);
        Assert.Equal(new Vector3(0, 0, 2f), floating.transform.position, new Vector3Comparer(1e-4f));

        falling.gameObject.SetActive(false); // an inactive body is not stepped
        var before = falling.transform.position;
        host.Step(5);
        Assert.Equal(before, falling.transform.position);
    }

    sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;
        /// <summary>
        /// Nearness within eps is not transitive, so only a constant hash guarantees that vectors
        /// judged equal also hash alike.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
