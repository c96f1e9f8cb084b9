using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>
/// Mirrors a screen for a right-to-left language and back: its laid-out rows and grids run from the
/// right (tags, cards, the tray), texts aligned to one side move to the other, and the rects listed
/// in <see cref="mirrored"/> (the hint's hand and text) swap sides. Screens call <see cref="Apply"/>
/// when built and when the language changes.
/// </summary>
public sealed class RightToLeftLayout : Component
{
    /// <summary>Rects whose place is mirrored across their parent (their children go with them).</summary>
    public List<RectTransform> mirrored = new();

    private bool _applied;

    /// <summary>Whether the screen is mirrored now.</summary>
    public bool IsMirrored => _applied;

    /// <summary>Mirrors the screen when the language reads right to left, un-mirrors it otherwise.</summary>
    public void Apply()
    {
        bool rtl = LanguagesTable.HasInstance && LanguagesTable.Instance.IsRightToLeft;
        foreach (LayoutGroup group in SceneObject.GetComponentsInChildren<LayoutGroup>(includeInactive: true))
        {
            group.RightToLeft = rtl;
        }

        if (rtl == _applied)
        {
            return;
        }

        _applied = rtl;
        foreach (Text text in SceneObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            text.Alignment = Flip(text.Alignment);
        }

        foreach (RectTransform rt in mirrored)
        {
            Mirror(rt);
        }
    }

    /// <summary>
    /// Mirrors a dialog for a right-to-left language: every rect directly on <paramref name="panel"/>
    /// swaps sides (an icon beside a title, a pair of buttons), and so do the rects inside those for
    /// which <paramref name="rowsToo"/> says so. Call when the dialog is built.
    /// </summary>
    public static void ApplyToPanel(SceneObject screen, Transform panel, Func<Transform, bool>? rowsToo = null)
    {
        RightToLeftLayout rtl = screen.GetComponent<RightToLeftLayout>() ?? screen.AddComponent<RightToLeftLayout>();
        if (rtl.mirrored.Count == 0)
        {
            foreach (Transform child in panel.Children)
            {
                if (child is RectTransform rt)
                {
                    rtl.mirrored.Add(rt);
                    if (rowsToo?.Invoke(child) == true)
                    {
                        rtl.mirrored.AddRange(child.Children.OfType<RectTransform>());
                    }
                }
            }
        }

        rtl.Apply();
    }

    /// <summary>Left and right alignments swapped; centred ones stay.</summary>
    public static Alignment Flip(Alignment a) => a switch
    {
        Alignment.UpperLeft => Alignment.UpperRight,
        Alignment.UpperRight => Alignment.UpperLeft,
        Alignment.MiddleLeft => Alignment.MiddleRight,
        Alignment.MiddleRight => Alignment.MiddleLeft,
        Alignment.LowerLeft => Alignment.LowerRight,
        Alignment.LowerRight => Alignment.LowerLeft,
        _ => a,
    };

    /// <summary>The rect put in the mirror image of its place across its parent's width.</summary>
    public static void Mirror(RectTransform rt)
    {
        Vector2 min = rt.AnchorMin, max = rt.AnchorMax, pivot = rt.Pivot, pos = rt.AnchoredPosition;
        rt.AnchorMin = new Vector2(1 - max.X, min.Y);
        rt.AnchorMax = new Vector2(1 - min.X, max.Y);
        rt.Pivot = new Vector2(1 - pivot.X, pivot.Y);
        rt.AnchoredPosition = new Vector2(-pos.X, pos.Y);
    }
}
