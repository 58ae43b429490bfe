namespace Kestrova.Engine.Scenes;

/// <summary>A component that can be switched off on its own, separately from its object's active flag.</summary>
public abstract class Behaviour : Component
{
    bool mEnabled = true;

    /// <summary>The component's own switch. Turning it off calls the disabled hook and stops frame steps (routines go on).</summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value) return;
            mEnabled = value;
            GameObject.Scene?.RefreshLiveness(this);
        }
    }

    public override bool IsActiveAndEnabled => mEnabled && base.IsActiveAndEnabled;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        mEnabled = ((Behaviour)source).mEnabled;
    }
}
