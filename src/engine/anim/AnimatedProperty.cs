namespace Engine;

/// <summary>A value an <see cref="AnimationTrack"/> drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,

    /// <summary>Local Euler angle about x, degrees.</summary>
    LocalRotationX,

    /// <summary>Local Euler angle about y, degrees.</summary>
    LocalRotationY,

    /// <summary>Local Euler angle about z, degrees.</summary>
    LocalRotationZ,

    /// <summary>Alpha of the <see cref="CanvasGroup"/> on the target.</summary>
    GroupAlpha,

    /// <summary>Red of the colour of the <see cref="Graphic"/> (image or label) on the target.</summary>
    ColorR,
    ColorG,
    ColorB,
    ColorA,

    /// <summary>Anchored position x of the <see cref="RectTransform"/> on the target, layout units.</summary>
    RectPositionX,
    RectPositionY,
}
