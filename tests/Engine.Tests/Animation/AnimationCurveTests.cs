/*
 * Pins what AnimationCurve returns between its keys, outside them, past the end in loop mode, and
 * with no keys at all.
 */
using Engine;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 10f)]
    [InlineData(0f, 10f)]
    [InlineData(1f, 15f)]
    [InlineData(2f, 20f)]
    [InlineData(5f, 20f)]
    public void Linear_clamps_outside_its_keys(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 10f, 2f, 20f).Evaluate(t), 4);

    [Fact]
    public void EaseInOut_is_slow_at_both_ends()
    {
        var c = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        Assert.True(c.Evaluate(0.1f) < 0.1f);
        Assert.True(c.Evaluate(0.9f) > 0.9f);
    }

    [Fact]
    public void Constant_step_and_wrap()
    {
        Assert.Equal(3f, AnimationCurve.Constant(0f, 1f, 3f).Evaluate(0.4f));
        // The infinite tangents facing each other turn the segment into a step: 0 holds right up
        // to time 1, where 5 takes over.
        var step = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 5, float.PositiveInfinity, 0));
        Assert.Equal(0f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        var loop = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        loop.postWrapMode = WrapMode.Loop;
        // 2.25 is two whole passes plus 0.25, so the loop reads the line at 0.25.
        Assert.Equal(0.25f, loop.Evaluate(2.25f), 4);
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }
}
