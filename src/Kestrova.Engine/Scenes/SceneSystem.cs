namespace Kestrova.Engine.Scenes;

/// <summary>
/// A scene-wide service that the frame loop calls at fixed points: physics, tweens, UI events, rendering.
/// Systems are found by type on the scene and created on first request.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    protected internal virtual void OnAttached() { }

    /// <summary>Before any physics step and frame hook of the frame, after input has been read.</summary>
    protected internal virtual void OnInput() { }

    /// <summary>A run begins (see <see cref="Scene.BeginRun"/>): forget what came before that could change how the run plays.</summary>
    protected internal virtual void OnRunStart() { }

    /// <summary>One fixed step of the given length, after the physics-step hooks.</summary>
    protected internal virtual void OnFixedStep(float step) { }

    /// <summary>After frame hooks and routines: tweens advance here.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>After destroys at the end of the frame, before rendering.</summary>
    protected internal virtual void OnEndOfFrame() { }

    protected internal virtual void OnRender() { }

    protected internal virtual void OnSceneDisposed() { }
}
