using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// Settings for a whole subtree: its opacity (multiplied down through nested groups), whether its
/// graphics catch pointer rays, and whether its controls respond. A transparent group still catches
/// rays unless <see cref="BlocksRaycasts"/> is off.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity 0..1 of everything below.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether graphics below can be hit by pointer rays.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether buttons, toggles and other controls below respond.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Stops the alpha, ray and interactable settings of enclosing groups at this group.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups on <paramref name="t"/> and above it.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float alpha = 1f;
        for (Transform? p = t; p != null; p = p.Parent)
        {
            CanvasGroup? g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                alpha *= g._alpha;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return alpha;
    }

    /// <summary>Whether every enabled group on and above <paramref name="t"/> lets its controls respond.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            CanvasGroup? g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                if (!g.Interactable)
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }
}
