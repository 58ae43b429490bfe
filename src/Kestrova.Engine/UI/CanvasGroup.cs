using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// Acts on a whole UI subtree: its alpha multiplies the alpha of everything below (groups multiply down the tree),
/// <see cref="blocksRaycasts"/> off lets pointer hits pass through the subtree, <see cref="interactable"/> off makes
/// the controls below show their disabled state and ignore input. A disabled group component has no effect.
/// Tween <see cref="alpha"/> with any value tween (getter and setter).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>Start a fresh alpha/flags chain here instead of multiplying with the groups above.</summary>
    public bool ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = value; }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
    public bool Interactable { get => interactable; set => interactable = value; }

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected internal override void OnEnable() => UISystem.OrderChanged(this);
    protected internal override void OnDisable() => UISystem.OrderChanged(this);

    // ---- operations ------------------------------------------------------------------------------------------------

    /// <summary>The alpha this group leaves for its subtree (its own times the groups above), clamped to 0..1.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = Mathf.Clamp01(alpha);
            if (ignoreParentGroups) return a;
            for (Transform? t = Transform.Parent; t.IsAlive(); t = t.Parent)
            {
                CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
                if (!g.IsAlive() || !g.Enabled) continue;
                a *= Mathf.Clamp01(g.alpha);
                if (g.ignoreParentGroups) break;
            }
            return a;
        }
    }
}
