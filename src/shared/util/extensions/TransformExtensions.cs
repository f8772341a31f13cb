using Engine;

namespace Vantrel;

/// <summary>Transform helpers.</summary>
public static class TransformExtensions
{
    /// <summary>Sets the layer of the transform's object and of every descendant, depth first, inactive ones included.</summary>
    public static void SetLayerRecursive(this Transform trans, int layer)
    {
        trans.SceneObject.Layer = layer;
        for (int i = 0; i < trans.ChildCount; i++)
        {
            trans.GetChild(i).SetLayerRecursive(layer);
        }
    }
}
