namespace PulseRoad;

/// <summary>Where a window is placed: the index of a canvas under the UI root. A higher layer draws over a lower one.</summary>
public enum UILayer
{
    Canvas2DBase = 0,
    Canvas2DMain = 1,
    Canvas2DMsg = 2,
    Canvas2DTop = 3,
    Canvas2DTop2 = 4,
    Canvas3D = 5,
}
