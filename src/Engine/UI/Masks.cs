namespace Engine;

/// <summary>Clips its children (drawing and pointer hits) to its own rectangle; used by scroll viewports.</summary>
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : UIBehaviour
{
    public RectTransform rectTransform => transform as RectTransform;
}

/// <summary>Clips children to the rectangle; <see cref="showMaskGraphic"/> false hides the object's own image.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Mask : RectMask2D
{
    public bool showMaskGraphic = true;
}
