using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>Moves the ball's carrier sideways by drag fractions, up to ±7 units.</summary>
public class PlayerDragMove : Component
{
    public float LRRang = 7;

    public void DragMove(float offset)
    {
        float x = Transform.Position.X;
        if ((offset > 0 && x > LRRang) || (offset <= 0 && x < -LRRang)) return;
        Transform.Position += new Vector3(DataManager.DragMoveSpeed * offset, 0, 0);
    }
}
