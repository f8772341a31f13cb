using Engine;

namespace Desktop;

/// <summary>A renderer to draw this frame with the keys that order it.</summary>
internal struct DrawItem
{
    public Renderer Renderer;
    public Material Material;
    public int Queue;

    /// <summary>0 for solid materials, 1 for blended ones, so solids fill the depth buffer first.</summary>
    public int Blended;
    public int SortingOrder;

    /// <summary>A small solid mesh that goes into one draw with others of its material.</summary>
    public bool Batched;

    /// <summary>How far in front of the camera the middle of its bounds lies, along the view direction.</summary>
    public float Depth;

    /// <summary>Place in the engine's list, which keeps the order stable between equal keys.</summary>
    public int Index;
}
