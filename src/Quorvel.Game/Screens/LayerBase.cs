using Quorvel.Engine.Scenes;
using Quorvel.Game.Core;

namespace Quorvel.Game.Screens;

/// <summary>Where a screen goes when it is opened.</summary>
public enum eLayerOpen
{
    /// <summary>Under "Canvas/SafeArea", cached: a live instance is re-activated instead of making another.</summary>
    Normal = 0,

    /// <summary>Under "Canvas/SafeArea", not cached.</summary>
    Second = 1,

    /// <summary>Under "Canvas_High/SafeArea", not cached.</summary>
    PopUp = 2,

    /// <summary>Under the parent the caller passes.</summary>
    Child = 3,
}

/// <summary>What closing a screen does.</summary>
public enum eLayerClose
{
    /// <summary>Record it as last closed, forget it and destroy it.</summary>
    Normal = 0,

    /// <summary>Deactivate it only; a cached screen stays cached.</summary>
    Hide = 1,
}

/// <summary>Base of every screen: its identifier and how it opens and closes.</summary>
public class LayerBase : Component
{
    public QuorvelConsts.Layer mLayer;
    public eLayerOpen mOpenMode = eLayerOpen.Normal;
    public eLayerClose mCloseMode = eLayerClose.Normal;

    /// <summary>Hook for screens that want to react when they are activated by the manager.</summary>
    public virtual void Active()
    {
    }

    public virtual void Close()
    {
        switch (mCloseMode)
        {
            case eLayerClose.Hide:
                if (IsAlive)
                {
                    SceneObject.SetActive(false);
                }

                break;
            case eLayerClose.Normal:
                LayerManager.curLastLayer = mLayer;
                LayerManager.normalLayers.Remove(mLayer);

                SceneObject.Destroy(SceneObject);
                break;
        }
    }
}
