namespace Quillmark.Engine;

/// <summary>
/// An engine-wide service stepped by the frame function (physics, input, animation, particles, audio).
/// Lower <see cref="Order"/> runs first within each hook.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;
    /// <summary>Step 2, once per fixed step after every FixedUpdate: the physics step and its callbacks.</summary>
    void OnFixedStep() { }
    /// <summary>Step 3: platform input is sampled.</summary>
    void OnInput() { }
    /// <summary>After Update and the frame tasks, before LateUpdate: animators, particles.</summary>
    void OnAfterUpdate() { }
    /// <summary>After LateUpdate, before deferred destroys.</summary>
    void OnAfterLateUpdate() { }
    /// <summary>The runtime is shutting down.</summary>
    void OnShutdown() { }
}
