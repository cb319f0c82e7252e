namespace Engine;

/// <summary>
/// The engine's built-in systems, called by the loop at their points of the frame. Each system keeps
/// its own registry of components and resets with <see cref="Runtime.Reset"/>.
/// </summary>
internal static class EngineSystems
{
    internal static void ResetAll()
    {
        PhysicsWorld.Reset();
        NavigationWorld.Reset();
        AnimationWorld.Reset();
        AudioWorld.Reset();
        UiWorld.Reset();
        RenderWorld.Reset();
        Application.ResetPlatform();
    }

    /// <summary>Before the fixed steps and Update: pointer and key events reach the UI.</summary>
    internal static void ProcessInput() => UiWorld.ProcessInput();

    /// <summary>After every FixedUpdate of one step: bodies fall, agents move.</summary>
    internal static void FixedStep(float dt)
    {
        FramePhases.Enter(FramePhases.Physics);
        PhysicsWorld.Step(dt);
        FramePhases.Enter(FramePhases.Navigation);
        NavigationWorld.Step(dt);
    }

    /// <summary>Closes a fixed step, after its LateFixedUpdates: animators on the physics clock advance.</summary>
    internal static void AfterFixedStep(float dt) => AnimationWorld.FixedStep(dt);

    /// <summary>After Update and the routines: controllers advance (game time), sources play (real time).</summary>
    internal static void FrameStep(float dt, float unscaledDt)
    {
        AnimationWorld.Step(dt);
        AudioWorld.Step(unscaledDt);
    }

    /// <summary>After LateUpdate, before drawing: layouts settle.</summary>
    internal static void BeforeRender() => UiWorld.BeforeRender();
}
